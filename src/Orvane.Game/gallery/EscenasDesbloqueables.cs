using Orvane.Core.Nodes;

namespace Orvane.Game.Gallery;

// Skeleton: the unlockable scenes; its behaviour arrives with its subsystem.
public sealed class EscenasDesbloqueables : Component
{
}
