using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// Story step: show or hide the whole character stage at once, positions untouched. A character shown while
/// the stage is hidden appears without a fade, so the story never waits on a fade that cannot run; the next
/// chapter start shows the stage again.
/// </summary>
public sealed class ActivarModoCG : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public bool activado = true;

    public override void Ejecutar()
    {
        var escenario = OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje);
        escenario?.Node.SetActive(activado);
        Transcripcion.Anotar(activado ? "escenario visible" : "escenario oculto");
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => "{NO SOPORTADO}";

    public string Etiqueta => "MODOCG: " + (activado ? "True" : "False");

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
