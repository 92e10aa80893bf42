using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>A named place in the story: jumps aim at it, and it does nothing but pass on to the next action.</summary>
public sealed class Label : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string idLabel = "";

    public sealed class Json
    {
        public string idLabel = "";
        public int InstanciaID = -1;
    }

    public override void Ejecutar()
    {
        Transcripcion.Anotar("etiqueta " + idLabel);
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { idLabel = idLabel, InstanciaID = InstanciaID });

    /// <summary>The node's name in the authoring tools.</summary>
    public string Etiqueta => "LABEL: " + idLabel;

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
