using Orvane.Core.Nodes;

namespace Orvane.Game.Stage;

// Skeleton: the background display; its behaviour arrives with its subsystem.
public sealed class ControladorFondo : Component
{
}
