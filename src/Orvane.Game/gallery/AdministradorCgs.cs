using Orvane.Core.Nodes;

namespace Orvane.Game.Gallery;

// Skeleton: the CG gallery; its behaviour arrives with its subsystem.
public sealed class AdministradorCgs : Component
{
}
