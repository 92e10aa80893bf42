using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>Story step: hide the dialogue box and change the background; the story goes on when the cross-fade ends.</summary>
public sealed class CambiarFondo : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string IdFondo = "";

    /// <summary>Cross-fade in milliseconds; 0 or less changes at once.</summary>
    public float TiempoTransicion = 500;

    /// <summary>Authoring-time choice in the background list; not used in play.</summary>
    public int selected;

    public int Selected
    {
        get => selected;
        set => selected = value;
    }

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string IdFondo = "";
        public float TiempoTransicion = 500;
    }

    public override void Ejecutar()
    {
        OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos)?.OcultarCanvasDialogoSinAccion();
        var fondo = OrvaneEngine.Requerir(OrvaneEngine.controladorFondo);
        if (fondo != null) fondo.CambiarFondo(IdFondo, TiempoTransicion);
        // Without a display nothing would end the step.
        else OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
        // The background that went away may have been the last user of its pictures.
        if (Resources.HasStore && Orvane.Core.Frame.GameHost.HasCurrent) Resources.UnloadUnusedAssets();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, IdFondo = IdFondo, TiempoTransicion = TiempoTransicion });

    /// <summary>The node's name in the authoring tools.</summary>
    public string Etiqueta => "CHG_BGN:" + IdFondo;

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
