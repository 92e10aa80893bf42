using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>Story step: shake the screen sideways; the story goes on when the shake is over.</summary>
public sealed class ShakeEffect : AccionHistoria, IExportable, IRefrescoAutoria
{
    /// <summary>Strength from 0 to 0.5; larger values shake as 0.5 does.</summary>
    public float intensity = 0.1f;

    /// <summary>Oscillation count.</summary>
    public int loop = 9;

    /// <summary>Seconds.</summary>
    public float time = 1f;

    public int InstanciaID = -1;

    public sealed class Json
    {
        public float intensity = 0.1f;
        public int loop = 9;
        public float time = 1f;
        public int InstanciaID = -1;
    }

    public override void Ejecutar()
    {
        Transcripcion.Anotar(FormattableString.Invariant($"temblor {intensity} x{loop} {time} s"));
        var efectos = OrvaneEngine.Requerir(OrvaneEngine.controladorEfectos);
        // The controller ends the step when the shake is over; without one nothing would, so go on now.
        if (efectos != null) efectos.Shake(intensity, time, loop);
        else OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public override int GetInstancia() => InstanciaID;
    public override void ResetInstancia() => InstanciaID = -1;

    public string ToJson() => JsonRecord.ToJson(new Json { intensity = intensity, loop = loop, time = time, InstanciaID = InstanciaID });

    /// <summary>The node's name in the authoring tools.</summary>
    public const string Etiqueta = "Shake";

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
