using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>Story step that hides the dialogue box and goes straight on.</summary>
public sealed class OcultarDialogo : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public sealed class Json
    {
        public int InstanciaID = -1;
    }

    public override void Ejecutar()
    {
        Transcripcion.Anotar("caja oculta");
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        // Without a box the step still ends, so the story does not wait on it for ever.
        if (dialogos != null) dialogos.OcultarCanvasDialogo();
        else OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID });

    public const string Etiqueta = "OCULTAR DIALOGO";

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
