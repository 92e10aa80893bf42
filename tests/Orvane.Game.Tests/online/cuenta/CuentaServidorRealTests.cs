/*
 * Runs whole account journeys against a server started for each test, on a free loopback port with
 * its own database. A Dispositivo is one run of the game on one data folder: the tests play it
 * with comma-separated scripts, close it, then open another folder to see what came back through
 * the server alone. The engine lives in statics, so one device has to be disposed before the next
 * is created. The headless play command is tested here too, called in-process with its output
 * captured.
 */
using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;
using Orvane.Server;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>
/// The game from launch, played through its title screen by headless scripts, against the real game server
/// on loopback (a fresh SQLite database). Each "device" is a data folder of its own: what one saves and
/// unlocks, another finds after logging in.
/// </summary>
public sealed class CuentaServidorRealTests : IAsyncLifetime
{
    /// <summary>
    /// The random name keeps runs apart. The folder holds the database and, below it, one data
    /// folder per device.
    /// </summary>
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-cuenta-real-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Culture and device are captured while the test object is built, before InitializeAsync
    /// replaces them, so that DisposeAsync can put them back.
    /// </summary>
    readonly CultureInfo cultura = CultureInfo.CurrentCulture;
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    RunningServer? servidor;
    string baseUrl = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(carpeta);
        // A desktop device of the test's own: the data folder is moved in place on a desktop device, and the one found
        // here, put back at the end, would keep pointing into this test's deleted folder.
        DeviceInfo.Use(new DesktopDevice(carpeta));
        // Port 0 lets the system pick a free port, so the address is only known once the server
        // has started and is read back from it. Few hash iterations keep registering and logging
        // in quick, and without rate limits the repeated logins from one address are not turned
        // away.
        servidor = await OrvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(carpeta, "orvane.db"),
            HashIterations = 1000,
            Limits = RateLimitOptions.Unlimited,
            LogSink = (_, _) => { },
        });
        baseUrl = servidor.Address.ToString().TrimEnd('/');
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.Console = false;
    }

    public async Task DisposeAsync()
    {
        // The server stops first so that it lets go of the database before the folder is deleted.
        // Deleting comes last, and an IOException is swallowed so that a file still held open does
        // not fail the test.
        if (servidor != null) await servidor.DisposeAsync();
        CarpetaDatos.Olvidar();
        DeviceInfo.Use(dispositivoAntes);
        CultureInfo.CurrentCulture = cultura;
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps are separated by commas, so the names, passwords and addresses put into these scripts
    /// must not contain one; blanks are fine.
    /// </summary>
    const string AlTitulo = "press:ES";
    const string NuevaPartida = "press:NuevaPartida,type:Campo=Nadia,press:NombreContinuar,press:Introduccion,wait:6";

    /// <summary>
    /// The script starts at the button that creates an account, so the caller must already have the
    /// login or account screen open.
    /// </summary>
    static string Registro(string usuario, string password, string email) =>
        $"press:CrearCuenta,type:Registro/Ventana/Usuario={usuario},type:Registro/Ventana/Password={password},type:Registro/Ventana/Email={email},press:Registrarse";

    static string Entrar(string usuario, string password) =>
        $"press:IniciarSesion,type:Login/Ventana/Usuario={usuario},type:Login/Ventana/Password={password},press:Entrar";

    // A used slot asks before it is overwritten.
    static string Guardar(int slot, string nombre, bool sobrescribe = false) =>
        $"press:BotonMenu,press:MenuGuardar,press:Slot{slot + 1:00},{(sobrescribe ? "press:ConfirmarSi," : "")}type:Campo={nombre},press:NombrarGuardar,press:PartidasCerrar,press:MenuVolver";

    /// <summary>A run of the game on one data folder, from the loading screen; disposing it closes the game as a window would.</summary>
    sealed class Dispositivo : IDisposable
    {
        public readonly JuegoSinVentana Juego;

        public Dispositivo(string datos, string servidor)
        {
            OrvaneEngine.instancia = null;
            OrvaneEngine.loaded = false;
            OrvaneEngine.ModoAutoria = false;
            AdministradorEngine.locale = "ES";
            AdministradorEngine.menuEnprogreso = 0;
            ArranqueDirecto.capituloPedido = null;
            UISlotManager.instancia = null;
            PartidasGuardadas.Subida = ISubidaPartidas.Ninguna;
            CuentaGaleria.Sustituta = null;
            AlmacenCgs.Sustituto = null;
            CarpetaDatos.Usar(datos);
            // The server address is set in preparar, on the host being prepared, so that a login
            // during start-up already goes to the test server.
            Juego = new JuegoSinVentana(Resources.FindContentRoot(), desdeArranque: true, preparar: host => ServidorJuego.De(host).Direccion = servidor);
        }

        /// <summary>
        /// These read the engine's statics, so they answer for the game running now, not for the
        /// object they are called on.
        /// </summary>
        public AdministradorRed Red => OrvaneEngine.administradorRed!;
        public PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

        public void Guion(string guion) => Juego.Guion(guion);

        /// <summary>
        /// The whole slot as JSON, so that two devices can be compared on every stored field with
        /// one string comparison.
        /// </summary>
        public string Slot(int slot) => JsonRecord.ToJson(Partidas.GetPartida(slot));

        public void Dispose()
        {
            // Loads still under way are finished first, then options and preferences are written
            // while the game and its folder are still in place. A later device on the same folder
            // depends on that, for instance for its remembered login.
            Juego.EsperarCargas();
            OrvaneEngine.administracionOpcionesJuego?.GuardarInfo();
            Prefs.Flush();
            Juego.Dispose();
            CarpetaDatos.Olvidar();
        }
    }

    string Datos(string nombre) => Path.Combine(carpeta, nombre);

    [Fact]
    public void Register_save_and_unlock_on_one_device_then_log_in_on_another_and_find_the_slot_and_the_cg()
    {
        // Kept outside the block because the first device is closed before the second one compares
        // its slot with this text.
        string guardada;
        using (var a = new Dispositivo(Datos("telefono1"), baseUrl))
        {
            a.Guion(AlTitulo + ",press:IniciarSesion," + Registro("lucia_e2e", "faro y niebla", "lucia@example.org"));
            Assert.True(a.Red.Logeado);
            Assert.Equal("lucia_e2e", Prefs.GetString("U"));
            a.Guion(NuevaPartida + "," + Guardar(3, "Mi partida"));
            guardada = a.Slot(3);
            Assert.StartsWith("Mi partida - ", a.Partidas.GetPartida(3).fechaGuardado);
            // Unlocked in lower case and looked for in upper case on the second device: the list
            // holds the code in capitals.
            OrvaneEngine.administradorCgs!.UnlockCG("cg01_festival");
        }
        // The password reached the disk only encrypted.
        foreach (var archivo in Directory.GetFiles(Datos("telefono1")))
            Assert.DoesNotContain("faro y niebla", File.ReadAllText(archivo));

        // A different data folder, so the slot and the CG can only have come from the server.
        using var b = new Dispositivo(Datos("telefono2"), baseUrl);
        b.Guion(AlTitulo + "," + Entrar("lucia_e2e", "faro y niebla"));
        Assert.True(b.Red.Logeado);
        Assert.Equal(guardada, b.Slot(3));
        Assert.Contains("CG01_FESTIVAL", OrvaneEngine.administradorCgs!.listaCgsDesbloqueados);
        b.Guion("press:Cargar");
        // Slots count from 0 in code and from 1 on screen, so slot 3 is the entry Slot04.
        var etiqueta = UISlotManager.instancia!.Node.FindDeep("Slot04")!.GetComponent<UISlotGuardado>()!.textoFecha!.text;
        Assert.StartsWith("Mi partida - ", etiqueta);
    }

    [Fact]
    public void A_temporary_accounts_saves_follow_it_into_the_account_it_is_registered_as()
    {
        using (var a = new Dispositivo(Datos("telefono1"), baseUrl))
        {
            // Playing without an account still logs in, with a generated user name whose form is
            // checked below.
            a.Guion(AlTitulo + ",press:JugarSinCuenta,press:SinCuentaContinuar");
            Assert.True(a.Red.Logeado);
            Assert.True(CredencialTemporal.TieneForma(a.Red.usuario));
            // The save is made under the temporary name; the script then returns to the title and
            // registers from the account screen, which takes over the same session.
            a.Guion(NuevaPartida + "," + Guardar(0, "Temporal") + ",press:BotonMenu,press:MenuTitulo,press:Cuenta," + Registro("beto_e2e", "clave de beto", "beto@example.org"));
            Assert.True(a.Red.Logeado);
            Assert.Equal("beto_e2e", a.Red.usuario);
            // Nothing of the temporary identity may stay on the device once the account has a name
            // of its own.
            Assert.False(Prefs.HasKey("TempId"));
            Assert.False(Credentials.Has("TempUsername"));
        }

        using var b = new Dispositivo(Datos("telefono2"), baseUrl);
        b.Guion(AlTitulo + "," + Entrar("beto_e2e", "clave de beto"));
        Assert.True(b.Red.Logeado);
        Assert.StartsWith("Temporal - ", b.Partidas.GetPartida(0).fechaGuardado);
    }

    [Fact]
    public void A_save_made_while_the_server_is_out_of_reach_wins_over_the_servers_older_copy_at_the_next_login()
    {
        string nueva;
        using (var a = new Dispositivo(Datos("telefono1"), baseUrl))
        {
            a.Guion(AlTitulo + ",press:IniciarSesion," + Registro("carla_e2e", "clave de carla", "carla@example.org"));
            a.Guion(NuevaPartida + "," + Guardar(2, "Vieja"));
            // The server goes out of reach; the next save of the same slot stays on the device, marked.
            ServidorJuego.Direccion = "http://127.0.0.1:9";
            // Slot 2 already holds Vieja, so the script has to confirm the overwrite before it can
            // name the new save.
            a.Guion("wait:2," + Guardar(2, "Nueva", sobrescribe: true));
            nueva = a.Slot(2);
            // The failed upload leaves exactly this slot marked for this account; the next login
            // relies on the mark to prefer the local copy.
            Assert.Equal([2], a.Red.Pendientes.Slots(a.Red.CuentaActual()));
        }

        // The same device, later, with the server back: the remembered account logs in at start-up.
        using (var a = new Dispositivo(Datos("telefono1"), baseUrl))
        {
            // The language is stored: the game scene comes at once, and the login with it.
            a.Juego.EsperarCargas();
            Assert.True(a.Red.Logeado);
            // The server still had Vieja at login, so equality here shows that the marked slot was
            // not overwritten. The second wait lets the upload finish, after which the mark must
            // be gone.
            Assert.Equal(nueva, a.Slot(2));
            a.Juego.EsperarCargas();
            Assert.Empty(a.Red.Pendientes.Slots(a.Red.CuentaActual()));
        }

        using var b = new Dispositivo(Datos("telefono2"), baseUrl);
        b.Guion(AlTitulo + "," + Entrar("carla_e2e", "clave de carla"));
        // The second device never held this save, so finding the newer one proves that it reached
        // the server.
        Assert.Equal(nueva, b.Slot(2));
    }

    [Fact]
    public void Headless_play_registers_typing_into_the_focused_fields_and_saves_against_the_server()
    {
        // Unlike Registro, these steps press a field first and then type without naming it, so the
        // text has to go to whichever field has the focus.
        string guion = string.Join(",",
            AlTitulo, "press:IniciarSesion", "press:CrearCuenta",
            "press:Registro/Ventana/Usuario", "type:dora_e2e",
            "press:Registro/Ventana/Password", "type:clave de dora",
            "press:Registro/Ventana/Email", "type:dora@example.org",
            "press:Registrarse", NuevaPartida, Guardar(5, "Desde la linea"));
        var salida = new StringWriter();
        var errores = new StringWriter();

        // The command runs inside the test process with its own writers, so its messages can be
        // read. The exit code must be 0, and the captured errors become the failure message
        // otherwise.
        int codigo = Orvane.Authoring.Comandos.Ejecutar(
            ["play", "--content", Resources.FindContentRoot(), "--from-launch", "--data", Datos("autor"), "--server", baseUrl, "--input", guion],
            salida, errores);

        Assert.True(codigo == 0, errores.ToString());
        Assert.Contains("partida guardada en el slot 5", salida.ToString());
        // The command used the folder autor, so this device can find the save only through the
        // server.
        using var b = new Dispositivo(Datos("telefono2"), baseUrl);
        b.Guion(AlTitulo + "," + Entrar("dora_e2e", "clave de dora"));
        Assert.True(b.Red.Logeado);
        Assert.StartsWith("Desde la linea - ", b.Partidas.GetPartida(5).fechaGuardado);
    }

    [Theory]
    [InlineData("http://juego.example.org")]
    [InlineData("https://juego.example.org/?clave=1")]
    public void Headless_play_refuses_a_server_address_that_is_not_https_or_this_machine(string direccion)
    {
        // One row is plain http to another host; the other is https but carries a query string.
        // Both must end with exit code 1 and an error that names the option.
        var errores = new StringWriter();
        int codigo = Orvane.Authoring.Comandos.Ejecutar(
            ["play", "--content", Resources.FindContentRoot(), "--from-launch", "--server", direccion], new StringWriter(), errores);
        Assert.Equal(1, codigo);
        Assert.Contains("--server", errores.ToString());
    }

    [Fact]
    public void Deleting_the_account_from_its_screen_forgets_it_here_and_on_the_server()
    {
        using (var a = new Dispositivo(Datos("telefono1"), baseUrl))
        {
            a.Guion(AlTitulo + ",press:IniciarSesion," + Registro("elena_e2e", "clave de elena", "elena@example.org"));
            a.Guion("press:Cuenta");
            // The node is fetched before the deletion so that the same one can be seen to switch
            // off afterwards.
            var sesion = OrvaneEngine.pantallaInicial!.PantallaCuenta!.FindDeep("Sesion")!;
            Assert.True(sesion.ActiveSelf);
            Assert.Equal("Sesión iniciada como elena_e2e", sesion.Find("Texto")!.GetComponent<Text>()!.text);
            a.Guion("press:EliminarCuenta,press:EliminarSi,frames:2");
            Assert.False(a.Red.Logeado);
            Assert.False(sesion.ActiveSelf);
            // With the user name and the password both gone, the next start has no account to log
            // in with.
            Assert.False(Prefs.HasKey("U"));
            Assert.False(Credentials.Has("P"));
            Assert.True(OrvaneEngine.pantallaInicial.CanvasES!.primerPantalla!.ActiveSelf);
        }

        using var b = new Dispositivo(Datos("telefono2"), baseUrl);
        // The right password no longer helps on another device: the login fails with the user name
        // notice showing, so the account is gone from the server and not just from the first
        // device.
        b.Guion(AlTitulo + "," + Entrar("elena_e2e", "clave de elena"));
        Assert.False(b.Red.Logeado);
        Assert.True(b.Red.falloUsername!.ActiveSelf);
    }
}
