using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// "Continuar" on the title screen: loads the save made last, of any kind (a slot, the quick slot or the
/// automatic save). It can be pressed only while there is one.
/// </summary>
public sealed class BotonContinuar : Component
{
    public Button? boton;

    protected override void OnCreate() => boton ??= Node.GetComponent<Button>();

    public void Continuar() => OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas)?.Continuar();

    protected override void OnInterface()
    {
        if (boton == null) return;
        var partidas = OrvaneEngine.partidasGuardadas;
        bool hay = partidas != null && !partidas.IsDestroyed && partidas.HayContinuar;
        if (boton.interactable == hay) return;
        boton.interactable = hay;
        GameHost.Current.Dirty = true;
    }
}
