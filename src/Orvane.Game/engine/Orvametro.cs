using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Engine;

// Skeleton: the affinity meter; its behaviour arrives with its subsystem.
public sealed class Orvametro : Component
{
    /// <summary>The button that opens the meter: usable while a chapter is loaded.</summary>
    public Button? botonOrvametro;

    /// <summary>Refresh every bar.</summary>
    public void Set() { }
}
