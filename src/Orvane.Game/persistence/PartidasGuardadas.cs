using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

// Skeleton: the save slots; its behaviour arrives with its subsystem.
public sealed class PartidasGuardadas : Component
{
}
