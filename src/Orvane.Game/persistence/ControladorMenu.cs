using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

// Skeleton: the in-game options menu; its behaviour arrives with its subsystem.
public sealed class ControladorMenu : Component
{
}
