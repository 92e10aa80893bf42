/*
 * Passes a CG id to the gallery when the story reaches this step, exports that id as JSON, and
 * keeps the node named after it in authoring mode.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>Story step: unlock a CG in the gallery, then go on.</summary>
public sealed class UnlockCG : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string idCG = "";

    public sealed class Json
    {
        public string idCG = "";
    }

    public override void Ejecutar()
    {
        OrvaneEngine.Requerir(OrvaneEngine.administradorCgs)?.UnlockCG(idCG);
        // Still reached when the gallery lookup gives null, so a missing gallery skips the unlock
        // without holding up the story.
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { idCG = idCG });

    public string Etiqueta => "UNLOCK: " + idCG;

    public void RefrescarAutoria() => Node.Name = Etiqueta;

    protected override void Update()
    {
        // Repeated on each update so edits to idCG show in the node name: "A1" gives "UNLOCK: A1".
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
