/*
 * Plays the introduction chapter without a window up to the offer to skip the bad ending, then
 * takes one branch per test: paying with 50 coins, or being one coin short and accepting the
 * ending. HastaLaOferta walks the shared path, and the session with its balance has to be opened
 * before it. What the player saw is checked through the lines the headless game logs.
 */
using Orvane.Game.Engine;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The demo chapter's bad ending at the lighthouse and its skip offer, played headless.</summary>
public sealed class FinalMaloDemoTests : IDisposable
{
    readonly BancoMonedas banco = new();

    static string Url => BancoMonedas.Url(Intercambios.SaltearFinal);

    public void Dispose() => banco.Dispose();

    SaltearFinalMalo Oferta => OrvaneEngine.controladorOpciones!.Node.GetComponentInChildren<SaltearFinalMalo>()!;

    /// <summary>Korvel's way up, the spirits in the wood, and running for help from the lighthouse: the offer opens.</summary>
    void HastaLaOferta()
    {
        banco.Juego.IniciarCapitulo("INTRODUCCION");
        banco.Juego.Guion("choose:1,choose:1,choose:3");
        // Taps carry the text on after the last choice. The cap of 400 makes a story that never
        // reaches the offer fail at the assert below instead of looping for ever.
        for (int i = 0; i < 400 && !Oferta.Node.ActiveInHierarchy; i++) banco.Juego.Tap();
        Assert.True(Oferta.Node.ActiveInHierarchy);
        Assert.Contains(banco.Juego.Lineas, l => l.Contains("menu FINALMALO: 1) Saltar el final: 50 | 2) Aceptar el final"));
    }

    [Fact]
    public void With_50_coins_the_skip_takes_the_story_to_dawn_at_the_harbour()
    {
        banco.Sesion(50);
        HastaLaOferta();
        // The reply is a 0 with a blank on each side, and the skip has to succeed with it; the
        // balance goes from 50 to 0.
        banco.Red.Enqueue(Url, " 0 ");

        banco.Juego.Guion("choose:1");
        banco.Hasta(() => !Oferta.salteando);

        Assert.Equal(0, banco.Cuenta.monedas);
        Assert.False(Oferta.Node.ActiveInHierarchy);
        Assert.Equal("INTRODUCCION_MUELLE", OrvaneEngine.listadorCapitulos!.capituloActual);
        Assert.Contains(banco.Juego.Lineas, l => l.EndsWith("final saltado -> INTRODUCCION_MUELLE"));
        Assert.Contains(banco.Juego.Lineas, l => l.StartsWith("Label | Introduccion/Escena4_Muelle/LABEL: desenlace"));
        banco.Juego.Tap();
        banco.Juego.Esperar(3);
        Assert.Contains(banco.Juego.Lineas, l => l.Contains("Al amanecer, el barco de Dorun entró en el puerto"));
    }

    [Fact]
    public void With_49_coins_the_coin_window_opens_over_the_offer_and_accepting_plays_the_bitter_ending()
    {
        banco.Sesion(49);
        HastaLaOferta();

        banco.Juego.Guion("choose:1");
        Assert.True(banco.Monedas.Ventana!.ActiveInHierarchy);
        Assert.True(Oferta.Node.ActiveInHierarchy);
        // With 49 coins against a price of 50 the game opens the coin window without posting
        // anything, and the offer stays open underneath.
        Assert.Empty(banco.Red.PostsTo(Url));
        banco.Monedas.OcultarVentana();

        // The first 2 accepts the ending in the offer; the second answers the FIN menu, after
        // which the title screen is logged.
        banco.Juego.Guion("choose:2,choose:2");
        Assert.Contains(banco.Juego.Lineas, l => l.Contains("Aquella noche Brumaria perdió un barco y ganó una leyenda triste."));
        Assert.Contains(banco.Juego.Lineas, l => l.Contains("menu FIN:"));
        Assert.Contains(banco.Juego.Lineas, l => l.Contains("pantalla inicial"));
    }
}
