using System.Globalization;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// The unlock panel of a paid scene: its price, a message saying the scene cannot be bought now or is not
/// bought yet, and the buy button. Once a purchase started here succeeds, the story goes back to the
/// offering action, which lets the player through.
/// </summary>
public sealed class ModuloDesbloqueo : Component
{
    public string codPremio = "";
    /// <summary>Where the story continues once the code is owned (the offering action's node).</summary>
    public Node? salto;
    bool desbloqueando;
    /// <summary>The price shown and asked for: the server's for the code, else the gate's own (0 is free passage).</summary>
    public int precio;
    public Node? mensajeBloqueado;
    public Node? mensajeNoComprado;
    public Button? botonComprar;
    public Text? precioCompra;

    /// <summary>A purchase started from this panel is pending.</summary>
    public bool Desbloqueando => desbloqueando;

    /// <summary>Fill the panel for the gate of <paramref name="codPremio"/>, whose own price is <paramref name="precio"/>.</summary>
    public void CargarDinamicamente(string codPremio, int precio, bool bloqueado, Node? salto)
    {
        this.codPremio = codPremio ?? "";
        this.precio = Online.PreciosServidor.DePremio(this.codPremio, precio);
        this.salto = salto;
        if (precioCompra != null) precioCompra.text = this.precio.ToString(CultureInfo.InvariantCulture);
        mensajeBloqueado?.SetActive(bloqueado);
        mensajeNoComprado?.SetActive(!bloqueado);
        if (botonComprar != null) botonComprar.interactable = !bloqueado;
    }

    /// <summary>Bound to the buy button: too few coins open the coin window; otherwise the purchase starts.</summary>
    public void Comprar()
    {
        if (CuentaGaleria.Monedas < precio)
        {
            CuentaGaleria.MostrarVentanaMonedas();
            Online.AvisoCompra.Mostrar(Online.RazonRechazo.FaltanMonedas, precio);
            return;
        }
        var cuenta = CuentaGaleria.Actual;
        if (cuenta == null)
        {
            Log.Line("ComprarV2 " + codPremio + ": no hay cuenta en linea; no se envia");
            Online.AvisoCompra.Mostrar(Online.RazonRechazo.SinConexion);
            return;
        }
        desbloqueando = true;
        cuenta.EjecutarCompraDesbloqueo(codPremio);
    }

    /// <summary>After a successful purchase: the panel whose purchase was pending sends the story back to its action.</summary>
    public void Retorno()
    {
        if (desbloqueando) Opciones()?.Saltar(salto);
        desbloqueando = false;
    }

    /// <summary>The scene is owned already (a loaded save): go straight on to the action.</summary>
    public void DePartidaCargada() => Opciones()?.Saltar(salto);

    /// <summary>Bound to the close button: the choice menus decide whether the story may go on.</summary>
    public void Cerrar() => Opciones()?.CerrarMensaje();

    static ControladorOpciones? Opciones() => OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones);
}
