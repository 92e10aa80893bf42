using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

// Skeleton: the character registry; its behaviour arrives with its subsystem.
public sealed class AdministradorPersonajes : Component
{
    /// <summary>Forget every character's position and expression.</summary>
    public void InicializarPersonajes() { }
}
