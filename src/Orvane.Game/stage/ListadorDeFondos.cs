using Orvane.Core.UI;

namespace Orvane.Game.Stage;

// Skeleton: the background catalogue; its behaviour arrives with its subsystem.
public sealed class ListadorDeFondos : DataAsset
{
}
