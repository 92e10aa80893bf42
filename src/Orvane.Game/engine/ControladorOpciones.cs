using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

// Skeleton: the choice menus; its behaviour arrives with its subsystem.
public sealed class ControladorOpciones : Component
{
    /// <summary>Hide every menu panel.</summary>
    public void OcultarOpciones() { }
}
