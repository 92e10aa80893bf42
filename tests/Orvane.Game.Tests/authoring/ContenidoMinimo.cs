/*
 * Builds a small, complete set of game content as nodes in memory, writes it to a temporary folder
 * and runs the content check on it. A test changes the public nodes or adds actions with Accion,
 * then calls Revisar, which writes the documents and returns the findings. Changes made to the
 * nodes after that reach the disk only with the next Escribir or Revisar. The authoring folder is
 * a static setting of the engine, so Dispose must run to put the earlier one back.
 */
using System.Text;
using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Characters;

namespace Orvane.Game.Tests.Authoring;

/// <summary>
/// The smallest content that passes check without a finding, built in code so a test can break one thing:
/// a game scene (variables VEX, ULM and CG; music Calma and sound Trueno; the effect Lluvia; the stage
/// position MedioMedio; the character Ana; the menus MENU, whose option jumps to the label "a" and whose
/// other button returns to the title, and ROTO, whose option names a label no chapter has; two dynamic
/// slots), Ana's sprite, the background Plaza and both catalogues, and the chapter C1 ("Capitulos/Cap").
/// </summary>
public sealed class ContenidoMinimo : IDisposable
{
    public readonly string Carpeta;
    public readonly string Contenido;
    public readonly Node Escena;
    public readonly Node Capitulo;
    public readonly Node E1;
    /// <summary>
    /// Read before the constructor body changes the setting, so Dispose can restore what was there.
    /// </summary>
    readonly string carpetaAntes = OrvaneEngine.CarpetaAutoria;

    public ContenidoMinimo()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Log.Console = false;
        Carpeta = Path.Combine(Path.GetTempPath(), "orvane-minimo-" + Guid.NewGuid().ToString("N"));
        Contenido = Path.Combine(Carpeta, "content");
        Directory.CreateDirectory(Contenido);
        // Points the engine's authoring folder at this temporary folder, which keeps authoring
        // files of a test out of the real one.
        OrvaneEngine.CarpetaAutoria = Carpeta;

        Escena = Node.CreateTemplate("Brumaria2");
        var vars = Escena.AddComponent<AdministradorVariables>();
        foreach (var v in new[] { "VEX", "ULM", "CG" }) vars.ListVariables.Add(new AdministradorVariables.Variable { idVariable = v });
        var sonidos = Escena.AddComponent<AdministradorSonidos>();
        sonidos.listaSonidos.Add(new AdministradorSonidos.Sonido { id = "Calma", esMusica = true });
        sonidos.listaSonidos.Add(new AdministradorSonidos.Sonido { id = "Trueno" });
        Escena.AddComponent<ControladorEfectos>().listaEfectos.Add(new ControladorEfectos.Efecto { idEfecto = "Lluvia" });
        Escena.AddComponent<ControladorPersonaje>().listaPosiciones.Add(new ControladorPersonaje.Posicion { idPosicion = "MedioMedio" });
        Escena.AddComponent<AdministradorPersonajes>().listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = "Ana" });
        var opciones = Escena.AddComponent<ControladorOpciones>();
        opciones.listaMenus.Add(new ControladorOpciones.MenuOpcion { idMenu = "MENU", menu = Menu("Menu", "a", conTitulo: true) });
        opciones.listaMenus.Add(new ControladorOpciones.MenuOpcion { idMenu = "ROTO", menu = Menu("Roto", "nohay", conTitulo: false) });
        opciones.opcionesDinamicas.Add(new ControladorOpciones.OpcionDinamica());
        opciones.opcionesDinamicas.Add(new ControladorOpciones.OpcionDinamica());

        Capitulo = Node.CreateTemplate("Cap");
        Capitulo.AddComponent<Capitulo>();
        E1 = Node.CreateTemplate("E1", Capitulo);
        E1.AddComponent<Escena>();
        // Its label "a" is the target of the option in MENU, and the node is kept because the
        // conditional jump below refers to it directly. Identities 1 to 7 are used in this
        // chapter, so an action added by a test needs another number if it is not meant to clash.
        var inicio = Accion("inicio", new Label { idLabel = "a", InstanciaID = 1 });
        inicio.AddComponent(new RegistroInicioCapitulo { NombreCapitulo = "C1" });
        // Written in small letters while the catalogue in Escribir has "Plaza", so a clean check
        // depends on the two spellings being matched.
        Accion("fondo", new CambiarFondo { IdFondo = "plaza", InstanciaID = 2 });
        Accion("musica", new IniciarMusica { idMusica = "Calma", InstanciaID = 3 });
        Accion("lluvia", new IniciarEfecto { idEfecto = "Lluvia", InstanciaID = 4 });
        Accion("expr", new AccionPersonajeV2 { idPersonaje = "Ana", idEstado = "Feliz" });
        Accion("entra", new EntrarPersonaje { idPersonaje = "Ana", idPosicion = "MedioMedio", InstanciaID = 5 });
        Accion("linea", new CambiarTexto { idAutorES = "Ana", idAutorEN = "Ana", dialogoES = "Hola.", dialogoEN = "Hi.", InstanciaID = 6, id = 0 });
        Accion("suma", new FormulaAgregar { variable = "VEX" });
        Accion("si", new SaltoCondicional { variable = "VEX", condicion = SaltoCondicional.Condiciones.MAYOR, SaltarA = inicio });
        Accion("menu", new ElegirRuta { idMenu = "MENU", InstanciaID = 7 });
        // Added last, and Accion places later nodes in front of it, so the chapter still ends with
        // this jump when a test adds actions.
        Accion("fin", new SaltarACapitulo { codPremio = "C1" });
    }

    /// <summary>
    /// The panel hangs under Escena, which must exist by now. The option is a button with an
    /// AccionBoton that names its label; the title button has no such action.
    /// </summary>
    Node Menu(string nombre, string label, bool conTitulo)
    {
        var panel = Node.CreateTemplate(nombre, Escena);
        var op = Node.CreateTemplate("Op", panel);
        op.AddComponent<Button>();
        op.AddComponent(new AccionBoton { idLabel = label });
        if (conTitulo) Node.CreateTemplate("Titulo", panel).AddComponent<Button>();
        return panel;
    }

    /// <summary>A node with one action in scene E1 (or in <paramref name="padre"/>), before its node "fin" when it has one.</summary>
    public Node Accion(string nombre, Component accion, Node? padre = null)
    {
        padre ??= E1;
        // Looked up before the new node is made, so that "fin" does not find itself when it is the
        // one being added.
        var fin = padre.Find("fin");
        var n = Node.CreateTemplate(nombre, padre);
        n.AddComponent(accion);
        // The new node starts at the end and takes the place of "fin", pushing it back by one.
        // With the chapter as built, "fin" is at index 10: a new node is created at 11, moves to
        // 10, and "fin" becomes 11.
        if (fin != null) n.SetSiblingIndex(fin.SiblingIndex);
        return n;
    }

    /// <summary>Write every document as the fields now are.</summary>
    public void Escribir()
    {
        DocumentWriter.WriteFile(Escena, Ruta("Scenes/Brumaria2.json"));
        DocumentWriter.WriteFile(EscenarioPersonajes.Sprite("Ana"), Ruta("Personajes/Ana.json"));
        var fondo = Node.CreateTemplate("Plaza");
        fondo.AddComponent<ModeloFondo>();
        DocumentWriter.WriteFile(fondo, Ruta("Fondos/Plaza.json"));
        Texto("Fondos/ListadorDeFondos.json", """{ "asset": "ListadorDeFondos", "listaFondos": [ { "id": "Plaza", "Resource": "Fondos/Plaza" } ] }""");
        // Written only when absent, so a test can put its own chapter catalogue there with Texto
        // beforehand. The other documents are overwritten on each call.
        if (!File.Exists(Ruta("Capitulos/ListadorDeCapitulos.json")))
            Texto("Capitulos/ListadorDeCapitulos.json", """{ "asset": "ListadorDeCapitulos", "listaCapitulos": [ { "idResource": "Cap", "idCapitulo": "C1" } ] }""");
        DocumentWriter.WriteFile(Capitulo, Ruta("Capitulos/Cap.json"));
    }

    public string Ruta(string rel) => Path.Combine(Contenido, rel);

    public void Texto(string rel, string texto)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Ruta(rel))!);
        // UTF-8 without a byte order mark; an existing file is replaced.
        File.WriteAllText(Ruta(rel), texto, new UTF8Encoding(false));
    }

    public Revision Revisar(string? contra = null)
    {
        // Written first, so the check sees the nodes as they are now and not as an earlier call
        // left them.
        Escribir();
        return Revision.Revisar(Contenido, contra);
    }

    public void Dispose()
    {
        OrvaneEngine.CarpetaAutoria = carpetaAntes;
        try { Directory.Delete(Carpeta, recursive: true); }
        catch (IOException) { }
    }
}
