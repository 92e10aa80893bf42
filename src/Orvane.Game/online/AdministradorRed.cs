using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;

namespace Orvane.Game.Online;

/// <summary>
/// The player's online account: it logs in at start-up with the remembered credentials, lets the player log
/// in, register or play with a temporary account made on the spot, applies what the server returns at login
/// (cloud save slots, unlocked CGs, owned prizes, coin balance, advert count, daily reward), uploads saves and
/// CGs, deletes the account on request and opens the recovery, news and store pages. Every other online
/// component reads its credentials, its login flag and its coin balance. The flows live in the partial files
/// beside this one, one subject each.
/// </summary>
public sealed partial class AdministradorRed : Component
{
    // Endpoint settings: empty means the game server's base address followed by the exchange's path.
    public string direccionLoginEngineV2 = "";
    public string direccionRegistroTemporario = "";
    public string direccionRegistro = "";
    /// <summary>The password-recovery page, opened in the browser with "es" or "en" appended.</summary>
    public string direccionRecordar = "";
    public string direccionSaveEngineBlock = "";
    public string direccionSaveCg = "";
    public string direccionSorteoV2 = "";
    public string direccionComprarV2 = "";
    public string direccionComprarCG = "";
    public string direccionReclamar = "";
    public string direccionEliminarUsuario = "";

    /// <summary>The news pages, by language.</summary>
    public string direccionNoticiasES = "";
    public string direccionNoticiasEN = "";

    // The session's credentials are never authored, and never written into a document either: a tree
    // written back from the running game would otherwise carry them in clear.

    /// <summary>User name used in every exchange; for a temporary account, its credential.</summary>
    [NonSerialized] public string usuario = "";

    /// <summary>Password used in every exchange (for a temporary account, its credential); never logged, stored only in the protected credential store.</summary>
    [NonSerialized] public string password = "";

    /// <summary>E-mail typed for registration.</summary>
    [NonSerialized] public string email = "";

    /// <summary>A login was accepted by the server.</summary>
    [NonSerialized] public bool Logeado;

    /// <summary>A login started from the login form or the no-account button is running.</summary>
    [NonSerialized] public bool Logeando;

    /// <summary>A registration is running.</summary>
    [NonSerialized] public bool Registrando;

    /// <summary>The prices the server said (the login reply, the vote list); the content's apply until it does.</summary>
    public PreciosServidor Precios { get; } = new();

    /// <summary>The last login failed.</summary>
    [NonSerialized] public bool error;

    /// <summary>The last registration failed.</summary>
    [NonSerialized] public bool errorRegistro;

    /// <summary>Account id from the last login reply.</summary>
    [NonSerialized] public string idUsuario = "";

    /// <summary>Status word of the last login or registration reply.</summary>
    [NonSerialized] public string respuesta = "";

    /// <summary>Coin balance, set only from server replies.</summary>
    [NonSerialized] public int monedas;

    /// <summary>Per-platform version text and store pages.</summary>
    public VersionAplicacion? datosApp;

    /// <summary>The login form.</summary>
    public InputField? txtusername;
    public InputField? txtpassword;

    /// <summary>The registration form.</summary>
    public InputField? txtusernameRegistro;
    public InputField? txtpasswordRegistro;
    public InputField? txtemailRegistro;

    /// <summary>Log in; play without an account.</summary>
    public Button? botonLogin;
    public Button? botonSincuenta;

    /// <summary>Connecting and connected indicators.</summary>
    public Node? conectando;
    public Node? conexionCorrecta;

    /// <summary>Login failures: no usable reply; wrong user name or password; this version no longer accepted.</summary>
    public Node? falloConectar;
    public Node? falloUsername;
    public Node? falloVersion;

    /// <summary>Registration failures: no usable reply or "NULO"; user name refused; e-mail refused.</summary>
    public Node? falloConectarRegistro;
    public Node? falloUsernameRegistro;
    public Node? falloEmailRegistro;

    /// <summary>Shown instead of posting a registration whose password is shorter than <see cref="MinimoPassword"/>.</summary>
    public Node? falloPasswordRegistro;

    /// <summary>The shortest password the game server registers; the panel checks it before it posts.</summary>
    public const int MinimoPassword = 4;

    /// <summary>The login panel and the registration panel.</summary>
    public Node? todoRed;
    public Node? todoRegistro;

    /// <summary>The no-internet notice.</summary>
    public Node? NoInternet;

    /// <summary>Reward-code outcomes.</summary>
    public Node? falloVencido;
    public Node? falloInvalido;
    public Node? falloUsado;
    public Node? falloAgotado;
    public Node? cartelReclamado;

    // The save slots send every save through the account while it exists (taking over from an earlier
    // account of a scene loaded before; an upload put in place by someone else, a test's, stays).
    protected override void OnCreate()
    {
        if (PartidasGuardadas.Subida == ISubidaPartidas.Ninguna || PartidasGuardadas.Subida is AdministradorRed)
            PartidasGuardadas.Subida = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(PartidasGuardadas.Subida, this)) PartidasGuardadas.Subida = ISubidaPartidas.Ninguna;
    }

    // Once a story is being played, a lost connection is shown; nothing here hides the notice again.
    protected override void Update()
    {
        if (NoInternet == null || NoInternet.ActiveSelf || DeviceInfo.InternetReachable) return;
        var motor = OrvaneEngine.administradorEngine;
        if (motor != null && !motor.IsDestroyed && motor.engineIniciado) NoInternet.SetActive(true);
    }

    /// <summary>Open the password-recovery page for the current language ("ES" or "EN"; any other opens nothing).</summary>
    public void RecordarPassword()
    {
        // The page is on the game's server: one that has not started yet is started, and the page opens once its address is known.
        if (string.IsNullOrWhiteSpace(direccionRecordar) && ServidorJuego.Arrancar()) StartRoutine(AbrirRecordarAlArrancar());
        else AbrirRecordar();
    }

    IEnumerator<object?> AbrirRecordarAlArrancar()
    {
        yield return ServidorJuego.EsperaArranque;
        AbrirRecordar();
    }

    void AbrirRecordar()
    {
        if (Intercambios.DireccionRecordar(AdministradorEngine.locale, direccionRecordar) is { } pagina) DeviceInfo.OpenUrl(pagina);
    }

    /// <summary>Open the news page for the current language.</summary>
    public void VisitarWeb()
    {
        string pagina = AdministradorEngine.locale switch
        {
            "ES" => direccionNoticiasES,
            "EN" => direccionNoticiasEN,
            _ => "",
        };
        Abrir(pagina, "noticias");
    }

    /// <summary>Open the game's store page: the Android one on Android, the iOS one anywhere else.</summary>
    public void VisitarStore()
    {
        var datos = datosApp ?? new VersionAplicacion();
        Abrir(DeviceInfo.Platform == Orvane.Core.Device.Platform.Android ? datos.StoreAndroid : datos.StoreIos, "tienda");
    }

    static void Abrir(string? pagina, string que)
    {
        if (string.IsNullOrWhiteSpace(pagina)) Log.Error($"No hay pagina de {que} configurada");
        else DeviceInfo.OpenUrl(pagina.Trim());
    }
}
