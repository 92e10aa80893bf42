/*
 * Checks that the coin window, the shop and the balance labels are wired up in the real game
 * scene, run without a window. It scripts neither server nor advertising, and sets the balance
 * directly on the account. The locale, the authoring flag and the log are process-wide, so the
 * constructor sets them before it creates the scene, which the tests then reach through
 * OrvaneEngine.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Online;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The coin panels inside the real game scene.</summary>
public sealed class EscenaMonedasTests : IDisposable
{
    readonly JuegoSinVentana juego;

    public EscenaMonedasTests()
    {
        Log.Console = false;
        // Emptied before loading, so the search for panel errors in the first test sees only lines
        // from this scene.
        Log.ClearRecent();
        AdministradorEngine.locale = "ES";
        OrvaneEngine.ModoAutoria = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot());
    }

    public void Dispose() => juego.Dispose();

    [Fact]
    public void The_scene_holds_the_coin_window_the_shop_and_the_notification()
    {
        var monedas = OrvaneEngine.administradorMonedas!;
        Assert.Equal("Paneles/Monedas", monedas.Node.IncludePath);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("Paneles/") && l.StartsWith("ERROR"));
        Assert.False(monedas.Ventana!.ActiveSelf);
        Assert.False(monedas.PopUp!.Node.ActiveSelf);
        Assert.NotNull(OrvaneEngine.administradorRed!.cartelReclamado);
        Assert.Equal("00/10", OrvaneEngine.administradorPropagandas!.cantidadAnunciosTxt!.text);
    }

    [Fact]
    public void The_title_cover_shows_the_balance_under_its_shop_button_which_opens_the_shop()
    {
        OrvaneEngine.administradorRed!.monedas = 230;
        // Online, the title screen shows its cover.
        OrvaneEngine.pantallaIdioma!.Online();
        var tienda = OrvaneEngine.pantallaInicial!.Node.Find("CanvasES/Portada/Tienda")!;
        juego.Cuadros(2);
        Assert.True(tienda.ActiveInHierarchy);
        // The balance is padded with blanks to five characters, so 230 gets two in front.
        Assert.Equal("  230", tienda.Find("Saldo")!.GetComponent<Text>()!.text);

        juego.Juego.Tap(tienda);

        var ventana = OrvaneEngine.administradorMonedas!.Node.GetComponentInChildren<TiendaCodigo>()!.Ventana!;
        Assert.True(ventana.ActiveInHierarchy);
        Assert.Equal("  230", ventana.Find("Marco/Saldo")!.GetComponent<Text>()!.text);
    }
}
