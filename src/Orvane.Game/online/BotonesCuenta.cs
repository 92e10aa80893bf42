using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Online;

/// <summary>
/// The buttons of the account panels (log in, register, play without an account, the notices). A panel's
/// buttons only reach their own panel, so they call these, which reach the account and the title screen
/// through the registry. While a session is open the account screen also shows who it is and offers to
/// delete the account.
/// </summary>
public sealed class BotonesCuenta : Component
{
    /// <summary>Shown while a session is open: its line and the delete-account button.</summary>
    public Node? sesion;

    /// <summary>Says which account the session is ("cuenta temporal" for the temporary one).</summary>
    public Text? textoSesion;

    /// <summary>The delete-account confirmation.</summary>
    public Node? confirmarEliminar;

    protected override void OnEnable() => RefrescarSesion();

    // A session that ends as the screen closes (a deletion, a log-out) leaves no stale session line in it.
    protected override void OnDisable() => RefrescarSesion();

    // A login or a deletion that ends while the screen is open changes what it shows.
    protected override void Update()
    {
        if (sesion == null) return;
        var red = OrvaneEngine.administradorRed;
        bool abierta = red != null && !red.IsDestroyed && red.Logeado;
        if (sesion.ActiveSelf != abierta) RefrescarSesion();
    }

    /// <summary>Log in with the form.</summary>
    public void Entrar() => Red()?.EjecutarLogin();

    /// <summary>Register with the registration form.</summary>
    public void Registrarse() => Red()?.EjecutarRegistro();

    /// <summary>Play with the temporary account (made now when there is none).</summary>
    public void JugarSinCuenta() => Red()?.EjecutarLogeoSinCuenta();

    public void RecordarPassword() => Red()?.RecordarPassword();

    public void VisitarStore() => Red()?.VisitarStore();

    /// <summary>From the login form to the registration form.</summary>
    public void AbrirRegistro()
    {
        var red = Red();
        red?.todoRed?.SetActive(false);
        red?.todoRegistro?.SetActive(true);
    }

    /// <summary>From the registration form back to the login form.</summary>
    public void VolverALogin()
    {
        var red = Red();
        red?.todoRegistro?.SetActive(false);
        red?.todoRed?.SetActive(true);
    }

    /// <summary>From the cover to the account screen (to register the temporary account, or to change account).</summary>
    public void AbrirCuenta()
    {
        var titulo = Titulo();
        if (titulo == null) return;
        titulo.CanvasES?.Portada?.SetActive(false);
        VolverALogin();
        titulo.PantallaCuenta?.SetActive(true);
    }

    /// <summary>Leave the account screens: to the cover with a session open, else to the first panel.</summary>
    public void Volver()
    {
        var titulo = Titulo();
        if (titulo == null) return;
        titulo.PantallaCuenta?.SetActive(false);
        titulo.PantallaSinCuenta?.SetActive(false);
        var red = OrvaneEngine.administradorRed;
        if (red != null && !red.IsDestroyed && red.Logeado) titulo.CanvasES?.Online();
        else titulo.CanvasES?.Offline();
    }

    /// <summary>
    /// The game server cannot be reached: play on this device without an account. Saves stay in the slots
    /// file, and go up at a later login.
    /// </summary>
    public void JugarSinConexion()
    {
        SeguirSinConexion();
        // The button sits in a notice below this panel, so the notice is looked for below as well as above.
        GetComponentInParent<AvisoCuenta>()?.Cerrar();
        foreach (var aviso in Node.GetComponentsInChildren<AvisoCuenta>(includeInactive: false)) aviso.Cerrar();
    }

    /// <summary>From the account screens to the cover, without a session.</summary>
    public static void SeguirSinConexion()
    {
        var titulo = Titulo();
        if (titulo == null) return;
        titulo.PantallaCuenta?.SetActive(false);
        titulo.PantallaSinCuenta?.SetActive(false);
        titulo.CanvasES?.primerPantalla?.SetActive(false);
        titulo.CanvasES?.Portada?.SetActive(true);
    }

    /// <summary>End the session open on this device.</summary>
    public void CerrarSesion() => Red()?.CerrarSesion();

    /// <summary>Ask before deleting the account.</summary>
    public void PedirEliminar() => confirmarEliminar?.SetActive(true);

    public void CancelarEliminar() => confirmarEliminar?.SetActive(false);

    /// <summary>Delete the account on the server (and then on this device).</summary>
    public void Eliminar()
    {
        confirmarEliminar?.SetActive(false);
        Red()?.EliminarUsuario();
    }

    /// <summary>Show, while a session is open, which account it is.</summary>
    public void RefrescarSesion()
    {
        var red = OrvaneEngine.administradorRed;
        bool abierta = red != null && !red.IsDestroyed && red.Logeado;
        sesion?.SetActive(abierta);
        if (!abierta || textoSesion == null) return;
        bool temporal = red!.CuentaActual().StartsWith("temporal:", StringComparison.Ordinal);
        bool es = AdministradorEngine.locale != "EN";
        textoSesion.text = temporal
            ? (es ? "Juegas con una cuenta temporal. Regístrala para no perder tu progreso." : "You are playing with a temporary account. Register it to keep your progress.")
            : (es ? "Sesión iniciada como " : "Logged in as ") + red.usuario;
    }

    static AdministradorRed? Red() => OrvaneEngine.Requerir(OrvaneEngine.administradorRed);

    static PantallaInicial? Titulo() => OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);
}

/// <summary>A notice of the account screens (a failure, the lost connection) with a button that closes it.</summary>
public sealed class AvisoCuenta : Component
{
    public void Cerrar() => Node.SetActive(false);
}
