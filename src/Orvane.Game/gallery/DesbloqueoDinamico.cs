using Orvane.Core.Nodes;

namespace Orvane.Game.Gallery;

// Skeleton: a dynamic unlock (an action once its subsystem lands); its behaviour arrives with its subsystem.
public sealed class DesbloqueoDinamico : Component
{
    /// <summary>The code unlocked; a chapter start marker without a code takes it as its chapter code.</summary>
    public string codigoDesbloqueo = "";
}
