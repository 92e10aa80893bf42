using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;
using Orvane.Server;
using Orvane.Server.Admin;

namespace Orvane.Game.Tests.Gallery;

/// <summary>
/// The whole game, headless, against the real game server on loopback with a fresh SQLite database: each
/// "device" is a data folder of its own, the account is registered and logged in through the game's own
/// account operations, and coins and prices are seeded with the server's admin command.
/// </summary>
public sealed class GaleriaServidorTests : IAsyncLifetime, IDisposable
{
    readonly string raiz = Path.Combine(Path.GetTempPath(), "orvane-galeria-e2e-" + Guid.NewGuid().ToString("N"));
    readonly List<JuegoSinVentana> juegos = new();
    /// <summary>
    /// Taken when the test object is built, before set-up changes them, so that Dispose can put
    /// back the device and culture it found.
    /// </summary>
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly CultureInfo cultura = CultureInfo.CurrentCulture;
    RunningServer? servidor;
    string Base => Path.Combine(raiz, "orvane.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(raiz);
        // A desktop device of the test's own: the data folder is moved in place on a desktop device, and the one found
        // here, put back at the end, would keep pointing into this test's deleted folder.
        DeviceInfo.Use(new DesktopDevice(raiz));
        servidor = await OrvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Base,
            HashIterations = 1000,
            Limits = RateLimitOptions.Unlimited,
            LogSink = (_, _) => { },
        });
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CuentaGaleria.Sustituta = null;
        AlmacenCgs.Sustituto = null;
        Log.Console = false;
        Log.ClearRecent();
    }

    // The game posts to the real server started for this class.
    void AlServidor(GameHost host)
    {
        var conexion = ServidorJuego.De(host);
        conexion.Direccion = servidor!.Address.ToString().TrimEnd('/');
        conexion.Cliente = new HttpFormClient();
    }

    public async Task DisposeAsync()
    {
        // xUnit awaits this before it calls Dispose, so the server has stopped by the time its
        // database folder is deleted.
        if (servidor != null) await servidor.DisposeAsync();
    }

    public void Dispose()
    {
        foreach (var j in juegos) j.Dispose();
        CarpetaDatos.Olvidar();
        DeviceInfo.Use(dispositivoAntes);
        CultureInfo.CurrentCulture = cultura;
        try { Directory.Delete(raiz, true); } catch (IOException) { }
    }

    /// <summary>A device: its own data folder, the game scene started up on it.</summary>
    JuegoSinVentana Dispositivo(string nombre)
    {
        CarpetaDatos.Usar(Path.Combine(raiz, nombre));
        ArranqueDirecto.capituloPedido = null;
        OrvaneEngine.instancia = null;
        OrvaneEngine.loaded = false;
        var j = new JuegoSinVentana(Resources.FindContentRoot(), preparar: AlServidor);
        juegos.Add(j);
        j.EsperarCargas();
        return j;
    }

    static AdministradorRed Red => OrvaneEngine.administradorRed!;

    static void Registrar(JuegoSinVentana j, string usuario, string password)
    {
        Red.txtusernameRegistro!.SetTextWithoutNotify(usuario);
        Red.txtpasswordRegistro!.SetTextWithoutNotify(password);
        Red.txtemailRegistro!.SetTextWithoutNotify(usuario + "@example.org");
        Red.EjecutarRegistro();
        // Waits for either outcome, since a refused registration sets an error flag and would
        // otherwise use up the full time limit. Success also leaves the account logged in.
        Esperar(j, () => Red.Logeado || Red.errorRegistro || Red.error);
        Assert.True(Red.Logeado, "no se registro: " + string.Join("\n", Log.Recent.TakeLast(8)));
    }

    static void Entrar(JuegoSinVentana j, string usuario, string password)
    {
        Red.txtusername!.SetTextWithoutNotify(usuario);
        Red.txtpassword!.SetTextWithoutNotify(password);
        Red.EjecutarLogin();
        // Waits for the attempt to end, whatever its result; whether it succeeded is checked
        // separately, with the reply in the message.
        Esperar(j, () => !Red.Logeando);
        Assert.True(Red.Logeado, $"no entro ({Red.respuesta}, error {Red.error}): " + string.Join("\n", Log.Recent.TakeLast(8)));
    }

    // The account's routine may take frames before its post is on the wire: wait for the routine itself too.
    static void Esperar(JuegoSinVentana j, Func<bool> listo)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            // Pending loads finish first, then the condition is tested, and a frame runs only if
            // it is not met yet. The limit is real time, because the server answers in real time
            // however many frames pass.
            j.EsperarCargas();
            if (listo()) break;
            j.Cuadros(1);
        }
        while (reloj.Elapsed < TimeSpan.FromSeconds(30));
        j.EsperarCargas();
        Assert.True(listo(), "no termino: " + string.Join("\n", Log.Recent.TakeLast(10)));
    }

    // Waited for on this thread: after an await the test could go on on another thread, whose current host
    // is not this game's, and the routines it starts would never run.
    void Admin(params string[] orden)
    {
        var salida = new StringWriter();
        var errores = new StringWriter();
        // The command line becomes, for example, --db, the database path, set-coins, compradora,
        // 400. It changes the database beside the running server, so the game does not learn of it
        // until a reply brings the new value.
        int rc = AdminCommand.RunAsync(new[] { "--db", Base }.Concat(orden).ToList(), salida, errores).GetAwaiter().GetResult();
        Assert.True(rc == 0, string.Join(" ", orden) + ": " + errores);
    }

    static void HastaQue(JuegoSinVentana j, Func<bool> condicion, string que)
    {
        // The condition is tested before each tap, so the story stops at the first point where it
        // holds. After 3000 taps the assertion fails with the text given in que.
        for (int i = 0; i < 3000 && !condicion(); i++)
        {
            j.Tap();
            j.EsperarCargas();
        }
        Assert.True(condicion(), que);
    }

    static ClickeableCG Tile(string id) => OrvaneEngine.administradorCgs!.Node.FindDeep(id)!.GetComponent<ClickeableCG>()!;

    [Fact]
    public void A_CG_earned_in_the_story_is_in_the_gallery_of_another_device_after_login()
    {
        var uno = Dispositivo("uno");
        Registrar(uno, "farera_uno", "clave-larga-uno");
        uno.IniciarCapitulo("INTRODUCCION");
        // The lighthouse road with both kinds of help for the boat earns the boat's CG.
        uno.Guion("choose:1,choose:2,choose:2");
        HastaQue(uno, () => OrvaneEngine.administradorCgs!.EstaDesbloqueado("CG05_BARCO"), "sin CG del barco");
        // The second device sees what the server has, so the uploads must be acknowledged before
        // it logs in.
        Esperar(uno, () => OrvaneEngine.administradorCgs!.Pendientes.Count == 0);

        var dos = Dispositivo("dos");
        // The new data folder knows nothing of the first device's CGs, so what appears after the
        // login can have come only from the server.
        Assert.False(OrvaneEngine.administradorCgs!.EstaDesbloqueado("CG05_BARCO"));
        Entrar(dos, "farera_uno", "clave-larga-uno");
        var cgs = OrvaneEngine.administradorCgs!;
        Assert.True(cgs.EstaDesbloqueado("CG05_BARCO"));
        Assert.True(cgs.EstaDesbloqueado("CG09_FARO"));
        cgs.AbrirVentana();
        dos.Cuadros(2);
        Assert.Equal(0, Tile("CG05_BARCO").VistaVisible);
        Assert.Equal(2, Tile("CG01_FESTIVAL").VistaVisible);
    }

    [Fact]
    public void A_locked_CG_and_a_paid_scene_are_bought_with_the_server_balance()
    {
        var j = Dispositivo("compras");
        Registrar(j, "compradora", "clave-larga-dos");
        Admin("set-coins", "compradora", "400");
        Admin("set-price", "ESCENA_HUELLAS", "120");
        // The balance the game shows is the last one a reply carried.
        Entrar(j, "compradora", "clave-larga-dos");
        Assert.Equal(400, CuentaGaleria.Monedas);

        var cgs = OrvaneEngine.administradorCgs!;
        cgs.AbrirVentana();
        j.Cuadros(2);
        var tile = Tile("CG01_FESTIVAL");
        tile.Node.GetChild(2).FindDeep("Comprar")!.GetComponent<Button>()!.Press();
        Assert.True(cgs.popupCompra!.ActiveInHierarchy);
        cgs.popupCompra.FindDeep("Confirmar")!.GetComponent<Button>()!.Press();
        Esperar(j, () => !cgs.popupCompra.ActiveSelf);
        Assert.False(cgs.popupCompra.ActiveSelf);
        Assert.Equal(0, tile.VistaVisible);
        Assert.Equal(250, CuentaGaleria.Monedas);
        cgs.OcultarVentana();

        j.IniciarCapitulo("INTRODUCCION");
        j.Guion("choose:1");
        var modulo = OrvaneEngine.controladorOpciones!.desbloqueoDinamico!;
        HastaQue(j, () =>
        {
            if (modulo.Node.ActiveInHierarchy) return true;
            if (OrvaneEngine.controladorOpciones.OpcionesAbiertas().Count > 0) j.Guion("choose:4");
            return modulo.Node.ActiveInHierarchy;
        }, "sin panel de la escena de pago");
        modulo.botonComprar!.Press();
        Esperar(j, () => !modulo.Node.ActiveSelf);
        Assert.False(modulo.Node.ActiveSelf);
        Assert.Equal(130, CuentaGaleria.Monedas);
        Assert.True(OrvaneEngine.escenasDesbloqueables!.estaDesbloqueado("ESCENA_HUELLAS"));
        // The pass and the line after it come with the purchase's reply, which may land a frame after the panel closes.
        Esperar(j, () => j.Lineas.Any(l => l.Contains("linea Las huellas se apartaban del camino", StringComparison.Ordinal)));
        Assert.True(j.Lineas.Any(l => l.Contains("escena ESCENA_HUELLAS: pasa", StringComparison.Ordinal)), string.Join("\n", j.Lineas.TakeLast(14)) + "\n--\n" + string.Join("\n", Log.Recent.TakeLast(10)));
        Assert.True(j.Lineas.Any(l => l.Contains("linea Las huellas se apartaban del camino", StringComparison.Ordinal)), string.Join("\n", j.Lineas.TakeLast(20)));
    }

    [Fact]
    public void The_new_extras_marker_goes_when_a_prize_chapter_is_bought_and_stays_gone_on_another_device()
    {
        Admin("set-price", "EXTRA_FARERA", "200");
        var uno = Dispositivo("extras-uno");
        Registrar(uno, "lectora", "clave-larga-tres");
        // Held in a variable because OrvaneEngine will point at the second device later; marcaDos
        // is that device's own marker.
        var marca = OrvaneEngine.pantallaIdioma!.nuevosExtras!;
        Assert.True(marca.ActiveSelf);
        Admin("set-coins", "lectora", "300");

        var farera = OrvaneEngine.escenasDesbloqueables!.Node.GetComponentsInChildren<Premio>().Single(p => p.codPremio == "EXTRA_FARERA");
        OrvaneEngine.escenasDesbloqueables.AbrirVentana();
        farera.botonComprar!.GetComponent<Button>()!.Press();
        Esperar(uno, () => farera.desbloqueado);
        Assert.True(farera.desbloqueado);
        Assert.False(marca.ActiveSelf);
        // The 300 coins set in the database less the seeded price of 200, as brought back by the
        // purchase's reply, with no new login.
        Assert.Equal(100, CuentaGaleria.Monedas);

        var dos = Dispositivo("extras-dos");
        var marcaDos = OrvaneEngine.pantallaIdioma!.nuevosExtras!;
        Entrar(dos, "lectora", "clave-larga-tres");
        Assert.False(marcaDos.ActiveSelf);
        Assert.True(OrvaneEngine.escenasDesbloqueables!.Node.GetComponentsInChildren<Premio>().Single(p => p.codPremio == "EXTRA_FARERA").botonJugar!.ActiveSelf);
    }
}
