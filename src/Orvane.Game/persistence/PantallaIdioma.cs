using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

// Skeleton: the language screen; its behaviour arrives with its subsystem.
public sealed class PantallaIdioma : Component
{
    /// <summary>Show the first screen of the offline player.</summary>
    public void Offline() { }
}
