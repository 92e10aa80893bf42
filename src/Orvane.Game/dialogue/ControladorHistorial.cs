using Orvane.Core.Nodes;

namespace Orvane.Game.Dialogue;

// Skeleton: the backlog; its behaviour arrives with its subsystem.
public sealed class ControladorHistorial : Component
{
}
