using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

// Skeleton: the title screen; its behaviour arrives with its subsystem.
public sealed class PantallaInicial : Component
{
    /// <summary>Prepare the title screen at start-up.</summary>
    public void Inicializar() { }

    /// <summary>Show the cover view.</summary>
    public void IniciarPortada() { }

    /// <summary>Show the account view.</summary>
    public void IniciarCuenta() { }
}
