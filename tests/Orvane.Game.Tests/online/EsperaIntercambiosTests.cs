using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Net;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online;

/// <summary>
/// Headless play waits for a server exchange longer than the HTTP client's own time-out, so a server that never
/// answers is the exchange's failure (as the player sees it), not the wait giving up; a client that never ends a
/// post is named, exchange and address, when the wait does give up.
/// </summary>
public sealed class EsperaIntercambiosTests
{
    public EsperaIntercambiosTests()
    {
        Log.Console = false;
    }

    /// <summary>A server that takes the post and never answers; it ends the post only when asked to cancel, if at all.</summary>
    sealed class Mudo(bool atiendeCancelacion) : IHttpTransport
    {
        public async Task<HttpReply> PostFormAsync(Uri url, FormData form, CancellationToken cancel)
        {
            await Task.Delay(Timeout.Infinite, atiendeCancelacion ? cancel : CancellationToken.None);
            return HttpReply.Ok("");
        }
    }

    JuegoSinVentana Entrando(bool atiendeCancelacion, TimeSpan limiteHttp, TimeSpan margen)
    {
        var juego = new JuegoSinVentana(Resources.FindContentRoot(), preparar: host =>
        {
            var conexion = ServidorJuego.De(host);
            conexion.Direccion = "https://juego.prueba";
            conexion.Cliente = new HttpFormClient(new Mudo(atiendeCancelacion)) { Timeout = limiteHttp };
        });
        juego.MargenIntercambio = margen;
        var red = OrvaneEngine.administradorRed!;
        red.txtusername!.text = "ana";
        red.txtpassword!.text = "clave";
        red.EjecutarLogin();
        juego.Juego.Step();
        return juego;
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_the_exchanges_failure_not_in_the_wait()
    {
        // The wait's margin is shorter than it is in play, and still the HTTP time-out ends the exchange first.
        using var juego = Entrando(atiendeCancelacion: true, limiteHttp: TimeSpan.FromMilliseconds(300), margen: TimeSpan.FromSeconds(5));
        juego.EsperarCargas();
        Assert.Empty(juego.IntercambiosEnCurso);
        Assert.False(OrvaneEngine.administradorRed!.Logeado);
        Assert.True(OrvaneEngine.administradorRed.falloConectar!.ActiveSelf);
    }

    [Fact]
    public void A_post_that_never_ends_is_named_when_the_wait_gives_up()
    {
        using var juego = Entrando(atiendeCancelacion: false, limiteHttp: TimeSpan.FromMilliseconds(100), margen: TimeSpan.FromMilliseconds(300));
        var e = Assert.Throws<TimeoutException>(juego.EsperarCargas);
        Assert.Contains("intercambio login", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("https://juego.prueba/engine/BR/login_v2.php", e.Message);
    }
}
