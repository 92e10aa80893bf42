using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Bench.Dialogue;

/// <summary>
/// The dialogue box and backlog panels as authored, the runner and one 300-character line, on a host
/// without a window. The benchmarks and the allocation report share it.
/// </summary>
public sealed class PantallaDialogo
{
    public const float Cuadro = 1f / 60;
    public const int Largo = 300;

    public readonly GameHost Host;
    public readonly ControladorDialogos Dialogos;
    public readonly AdministradorEngine Motor;
    public readonly ControladorHistorial Historial;
    readonly CambiarTexto[] lineas = new CambiarTexto[2];
    int siguiente;

    public PantallaDialogo()
    {
        Log.Console = false;
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Host = new GameHost(new FixedClock(Cuadro));
        var store = new ResourceStore(Resources.FindContentRoot());
        Resources.Use(store);
        Motor = Node.Create("Motor").AddComponent<AdministradorEngine>();
        var caja = store.Instantiate("Paneles/Dialogo") ?? throw new InvalidOperationException("Paneles/Dialogo no carga");
        var historial = store.Instantiate("Paneles/Historial") ?? throw new InvalidOperationException("Paneles/Historial no carga");
        Dialogos = caja.GetComponent<ControladorDialogos>()!;
        OrvaneEngine.administradorEngine = Motor;
        OrvaneEngine.controladorDialogos = Dialogos;
        Historial = historial.GetComponent<ControladorHistorial>()!;
        OrvaneEngine.controladorHistorial = Historial;
        caja.SetActive(true);
        Dialogos.InicializarDialogo();

        var raiz = Node.Create("JuegoRaiz");
        raiz.SetActive(false);
        // Two lines that take turns, so a new line is always a different one (the same one would advance).
        string texto = TextoDe(Largo);
        for (int i = 0; i < lineas.Length; i++)
        {
            lineas[i] = Node.Create("Linea" + i, raiz).AddComponent<CambiarTexto>();
            lineas[i].idAutorES = "Ilvana";
            lineas[i].dialogoES = texto;
        }
        Motor.engineIniciado = true;
        for (int i = 0; i < 10; i++) Host.Step(Cuadro);
    }

    /// <summary>Start the next line at <paramref name="velocidad"/>.</summary>
    public void NuevaLinea(float velocidad)
    {
        // A run starts thousands of lines; a chapter's backlog never holds that many, and its growth would
        // be measured instead of the typing.
        Historial.LimpiarHistorial();
        Dialogos.SetVelocidadDialogo(velocidad);
        Dialogos.MostrarDialogo(lineas[siguiente]);
        siguiente = (siguiente + 1) % lineas.Length;
    }

    /// <summary>One frame; a line that has finished is replaced by the next one first.</summary>
    public void Paso(float velocidad)
    {
        if (!Dialogos.bEjecutando) NuevaLinea(velocidad);
        Host.Step(Cuadro);
    }

    // Spanish-looking words, so the line wraps and measures like a real one.
    static string TextoDe(int largo)
    {
        const string palabras = "la niebla sube del puerto y Ilvana camina despacio entre las barcas dormidas ";
        var sb = new System.Text.StringBuilder(largo);
        while (sb.Length < largo) sb.Append(palabras);
        return sb.ToString(0, largo);
    }
}
