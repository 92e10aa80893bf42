using Orvane.Core.Nodes;

namespace Orvane.Game.Online;

// Skeleton: the online account; its behaviour arrives with its subsystem.
public sealed class AdministradorRed : Component
{
    /// <summary>Step routine: the account's connect sequence.</summary>
    public IEnumerator<object?> Inicializador()
    {
        yield break;
    }
}
