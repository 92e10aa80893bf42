using Orvane.Core.Nodes;

namespace Orvane.Game.Stage;

// Skeleton: the screen effects; its behaviour arrives with its subsystem.
public sealed class ControladorEfectos : Component
{
    /// <summary>Stop every particle effect.</summary>
    public void StopAllEffect() { }
}
