using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>The pages opened in the system browser, the no-internet notice and the server address rule.</summary>
public sealed class PaginasTests : IDisposable
{
    readonly MesaCuenta m = new();

    public void Dispose()
    {
        AdministradorEngine.locale = "ES";
        m.Dispose();
    }

    [Theory]
    [InlineData("ES", "https://juego.prueba/engine/restorepassword.php?l=es")]
    [InlineData("EN", "https://juego.prueba/engine/restorepassword.php?l=en")]
    [InlineData("FR", null)]
    public void The_recovery_page_opens_for_the_language_and_for_no_other(string locale, string? pagina)
    {
        m.Iniciar();
        AdministradorEngine.locale = locale;
        m.Red.RecordarPassword();
        Assert.Equal(pagina is null ? [] : [pagina], m.Dispositivo.OpenedUrls);
    }

    [Theory]
    [InlineData(Plataforma.Android, "ES", "https://tienda.prueba/android", "https://noticias.prueba/es")]
    [InlineData(Plataforma.IOS, "EN", "https://tienda.prueba/ios", "https://noticias.prueba/en")]
    [InlineData(Plataforma.Editor, "ES", "https://tienda.prueba/ios", "https://noticias.prueba/es")]
    public void The_store_page_follows_the_platform_and_the_news_page_the_language(Plataforma plataforma, string locale, string tienda, string noticias)
    {
        m.Iniciar();
        m.Dispositivo.Platform = plataforma;
        AdministradorEngine.locale = locale;
        m.Red.VisitarStore();
        m.Red.VisitarWeb();
        Assert.Equal([tienda, noticias], m.Dispositivo.OpenedUrls);
    }

    [Fact]
    public void The_no_internet_notice_shows_once_a_story_runs_and_stays()
    {
        m.Iniciar();
        m.Dispositivo.InternetReachable = false;
        m.Pasos();
        Assert.False(m.Red.NoInternet!.ActiveSelf);

        m.J.Motor.engineIniciado = true;
        m.Pasos();
        Assert.True(m.Red.NoInternet.ActiveSelf);

        m.Dispositivo.InternetReachable = true;
        m.Pasos();
        Assert.True(m.Red.NoInternet.ActiveSelf);
    }

    [Theory]
    [InlineData("https://juego.example.org", true)]
    [InlineData("https://juego.example.org:8443/base", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://juego.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://juego.example.org/?a=1", false)]
    [InlineData("https://usuario:clave@juego.example.org", false)]
    [InlineData("juego.example.org", false)]
    public void A_server_address_is_https_or_plain_http_to_this_machine(string direccion, bool valida)
    {
        Assert.Equal(valida, ServidorJuego.DireccionValida(direccion, out var motivo));
        Assert.Equal(valida, motivo == null);
    }

    [Fact]
    public void Exchanges_wait_while_the_games_own_server_is_starting()
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Responder(Intercambios.Login, MesaCuenta.Login());
        ServidorJuego.Arrancando = true;
        try
        {
            m.Iniciar();
            m.Pasos(30);
            Assert.Empty(m.Servidor.Posts);
            Assert.True(m.Red.conectando!.ActiveSelf);
        }
        finally
        {
            ServidorJuego.Arrancando = false;
        }
        m.Pasos();
        Assert.Single(m.Envios(Intercambios.Login));
        Assert.True(m.Red.Logeado);
    }

    [Fact]
    public void A_server_started_on_first_use_starts_with_the_first_exchange_and_only_once()
    {
        var propio = new ServidorPropio();
        // No remembered login: the title posts nothing, so nothing starts.
        ServidorJuego.Actual.Propio = propio;
        Assert.True(ServidorJuego.Arrancando);
        m.Iniciar();
        m.Pasos(10);
        Assert.Equal(0, propio.Arranques);

        m.Responder(Intercambios.RegistroTemporario, " 42\n");
        m.Responder(Intercambios.Login, MesaCuenta.Login());
        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos(10);
        Assert.Equal(1, propio.Arranques);
        // Until the server hands over an address, the exchange waits.
        Assert.Empty(m.Servidor.Posts);

        propio.Listo(MesaCuenta.Base, m.Servidor);
        m.Pasos(5);
        Assert.Single(m.Envios(Intercambios.RegistroTemporario));
        Assert.Single(m.Envios(Intercambios.Login));
        Assert.Equal(1, propio.Arranques);
    }

    [Fact]
    public void The_recovery_page_of_a_server_not_started_yet_opens_once_its_address_is_known()
    {
        var propio = new ServidorPropio();
        ServidorJuego.Actual.Propio = propio;
        ServidorJuego.Direccion = "";
        m.Iniciar();
        m.Red.RecordarPassword();
        m.Pasos(5);
        Assert.Empty(m.Dispositivo.OpenedUrls);

        propio.Listo("http://127.0.0.1:5080", m.Servidor);
        m.Pasos();
        Assert.Equal(["http://127.0.0.1:5080/engine/restorepassword.php?l=es"], m.Dispositivo.OpenedUrls);
    }

    /// <summary>A game's own server that starts when asked and answers when the test says so.</summary>
    sealed class ServidorPropio : IServidorPropio
    {
        readonly TaskCompletionSource<ServidorListo> listo = new();
        public int Arranques;

        public Task<ServidorListo> Arrancar(GameHost host)
        {
            Arranques++;
            return listo.Task;
        }

        public void Listo(string direccion, IHttpTransport servidor) => listo.SetResult(new ServidorListo(direccion, new HttpFormClient(servidor)));
    }
}
