using Orvane.Core.Nodes;

namespace Orvane.Game.Online;

// Skeleton: the rewarded adverts; its behaviour arrives with its subsystem.
public sealed class AdministradorPropagandas : Component
{
    /// <summary>Initialise the advertising service.</summary>
    public void InicializarAnuncios() { }
}
