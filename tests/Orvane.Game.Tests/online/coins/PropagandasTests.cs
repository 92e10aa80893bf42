/*
 * Exercises rewarded adverts with a fake advert service: what is declared at start-up, when a
 * video is offered, and how a reward becomes coins. A reward reported by the service only leaves a
 * mark for the next frame, which starts the draw on the main thread; the reply then sets the
 * balance, the count and last the notification. That order decides what remains when a reply is
 * only partly readable. Most tests set the count and the availability by hand and run frames to
 * see the effect.
 */
using Orvane.Core.Ads;
using Orvane.Core.Frame;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The rewarded adverts: start-up of the service, the offer rules, the reward draw and the count.</summary>
public sealed class PropagandasTests
{
    static string Sorteo => BancoMonedas.Url(Intercambios.Sorteo);

    /// <summary>
    /// The Editor row expects a null key: the service is not started there, yet the declarations,
    /// the refused consent and the subscriptions are still made.
    /// </summary>
    [Theory]
    [InlineData(Plataforma.Android, "orvane-android-local")]
    [InlineData(Plataforma.IOS, "orvane-ios-local")]
    [InlineData(Plataforma.Editor, null)]
    public void Start_up_declares_the_audience_refuses_consent_subscribes_and_starts_the_service_of_the_platform(Plataforma plataforma, string? clave)
    {
        using var banco = new BancoMonedas(plataforma: plataforma);
        var s = banco.Anuncios;
        Assert.Equal(new Dictionary<string, string>
        {
            [AdministradorPropagandas.ClaveDirigidoANinos] = "false",
            [AdministradorPropagandas.ClaveCoppaRed] = "false",
            [AdministradorPropagandas.ClaveAudienciaMixta] = "true",
        }, s.Metadatos);
        // Consent has three states: false is an explicit refusal, while null, as in the authoring
        // test, means that nothing was declared.
        Assert.False(s.Consentimiento);
        Assert.Equal(4, s.Suscriptores);
        Assert.Equal(clave, s.Clave);
        if (clave != null) Assert.Equal([AdUnit.RewardedVideo], s.Unidades);
        Assert.Equal("00/10", banco.Propagandas.cantidadAnunciosTxt!.text);
    }

    [Fact]
    public void In_the_authoring_tools_nothing_is_declared_or_subscribed_and_the_button_stays_disabled()
    {
        using var banco = new BancoMonedas(autoria: true);
        // Called by hand to show that even a direct call does nothing in authoring mode.
        banco.Propagandas.InicializarAnuncios();
        Assert.Empty(banco.Anuncios.Metadatos);
        Assert.Null(banco.Anuncios.Consentimiento);
        Assert.Equal(0, banco.Anuncios.Suscriptores);
        // Even when the service reports a video, the game must not offer it here.
        banco.Anuncios.Disponible = true;
        banco.Cuadros(3);
        Assert.False(banco.Propagandas.HayPropagandaCargada());
        Assert.False(banco.Monedas.BotonMirarVideo!.interactable);
    }

    /// <summary>
    /// The limit is 10: a count of 9 still allows a video, 10 does not, and neither does 11. The
    /// last row is below the limit but has no video ready.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(9, true, true)]
    [InlineData(10, true, false)]
    [InlineData(11, true, false)]
    [InlineData(9, false, false)]
    public void The_watch_video_button_follows_the_count_and_the_service_every_frame(int cantidad, bool disponible, bool habilitado)
    {
        using var banco = new BancoMonedas();
        banco.Cuadros();
        Assert.False(banco.Monedas.BotonMirarVideo!.interactable);
        banco.Propagandas.SetCantidadAnuncios(cantidad);
        banco.Anuncios.Disponible = disponible;
        // The button is set again in each frame, so a change of count or availability shows only
        // after one has run.
        banco.Cuadros();
        Assert.Equal(habilitado, banco.Monedas.BotonMirarVideo.interactable);
        banco.Anuncios.Disponible = false;
        banco.Cuadros();
        Assert.False(banco.Monedas.BotonMirarVideo.interactable);
    }

    /// <summary>
    /// The first row meets all the conditions; each of the others breaks just one: login, network,
    /// count or availability.
    /// </summary>
    [Theory]
    [InlineData(true, true, 9, true, 1)]
    [InlineData(false, true, 0, true, 0)]
    [InlineData(true, false, 0, true, 0)]
    [InlineData(true, true, 10, true, 0)]
    [InlineData(true, true, 0, false, 0)]
    public void A_video_is_shown_only_to_a_logged_in_player_online_below_the_limit_with_one_ready(bool logeado, bool internet, int cantidad, bool disponible, int mostrados)
    {
        using var banco = new BancoMonedas();
        banco.Sesion(0, logeado);
        banco.Dispositivo.InternetReachable = internet;
        banco.Propagandas.SetCantidadAnuncios(cantidad);
        banco.Anuncios.Disponible = disponible;
        // Calls the method directly instead of tapping the button, so its own checks are tested
        // even where the button would be disabled.
        banco.Monedas.MirarVideo();
        Assert.Equal(mostrados, banco.Anuncios.Mostrados);
    }

    /// <summary>
    /// Padding only widens: 3 becomes "03", while 123 is neither cut nor held to the limit.
    /// </summary>
    [Theory]
    [InlineData(3, "03/10")]
    [InlineData(0, "00/10")]
    [InlineData(10, "10/10")]
    [InlineData(123, "123/10")]
    public void The_count_shows_two_digits_at_least_a_slash_and_the_limit(int cantidad, string texto)
    {
        using var banco = new BancoMonedas();
        banco.Propagandas.SetCantidadAnuncios(cantidad);
        Assert.Equal(texto, banco.Propagandas.cantidadAnunciosTxt!.text);
        Assert.Equal(cantidad, banco.Propagandas.cantidadAnuncios);
    }

    [Fact]
    public void A_reward_reported_from_another_thread_draws_on_the_main_thread_and_the_reply_sets_balance_count_and_notification()
    {
        using var banco = new BancoMonedas();
        banco.Sesion(100);
        int hiloPrincipal = Environment.CurrentManagedThreadId;
        int hiloDelPost = -1;
        // Answers the draw and records the thread that posts it. The spaces around the JSON and
        // the numbers given as strings are part of what must be read.
        banco.Red.Fallback = p =>
        {
            hiloDelPost = Environment.CurrentManagedThreadId;
            return Orvane.Core.Net.HttpReply.Status(200, " {\"Monedas\":\"140\",\"Anuncios\":\"4\"} ");
        };
        var hilo = new Thread(banco.Anuncios.Recompensar);
        hilo.Start();
        // Joining first makes sure that the report is complete, so the empty post list below is
        // not just a matter of timing.
        hilo.Join();
        // Nothing happens on the service's thread; the next frame starts the draw.
        Assert.Empty(banco.Red.Posts);
        // The popup comes last, after balance and count, so waiting for it makes the asserts below
        // valid.
        banco.Hasta(() => banco.Monedas.PopUp!.Node.ActiveSelf);

        Assert.Equal(hiloPrincipal, hiloDelPost);
        Assert.Equal("Username=lucia&Password=clave+secreta", Assert.Single(banco.Red.PostsTo(Sorteo)).Body);
        Assert.Equal(140, banco.Cuenta.monedas);
        Assert.Equal("04/10", banco.Propagandas.cantidadAnunciosTxt!.text);
        Assert.Equal(4, banco.Propagandas.cantidadAnuncios);
    }

    [Fact]
    public void A_draw_reply_whose_count_does_not_read_sets_the_balance_and_skips_count_and_notification()
    {
        using var banco = new BancoMonedas();
        banco.Sesion(100);
        banco.Propagandas.SetCantidadAnuncios(2);
        // The balance is applied before the count is read: 115 stays, while "tres" raises an error
        // that keeps the old count of 2 and the popup closed.
        banco.Red.Enqueue(Sorteo, "{\"Monedas\":\"115\",\"Anuncios\":\"tres\"}");
        var r = banco.Cuenta.StartRoutine(banco.Cuenta.Sorteo());
        banco.Hasta(() => r!.IsDone);
        Assert.Equal(115, banco.Cuenta.monedas);
        Assert.Equal("02/10", banco.Propagandas.cantidadAnunciosTxt!.text);
        Assert.False(banco.Monedas.PopUp!.Node.ActiveSelf);
        Assert.Contains(banco.Lineas, l => l.StartsWith("ERROR: Sorteo:"));
    }

    [Fact]
    public void A_hundred_failed_draws_end_silently_with_the_attempt_number_100_last()
    {
        using var banco = new BancoMonedas();
        banco.Sesion(100);
        // No reply is scripted, so each attempt fails. The bound of 400 on the wait below leaves
        // room for a hundred of them.
        var r = banco.Cuenta.StartRoutine(banco.Cuenta.Sorteo());
        banco.Hasta(() => r!.IsDone, 400);
        Assert.Equal(100, banco.Red.PostsTo(Sorteo).Count);
        Assert.Equal("Anuncios - Reintentando - 100", banco.Lineas.Last(l => l.StartsWith("Anuncios - Reintentando - ")));
        Assert.Equal(100, banco.Cuenta.monedas);
        Assert.False(banco.Monedas.PopUp!.Node.ActiveSelf);
        Assert.Equal("00/10", banco.Propagandas.cantidadAnunciosTxt!.text);
    }

    [Fact]
    public void Load_and_show_failures_are_logged_with_their_description_and_the_pause_reaches_the_service()
    {
        using var banco = new BancoMonedas();
        // The show failure is reported first, so its pair of log lines, a title and then the
        // description, must come first as well.
        banco.Anuncios.FallarMostrar("sin red");
        banco.Anuncios.FallarCarga("sin inventario");
        banco.Cuadros();
        var lineas = banco.Lineas.ToList();
        int m = lineas.IndexOf("ERROR: ERROR AL MOSTRAR");
        int c = lineas.IndexOf("ERROR: ERROR AL CARGAR");
        // IndexOf gives -1 for a missing line, so this one check covers the presence of both
        // titles and their order.
        Assert.True(m >= 0 && c > m);
        Assert.Equal("ERROR: sin red", lineas[m + 1]);
        Assert.Equal("ERROR: sin inventario", lineas[c + 1]);

        // The pause state is static; ending on false leaves it unpaused for later tests.
        ApplicationPause.Set(true);
        ApplicationPause.Set(false);
        Assert.Equal([true, false], banco.Anuncios.Pausas);
    }
}
