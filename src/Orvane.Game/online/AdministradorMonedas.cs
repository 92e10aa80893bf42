using Orvane.Core.Nodes;

namespace Orvane.Game.Online;

// Skeleton: the coin window; its behaviour arrives with its subsystem.
public sealed class AdministradorMonedas : Component
{
}
