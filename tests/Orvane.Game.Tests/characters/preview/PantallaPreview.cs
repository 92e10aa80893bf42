using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Characters.Preview;

namespace Orvane.Game.Tests.Characters.Preview;

/// <summary>
/// A preview screen built in code over a content folder of its own: the character "Kira" (the test sprite
/// of the stage tests: groups Ojos, Boca and Cartel, with the sign authored shown so a group that gets no
/// selector can be seen going off), "Lia" (the same parts and an extra group Gafas), a name text, a code
/// text, the expression field and a chosen number of selectors. The device is a fake one with its own
/// data folder and an in-memory clipboard.
/// </summary>
public sealed class PantallaPreview : IDisposable
{
    public readonly Headless H;
    public readonly string Datos;
    public readonly FakeDevice Dispositivo;
    public readonly Node Raiz;
    public readonly GSBListaPersonajes Lista;
    public readonly Text Nombre, Codigo;
    public readonly InputField Expresion;
    public readonly List<GSBCambiarParte> Selectores = new();
    readonly string carpeta;
    readonly IDevice dispositivoAntes = DeviceInfo.Current;

    public PantallaPreview(int selectores = 3, params string[] personajes)
    {
        TypeRegistry.Register(typeof(GSBListaPersonajes).Assembly);
        Log.Console = false;
        carpeta = Path.Combine(Path.GetTempPath(), "orvane-preview-" + Guid.NewGuid().ToString("N"));
        string contenido = Path.Combine(carpeta, "content");
        Datos = Path.Combine(carpeta, "datos");
        Directory.CreateDirectory(Path.Combine(contenido, "Personajes"));
        Directory.CreateDirectory(Datos);
        Dispositivo = new FakeDevice(Datos);
        DeviceInfo.Use(Dispositivo);
        H = new Headless(contenido);

        var kira = EscenarioPersonajes.Sprite("Kira");
        kira.Find("Cartel/Letrero")!.SetActive(true);
        Escribir(contenido, kira);
        var lia = EscenarioPersonajes.Sprite("Lia");
        var gafas = Node.CreateTemplate("Redondas", Node.CreateTemplate("Gafas", lia));
        gafas.AddComponent(new Image());
        lia.GetComponent<GeneradorPersonaje>()!.ProcesarInformacion();
        Escribir(contenido, lia);
        Log.ClearRecent();

        Raiz = Node.Create("Preview");
        Raiz.SetActive(false);
        Nombre = Node.Create("Nombre", Raiz).AddComponent<Text>();
        Codigo = Node.Create("Codigo", Raiz).AddComponent<Text>();
        Expresion = Node.Create("Expresion", Raiz).AddComponent<InputField>();
        Lista = Node.Create("Vista", Raiz).AddComponent<GSBListaPersonajes>();
        Lista.nombrePJ = Nombre;
        Lista.codigo = Codigo;
        Lista.nombreExpresion = Expresion;
        foreach (var p in personajes.Length == 0 ? new[] { "Kira" } : personajes)
            Lista.listaPersonajes.Add(p == "" ? null : H.Store!.LoadTemplate("Personajes/" + p));
        for (int i = 0; i < selectores; i++)
        {
            var n = Node.Create("Selector" + i, Raiz);
            n.AddComponent<Text>();
            var s = n.AddComponent<GSBCambiarParte>();
            s.baseGSB = Lista;
            Selectores.Add(s);
            Lista.listaMenu.Add(s);
        }
        Raiz.SetActive(true);
        H.Step();
    }

    static void Escribir(string contenido, Node sprite) =>
        DocumentWriter.WriteFile(sprite, Path.Combine(contenido, "Personajes", sprite.Name + ".json"));

    public CreadorPersonajes Actual => Lista.currentPJ!.GetComponent<CreadorPersonajes>()!;

    /// <summary>Names of the active switchable parts of the current instance, in tree order.</summary>
    public List<string> Activas() => EscenarioPersonajes.Activas(Actual);

    /// <summary>Press a selector's buttons by a script such as "next,next,prev" or "reset".</summary>
    public void Pulsar(int selector, string guion)
    {
        foreach (var paso in guion.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var s = Selectores[selector];
            switch (paso.Trim())
            {
                case "next": s.NextPart(); break;
                case "prev": s.PrevPart(); break;
                case "reset": s.Reset(); break;
                default: throw new ArgumentException(paso);
            }
        }
    }

    /// <summary>Paths of the screenshots asked for, oldest first (taking them empties the queue).</summary>
    public List<string> Capturas()
    {
        var lista = new List<string>();
        while (Dispositivo.TryTakeScreenshotRequest(out var p)) lista.Add(p);
        return lista;
    }

    public List<string> Errores() => Log.Recent.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // Left in place, the device would have the next test write into the folder deleted here, bringing it back.
        DeviceInfo.Use(dispositivoAntes);
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }
}
