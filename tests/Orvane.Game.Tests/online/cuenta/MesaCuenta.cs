using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Net;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>
/// A game built in code with the account's authored nodes (forms, buttons, indicators, notices), a title
/// screen with its panels and a slot label, a scripted game server and a device that records what the
/// browser was asked to open. The preferences and credentials start empty (in memory); set them before
/// <see cref="Iniciar"/>, which runs the start-up as the loading screen does.
/// </summary>
sealed class MesaCuenta : IDisposable
{
    public const string Base = "https://juego.prueba";

    public readonly ScriptedHttpTransport Servidor = new();
    public readonly JuegoDePrueba J;
    public readonly FakeDevice Dispositivo;
    public readonly AdministradorRed Red;
    public readonly PantallaInicial Titulo;
    public readonly PantallaIdioma Idioma;
    public readonly PartidasGuardadas Partidas;
    public readonly AdministradorCgs Cgs;
    public readonly Text EtiquetaSlot3;
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly List<(bool Error, string Texto)> lineas = new();

    public MesaCuenta()
    {
        Dispositivo = new FakeDevice(Path.GetTempPath());
        DeviceInfo.Use(Dispositivo);
        PartidasGuardadas.Subida = ISubidaPartidas.Ninguna;
        UISlotManager.instancia = null;
        CuentaGaleria.Sustituta = null;
        AlmacenCgs.Sustituto = null;
        Log.Written += Anotar;

        J = new JuegoDePrueba(iniciar: false);
        // This game's host posts to the scripted server; a new host starts with nothing else set.
        ServidorJuego.Direccion = Base;
        ServidorJuego.Cliente = new HttpFormClient(Servidor);
        Red = J.Registro.goAdministradorRed!;
        Titulo = J.Registro.goPantallaInicial!;
        Partidas = J.Registro.goPartidasGuardadas!;
        Cgs = J.Registro.goAdministradorCgs!;
        Idioma = Titulo.Node.Find("CanvasES")!.GetComponent<PantallaIdioma>()!;
        Titulo.CanvasES = Idioma;
        // As in the game scene, the registry's panel set is the title screen's.
        J.Registro.goPantallaIdioma = Idioma;
        J.Registro.CargarConfiguracion();
        Idioma.primerPantalla = Node.Create("PrimerPantalla", Idioma.Node);
        Idioma.Portada = Node.Create("Portada", Idioma.Node);
        Idioma.RecompensaDiaria = Oculto("RecompensaDiaria", Idioma.Node);

        var cuenta = Titulo.PantallaCuenta = Oculto("PantallaCuenta", Titulo.Node);
        Titulo.PantallaSinCuenta = Oculto("PantallaSinCuenta", Titulo.Node);
        Red.todoRed = Node.Create("Login", cuenta);
        Red.todoRegistro = Oculto("Registro", cuenta);
        Red.txtusername = Campo("Usuario", Red.todoRed);
        Red.txtpassword = Campo("Password", Red.todoRed, ContentType.Password);
        Red.botonLogin = Node.Create("Entrar", Red.todoRed).AddComponent<Button>();
        Red.txtusernameRegistro = Campo("Usuario", Red.todoRegistro);
        Red.txtpasswordRegistro = Campo("Password", Red.todoRegistro, ContentType.Password);
        Red.txtemailRegistro = Campo("Email", Red.todoRegistro, ContentType.Email);
        Red.botonSincuenta = Node.Create("SinCuentaContinuar", Titulo.PantallaSinCuenta).AddComponent<Button>();
        var avisos = Node.Create("AvisosCuenta", Titulo.Node);
        Red.conectando = Oculto("Conectando", avisos);
        Red.conexionCorrecta = Oculto("Conectado", avisos);
        Red.falloConectar = Oculto("FalloConectar", avisos);
        Red.falloUsername = Oculto("FalloUsuario", avisos);
        Red.falloVersion = Oculto("FalloVersion", avisos);
        Red.falloConectarRegistro = Oculto("FalloConectarRegistro", avisos);
        Red.falloUsernameRegistro = Oculto("FalloUsuarioRegistro", avisos);
        Red.falloEmailRegistro = Oculto("FalloEmailRegistro", avisos);
        Red.NoInternet = Oculto("SinInternet", J.Juego);
        Red.datosApp = new VersionAplicacion { versionAndroid = "2.1", StoreAndroid = "https://tienda.prueba/android", StoreIos = "https://tienda.prueba/ios" };
        Red.direccionNoticiasES = "https://noticias.prueba/es";
        Red.direccionNoticiasEN = "https://noticias.prueba/en";

        // The save screen's label of slot 3, refreshed by the slot manager.
        var pantallaSlots = Node.Create("Slots", J.Juego);
        var slot = Node.Create("Slot04", pantallaSlots).AddComponent<UISlotGuardado>();
        slot.slotNumber = 3;
        EtiquetaSlot3 = slot.textoFecha = Node.Create("Fecha", slot.Node).AddComponent<Text>();
        pantallaSlots.AddComponent<UISlotManager>();
        J.H.Step();
    }

    static Node Oculto(string nombre, Node padre)
    {
        var n = Node.Create(nombre, padre);
        n.SetActive(false);
        return n;
    }

    static InputField Campo(string nombre, Node padre, ContentType tipo = ContentType.Standard)
    {
        var campo = Node.Create(nombre, padre).AddComponent<InputField>();
        campo.contentType = tipo;
        return campo;
    }

    /// <summary>The runner's start-up (options read and written, the connect sequence), then a few frames.</summary>
    public void Iniciar()
    {
        J.Motor.Inicializar();
        Pasos();
    }

    public void Pasos(int n = 3) => J.H.Step(n);

    public static string Url(Intercambio i) => i.DireccionEn(Base);

    public IReadOnlyList<ScriptedHttpTransport.PostedForm> Envios(Intercambio i) => Servidor.PostsTo(Url(i));

    public void Responder(Intercambio i, string texto, int estado = 200) => Servidor.Enqueue(Url(i), texto, estado);

    /// <summary>A login reply with the members given (numbers as text, lists as array texts).</summary>
    public static string Login(string respuesta = "OK", string id = "5", string partidas = "", string cgs = "",
        string compras = "100", string recompensa = "0", string anuncios = "0") =>
        JsonRecord.ToJson(new LoginInfoV2Response
        {
            Respuesta = respuesta, IdUsuario = id, Partidas = partidas, Cgs = cgs, Compras = compras,
            Recompensa = recompensa, CantidadAds = anuncios,
        });

    /// <summary>The array text of cloud slots, as the login reply carries it.</summary>
    public static string ListaPartidas(params (string Slot, string Datos)[] slots) =>
        "[" + string.Join(",", slots.Select(s => JsonRecord.ToJson(new PartidaSlot { Slot = s.Slot, Datos = s.Datos }))) + "]";

    public static string ListaCgs(params string[] cgs) => "[" + string.Join(",", cgs.Select(c => JsonRecord.ToJson(new Cg { cg = c }))) + "]";

    /// <summary>A save record with a recognisable label.</summary>
    public static string Partida(string etiqueta, string capitulo = "INTRODUCCION", int posicion = 2000) =>
        JsonRecord.ToJson(new PartidasGuardadas.Partida { fechaGuardado = etiqueta, capitulo = capitulo, posicion = posicion });

    /// <summary>Remember a registered account, as an earlier run would have.</summary>
    public static void Recordar(string usuario, string password)
    {
        Prefs.SetString("U", usuario);
        Credentials.Set("P", password);
    }

    void Anotar(bool error, string texto)
    {
        lock (lineas) lineas.Add((error, texto));
    }

    public IReadOnlyList<(bool Error, string Texto)> Lineas
    {
        get { lock (lineas) return lineas.ToArray(); }
    }

    public List<string> Errores() => Lineas.Where(l => l.Error).Select(l => l.Texto).ToList();

    public void Dispose()
    {
        Log.Written -= Anotar;
        J.Dispose();
        PartidasGuardadas.Subida = ISubidaPartidas.Ninguna;
        CuentaGaleria.Sustituta = null;
        // A remembered account must not log the next test's game in.
        CarpetaDatos.Olvidar();
        DeviceInfo.Use(dispositivoAntes);
    }
}
