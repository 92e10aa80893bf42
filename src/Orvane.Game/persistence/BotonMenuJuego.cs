using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The button that opens the in-game menu. Its button node shows only while a story plays and no menu,
/// backlog or title screen covers it.
/// </summary>
public sealed class BotonMenuJuego : Component
{
    /// <summary>The button's node, switched on and off here.</summary>
    public Node? boton;

    public void AbrirMenu() => OrvaneEngine.Requerir(OrvaneEngine.controladorMenu)?.Abrir();

    protected override void OnInterface()
    {
        if (boton == null) return;
        var motor = OrvaneEngine.administradorEngine;
        var titulo = OrvaneEngine.pantallaInicial;
        bool visible = motor != null && !motor.IsDestroyed && motor.engineIniciado
            && AdministradorEngine.menuEnprogreso == 0
            && (titulo == null || titulo.IsDestroyed || !titulo.Node.ActiveSelf);
        if (boton.ActiveSelf == visible) return;
        boton.SetActive(visible);
        GameHost.Current.Dirty = true;
    }
}
