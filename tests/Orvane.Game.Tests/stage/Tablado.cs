using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Stage;

/// <summary>
/// A test game with the background display wired as the game scene wires it (two image layers and a
/// catalogue), and background documents written into its content folder: each a root with a
/// <see cref="ModeloFondo"/> and one plain picture, optionally with Spanish and English sign nodes.
/// </summary>
public sealed class Tablado : IDisposable
{
    public readonly JuegoDePrueba J;
    public readonly ControladorFondo Fondo;
    public readonly ListadorDeFondos Listador = new();

    public Tablado(bool iniciar = true)
    {
        J = new JuegoDePrueba(iniciar);
        Fondo = J.Registro.goControladorFondo!;
        Fondo.FondoFrente = Node.Create("Frente", Fondo.Node).AddComponent<Image>();
        Fondo.FondoBack = Node.Create("Back", Fondo.Node).AddComponent<Image>();
        J.Registro.goListadorFondos = Listador;
        J.Registro.CargarConfiguracion();
    }

    /// <summary>Write a background document and list it under <paramref name="id"/> (the entry's id may differ from the document's name).</summary>
    public void Publicar(string id, string carpeta = "Fondos", bool carteles = false, string? entrada = null)
    {
        var raiz = Plantilla(id, carteles);
        string ruta = carpeta + "/" + id.Replace("/", "_");
        Escribir(raiz, ruta);
        Listador.listaFondos.Add(new ListadorDeFondos.Fondo { id = entrada ?? id, Resource = ruta });
    }

    public void Escribir(Node raiz, string ruta)
    {
        DocumentWriter.WriteFile(raiz, Path.Combine(J.Contenido, ruta + ".json"));
        J.H.Store!.Forget(ruta);
    }

    public static Node Plantilla(string nombre, bool carteles = false)
    {
        var raiz = Node.CreateTemplate(nombre);
        var modelo = (ModeloFondo)raiz.AddComponent(new ModeloFondo());
        Node.CreateTemplate("Imagen", raiz).AddComponent(new Image { color = new Color(0.2f, 0.4f, 0.6f, 1) });
        if (carteles)
        {
            var es = Node.CreateTemplate("Cartel_ES", raiz);
            es.AddComponent(new Text { text = "PANADERÍA" });
            var en = Node.CreateTemplate("Cartel_EN", raiz);
            en.AddComponent(new Text { text = "BAKERY" });
            modelo.EspVersion = new[] { es };
            modelo.EngVersion = new[] { en };
        }
        return raiz;
    }

    /// <summary>A story step that changes the background.</summary>
    public static Node Cambio(string nombre, string id, float ms) => Accion(nombre, new CambiarFondo { IdFondo = id, TiempoTransicion = ms });

    public static Node Accion(string nombre, Component accion)
    {
        var n = Node.CreateTemplate(nombre);
        n.AddComponent(accion);
        return n;
    }

    /// <summary>A test step that records when the story reaches it and then waits for a tap.</summary>
    public static Node Marca(string nombre) => JuegoDePrueba.Con<PruebaTap>(nombre);

    /// <summary>Publish and start a chapter of these steps; the first one carries the start marker.</summary>
    public void Jugar(params Node[] pasos)
    {
        JuegoDePrueba.Inicio(pasos[0], "PRUEBA");
        J.Jugar("PRUEBA", JuegoDePrueba.Cap("Cap", JuegoDePrueba.Esc("Escena", pasos)));
    }

    public Node Frente => Fondo.FondoFrente!.Node;
    public Node Back => Fondo.FondoBack!.Node;

    public static float Alfa(ModeloFondo m) => m.Node.Find("Imagen")!.GetComponent<Image>()!.color.a;

    public void Dispose() => J.Dispose();
}
