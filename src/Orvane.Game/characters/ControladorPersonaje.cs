using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

// Skeleton: the stage positions; its behaviour arrives with its subsystem.
public sealed class ControladorPersonaje : Component
{
    /// <summary>Reset the stage for a new chapter or for the title screen.</summary>
    public void InicializarPersonaje() { }
}
