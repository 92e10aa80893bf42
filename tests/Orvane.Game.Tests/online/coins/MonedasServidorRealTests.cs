/*
 * Runs one player's coin story end to end between game clients and a live server on loopback.
 * InitializeAsync starts the server on a new database and adds a reward code; the test then earns
 * and spends on a first client and logs in on a second one with its own data folder. The steps
 * depend on each other, because each balance assert builds on the previous one: 20, 45, 245, 95
 * and finally 45. Waits go through HastaReal, as the replies come from a server and not from a
 * script.
 */
using Orvane.Game.Engine;
using Orvane.Game.Online;
using Orvane.Server;
using Orvane.Server.Admin;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>
/// The coins against the real game server on loopback (a fresh SQLite database): a player registers,
/// watches an advert, claims a code, buys a CG and skips a bad ending, then logs in on another data folder
/// and finds the same balance and the CG.
/// </summary>
public sealed class MonedasServidorRealTests : IAsyncLifetime
{
    /// <summary>
    /// Diaria and Anuncio configure the server's economy and Codigo is the value of the added code,
    /// so the asserts and the server work from the same numbers.
    /// </summary>
    const int Diaria = 20, Anuncio = 25, Codigo = 200;

    /// <summary>
    /// The Guid gives each test instance its own folder, so no database or client data is carried
    /// over from another run.
    /// </summary>
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-monedas-real-" + Guid.NewGuid().ToString("N"));
    RunningServer? servidor;
    string baseUrl = "";
    string Db => Path.Combine(carpeta, "orvane.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(carpeta);
        // Port 0 lets the system pick a free port. The low hash count keeps registration and login
        // quick, and the lifted limits keep the burst of requests from being throttled.
        servidor = await OrvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Db,
            HashIterations = 1000,
            Limits = RateLimitOptions.Unlimited,
            Economy = new EconomyOptions { DailyReward = Diaria, AdvertCoins = [Anuncio] },
            LogSink = (_, _) => { },
        });
        // The address can be read only after the start, when the port is known; the trailing slash
        // is cut off before the clients get it.
        baseUrl = servidor.Address.ToString().TrimEnd('/');
        var salida = new StringWriter();
        // The code goes straight into the database file that the running server uses. Exit code 0
        // means that it was added.
        Assert.Equal(0, await AdminCommand.RunAsync(["--db", Db, "add-code", "BRUMA200", Codigo.ToString(), "5"], salida, salida));
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder goes, as it works on the database inside. It is null
        // when the start did not complete.
        if (servidor != null) await servidor.DisposeAsync();
        // A file that is still held leaves the temporary folder behind instead of failing the
        // test.
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Loading and playing take time here, so both are kept short; the test waits for each in turn.
    /// </summary>
    static VideoRecompensaLocal Video() => new() { SegundosCarga = 0.3f, SegundosVideo = 1f };

    [Fact]
    public void Advert_code_cg_and_skip_on_one_device_leave_the_same_balance_and_cg_at_a_login_on_another()
    {
        // Separate folders mean that the second client has nothing stored by the first: what it
        // shows must come from the server.
        string primero = Path.Combine(carpeta, "telefono1"), segundo = Path.Combine(carpeta, "telefono2");
        using (var banco = new BancoMonedas(servicio: Video(), servidor: baseUrl, datos: primero))
        {
            var red = banco.Cuenta;
            red.txtusernameRegistro!.text = "marina_e2e";
            red.txtpasswordRegistro!.text = "mar y faro 2025";
            red.txtemailRegistro!.text = "marina@example.org";
            red.EjecutarRegistro();
            banco.HastaReal(() => red.Logeado, que: "registro y login");
            // The login can be complete before the daily reward has been added, hence a second
            // wait.
            banco.HastaReal(() => red.monedas == Diaria, que: "recompensa diaria");

            // A rewarded video, watched to the end from the coin window.
            var monedas = banco.Monedas;
            monedas.MostrarVentana();
            banco.HastaReal(() => monedas.BotonMirarVideo!.interactable, que: "video cargado");
            banco.Juego.Juego.Tap(monedas.BotonMirarVideo!.Node);
            var servicio = (VideoRecompensaLocal)Orvane.Core.Ads.Advertising.Current;
            banco.HastaReal(() => servicio.Terminado, que: "video visto");
            banco.Juego.Juego.Tap(servicio.Video!.Node.Root.Find("Cerrar")!);
            // The notification opens after the draw's reply has been applied, so balance and count
            // can be read from here on.
            banco.HastaReal(() => monedas.PopUp!.Node.ActiveSelf, que: "notificacion");
            Assert.Equal(Diaria + Anuncio, red.monedas);
            Assert.Equal("01/10", banco.Propagandas.cantidadAnunciosTxt!.text);
            monedas.PopUp!.Cerrar();

            // A reward code typed into the shop.
            monedas.AbrirTienda();
            var tienda = monedas.Node.GetComponentInChildren<TiendaCodigo>()!;
            // The code was added as BRUMA200; typing it in lower case must still claim it.
            tienda.campoCodigo!.text = "bruma200";
            tienda.Reclamar();
            banco.HastaReal(() => red.cartelReclamado!.ActiveSelf, que: "codigo reclamado");
            Assert.Equal(Diaria + Anuncio + Codigo, red.monedas);
            // The second claim of the same code must add nothing: the later sums count Codigo
            // once.
            tienda.Reclamar();
            banco.HastaReal(() => red.falloUsado!.ActiveSelf, que: "codigo ya usado");
            tienda.Cerrar();

            // A CG bought from its gallery tile.
            var galeria = OrvaneEngine.administradorCgs!;
            galeria.AbrirVentana();
            banco.Cuadros(2);
            var tile = galeria.Node.FindDeep("CG03_LLUVIA")!;
            // Comprar only opens the confirmation popup; the purchase itself starts with
            // ConfirmarCompra.
            tile.GetComponentInChildren<Orvane.Game.Gallery.ComprarCG>()!.Comprar();
            Assert.True(galeria.popupCompra!.ActiveSelf);
            galeria.ConfirmarCompra();
            // Both conditions are needed, as the purchase is over only when the CG is listed and
            // the popup has closed.
            banco.HastaReal(() => galeria.listaCgsDesbloqueados.Contains("CG03_LLUVIA") && !galeria.popupCompra.ActiveSelf, que: "cg comprado");
            Assert.Equal(Diaria + Anuncio + Codigo - 150, red.monedas);
            galeria.OcultarVentana();

            // The lighthouse's bad ending, skipped for 50.
            banco.Juego.IniciarCapitulo("INTRODUCCION");
            banco.Juego.Guion("choose:1,choose:1,choose:3");
            var oferta = OrvaneEngine.controladorOpciones!.Node.GetComponentInChildren<SaltearFinalMalo>()!;
            for (int i = 0; i < 400 && !oferta.Node.ActiveInHierarchy; i++) banco.Juego.Tap();
            banco.Juego.Guion("choose:1");
            banco.HastaReal(() => !oferta.salteando, que: "final saltado");
            Assert.Equal("INTRODUCCION_MUELLE", OrvaneEngine.listadorCapitulos!.capituloActual);
            Assert.Equal(Diaria + Anuncio + Codigo - 150 - 50, red.monedas);
            // The lighthouse's own CG was unlocked on the way; its upload is over before the device goes.
            banco.Juego.EsperarCargas();
        }

        using (var banco = new BancoMonedas(servidor: baseUrl, datos: segundo))
        {
            var red = banco.Cuenta;
            red.usuario = "marina_e2e";
            red.password = "mar y faro 2025";
            red.Iniciar();
            banco.HastaReal(() => red.Logeado, que: "login en el segundo");
            // Logeado turns true before the CG list has arrived, so the list gets its own wait.
            banco.HastaReal(() => !red.Logeando && OrvaneEngine.administradorCgs!.listaCgsDesbloqueados.Contains("CG03_LLUVIA"), que: "cgs del servidor");

            // A login on a new UTC day would bring that day's reward on top.
            bool otroDia = OrvaneEngine.pantallaIdioma!.RecompensaDiaria!.ActiveSelf;
            // 20 + 25 + 200 - 150 - 50 = 45, or 65 when the daily reward panel shows that a new
            // day's reward came with this login.
            Assert.Equal(Diaria + Anuncio + Codigo - 150 - 50 + (otroDia ? Diaria : 0), red.monedas);
            // This CG was unlocked by playing, not bought, so it proves that the upload of the
            // first client arrived.
            Assert.Contains("CG09_FARO", OrvaneEngine.administradorCgs!.listaCgsDesbloqueados);
            Assert.Equal("01/10", banco.Propagandas.cantidadAnunciosTxt!.text);
        }
    }
}
