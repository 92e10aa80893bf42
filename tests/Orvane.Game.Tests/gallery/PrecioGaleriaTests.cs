/*
 * Presses one tile's buy button in a gallery built by MesaGaleria, with price and balance set per
 * case, then checks which window opened and what it reports; the refusal texts are checked
 * separately through AvisoCompra.Texto, without a scene.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Gallery;
using Orvane.Game.Online;

namespace Orvane.Game.Tests.Gallery;

/// <summary>
/// The gallery's CG price (the catalogue's, which the server charges) decides when the buy button asks for
/// confirmation, is what the confirmation shows, and is what the player is told when coins fall short.
/// </summary>
public sealed class PrecioGaleriaTests
{
    /// <summary>
    /// Each price meets a balance equal to it and one a coin short: 175 coins against 175 must
    /// confirm, 174 must not.
    /// </summary>
    [Theory]
    [InlineData(175, 175, true)]
    [InlineData(175, 174, false)]
    [InlineData(90, 90, true)]
    [InlineData(90, 89, false)]
    public void The_buy_button_asks_for_the_gallerys_price(int precio, int monedas, bool confirma)
    {
        using var m = new MesaGaleria();
        m.Cgs.precioCG = precio;
        // The bench's popup has no amount text, so one is added here for the price assertion to
        // read.
        var cantidad = Node.Create("Cantidad", m.Popup).AddComponent<Text>();
        var tile = m.Tile("Cg05_Barco");
        m.Cgs.AbrirVentana();
        m.J.H.Step();
        m.Cuenta.Monedas = monedas;

        // Child 2 is the "Comprable" view; its first child is the button Tile adds when there are
        // more than two views.
        tile.Node.GetChild(2).GetChild(0).GetComponent<ComprarCG>()!.Comprar();

        Assert.Equal(confirma, m.Popup.ActiveSelf);
        // Both windows start inactive, so exactly one may be open after the press.
        Assert.Equal(!confirma, m.VentanaMonedas.ActiveSelf);
        if (confirma) Assert.Equal(precio.ToString(System.Globalization.CultureInfo.InvariantCulture), cantidad.text);
        else Assert.Equal(RazonRechazo.FaltanMonedas, AvisoCompra.Ultima);
    }

    /// <summary>
    /// Only the coin-shortage texts contain the price; the other rows pass 0 and expect no amount.
    /// </summary>
    [Theory]
    [InlineData("ES", RazonRechazo.FaltanMonedas, 150, "No tienes monedas suficientes: cuesta 150.")]
    [InlineData("EN", RazonRechazo.FaltanMonedas, 120, "Not enough coins: this costs 120.")]
    [InlineData("ES", RazonRechazo.CodigoDesconocido, 0, "Esto no está a la venta.")]
    [InlineData("EN", RazonRechazo.YaComprado, 0, "You already have it.")]
    [InlineData("ES", RazonRechazo.SinConexion, 0, "No hay conexión con el servidor del juego. Inténtalo más tarde.")]
    [InlineData("EN", RazonRechazo.NadaPorGanar, 0, "You already own every prize of the roulette.")]
    public void Each_reason_reads_in_the_games_language(string locale, RazonRechazo razon, int precio, string texto) =>
        Assert.Equal(texto, AvisoCompra.Texto(razon, locale, precio));
}
