using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Online;

/// <summary>
/// On a button of another screen (the title screen, the gallery): opens the coin window or the shop, which
/// live in the coin panel, through the registry.
/// </summary>
public sealed class AccesoMonedas : Component
{
    public void AbrirMonedas() => Monedas()?.MostrarVentana();

    public void AbrirTienda() => Monedas()?.AbrirTienda();

    static AdministradorMonedas? Monedas() => OrvaneEngine.Requerir(OrvaneEngine.administradorMonedas);
}
