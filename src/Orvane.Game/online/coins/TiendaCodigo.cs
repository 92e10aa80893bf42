using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Online;

/// <summary>
/// The shop window: a field for a reward code and a claim button. The code goes to the server as typed;
/// the account manager shows the outcome node the reply names. Claiming again or closing the shop
/// dismisses the last outcome.
/// </summary>
public sealed class TiendaCodigo : Component
{
    /// <summary>The window; its node's first child.</summary>
    public Node? Ventana => Node.ChildCount > 0 ? Node.GetChild(0) : null;

    public InputField? campoCodigo;

    /// <summary>The outcome nodes shown by the claim (claimed, not valid, used, exhausted, expired).</summary>
    public List<Node> resultados = new();

    /// <summary>Claims started from this shop, for the log and tests.</summary>
    public int Reclamos { get; private set; }

    public void Abrir()
    {
        OcultarResultados();
        Ventana?.SetActive(true);
        Log.Line("Tienda");
    }

    /// <summary>The window the shop was opened from (the coin window), shown again when the shop closes.</summary>
    [NonSerialized] public Node? volverA;

    public void Cerrar()
    {
        OcultarResultados();
        Ventana?.SetActive(false);
        var volver = volverA;
        volverA = null;
        if (volver != null && !volver.IsDestroyed) volver.SetActive(true);
    }

    /// <summary>Bound to the claim button: claim the code in the field, exactly as typed.</summary>
    public void Reclamar()
    {
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        if (red == null) return;
        if (campoCodigo == null)
        {
            Log.Error($"TiendaCodigo en {Node.Path} sin campoCodigo");
            return;
        }
        OcultarResultados();
        Reclamos++;
        red.StartRoutine(red.ReclamarCodigo(campoCodigo.text));
    }

    void OcultarResultados()
    {
        foreach (var r in resultados) r?.SetActive(false);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
