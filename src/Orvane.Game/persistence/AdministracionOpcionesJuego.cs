using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

// Skeleton: the persisted options; its behaviour arrives with its subsystem.
public sealed class AdministracionOpcionesJuego : Component
{
    /// <summary>Read the options from the preferences store.</summary>
    public void LoadInfo() { }

    /// <summary>Write the options to the preferences store.</summary>
    public void GuardarInfo() { }
}
