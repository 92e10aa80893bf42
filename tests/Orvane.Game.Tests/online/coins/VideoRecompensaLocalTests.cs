/*
 * Runs the local rewarded-video service inside a headless game and follows it from loading,
 * through the overlay, to the reward. A loaded video becomes available, is shown, and ends when
 * its close button is tapped; the reward event is raised at that tap, provided the countdown had
 * run out. The Fallo setting makes loading or showing fail instead. Waits are chosen to fall just
 * before or just after the service's time marks, and the last test carries a reward on to the
 * server and the coin window.
 */
using Orvane.Core.Ads;
using Orvane.Core.Frame;
using Orvane.Game.Engine;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The desktop's own rewarded video: load delay, the overlay and its countdown, early close, failures.</summary>
public sealed class VideoRecompensaLocalTests
{
    /// <summary>
    /// The waits and the expected texts follow from these values: a longer SegundosVideo, for one,
    /// would also change "Recompensa en 4 s".
    /// </summary>
    static VideoRecompensaLocal Servicio(FalloAnuncioLocal fallo = FalloAnuncioLocal.Ninguno) =>
        new() { SegundosCarga = 1.5f, SegundosVideo = 4f, SegundosReintento = 3f, Fallo = fallo };

    [Fact]
    public void A_video_is_available_only_after_the_load_delay_of_real_time()
    {
        var s = Servicio();
        using var banco = new BancoMonedas(servicio: s);
        Assert.True(s.IsInitialized);
        Assert.Equal("orvane-android-local", s.ClaveApp);
        Assert.Equal("false", s.Metadatos[AdministradorPropagandas.ClaveDirigidoANinos]);
        Assert.False(s.IsRewardedVideoAvailable);
        // A time scale of 0 freezes game time, so the load can finish only on real time. 1.2 s
        // falls short of the 1.5 s delay, and 1.2 + 0.4 = 1.6 s passes it.
        banco.Juego.Juego.Host.TimeScale = 0;
        banco.Juego.Esperar(1.2f);
        Assert.False(s.IsRewardedVideoAvailable);
        banco.Juego.Esperar(0.4f);
        Assert.True(s.IsRewardedVideoAvailable);
        banco.Juego.Juego.Host.TimeScale = 1;
        banco.Cuadros();
        Assert.True(banco.Monedas.BotonMirarVideo!.interactable);
    }

    [Fact]
    public void Closing_before_the_end_earns_nothing_and_the_next_video_loads()
    {
        var s = Servicio();
        using var banco = new BancoMonedas(servicio: s);
        int recompensas = 0;
        s.RewardedVideoRewarded += () => recompensas++;
        banco.Juego.Esperar(1.6f);

        s.ShowRewardedVideo();
        var video = s.Video!;
        Assert.Equal("AnuncioVideo", video.Node.Root.Name);
        banco.Cuadros();
        Assert.Equal("Recompensa en 4 s", video.cuenta!.text);
        // After 2.1 of 4 seconds 1.9 remain, which the text rounds up to 2.
        banco.Juego.Esperar(2.1f);
        Assert.Equal("Recompensa en 2 s", video.cuenta.text);
        Assert.False(s.IsRewardedVideoAvailable);

        banco.Juego.Juego.Tap(video.Node.Root.Find("Cerrar")!);
        Assert.Equal(0, recompensas);
        Assert.Equal(1, s.CerradosAntes);
        Assert.True(video.IsDestroyed);
        Assert.Contains("Anuncio cerrado antes de terminar: sin recompensa", banco.Lineas);
        // Again just past the 1.5 s load delay, now counted from the tap that closed the video.
        banco.Juego.Esperar(1.6f);
        Assert.True(s.IsRewardedVideoAvailable);
    }

    [Fact]
    public void A_video_seen_to_the_end_pays_once_when_closed_and_shows_the_english_countdown()
    {
        var s = Servicio();
        using var banco = new BancoMonedas(servicio: s, locale: "EN");
        int recompensas = 0;
        s.RewardedVideoRewarded += () => recompensas++;
        banco.Juego.Esperar(1.6f);
        s.ShowRewardedVideo();
        var video = s.Video!;
        banco.Cuadros();
        Assert.Equal("Reward in 4 s", video.cuenta!.text);
        Assert.False(video.fin!.ActiveSelf);
        banco.Juego.Esperar(4.1f);
        Assert.Equal("Reward earned: close the video", video.cuenta.text);
        Assert.True(video.fin.ActiveSelf);
        Assert.Equal(1f, video.barra!.fillAmount);
        // Reaching the end only makes the reward due; the event waits for the close.
        Assert.Equal(0, recompensas);

        banco.Juego.Juego.Tap(video.Node.Root.Find("Cerrar")!);
        // A double tap on the close button must not pay twice.
        banco.Juego.Juego.Tap(video.Node.Root.Find("Cerrar")!);
        Assert.Equal(1, recompensas);
    }

    [Fact]
    public void The_countdown_stops_while_the_application_is_paused()
    {
        var s = Servicio();
        using var banco = new BancoMonedas(servicio: s);
        banco.Juego.Esperar(1.6f);
        s.ShowRewardedVideo();
        banco.Juego.Esperar(1f);
        float visto = s.Visto;
        ApplicationPause.Set(true);
        try
        {
            Assert.True(s.Pausado);
            // About 1 s has been seen, so 3 more would bring a running countdown to its end at 4.
            banco.Juego.Esperar(3f);
            Assert.Equal(visto, s.Visto);
        }
        finally
        {
            // The pause is set for the whole process, so it is lifted even when an assertion
            // fails; otherwise the tests that follow would run paused.
            ApplicationPause.Set(false);
        }
        banco.Juego.Esperar(0.5f);
        Assert.True(s.Visto > visto);
    }

    [Fact]
    public void Failed_loads_are_reported_again_at_each_retry_and_no_video_is_ever_offered()
    {
        var s = Servicio(FalloAnuncioLocal.Carga);
        var cargas = new List<string>();
        // Subscribed before the game is built, so that the first failure cannot be missed.
        s.RewardedVideoLoadFailed += e => cargas.Add(e.Description);
        using var banco = new BancoMonedas(servicio: s);
        banco.Juego.Esperar(1.6f);
        Assert.Single(cargas);
        // The first failure comes at 1.5 s and the second after a 3 s retry wait and another 1.5 s
        // load, at 6 s. The test has then waited 1.6 + 4.6 = 6.2 s, well before a third at 10.5 s.
        banco.Juego.Esperar(4.6f);
        Assert.Equal(2, cargas.Count);
        Assert.False(s.IsRewardedVideoAvailable);
        Assert.Contains("ERROR: ERROR AL CARGAR", banco.Lineas);
        Assert.Contains("ERROR: " + cargas[0], banco.Lineas);
        Assert.False(banco.Monedas.BotonMirarVideo!.interactable);
    }

    [Fact]
    public void A_failed_show_is_reported_and_a_new_video_loads()
    {
        var s = Servicio(FalloAnuncioLocal.Mostrar);
        var muestras = new List<string>();
        s.RewardedVideoShowFailed += e => muestras.Add(e.Description);
        using var banco = new BancoMonedas(servicio: s);
        banco.Sesion(0);
        banco.Juego.Esperar(1.6f);
        Assert.True(s.IsRewardedVideoAvailable);
        banco.Monedas.MirarVideo();
        Assert.Single(muestras);
        // A failed show opens no overlay but still uses up the loaded video, so availability drops
        // until another load is done.
        Assert.Null(s.Video);
        Assert.False(s.IsRewardedVideoAvailable);
        banco.Cuadros();
        Assert.Contains("ERROR: ERROR AL MOSTRAR", banco.Lineas);
        banco.Juego.Esperar(1.6f);
        Assert.True(s.IsRewardedVideoAvailable);
    }

    [Fact]
    public void The_coin_window_button_plays_a_video_whose_reward_reaches_the_server_and_the_notification()
    {
        var s = Servicio();
        using var banco = new BancoMonedas(servicio: s);
        banco.Sesion(20);
        // The reply brings totals, as text: the balance becomes 35 rather than 20 + 35, and one
        // advert seen is shown padded as "01/10".
        banco.Red.Enqueue(BancoMonedas.Url(Intercambios.Sorteo), "{\"Monedas\":\"35\",\"Anuncios\":\"1\"}");
        banco.Monedas.MostrarVentana();
        banco.Juego.Esperar(1.6f);
        var boton = banco.Monedas.BotonMirarVideo!;
        Assert.True(boton.interactable);

        banco.Juego.Juego.Tap(boton.Node);
        Assert.NotNull(s.Video);
        banco.Juego.Esperar(4.1f);
        banco.Juego.Juego.Tap(s.Video!.Node.Root.Find("Cerrar")!);
        // The reward goes through a request, so the test waits for the notification itself and not
        // for a fixed time.
        banco.Hasta(() => banco.Monedas.PopUp!.Node.ActiveSelf);

        Assert.Equal(35, banco.Cuenta.monedas);
        Assert.Equal("01/10", banco.Propagandas.cantidadAnunciosTxt!.text);
    }
}
