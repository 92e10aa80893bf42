using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;
using Orvane.Server;
using Orvane.Server.Admin;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>
/// A fresh install: the real game server started from the shipped content only (no price set by hand), an
/// account registered through the game, coins set with the admin command. The player buys a CG, the paid
/// scene, a prize chapter, votes and spins the roulette, all seen in the transcript and on the game's
/// nodes; purchases the server or the game refuses say why.
/// </summary>
public sealed class CatalogoServidorRealTests : IAsyncLifetime, IDisposable
{
    readonly string raiz = Path.Combine(Path.GetTempPath(), "orvane-catalogo-e2e-" + Guid.NewGuid().ToString("N"));
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly CultureInfo cultura = CultureInfo.CurrentCulture;
    readonly List<string> transcripcion = new();
    JuegoSinVentana? juego;
    RunningServer? servidor;
    string Base => Path.Combine(raiz, "orvane.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(raiz);
        servidor = await OrvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Base,
            HashIterations = 1000,
            Limits = RateLimitOptions.Unlimited,
            // What the game's own server does: the content the game plays is the catalogue.
            ContentFolder = Resources.FindContentRoot(),
            Economy = new EconomyOptions { DailyReward = 0 },
            LogSink = (_, _) => { },
        });
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CuentaGaleria.Sustituta = null;
        AlmacenCgs.Sustituto = null;
        Log.Console = false;
        Log.ClearRecent();
    }

    void Anotar(string linea)
    {
        lock (transcripcion) transcripcion.Add(linea);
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
        if (servidor != null) await servidor.DisposeAsync();
    }

    public void Dispose()
    {
        juego?.Dispose();
        CarpetaDatos.Olvidar();
        DeviceInfo.Use(dispositivoAntes);
        CultureInfo.CurrentCulture = cultura;
        try { Directory.Delete(raiz, true); } catch (IOException) { }
    }

    static AdministradorRed Red => OrvaneEngine.administradorRed!;

    bool Dijo(string texto)
    {
        lock (transcripcion) return transcripcion.Any(l => l.Contains(texto, StringComparison.Ordinal));
    }

    void Esperar(Func<bool> listo, string que)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            juego!.EsperarCargas();
            if (listo()) break;
            juego.Cuadros(1);
        }
        while (reloj.Elapsed < TimeSpan.FromSeconds(30));
        juego!.EsperarCargas();
        Assert.True(listo(), que + ": " + string.Join("\n", Log.Recent.TakeLast(10)));
    }

    void Admin(params string[] orden)
    {
        var salida = new StringWriter();
        int rc = AdminCommand.RunAsync(new[] { "--db", Base }.Concat(orden).ToList(), salida, salida).GetAwaiter().GetResult();
        Assert.True(rc == 0, string.Join(" ", orden) + ": " + salida);
    }

    static AvisoCompra Aviso => OrvaneEngine.administradorMonedas!.Node.GetComponentInChildren<AvisoCompra>(includeInactive: true)!;

    void Aviso_dice(string texto)
    {
        Assert.True(Aviso.Node.ActiveInHierarchy, "el aviso no se ve");
        Assert.Equal(texto, Aviso.texto!.text);
        Assert.True(Dijo("compra rechazada: " + texto), "la transcripcion no lo dice");
        Aviso.Cerrar();
    }

    [Fact]
    public void On_a_fresh_install_a_player_with_coins_buys_what_the_game_offers_and_a_refusal_says_why()
    {
        CarpetaDatos.Usar(Path.Combine(raiz, "telefono"));
        ArranqueDirecto.capituloPedido = null;
        OrvaneEngine.instancia = null;
        OrvaneEngine.loaded = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot(), preparar: host =>
        {
            AlServidor(host);
            // What the game's transcript says, from its first frame.
            Transcripcion.Linea += Anotar;
        });
        juego.EsperarCargas();
        // The texts checked below are the Spanish ones, whatever language an earlier test left stored.
        juego.Motor!.SetLocale("ES");

        // The panel refuses a short password before it posts, and says so.
        Red.txtusernameRegistro!.SetTextWithoutNotify("farera_e2e");
        Red.txtpasswordRegistro!.SetTextWithoutNotify("abc");
        Red.txtemailRegistro!.SetTextWithoutNotify("farera@example.org");
        Red.EjecutarRegistro();
        Assert.True(Red.falloPasswordRegistro!.ActiveSelf);
        Assert.False(Red.Registrando);
        Red.falloPasswordRegistro.SetActive(false);
        Red.txtpasswordRegistro!.SetTextWithoutNotify("faro y bruma 2027");
        Red.EjecutarRegistro();
        Esperar(() => Red.Logeado, "registro");
        Assert.Equal(0, Red.monedas);

        // A CG with too few coins: the gallery gives way to the coin window, and the player reads why.
        var galeria = OrvaneEngine.administradorCgs!;
        galeria.AbrirVentana();
        juego.Cuadros(2);
        var compra = galeria.Node.FindDeep("CG03_LLUVIA")!.GetChild(2).FindDeep("Comprar")!.GetComponent<Orvane.Core.UI.Button>()!;
        compra.Press();
        Assert.False(galeria.popupCompra!.ActiveSelf);
        Assert.True(OrvaneEngine.administradorMonedas!.Ventana!.ActiveSelf);
        Aviso_dice("No tienes monedas suficientes: cuesta 150.");
        OrvaneEngine.administradorMonedas.OcultarVentana();

        // Coins as the operator sets them; the balance comes back with the owned list.
        Admin("set-coins", "farera_e2e", "1000");
        Red.StartRoutine(Red.ComprarV2(""));
        Esperar(() => Red.monedas == 1000, "saldo");

        galeria.AbrirVentana();
        juego.Cuadros(2);
        compra.Press();
        Assert.True(galeria.popupCompra.ActiveSelf);
        galeria.ConfirmarCompra();
        Esperar(() => galeria.listaCgsDesbloqueados.Contains("CG03_LLUVIA") && !galeria.popupCompra.ActiveSelf, "cg comprado");
        Assert.True(Dijo("cg comprado CG03_LLUVIA"));
        Assert.Equal(850, Red.monedas);
        galeria.OcultarVentana();

        // The paid scene in the story: the unlock panel sells it and the story goes on past it.
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("choose:1");
        var modulo = OrvaneEngine.controladorOpciones!.desbloqueoDinamico!;
        for (int i = 0; i < 3000 && !modulo.Node.ActiveInHierarchy; i++)
        {
            // The forest's questions: the last one walks on to the footprints.
            if (OrvaneEngine.controladorOpciones.OpcionesAbiertas().Count > 0) juego.Guion("choose:4");
            else juego.Tap();
            juego.EsperarCargas();
        }
        Assert.True(modulo.Node.ActiveInHierarchy, "el panel de la escena de pago no se abrio");
        Assert.Equal("ESCENA_HUELLAS", modulo.codPremio);
        Assert.Equal("120", modulo.precioCompra!.text);
        modulo.botonComprar!.Press();
        Esperar(() => !modulo.Node.ActiveInHierarchy, "escena comprada");
        Assert.True(Dijo("premio comprado ESCENA_HUELLAS"));
        Assert.Equal(730, Red.monedas);
        Assert.True(OrvaneEngine.escenasDesbloqueables!.estaDesbloqueado("ESCENA_HUELLAS"));

        // A prize chapter from the extras screen.
        var extras = OrvaneEngine.escenasDesbloqueables!;
        var farera = extras.Node.GetComponentsInChildren<Premio>(includeInactive: true).First(p => p.codPremio == "EXTRA_FARERA");
        extras.AbrirVentana();
        farera.botonComprar!.GetComponent<Orvane.Core.UI.Button>()!.Press();
        Esperar(() => farera.desbloqueado, "capitulo premio comprado");
        Assert.True(Dijo("premio comprado EXTRA_FARERA"));
        Assert.Equal(530, Red.monedas);
        // Buying it again is refused on the spot, with the reason.
        farera.Comprar();
        Aviso_dice("Ya lo tienes.");

        // A vote and the roulette, from the extras window.
        var ventana = extras.Node.GetComponentInChildren<VentanaPremios>(includeInactive: true)!;
        ventana.Node.SetActive(true);
        juego.Cuadros(2);
        ventana.Votar("EXTRA_ESPIRITUS");
        Esperar(() => ventana.premios!.votado, "voto");
        Assert.True(Dijo("voto EXTRA_ESPIRITUS"));
        ventana.GirarRuleta();
        Esperar(() => !ventana.Girando, "ruleta");
        Assert.Equal(["EXTRA_ESPIRITUS"], ventana.UltimoSorteo);
        Assert.True(Dijo("ruleta: EXTRA_ESPIRITUS"));
        Assert.Equal(430, Red.monedas);
        // Everything is owned now: the server has nothing left to draw, and the player is told.
        ventana.GirarRuleta();
        Esperar(() => !ventana.Girando, "ruleta vacia");
        Aviso_dice("Ya tienes todos los premios de la ruleta.");
        Assert.Equal(430, Red.monedas);
    }

    // A new game on this class's server, with an account registered through the game's own panel.
    void JugarConCuenta(string usuario)
    {
        CarpetaDatos.Usar(Path.Combine(raiz, "telefono"));
        ArranqueDirecto.capituloPedido = null;
        OrvaneEngine.instancia = null;
        OrvaneEngine.loaded = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot(), preparar: host =>
        {
            AlServidor(host);
            Transcripcion.Linea += Anotar;
        });
        juego.EsperarCargas();
        juego.Motor!.SetLocale("ES");
        Red.txtusernameRegistro!.SetTextWithoutNotify(usuario);
        Red.txtpasswordRegistro!.SetTextWithoutNotify("faro y bruma 2027");
        Red.txtemailRegistro!.SetTextWithoutNotify(usuario + "@example.org");
        Red.EjecutarRegistro();
        Esperar(() => Red.Logeado, "registro");
    }

    // The first chapter played up to the footprints, where the paid scene's unlock panel opens.
    ModuloDesbloqueo HastaElPanelDePago()
    {
        juego!.IniciarCapitulo("INTRODUCCION");
        juego.Guion("choose:1");
        var modulo = OrvaneEngine.controladorOpciones!.desbloqueoDinamico!;
        for (int i = 0; i < 3000 && !modulo.Node.ActiveInHierarchy; i++)
        {
            if (OrvaneEngine.controladorOpciones.OpcionesAbiertas().Count > 0) juego.Guion("choose:4");
            else juego.Tap();
            juego.EsperarCargas();
        }
        Assert.True(modulo.Node.ActiveInHierarchy, "el panel de la escena de pago no se abrio");
        Assert.Equal("ESCENA_HUELLAS", modulo.codPremio);
        return modulo;
    }

    static string Texto(Orvane.Core.Nodes.Node nodo, string hijo) => nodo.FindDeep(hijo)!.GetComponent<Orvane.Core.UI.Text>()!.text;

    [Fact]
    public void The_operators_prices_for_the_paid_scene_and_a_cg_are_the_ones_shown_and_charged_in_both_languages()
    {
        // The operator prices over the content's 120 and 150 before the player logs in.
        Admin("set-price", "ESCENA_HUELLAS", "95");
        Admin("set-cg-price", "CG03_LLUVIA", "40");
        JugarConCuenta("operador_e2e");
        Admin("set-coins", "operador_e2e", "1000");
        Red.StartRoutine(Red.ComprarV2(""));
        Esperar(() => Red.monedas == 1000, "saldo");

        var galeria = OrvaneEngine.administradorCgs!;
        galeria.AbrirVentana();
        juego!.Cuadros(2);
        var lluvia = galeria.Node.FindDeep("CG03_LLUVIA")!.GetChild(2);
        var festival = galeria.Node.FindDeep("CG01_FESTIVAL")!.GetChild(2);
        Assert.Equal(("40", "150"), (Texto(lluvia, "Precio"), Texto(festival, "Precio")));
        lluvia.FindDeep("Comprar")!.GetComponent<Orvane.Core.UI.Button>()!.Press();
        Assert.True(galeria.popupCompra!.ActiveSelf);
        Assert.Equal("40", Texto(galeria.popupCompra, "Cantidad"));
        // The same in English: the title changes, the price does not.
        juego.Motor!.SetLocale("EN");
        AdministradorEngine.RefreshLanguage();
        juego.Cuadros(2);
        Assert.Equal(("Buy illustration", "40"), (Texto(galeria.popupCompra, "Titulo"), Texto(galeria.popupCompra, "Cantidad")));
        galeria.ConfirmarCompra();
        Esperar(() => galeria.listaCgsDesbloqueados.Contains("CG03_LLUVIA") && !galeria.popupCompra.ActiveSelf, "cg comprado");
        Assert.Equal(960, Red.monedas);
        galeria.OcultarVentana();
        juego.Motor!.SetLocale("ES");
        AdministradorEngine.RefreshLanguage();

        var modulo = HastaElPanelDePago();
        Assert.Equal("95", modulo.precioCompra!.text);
        Assert.True(Dijo("escena ESCENA_HUELLAS: sin comprar, 95 monedas"));
        Assert.Equal("Comprar", Texto(modulo.botonComprar!.Node, "Texto"));
        juego.Motor!.SetLocale("EN");
        AdministradorEngine.RefreshLanguage();
        juego.Cuadros(2);
        Assert.Equal(("Buy", "95"), (Texto(modulo.botonComprar.Node, "Texto"), modulo.precioCompra.text));
        modulo.botonComprar.Press();
        Esperar(() => !modulo.Node.ActiveInHierarchy, "escena comprada");
        Assert.True(Dijo("premio comprado ESCENA_HUELLAS"));
        Assert.Equal(865, Red.monedas);
    }

    [Fact]
    public async Task Where_the_server_gives_no_price_the_panel_and_the_gallery_show_the_contents()
    {
        // A server that prices nothing (no content, no set-price) says no price in its login reply.
        await servidor!.DisposeAsync();
        servidor = await OrvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(raiz, "sin-precios.db"),
            HashIterations = 1000,
            Limits = RateLimitOptions.Unlimited,
            ContentFolder = null,
            LogSink = (_, _) => { },
        });
        JugarConCuenta("sin_precios_e2e");
        Assert.Null(Red.Precios.Premio("ESCENA_HUELLAS"));

        var galeria = OrvaneEngine.administradorCgs!;
        galeria.AbrirVentana();
        juego!.Cuadros(2);
        var lluvia = galeria.Node.FindDeep("CG03_LLUVIA")!.GetChild(2);
        Assert.Equal("150", Texto(lluvia, "Precio"));
        lluvia.FindDeep("Comprar")!.GetComponent<Orvane.Core.UI.Button>()!.Press();
        // Too few coins: the reason names the content's price.
        Aviso_dice("No tienes monedas suficientes: cuesta 150.");
        OrvaneEngine.administradorMonedas!.OcultarVentana();

        var modulo = HastaElPanelDePago();
        Assert.Equal("120", modulo.precioCompra!.text);
        Assert.True(Dijo("escena ESCENA_HUELLAS: sin comprar, 120 monedas"));
    }

    static string Etiqueta(Orvane.Core.Nodes.Node? boton) => boton!.Find("Texto")!.GetComponent<Orvane.Core.UI.Text>()!.text;

    [Fact]
    public void The_extras_screen_shows_the_prices_of_the_shipped_content_and_of_set_price()
    {
        CarpetaDatos.Usar(Path.Combine(raiz, "telefono"));
        ArranqueDirecto.capituloPedido = null;
        OrvaneEngine.instancia = null;
        OrvaneEngine.loaded = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot(), preparar: AlServidor);
        juego.EsperarCargas();
        juego.Motor!.SetLocale("ES");
        Red.txtusernameRegistro!.SetTextWithoutNotify("precios_e2e");
        Red.txtpasswordRegistro!.SetTextWithoutNotify("faro y bruma 2027");
        Red.txtemailRegistro!.SetTextWithoutNotify("precios@example.org");
        Red.EjecutarRegistro();
        Esperar(() => Red.Logeado, "registro");

        // The operator changes one prize's price and the roulette's stays as configured.
        Admin("set-price", "EXTRA_FARERA", "275");
        var extras = OrvaneEngine.escenasDesbloqueables!;
        var premios = extras.Node.GetComponentsInChildren<Premio>(includeInactive: true);
        var farera = premios.First(p => p.codPremio == "EXTRA_FARERA");
        var espiritus = premios.First(p => p.codPremio == "EXTRA_ESPIRITUS");
        var ventana = extras.Node.GetComponentInChildren<VentanaPremios>(includeInactive: true)!;
        extras.AbrirVentana();
        Esperar(() => farera.precio == 275, "precios de la lista de votos");
        juego.Cuadros(2);

        Assert.Equal("Comprar 275", Etiqueta(farera.botonComprar));
        // The content's own price of the other prize chapter (its gate's "precio").
        Assert.Equal(200, espiritus.precio);
        Assert.Equal("Comprar 200", Etiqueta(espiritus.botonComprar));
        Assert.Equal("Girar 100", Etiqueta(ventana.botonRuleta!.Node));
        // The label's English text says the same price, for a player who switches language.
        Assert.Equal("Buy 275", farera.etiquetaPrecio!.textoEN);
    }
}
