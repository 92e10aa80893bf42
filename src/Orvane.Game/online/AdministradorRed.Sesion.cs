using System.Globalization;
using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;

namespace Orvane.Game.Online;

// The session: the connect sequence, logging in (with the form, a temporary account or right after a
// registration), registering and deleting the account.
public sealed partial class AdministradorRed
{
    const string ClaveUsuario = AdministracionOpcionesJuego.ClaveUsuario;
    const string ClavePassword = AdministracionOpcionesJuego.ClavePassword;
    const string ClaveTempId = AdministracionOpcionesJuego.ClaveTempId;
    const string ClaveTempUsername = AdministracionOpcionesJuego.ClaveTempUsername;

    /// <summary>Start the connect sequence.</summary>
    public void Iniciar() => StartRoutine(Inicializador());

    /// <summary>
    /// Step routine: the connect sequence. The chapter-select buttons are locked until a login says what is
    /// owned; with remembered credentials the login runs, and once it is accepted the session's temporary
    /// keys are tidied and the options (with the account) are written.
    /// </summary>
    public IEnumerator<object?> Inicializador()
    {
        Mostrar(conectando, true);
        Mostrar(falloConectar, false);
        Mostrar(falloUsername, false);
        Mostrar(conexionCorrecta, false);
        var titulo = OrvaneEngine.pantallaInicial;
        if (OrvaneEngine.Vivo(titulo))
            foreach (var s in titulo.Node.GetComponentsInChildren<SeleccionarCapitulo>(includeInactive: true)) s.Bloqueado();
        // Every prize shows as owned until a login reply says otherwise.
        var escenas = OrvaneEngine.escenasDesbloqueables;
        if (OrvaneEngine.Vivo(escenas))
            foreach (var p in escenas.Node.GetComponentsInChildren<Premio>(includeInactive: true)) p.Comprado();

        if (usuario.Length > 0 && password.Length > 0)
        {
            var login = LoginV2();
            while (login.MoveNext()) yield return login.Current;
        }

        if (Logeado)
        {
            Mostrar(conexionCorrecta, true);
            if (Credentials.Get(ClaveTempUsername, "") != usuario)
            {
                Credentials.Delete(ClaveTempUsername);
                Prefs.DeleteKey(ClaveTempId);
            }
            OrvaneEngine.Requerir(OrvaneEngine.administracionOpcionesJuego)?.GuardarInfo();
        }
        Mostrar(conectando, false);
        Logeando = false;
        Botones(true);
    }

    /// <summary>
    /// Step routine: the login exchange with the session's credentials, and applying an accepted reply. The
    /// title screen goes offline (with the buttons back) when the login fails or is refused.
    /// </summary>
    public IEnumerator<object?> LoginV2()
    {
        Logeado = false;
        error = false;
        var envio = Envio.Nuevo(Intercambios.Login, Formularios.Login(usuario, password, datosApp, DeviceInfo.Platform), direccionLoginEngineV2);
        foreach (var paso in envio.Pasos()) yield return paso;

        LoginLeido? leido = null;
        if (!envio.Utilizable)
        {
            Mostrar(falloConectar, true);
            error = true;
        }
        else if (!LoginLeido.TryLeer(envio.Texto, out leido, out var noLee))
        {
            // A reply that is not a login reply is no answer at all for the player.
            Log.Error(noLee!);
            Mostrar(falloConectar, true);
            error = true;
        }
        else
        {
            respuesta = leido!.Respuesta.Respuesta;
            switch (leido.Estado)
            {
                case EstadoLogin.CredencialesIncorrectas:
                    Mostrar(falloUsername, true);
                    error = true;
                    break;
                case EstadoLogin.VersionRechazada:
                    Mostrar(falloVersion, true);
                    error = true;
                    break;
                default:
                    Logeado = true;
                    break;
            }
            idUsuario = leido.IdUsuario;
            Log.Line("IdUsuario " + idUsuario);
        }

        if (Logeado)
        {
            string cuenta = CuentaActual();
            // Marks made before any account belong to the first one that logs in on this device.
            Pendientes.Traspasar(SubidasPendientes.SinCuenta, cuenta);
            var masNuevas = new List<int>();
            AplicarLogin(leido!, cuenta, masNuevas);
            ReenviarPendientes(cuenta, masNuevas);
        }
        if (error)
        {
            Titulo()?.CanvasES?.Offline();
            Botones(true);
        }
    }

    // The reply's members in the order the session applies them; a member that does not read ends it there.
    void AplicarLogin(LoginLeido leido, string cuenta, List<int> masNuevas)
    {
        // The prices first, though the reply ends with them: they depend on nothing else, and a slot that does not
        // read must not leave the content's price on screen while the server charges another.
        if (leido.TryLeerPrecios(out var premios, out var preciosCg, out var noLee))
        {
            Precios.Aprender(premios, preciosCg);
            var escenas = OrvaneEngine.escenasDesbloqueables;
            if (OrvaneEngine.Vivo(escenas))
                foreach (var p in escenas.Node.GetComponentsInChildren<Premio>(includeInactive: true))
                    if (Precios.Premio(p.codPremio) is { } precio) p.MostrarPrecio(precio);
        }
        else Log.Error(noLee!);
        var partidas = OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas);
        if (!leido.TryLeerPartidas(PartidasGuardadas.CantidadSlots, out var slots, out var fallo) && slots == null)
        {
            Log.Error(fallo!);
            return;
        }
        if (slots != null && partidas != null)
        {
            bool leidas = RestaurarPartidas(partidas, slots, cuenta, masNuevas);
            if (!leidas) return;
        }
        if (fallo != null)
        {
            Log.Error(fallo);
            return;
        }

        if (!leido.TryLeerCgs(out var cgs, out fallo))
        {
            Log.Error(fallo!);
            return;
        }
        var galeria = OrvaneEngine.Requerir(OrvaneEngine.administradorCgs);
        galeria?.RestaurarCgs(cgs);

        var compras = leido.Compras;
        Titulo()?.SetMonedas(compras[0]);
        OrvaneEngine.Requerir(OrvaneEngine.escenasDesbloqueables)?.Desbloquear(compras);

        Titulo()?.CanvasES?.Online();

        if (!leido.TryLeerCantidadAds(out int anuncios, out fallo))
        {
            Log.Error(fallo!);
            return;
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorPropagandas)?.SetCantidadAnuncios(anuncios);

        if (leido.RecompensaDiaria) Mostrar(OrvaneEngine.pantallaIdioma?.RecompensaDiaria, true);
    }

    /// <summary>
    /// The save slots of the login reply against the local ones: the newer copy of each slot stays, by the
    /// records' revisions (the UTC time of the save), whatever the marks say; on equal revisions the local copy
    /// stays and is sent again. A record without a revision counts as the oldest; when neither copy has one
    /// (both from builds before revisions) the mark decides as it always did: a marked slot keeps the local copy.
    /// Local copies kept over an older server copy go into <paramref name="masNuevas"/> to be sent again. The slot
    /// labels and the device's slots file follow. False when a record does not read (what came before it stays applied).
    /// </summary>
    bool RestaurarPartidas(PartidasGuardadas partidas, List<(int Indice, string Datos)> slots, string cuenta, List<int> masNuevas)
    {
        bool todas = true;
        var anteriores = new List<(int Indice, PartidasGuardadas.Partida Partida)>();
        using var lote = Pendientes.Lote();
        foreach (var (indice, datos) in slots)
        {
            string i = indice.ToString(CultureInfo.InvariantCulture);
            PartidasGuardadas.Partida partida;
            try
            {
                partida = JsonRecord.FromJson<PartidasGuardadas.Partida>(datos);
            }
            catch (JsonRecordException e)
            {
                Log.Error($"Partida del servidor ilegible en el slot {i}: {e.Message}");
                todas = false;
                break;
            }
            var local = partidas.GetPartida(indice);
            if (!local.Vacia && GanaLocal(local, partida, Pendientes.TieneSlot(cuenta, indice)))
            {
                Log.Line($"Slot {i}: la copia local (revision {local.revision}) no es mas vieja que la del servidor (revision {partida.revision}); se queda y se vuelve a subir");
                masNuevas.Add(indice);
                continue;
            }
            if (partida.revision < local.revision)
                Log.Line($"Slot {i}: la copia del servidor es mas vieja que la local, pero la local esta vacia");
            anteriores.Add((indice, local));
            partidas.PonerPartida(indice, partida);
            // The server's copy is the newer one: there is nothing of this slot left to send.
            Pendientes.QuitarSlot(cuenta, indice);
        }
        if (anteriores.Count > 0)
        {
            if (partidas.EscribirArchivo() != null)
            {
                // The device could not keep the server's copies: they stay in memory for this run (the server still
                // has them), and the slots file keeps what it had.
                Log.Error("Las copias del servidor no se pudieron guardar en el dispositivo; se usan solo en esta sesion");
            }
            // Restored slots must not read "Sin Datos", or the player would save over them.
            partidas.SetDataToGUI();
        }
        return todas;
    }

    /// <summary>Whether the local copy of a slot stays over the server's: newer or equal revision; with no revision on either side, the mark decides.</summary>
    public static bool GanaLocal(PartidasGuardadas.Partida local, PartidasGuardadas.Partida servidor, bool marcada)
    {
        if (local.revision <= 0 && servidor.revision <= 0) return marcada;
        return local.revision >= servidor.revision;
    }

    /// <summary>Bound to the login button: log in with the form's user name and password.</summary>
    public void EjecutarLogin()
    {
        if (Registrando || Logeando) return;
        Botones(false);
        Logeando = true;
        error = false;
        usuario = txtusername?.text ?? "";
        password = txtpassword?.text ?? "";
        StartRoutine(Inicializador());
    }

    /// <summary>Bound to the no-account button: log in with the temporary account, making one when none is stored.</summary>
    public void EjecutarLogeoSinCuenta()
    {
        if (Registrando || Logeando) return;
        Botones(false);
        Logeando = true;
        error = false;
        StartRoutine(LoginSinCuenta());
    }

    /// <summary>
    /// Step routine: the temporary account. A stored one is used again; otherwise a new credential (random, 18
    /// digits) is registered and kept with the account id the server gives. Then the connect sequence logs in
    /// with it as both user name and password.
    /// </summary>
    public IEnumerator<object?> LoginSinCuenta()
    {
        int id = -1;
        string credencial = "";
        Prefs.DeleteKey(ClaveUsuario);
        Credentials.Delete(ClavePassword);
        if (Prefs.HasKey(ClaveTempId) && Prefs.GetInt(ClaveTempId, -1) == -1) Prefs.DeleteKey(ClaveTempId);

        if (!Prefs.HasKey(ClaveTempId) || !Credentials.Has(ClaveTempUsername))
        {
            string nueva = CredencialTemporal.Nueva();
            var envio = Envio.Nuevo(Intercambios.RegistroTemporario, Formularios.RegistroTemporario(nueva), direccionRegistroTemporario);
            foreach (var paso in envio.Pasos()) yield return paso;
            if (envio.Utilizable)
            {
                if (Lectores.TryIdTemporario(envio.Texto, out int leido))
                {
                    // The credential first: an id without its credential would be a temporary account nobody can use.
                    if (Credentials.Set(ClaveTempUsername, nueva))
                    {
                        Prefs.SetInt(ClaveTempId, leido);
                        Prefs.Save();
                        id = leido;
                        credencial = nueva;
                    }
                }
                else Log.Error("Id de cuenta temporal ilegible: \"" + envio.TextoRecortado + "\"");
            }
            if (id == -1)
            {
                // The server cannot make the account now: the player is told and plays on this device; the
                // saves stay in the slots file and go up at a later login.
                Mostrar(falloConectar, true);
                BotonesCuenta.SeguirSinConexion();
            }
        }
        else
        {
            credencial = Credentials.Get(ClaveTempUsername, "");
            id = Prefs.GetInt(ClaveTempId, -1);
        }
        Log.Line("TempId " + id.ToString(CultureInfo.InvariantCulture));

        if (id != -1)
        {
            usuario = credencial;
            password = credencial;
            var inicio = Inicializador();
            while (inicio.MoveNext()) yield return inicio.Current;
        }
        Botones(true);
        Logeando = false;
        yield return null;
    }

    /// <summary>Bound to the registration button: register with the form's user name, password and e-mail.</summary>
    public void EjecutarRegistro()
    {
        if (Registrando || Logeando) return;
        // The server refuses it too ("NULO"); saying so here tells the player what to change.
        if ((txtpasswordRegistro?.text ?? "").Length < MinimoPassword)
        {
            Log.Line("Registro: contraseña de menos de " + MinimoPassword.ToString(CultureInfo.InvariantCulture) + " caracteres; no se envia");
            Mostrar(falloPasswordRegistro, true);
            return;
        }
        Registrando = true;
        errorRegistro = false;
        sesionAntesDeRegistro = (usuario, password);
        usuario = txtusernameRegistro?.text ?? "";
        password = txtpasswordRegistro?.text ?? "";
        email = txtemailRegistro?.text ?? "";
        StartRoutine(Registrar());
    }

    (string Usuario, string Password)? sesionAntesDeRegistro;

    /// <summary>
    /// Step routine: the registration exchange. A stored temporary account goes with it, id and credential, so
    /// the server can turn it into the new account; on success the login runs with the new account.
    /// </summary>
    public IEnumerator<object?> Registrar()
    {
        var datos = new RegisterInfo { Username = usuario, Password = password, Email = email };
        int tempId = Prefs.GetInt(ClaveTempId, -1);
        Log.Line("TempId " + tempId.ToString(CultureInfo.InvariantCulture));
        string? tempCredencial = tempId != -1 ? Credentials.Get(ClaveTempUsername, "") : null;
        var envio = Envio.Nuevo(Intercambios.Registro, Formularios.Registro(datos, tempId, tempCredencial), direccionRegistro);
        foreach (var paso in envio.Pasos()) yield return paso;

        bool exito = false;
        if (!envio.Utilizable) Mostrar(falloConectarRegistro, true);
        else
        {
            respuesta = envio.TextoRecortado;
            switch (Lectores.Registro(envio.Texto))
            {
                case EstadoRegistro.UsuarioNoDisponible: Mostrar(falloUsernameRegistro, true); break;
                case EstadoRegistro.EmailRechazado: Mostrar(falloEmailRegistro, true); break;
                case EstadoRegistro.Nulo: Mostrar(falloConectarRegistro, true); break;
                default: exito = true; break;
            }
        }
        errorRegistro = !exito;
        Registrando = false;
        if (!exito)
        {
            // The session goes on with the account it had; the typed fields stay in the form for another try.
            if (sesionAntesDeRegistro is var (u, p))
            {
                usuario = u;
                password = p;
            }
            sesionAntesDeRegistro = null;
            yield break;
        }
        sesionAntesDeRegistro = null;

        // The temporary account became this one (or stays the server's, unused): its unsent saves go with the player.
        if (tempId != -1) Pendientes.Traspasar(CuentaTemporal(tempId), CuentaRegistrada(usuario));
        Credentials.Delete(ClaveTempUsername);
        Prefs.DeleteKey(ClaveTempId);
        Prefs.Save();
        Mostrar(todoRed, true);
        Mostrar(todoRegistro, false);
        txtusername?.SetTextWithoutNotify(usuario);
        txtpassword?.SetTextWithoutNotify(password);
        var inicio = Inicializador();
        while (inicio.MoveNext()) yield return inicio.Current;
    }

    /// <summary>
    /// The player logs out (the account screen's button): the session ends and a registered account's
    /// remembered credentials are forgotten, so the next start does not log in again. The temporary
    /// account stays remembered: playing without an account later finds its progress again. Nothing is
    /// sent to the server; the account screen opens for another login.
    /// </summary>
    public void CerrarSesion()
    {
        if (Logeando || Registrando) return;
        Prefs.DeleteKey(ClaveUsuario);
        Credentials.Delete(ClavePassword);
        Prefs.Save();
        usuario = "";
        password = "";
        Logeado = false;
        // The balance shown is the last reply's, and that reply was this account's.
        monedas = 0;
        Log.Line("Sesion cerrada");
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.AbrirPantallaCuenta();
    }

    /// <summary>Bound to the delete-account button.</summary>
    public void EliminarUsuario() => StartRoutine(EliminarCuenta());

    /// <summary>
    /// Step routine: the account deletion, tried up to 100 times. On the server's answer the remembered
    /// credentials and temporary account are forgotten on the device and in the session, and the account
    /// screen opens. When every attempt fails nothing is forgotten.
    /// </summary>
    public IEnumerator<object?> EliminarCuenta()
    {
        string cuenta = CuentaActual();
        var envio = Envio.Nuevo(Intercambios.EliminarUsuario, Formularios.EliminarUsuario(usuario, password), direccionEliminarUsuario);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (!envio.Utilizable) yield break;

        Prefs.DeleteKey(ClaveUsuario);
        Credentials.Delete(ClavePassword);
        Prefs.DeleteKey(ClaveTempId);
        Credentials.Delete(ClaveTempUsername);
        Prefs.Save();
        Pendientes.Olvidar(cuenta);
        // Kept in memory, a deleted temporary account's credential would reach the plain "U" key at the next
        // write of the options and log in again at the next start.
        usuario = "";
        password = "";
        Logeado = false;
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.AbrirPantallaCuenta();
    }

    static PantallaInicial? Titulo() => OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);

    void Botones(bool interactable)
    {
        if (botonLogin != null) botonLogin.interactable = interactable;
        if (botonSincuenta != null) botonSincuenta.interactable = interactable;
    }

    static void Mostrar(Node? nodo, bool activo) => nodo?.SetActive(activo);
}
