using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

// Skeleton: the story variables; its behaviour arrives with its subsystem.
public sealed class AdministradorVariables : Component
{
    /// <summary>Every story variable to 0, then refresh the meter.</summary>
    public void Inicializar() { }
}
