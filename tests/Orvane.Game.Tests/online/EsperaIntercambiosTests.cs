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
public sealed class EsperaIntercambiosTests : IDisposable
{
    readonly TimeSpan margenAntes = JuegoSinVentana.MargenIntercambio;

    public EsperaIntercambiosTests()
    {
        Log.Console = false;
        ServidorJuego.Direccion = "https://juego.prueba";
        ServidorJuego.ArrancarAlUsar = null;
        ServidorJuego.Arrancando = false;
    }

    public void Dispose()
    {
        JuegoSinVentana.MargenIntercambio = margenAntes;
        ServidorJuego.Cliente = null;
        ServidorJuego.Direccion = ServidorJuego.DireccionPredeterminada;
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

    JuegoSinVentana Entrando(bool atiendeCancelacion, TimeSpan limiteHttp)
    {
        ServidorJuego.Cliente = new HttpFormClient(new Mudo(atiendeCancelacion)) { Timeout = limiteHttp };
        var juego = new JuegoSinVentana(Resources.FindContentRoot());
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
        JuegoSinVentana.MargenIntercambio = TimeSpan.FromSeconds(5);
        using var juego = Entrando(atiendeCancelacion: true, limiteHttp: TimeSpan.FromMilliseconds(300));
        juego.EsperarCargas();
        Assert.Equal(0, Envio.EnCurso(juego.Juego.Host));
        Assert.False(OrvaneEngine.administradorRed!.Logeado);
        Assert.True(OrvaneEngine.administradorRed.falloConectar!.ActiveSelf);
    }

    [Fact]
    public void A_post_that_never_ends_is_named_when_the_wait_gives_up()
    {
        JuegoSinVentana.MargenIntercambio = TimeSpan.FromMilliseconds(300);
        using var juego = Entrando(atiendeCancelacion: false, limiteHttp: TimeSpan.FromMilliseconds(100));
        var e = Assert.Throws<TimeoutException>(juego.EsperarCargas);
        Assert.Contains("intercambio login", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("https://juego.prueba/engine/BR/login_v2.php", e.Message);
    }
}
