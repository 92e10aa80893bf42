using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// The buy button inside a gallery tile. With enough coins it asks for confirmation; with fewer it says so,
/// closes the gallery and opens the coin window instead. The price is the server's for the tile's CG when it said
/// one (the operator may have set it), else the gallery's: the one the server charges.
/// </summary>
public sealed class ComprarCG : Component
{
    protected override void Start() => MostrarPrecio();

    // The tile's CG id is its node name.
    string? Cg() => GetComponentInParent<ClickeableCG>()?.Node.Name.ToUpperInvariant();

    /// <summary>The price label shows what this tile's CG costs now.</summary>
    public void MostrarPrecio()
    {
        var propia = GetComponentInParent<AdministradorCgs>();
        var etiqueta = Node.Find("Precio")?.GetComponent<Orvane.Core.UI.Text>();
        if (propia == null || etiqueta == null) return;
        string precio = (Cg() is { } cg ? propia.PrecioDe(cg) : propia.precioCG).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (etiqueta.text != precio) etiqueta.text = precio;
    }

    /// <summary>Bound to the button.</summary>
    public void Comprar()
    {
        var propia = GetComponentInParent<AdministradorCgs>() ?? OrvaneEngine.administradorCgs;
        int precio = propia == null || propia.IsDestroyed ? AdministradorCgs.PrecioMinimo
            : Cg() is { } cg ? propia.PrecioDe(cg) : propia.precioCG;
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
