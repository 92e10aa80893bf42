/*
 * Drives the offer that skips a bad ending for coins, with the server's replies queued by each
 * test. The constructor builds a small story and the offer anew for every test. A test then opens
 * a session with some balance, queues replies, presses the offer and advances frames. The
 * salteando flag is true while a request runs, so tests wait for it to drop before they read the
 * balance, the offer's visibility and the log.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The offer on a bad ending: the 50-coin gate, the refusal, the skip and the countdown.</summary>
public sealed class SaltearFinalMaloTests : IDisposable
{
    readonly BancoMonedas banco = new();
    readonly SaltearFinalMalo oferta;

    static string Url => BancoMonedas.Url(Intercambios.SaltearFinal);

    public SaltearFinalMaloTests()
    {
        // A story with two chapter jumps: the first one, depth-first and inactive, is the one a skip takes.
        var motor = banco.Juego.Motor!;
        var cap = Node.Create("Prueba", motor.raizJuego);
        cap.AddComponent<Capitulo>();
        var escena = Node.Create("Escena", cap);
        escena.AddComponent<Escena>();
        var rama = Node.Create("Rama", escena);
        // With Rama inactive, a search limited to active nodes would land on DEMO. So would a
        // breadth-first one, since Salto2 sits one level higher than Salto1.
        rama.SetActive(false);
        Node.Create("Salto1", rama).AddComponent<SaltarACapitulo>().codPremio = "INTRODUCCION";
        Node.Create("Salto2", escena).AddComponent<SaltarACapitulo>().codPremio = "DEMO";
        var n = Node.Create("Oferta", OrvaneEngine.controladorOpciones!.Node.Parent);
        oferta = n.AddComponent<SaltearFinalMalo>();
        banco.Cuadros();
    }

    public void Dispose() => banco.Dispose();

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void The_offer_sends_the_request_from_50_coins_and_else_opens_the_coin_window(int saldo, bool envia)
    {
        banco.Sesion(saldo);
        // The reply stays pending, so with 50 coins the offer is caught in the middle of its
        // request, with salteando still true.
        banco.Red.EnqueuePending(Url);
        oferta.ElegirSaltearFinal();
        banco.Cuadros();
        Assert.Equal(envia ? 1 : 0, banco.Red.PostsTo(Url).Count);
        Assert.Equal(envia, oferta.salteando);
        Assert.Equal(!envia, banco.Monedas.Ventana!.ActiveSelf);
        // The body is form-encoded, which turns a space in the password into a plus sign.
        if (envia) Assert.Equal("Username=lucia&Password=clave+secreta", banco.Red.PostsTo(Url)[0].Body);
    }

    [Fact]
    public void A_refusal_with_blanks_around_it_changes_nothing_and_releases_the_offer()
    {
        banco.Sesion(80);
        banco.Red.Enqueue(Url, "  NO \r\n");
        oferta.ElegirSaltearFinal();
        banco.Hasta(() => !oferta.salteando);

        Assert.Equal(80, banco.Cuenta.monedas);
        Assert.True(oferta.Node.ActiveSelf);
        Assert.DoesNotContain(banco.Juego.Lineas, l => l.Contains("final saltado"));
        // This compares whole log lines, so the reply must have been trimmed: "  NO \r\n" would
        // not match.
        Assert.Contains("NO", banco.Lineas);
        // It may be pressed again.
        banco.Red.Enqueue(Url, "NO");
        oferta.ElegirSaltearFinal();
        banco.Hasta(() => !oferta.salteando);
        Assert.Equal(2, banco.Red.PostsTo(Url).Count);
    }

    [Fact]
    public void An_accepted_skip_takes_the_new_balance_jumps_through_the_first_chapter_jump_and_hides_the_offer()
    {
        banco.Sesion(120);
        // The reply is itself the new balance, read past its blanks as 70.
        banco.Red.Enqueue(Url, " 70 ");
        oferta.ElegirSaltearFinal();
        banco.Hasta(() => !oferta.salteando);

        Assert.Equal(70, banco.Cuenta.monedas);
        Assert.False(oferta.Node.ActiveSelf);
        Assert.Contains(banco.Juego.Lineas, l => l.EndsWith("final saltado -> INTRODUCCION"));
        Assert.Equal("INTRODUCCION", OrvaneEngine.listadorCapitulos!.capituloActual);
        Assert.True(banco.Juego.Motor!.engineIniciado);
    }

    [Fact]
    public void A_second_press_while_the_request_runs_sends_nothing()
    {
        banco.Sesion(120);
        var pendiente = banco.Red.EnqueuePending(Url);
        oferta.ElegirSaltearFinal();
        banco.Cuadros(2);
        oferta.ElegirSaltearFinal();
        banco.Cuadros(2);
        Assert.Single(banco.Red.PostsTo(Url));
        // The held reply is completed only now, so both presses fell within one request; the
        // refusal then lets the flag drop.
        pendiente.Complete(Orvane.Core.Net.HttpReply.Status(200, "NO"));
        banco.Hasta(() => !oferta.salteando);
    }

    [Fact]
    public void Six_unusable_replies_leave_the_offer_on_screen_and_release_it_only_after_the_last()
    {
        banco.Sesion(60);
        for (int i = 0; i < 5; i++) banco.Red.Enqueue(Url, "ERROR", 500);
        // Five failures are ready at once and the sixth reply is held, so the flag can be checked
        // while the last try is still open. Its empty body counts as unusable although its status
        // is 200.
        var ultima = banco.Red.EnqueuePending(Url);
        oferta.ElegirSaltearFinal();
        banco.Hasta(() => banco.Red.PostsTo(Url).Count == 6);
        banco.Cuadros(3);
        Assert.True(oferta.salteando);

        ultima.Complete(Orvane.Core.Net.HttpReply.Status(200, ""));
        banco.Hasta(() => !oferta.salteando);

        Assert.Equal(6, banco.Red.PostsTo(Url).Count);
        Assert.Equal(6, banco.Lineas.Count(l => l.StartsWith("SaltearFinal - Retry -")));
        // The number counts down to 0 at the sixth failure, and no seventh request goes out.
        Assert.Equal("SaltearFinal - Retry -0", banco.Lineas.Last(l => l.StartsWith("SaltearFinal - Retry -")));
        Assert.Equal(60, banco.Cuenta.monedas);
        Assert.True(oferta.Node.ActiveSelf);
    }
}
