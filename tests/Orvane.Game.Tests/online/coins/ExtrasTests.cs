/*
 * Drives the extras screen on a BancoMonedas bench, whose network records the posts and answers
 * with the replies a test hands it. A test opens a session with a balance, puts the replies in
 * place, opens the window and lets frames pass, then reads labels, buttons, the balance and the
 * recorded posts. Replies have to be ready before the step that asks for them. The screen itself
 * is reached through the engine's statics, so the properties below look it up at each use.
 */
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The extras screen of the game scene: vote shares, a vote per run and the prize roulette.</summary>
public sealed class ExtrasTests : IDisposable
{
    readonly BancoMonedas banco = new();

    /// <summary>
    /// The endpoint addresses serve twice: as the key a reply is queued under, and as the filter
    /// for counting what was posted.
    /// </summary>
    static string Votos => BancoMonedas.Url(Intercambios.GetVotos);
    static string Voto => BancoMonedas.Url(Intercambios.Votar);
    static string Ruleta => BancoMonedas.Url(Intercambios.Ruleta);
    static string Lista => BancoMonedas.Url(Intercambios.ComprarV2);

    /// <summary>
    /// Numbers travel as strings. The two shares differ (60 and 40), so a label filled from the
    /// wrong entry would show, and the list carries no prices, which the price test relies on for
    /// its third row.
    /// </summary>
    const string ListaVotos = "{\"Username\":\"lucia\",\"Token\":\"\",\"Monedas\":\"300\",\"Voto\":[" +
        "{\"CodVoto\":\"EXTRA_ESPIRITUS\",\"Porcentage\":\"60\",\"Unlocked\":\"0\",\"Buyed\":\"0\"}," +
        "{\"CodVoto\":\"EXTRA_FARERA\",\"Porcentage\":\"40\",\"Unlocked\":\"0\",\"Buyed\":\"0\"}]}";

    public void Dispose() => banco.Dispose();

    EscenasDesbloqueables Extras => OrvaneEngine.escenasDesbloqueables!;
    VentanaPremios Ventana => Extras.Ventana!.GetComponent<VentanaPremios>()!;

    /// <summary>
    /// Single throws when a code is missing or appears twice, so each lookup also checks that the
    /// screen has exactly one entry for that prize.
    /// </summary>
    Premio Entrada(string codigo) => Extras.Node.GetComponentsInChildren<Premio>().Single(p => p.codPremio == codigo);

    [Fact]
    public void Opening_the_extras_asks_for_the_vote_list_and_shows_each_prizes_share()
    {
        banco.Sesion(300);
        banco.Red.Enqueue(Votos, ListaVotos);
        Extras.AbrirVentana();
        // Hasta only waits until the request is recorded; the two frames after it give the reply
        // time to reach the labels and buttons.
        banco.Hasta(() => banco.Red.PostsTo(Votos).Count == 1);
        banco.Cuadros(2);

        Assert.Equal("Votos: 40 %", Ventana.votos.Single(v => v.codPremio == "EXTRA_FARERA").porcentaje!.text);
        Assert.Equal("Votos: 60 %", Ventana.votos.Single(v => v.codPremio == "EXTRA_ESPIRITUS").porcentaje!.text);
        Assert.All(Ventana.votos, v => Assert.True(v.boton!.interactable));
        Assert.True(Ventana.botonRuleta!.interactable);
    }

    // The buy and spin labels say what the server's catalogue charges (the content's price or the operator's
    // set-price), not a number written into the screen; a reply without prices keeps the labels as they were.
    [Theory]
    [InlineData("ES", "250", "75", "Comprar 250", "Comprar 90", "Girar 75", "Por 75 monedas, un extra que aún no tienes, al azar.")]
    [InlineData("EN", "250", "75", "Buy 250", "Buy 90", "Spin 75", "For 75 coins, a random extra you do not have yet.")]
    [InlineData("ES", "", "", "Comprar 200", "Comprar 200", "Girar 100", "Por 100 monedas, un extra que aún no tienes, al azar.")]
    public void The_price_labels_show_the_prices_of_the_vote_list(string idioma, string farera, string ruleta, string esperadoFarera,
        string esperadoEspiritus, string esperadoRuleta, string esperadaExplicacion)
    {
        // The language is chosen before the window opens, because captions and the explanation are
        // compared word for word in it.
        AdministradorEngine.locale = idioma;
        banco.Sesion(300);
        // An empty farera selects the list without prices, and the labels must then stay at 200,
        // 200 and 100. Otherwise the row supplies the farera and roulette prices while the spirits
        // entry is fixed at 90: with 250 and 75 the labels read 250, 90 and 75, so mixing up the
        // three would fail.
        string precios = farera.Length == 0
            ? ListaVotos
            : "{\"Username\":\"lucia\",\"Token\":\"\",\"Monedas\":\"300\",\"Voto\":[" +
              "{\"CodVoto\":\"EXTRA_ESPIRITUS\",\"Porcentage\":\"60\",\"Unlocked\":\"0\",\"Buyed\":\"0\",\"Precio\":\"90\"}," +
              "{\"CodVoto\":\"EXTRA_FARERA\",\"Porcentage\":\"40\",\"Unlocked\":\"0\",\"Buyed\":\"0\",\"Precio\":\"" + farera + "\"}]," +
              "\"PrecioRuleta\":\"" + ruleta + "\"}";
        banco.Red.Enqueue(Votos, precios);
        Extras.AbrirVentana();
        banco.Hasta(() => banco.Red.PostsTo(Votos).Count == 1);
        banco.Cuadros(2);

        static string Etiqueta(Orvane.Core.Nodes.Node? boton) => boton!.Find("Texto")!.GetComponent<Text>()!.text;
        Assert.Equal(esperadoFarera, Etiqueta(Entrada("EXTRA_FARERA").botonComprar));
        Assert.Equal(esperadoEspiritus, Etiqueta(Entrada("EXTRA_ESPIRITUS").botonComprar));
        Assert.Equal(esperadoRuleta, Etiqueta(Ventana.botonRuleta!.Node));
        Assert.Equal(esperadaExplicacion, Ventana.explicacionRuleta!.GetComponent<Text>()!.text);
        // The request itself carries no price: the vote list is asked for as before.
        Assert.DoesNotContain("Precio", banco.Red.PostsTo(Votos)[0].Form["Data"]);
    }

    [Fact]
    public void A_vote_from_its_button_is_the_only_one_of_the_run()
    {
        banco.Sesion(300);
        // The fallback answers posts that have no queued reply: the list for getvotos.php and a
        // plain OK for the rest, the vote included.
        banco.Red.Fallback = p => Orvane.Core.Net.HttpReply.Status(200, p.Url.EndsWith("getvotos.php") ? ListaVotos : "OK");
        Extras.AbrirVentana();
        banco.Cuadros(2);
        var farera = Ventana.votos.Single(v => v.codPremio == "EXTRA_FARERA").boton!;

        farera.Press();
        banco.Hasta(() => banco.Red.PostsTo(Voto).Count == 1);
        banco.Cuadros(2);

        Assert.Contains("\"CodVoto\":\"EXTRA_FARERA\"", banco.Red.PostsTo(Voto)[0].Form["Data"]);
        Assert.All(Ventana.votos, v => Assert.False(v.boton!.interactable));
        // Two more attempts follow the accepted vote: one through the disabled button and one
        // straight through Votar, which does not pass by the button. A single recorded post after
        // three more frames shows that both are stopped.
        Ventana.votos.Single(v => v.codPremio == "EXTRA_ESPIRITUS").boton!.Press();
        Ventana.Votar("EXTRA_ESPIRITUS");
        banco.Cuadros(3);
        Assert.Single(banco.Red.PostsTo(Voto));
    }

    [Fact]
    public void The_roulette_says_which_prize_came_out_and_the_entry_shows_it_owned()
    {
        banco.Sesion(300);
        banco.Red.Fallback = p => Orvane.Core.Net.HttpReply.Status(200, p.Url.EndsWith("getvotos.php") ? ListaVotos : "OK");
        // The pending reply holds the spin open, so the state in between (Girando true, button
        // off) can be checked before Complete ends it.
        var giro = banco.Red.EnqueuePending(Ruleta);
        // The owned list is asked for as part of the spin and has its own queued reply. Both
        // replies carry 200 before the prize code, and 200 is the balance expected at the end from
        // a start of 300.
        banco.Red.Enqueue(Lista, "200&EXTRA_FARERA");
        Extras.AbrirVentana();
        banco.Cuadros(2);

        Ventana.botonRuleta!.Press();
        banco.Cuadros();
        Assert.True(Ventana.Girando);
        Assert.False(Ventana.botonRuleta.interactable);
        giro.Complete(Orvane.Core.Net.HttpReply.Status(200, "200&EXTRA_FARERA"));
        banco.Hasta(() => !Ventana.Girando);
        banco.Cuadros();

        // Assert.Single also proves the list was asked for just once. The body is form-encoded, so
        // the blank in the password appears as a plus sign.
        Assert.Equal("Username=lucia&Password=clave+secreta", Assert.Single(banco.Red.PostsTo(Lista)).Body);
        Assert.Equal(["EXTRA_FARERA"], Ventana.UltimoSorteo);
        Assert.True(Entrada("EXTRA_FARERA").desbloqueado);
        Assert.False(Entrada("EXTRA_ESPIRITUS").desbloqueado);
        Assert.Equal(200, banco.Cuenta.monedas);
        Assert.True(Ventana.resultado!.Node.ActiveSelf);
        Assert.Equal("¡Te ha tocado: La primera farera!", Ventana.resultado.text);
        Assert.True(Ventana.botonRuleta.interactable);
    }

    [Fact]
    public void A_draw_the_server_refuses_changes_nothing_and_says_why_it_may_not_spin()
    {
        banco.Sesion(40);
        banco.Red.Fallback = p => Orvane.Core.Net.HttpReply.Status(200, p.Url.EndsWith("getvotos.php") ? ListaVotos : "40");
        // A 402 with MONEDAS is the refusal for 40 coins. The spin is started below by calling
        // GirarRuleta directly, so the test does not depend on the button being enabled at that
        // balance.
        banco.Red.Enqueue(Ruleta, "MONEDAS", 402);
        Extras.AbrirVentana();
        banco.Cuadros(2);
        Ventana.GirarRuleta();
        banco.Hasta(() => !Ventana.Girando);

        Assert.Empty(Ventana.UltimoSorteo);
        Assert.Equal(40, banco.Cuenta.monedas);
        Assert.StartsWith("La ruleta no giró", Ventana.resultado!.text);
        // Opening the window accounts for the first list request; a second one would mean the
        // refused draw had reloaded the votes.
        Assert.Empty(banco.Red.PostsTo(Votos).Skip(1));
    }

    [Fact]
    public void Without_a_login_nothing_is_asked_and_votes_and_the_roulette_are_off()
    {
        banco.Sesion(0, logeado: false);
        Extras.AbrirVentana();
        banco.Cuadros(2);
        // The frames have already run, so a request sent shortly after opening would be caught
        // here too.
        Assert.Empty(banco.Red.Posts);
        Assert.All(Ventana.votos, v => Assert.False(v.boton!.interactable));
        Assert.False(Ventana.botonRuleta!.interactable);
    }
}
