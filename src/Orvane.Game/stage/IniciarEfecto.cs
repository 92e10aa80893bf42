/*
 * Switches on the effect layers whose id matches and ends its own action in the same call, so the
 * layers keep running while the story moves on.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>Story step: switch an effect layer on (rain, snow…) and go on at once.</summary>
public sealed class IniciarEfecto : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string idEfecto = "";
    /// <summary>
    /// -1 means unassigned: RefrescarAutoria replaces only that value, so a number already given
    /// survives later refreshes.
    /// </summary>
    public int InstanciaID = -1;

    public sealed class Json
    {
        public string idEfecto = "";
        public int InstanciaID = -1;
    }

    public override void Ejecutar()
    {
        Transcripcion.Anotar("efecto " + idEfecto);
        OrvaneEngine.Requerir(OrvaneEngine.controladorEfectos)?.PlayEffect(idEfecto);
        // Reached even when the effects controller is null or no id matches, so a missing layer
        // does not hold the story.
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public override int GetInstancia() => InstanciaID;
    /// <summary>
    /// Back to -1, so the next authoring refresh takes a number from OrvaneEngine again.
    /// </summary>
    public override void ResetInstancia() => InstanciaID = -1;

    public string ToJson() => JsonRecord.ToJson(new Json { idEfecto = idEfecto, InstanciaID = InstanciaID });

    /// <summary>The node's name in the authoring tools.</summary>
    public string Etiqueta => "Iniciar Efecto:" + idEfecto;

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
