using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>
/// Waits <see cref="tiempo"/> milliseconds of game clock, the runner busy meanwhile, then goes on. The
/// game clock stops while an engine-stopping menu is open, so such a menu stretches the pause.
/// </summary>
public sealed class Pausa : AccionConInstancia, IExportable, IRefrescoAutoria
{
    /// <summary>Pause length in milliseconds.</summary>
    public float tiempo;

    public sealed class Json
    {
        public int InstanciaID = -1;
        public float tiempo;
    }

    public override void Ejecutar()
    {
        CancelInvoke(EjecutarPausa);
        Invoke(EjecutarPausa, tiempo / 1000f);
    }

    /// <summary>
    /// End of the pause. A pause that was pending when play stopped (a return to the title screen keeps the
    /// chapter tree) is dropped: the old chapter must not run on behind the title.
    /// </summary>
    public void EjecutarPausa()
    {
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (engine == null) return;
        if (!engine.engineIniciado || !ReferenceEquals(engine.accion, this))
        {
            Log.Error($"Pausa en {Node.Path}: el juego se detuvo durante la pausa; se cancela sin continuar");
            return;
        }
        engine.FinAccionInmediata();
    }

    /// <summary>The end of this pause is still due.</summary>
    public bool Pendiente => IsInvoking(EjecutarPausa);

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, tiempo = tiempo });

    public const string Etiqueta = "PAUSA";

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
