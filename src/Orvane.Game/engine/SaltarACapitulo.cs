using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>Replaces the chapter: play starts again at the start marker of the chapter <see cref="codPremio"/>.</summary>
public sealed class SaltarACapitulo : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string codPremio = "";

    public sealed class Json
    {
        public string codPremio = "";
    }

    public override void Ejecutar()
    {
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (engine == null) return;
        if (string.IsNullOrEmpty(codPremio))
        {
            // Nothing to load: waiting here would hang the story, so it goes on.
            Log.Error($"SaltarACapitulo en {Node.Path}: sin codPremio; sigue la accion siguiente");
            engine.FinAccionInmediata();
            return;
        }
        if (Transcripcion.Activa) Transcripcion.Anotar("capitulo " + codPremio);
        engine.IniciarEngineEnCapitulo(codPremio);
    }

    public string ToJson() => JsonRecord.ToJson(new Json { codPremio = codPremio });

    /// <summary>
    /// A codPremio of "FARO" gives "Saltar a: FARO"; null or "" gives the unassigned text.
    /// </summary>
    public string Etiqueta => string.IsNullOrEmpty(codPremio) ? DestinoSalto.SinAsignar : "Saltar a: " + codPremio;

    public void RefrescarAutoria()
    {
        // Compared first because Update comes here every frame while authoring.
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
