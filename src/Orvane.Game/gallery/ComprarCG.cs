using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// The buy button inside a gallery tile. With enough coins it asks for confirmation; with fewer it says so,
/// closes the gallery and opens the coin window instead. The price is the gallery's (the catalogue's CG price);
/// the server charges it.
/// </summary>
public sealed class ComprarCG : Component
{
    // The button's price label shows the catalogue's price, the one the server charges.
    protected override void Start()
    {
        var propia = GetComponentInParent<AdministradorCgs>();
        var etiqueta = Node.Find("Precio")?.GetComponent<Orvane.Core.UI.Text>();
        if (propia != null && etiqueta != null) etiqueta.text = propia.precioCG.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Bound to the button.</summary>
    public void Comprar()
    {
        var propia = GetComponentInParent<AdministradorCgs>() ?? OrvaneEngine.administradorCgs;
        int precio = propia != null && !propia.IsDestroyed ? propia.precioCG : AdministradorCgs.PrecioMinimo;
        if (CuentaGaleria.Monedas >= precio)
        {
            var tile = GetComponentInParent<ClickeableCG>();
            if (tile != null) tile.ComprarImagen();
            else Log.Error("ComprarCG en " + Node.Path + " no esta dentro de un ClickeableCG");
            return;
        }
        var galeria = GetComponentInParent<AdministradorCgs>() ?? OrvaneEngine.Requerir(OrvaneEngine.administradorCgs);
        galeria?.OcultarVentana();
        CuentaGaleria.MostrarVentanaMonedas();
        // Closing the coin window goes back to the gallery it covered.
        if (galeria?.Ventana is { } ventana && OrvaneEngine.administradorMonedas is { IsDestroyed: false } monedas) monedas.volverA = ventana;
        Online.AvisoCompra.Mostrar(Online.RazonRechazo.FaltanMonedas, precio);
    }
}
