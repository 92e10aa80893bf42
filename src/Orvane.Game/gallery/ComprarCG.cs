using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// The buy button inside a gallery tile. With enough coins it asks for confirmation; with fewer it closes the
/// gallery and opens the coin window instead. The server decides the real price.
/// </summary>
public sealed class ComprarCG : Component
{
    /// <summary>Bound to the button.</summary>
    public void Comprar()
    {
        if (CuentaGaleria.Monedas >= AdministradorCgs.PrecioMinimo)
        {
            var tile = GetComponentInParent<ClickeableCG>();
            if (tile != null) tile.ComprarImagen();
            else Log.Error("ComprarCG en " + Node.Path + " no esta dentro de un ClickeableCG");
            return;
        }
        var galeria = GetComponentInParent<AdministradorCgs>() ?? OrvaneEngine.Requerir(OrvaneEngine.administradorCgs, "administradorCgs");
        galeria?.OcultarVentana();
        CuentaGaleria.MostrarVentanaMonedas();
    }
}
