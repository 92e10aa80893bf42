using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Characters;

/// <summary>
/// A game with a small stage and cast: the positions MedioMedio, MedioDerecha, LEJOS1 and CERCA; the
/// characters Ana (with a close-up "Ana_HD"), Beto (marked HD but with no close-up) and Carla (no sprite
/// at all); their sprite documents in the game's own content folder. Chapters of character actions are
/// played through the real runner, each ending on a node "fin" that waits for a tap, so
/// <c>Diario.Ejecutadas</c> says when the story moved on.
/// </summary>
public sealed class EscenarioPersonajes : IDisposable
{
    public static readonly string[] Posiciones = { "MedioMedio", "MedioDerecha", "LEJOS1", "CERCA" };

    public readonly JuegoDePrueba J;

    public ControladorPersonaje Escenario => J.Registro.goControladorPersonaje!;
    public AdministradorPersonajes Registro => J.Registro.goAdministradorPersonajes!;
    public AdministradorEngine Motor => J.Motor;

    public EscenarioPersonajes(float cuadro = 1f / 64)
    {
        J = new JuegoDePrueba();
        // A frame time that adds up exactly in floats, so "more than 0.1 s" falls on a known frame.
        J.H.FrameTime = cuadro;
        Directory.CreateDirectory(Path.Combine(J.Contenido, "Personajes"));
        Escribir(Sprite("Ana"));
        Escribir(Sprite("Ana_HD"));
        Escribir(Sprite("Beto"));
        foreach (var id in Posiciones)
        {
            var img = Node.Create(id, Escenario.Node).AddComponent<Image>();
            img.Enabled = false;
            Escenario.listaPosiciones.Add(new ControladorPersonaje.Posicion { idPosicion = id, posicion = img });
        }
        Registro.listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = "Ana", tieneHD = true });
        Registro.listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = "Beto", tieneHD = true });
        Registro.listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = "Carla" });
        // CG mode reads this story variable; every story of the game has it.
        J.Registro.goAdministradorVariables!.ListVariables.Add(new AdministradorVariables.Variable { idVariable = "CG" });
        Log.ClearRecent();
    }

    public void Dispose() => J.Dispose();

    /// <summary>
    /// A sprite document: a fixed base, eyes (open, closed), mouths (serious, smiling), a fixed blush that is
    /// authored hidden, and a sign with a text; the states Normal and Feliz. It starts with open eyes and a
    /// serious mouth, as generated documents start in their first state.
    /// </summary>
    public static Node Sprite(string nombre)
    {
        var raiz = Node.CreateTemplate(nombre);
        var creador = raiz.AddComponent<CreadorPersonajes>();
        var gen = raiz.AddComponent<GeneradorPersonaje>();
        Parte(raiz, "Cuerpo", "Base", true, fijo: true);
        Parte(raiz, "Ojos", "Abiertos", true);
        Parte(raiz, "Ojos", "Cerrados", false);
        Parte(raiz, "Boca", "Seria", true);
        Parte(raiz, "Boca", "Sonrisa", false);
        Parte(raiz, "Extras", "Rubor", false, fijo: true);
        var cartel = Parte(raiz, "Cartel", "Letrero", false);
        var texto = Node.CreateTemplate("Texto", cartel);
        texto.AddComponent(new Text { text = "Hola", color = new Color(0.2f, 0.4f, 0.6f, 1) });
        texto.AddComponent<TextoLocalizable>();
        creador.listaEstados.Add(new CreadorPersonajes.Estado { nombre = "Normal", composicion = new() { "OjosAbiertos", "BocaSeria" } });
        creador.listaEstados.Add(new CreadorPersonajes.Estado { nombre = "Feliz", composicion = new() { "OjosCerrados", "BocaSonrisa" } });
        gen.ProcesarInformacion();
        return raiz;
    }

    static Node Parte(Node raiz, string grupo, string nombre, bool activa, bool fijo = false)
    {
        var g = raiz.Find(grupo) ?? Node.CreateTemplate(grupo, raiz);
        var p = Node.CreateTemplate(nombre, g);
        if (fijo) p.Tag = GeneradorPersonaje.TagFijo;
        p.AddComponent(new Image { color = new Color(0.6f, 0.8f, 0.4f, 1) });
        p.SetActive(activa);
        return p;
    }

    public void Escribir(Node sprite)
    {
        DocumentWriter.WriteFile(sprite, Path.Combine(J.Contenido, "Personajes", sprite.Name + ".json"));
        J.H.Store!.Forget("Personajes/" + sprite.Name);
    }

    public ControladorPersonaje.Posicion Pos(string id) => Escenario.Primera(id)!;

    /// <summary>The character's sprite node at a position, or null.</summary>
    public CreadorPersonajes? En(string id) => ControladorPersonaje.NodoPersonaje(Pos(id));

    /// <summary>Names of the active switchable parts of a sprite ("OjosCerrados", ...), in tree order.</summary>
    public static List<string> Activas(CreadorPersonajes c)
    {
        var lista = new List<string>();
        foreach (var p in c.GetComponent<GeneradorPersonaje>()!.partesPersonaje)
            if (p.parte!.ActiveSelf) lista.Add(p.id);
        return lista;
    }

    /// <summary>Play <paramref name="acciones"/> in one scene, followed by "fin", which waits for a tap.</summary>
    public void Jugar(params Component[] acciones)
    {
        var cap = Node.Create("Cap", J.Raiz);
        cap.AddComponent<Capitulo>();
        var esc = Node.Create("Escena", cap);
        esc.AddComponent<Escena>();
        Node? primero = null;
        int i = 0;
        foreach (var a in acciones)
        {
            var n = Node.Create("a" + i++ + "_" + a.GetType().Name, esc);
            n.AddComponent(a);
            primero ??= n;
        }
        var fin = Node.Create("fin", esc);
        fin.AddComponent<PruebaTap>();
        primero ??= fin;
        cap.GetComponent<Capitulo>()!.Recargar();
        Motor.objAccion = primero;
        Motor.SetIniciarEngine(true);
    }

    public bool Terminado => Diario.Ejecutadas.Contains("fin");

    public static EntrarPersonaje Entra(string pj, string pos, float fade = 100) => new() { idPersonaje = pj, idPosicion = pos, FadeInTime = fade };
    public static SalirPersonaje Sale(string pj, float fade = 100) => new() { idPersonaje = pj, fadeOut = fade };
    public static AccionPersonajeV2 Expresion(string pj, string estado) => new() { idPersonaje = pj, idEstado = estado };

    public List<string> Errores() => J.Errores();
}
