/*
 * Checks which account keys are left on the device after each step, on a MesaCuenta that joins the
 * game, a scripted server and the log. A test stores its starting keys, queues replies, calls a
 * method of m.Red and lets m.Pasos run it to its end, then reads the forms sent and the keys.
 * Claves returns the four keys as one tuple, so a single comparison also catches a key that should
 * not be there. It gives int.MinValue for a missing TempId, because -1 can itself be a stored
 * value.
 */
using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>
/// The persisted keys of the account through the temporary account, a registration and a deletion:
/// "U" and "TempId" in the preferences, "P" and "TempUsername" only in the protected credential store.
/// </summary>
public sealed class CuentaTemporalTests : IDisposable
{
    /// <summary>
    /// Eighteen digits that resemble no other text used here, so a search for them in the log or
    /// the preferences cannot match by accident.
    /// </summary>
    const string Credencial = "123456789012345678";
    readonly MesaCuenta m = new();

    public void Dispose() => m.Dispose();

    (bool U, bool P, int TempId, string TempUsername) Claves() =>
        (Prefs.HasKey("U"), Credentials.Has("P"), Prefs.HasKey("TempId") ? Prefs.GetInt("TempId", -1) : int.MinValue, Credentials.Get("TempUsername", "(ninguna)"));

    /// <summary>
    /// Writes both halves of a temporary account, each to its own store. Passing another id gives a
    /// pair that must not be used, as with -1.
    /// </summary>
    void GuardarTemporal(int id = 42, string credencial = Credencial)
    {
        Prefs.SetInt("TempId", id);
        Credentials.Set("TempUsername", credencial);
    }

    [Fact]
    public void Playing_without_an_account_registers_a_random_credential_keeps_it_protected_and_logs_in_with_it()
    {
        // The keys of "ana" are there beforehand, so finding neither "U" nor "P" at the end shows
        // that they were removed, not just never written.
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Iniciar();
        m.Responder(Intercambios.Login, MesaCuenta.Login(respuesta: "OK", id: "42"));
        // The blank and the line break around the id must be trimmed for it to be stored as 42.
        m.Responder(Intercambios.RegistroTemporario, " 42\n");

        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();

        // The credential is random, so the test takes it from the form that was sent and compares
        // the login, the stored keys and the log with it.
        string credencial = Assert.Single(m.Envios(Intercambios.RegistroTemporario)).Form["Password"]!;
        Assert.True(CredencialTemporal.TieneForma(credencial), credencial);
        // The last login is the one to check, since start-up may have sent another for the
        // remembered user.
        var login = m.Envios(Intercambios.Login)[^1].Form;
        Assert.Equal((credencial, credencial), (login["Username"], login["Password"]));
        Assert.True(m.Red.Logeado);
        // A temporary account's login writes neither "U" nor "P" and keeps its own keys.
        Assert.Equal((false, false, 42, credencial), Claves());
        Assert.DoesNotContain("TempUsername", Prefs.Current.Keys);
        Assert.Contains((false, "TempId 42"), m.Lineas);
        Assert.DoesNotContain(m.Lineas, l => l.Texto.Contains(credencial));
        Assert.False(m.Red.Logeando);
        Assert.True(m.Red.botonSincuenta!.interactable);
    }

    [Fact]
    public void A_stored_temporary_account_is_used_again_without_registering_another()
    {
        m.Iniciar();
        GuardarTemporal();
        m.Responder(Intercambios.Login, MesaCuenta.Login(id: "42"));

        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();

        Assert.Empty(m.Envios(Intercambios.RegistroTemporario));
        Assert.Equal(Credencial, Assert.Single(m.Envios(Intercambios.Login)).Form["Username"]);
        Assert.True(m.Red.Logeado);
        Assert.Equal((false, false, 42, Credencial), Claves());
    }

    [Fact]
    public void A_temporary_id_of_minus_1_counts_as_none_and_a_new_account_is_made()
    {
        m.Iniciar();
        // The id decides, even with a credential beside it: the old credential is not sent again,
        // and id 8 is stored with a new one.
        GuardarTemporal(id: -1);
        m.Responder(Intercambios.RegistroTemporario, "8");
        m.Responder(Intercambios.Login, MesaCuenta.Login(id: "8"));

        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();

        var nueva = Assert.Single(m.Envios(Intercambios.RegistroTemporario)).Form["Password"];
        Assert.NotEqual(Credencial, nueva);
        Assert.Equal((false, false, 8, nueva!), Claves());
    }

    /// <summary>
    /// A failed status, an empty body and a text that is no number all count as id -1, and then
    /// neither key is written.
    /// </summary>
    [Theory]
    [InlineData("ERROR", 500)]
    [InlineData("", 200)]
    [InlineData("no es un id", 200)]
    public void Without_a_temporary_id_no_login_is_tried_the_buttons_come_back_and_the_player_goes_on_offline(string cuerpo, int estado)
    {
        m.Iniciar();
        m.Responder(Intercambios.RegistroTemporario, cuerpo, estado);

        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();

        Assert.Empty(m.Envios(Intercambios.Login));
        Assert.False(Prefs.HasKey("TempId"));
        Assert.False(Credentials.Has("TempUsername"));
        Assert.False(m.Red.Logeando);
        Assert.True(m.Red.botonSincuenta!.interactable);
        Assert.True(m.Red.botonLogin!.interactable);
        Assert.True(m.Red.falloConectar!.ActiveSelf);
        Assert.True(m.Idioma.Portada!.ActiveSelf);
        Assert.Contains((false, "TempId -1"), m.Lineas);
        // The "RROO" error is expected for a failed status or an empty body; for "no es un id",
        // which arrives as a normal reply, the test asks nothing about it.
        if (estado >= 400 || cuerpo.Length == 0) Assert.Contains("RROO", m.Errores());
    }

    [Fact]
    public void Logging_in_as_a_registered_user_on_a_device_with_a_temporary_account_forgets_the_temporary_one()
    {
        m.Iniciar();
        GuardarTemporal();
        m.Red.txtusername!.text = "ana";
        m.Red.txtpassword!.text = "clave-ana";
        m.Responder(Intercambios.Login, MesaCuenta.Login());

        m.Red.EjecutarLogin();
        m.Pasos();

        Assert.True(m.Red.Logeado);
        // The two pairs change places: "U" and "P" are now stored, while int.MinValue and
        // "(ninguna)" mean that both temporary keys are absent.
        Assert.Equal((true, true, int.MinValue, "(ninguna)"), Claves());
        Assert.Equal("ana", Prefs.GetString("U"));
        Assert.Equal("clave-ana", Credentials.Get("P"));
    }

    [Fact]
    public void Registering_sends_the_temporary_account_with_its_credential_then_forgets_it_and_logs_in_as_the_new_user()
    {
        m.Iniciar();
        GuardarTemporal();
        m.Red.txtusernameRegistro!.text = "beto";
        m.Red.txtpasswordRegistro!.text = "clave-beto";
        m.Red.txtemailRegistro!.text = "beto@example.org";
        // The panels start out the opposite way to what is expected at the end, so the checks
        // below prove that the registration switched them.
        m.Red.todoRegistro!.SetActive(true);
        m.Red.todoRed!.SetActive(false);
        m.Responder(Intercambios.Registro, " OK ");
        m.Responder(Intercambios.Login, MesaCuenta.Login(id: "42"));

        m.Red.EjecutarRegistro();
        m.Pasos();

        var alta = Assert.Single(m.Envios(Intercambios.Registro)).Form;
        // This comparison includes the order of the fields, and it would fail on an extra one.
        Assert.Equal(["Data", "Temp", "TempPassword"], alta.Fields.Select(f => f.Key));
        Assert.Equal("{\"Username\":\"beto\",\"Password\":\"clave-beto\",\"Email\":\"beto@example.org\"}", alta["Data"]);
        Assert.Equal(("42", Credencial), (alta["Temp"], alta["TempPassword"]));
        Assert.False(m.Red.errorRegistro);
        Assert.Equal("OK", m.Red.respuesta);
        Assert.True(m.Red.todoRed.ActiveSelf);
        Assert.False(m.Red.todoRegistro.ActiveSelf);
        // The new name and password are copied into the login fields, and the login that follows
        // sends the same pair.
        Assert.Equal(("beto", "clave-beto"), (m.Red.txtusername!.text, m.Red.txtpassword!.text));
        var login = Assert.Single(m.Envios(Intercambios.Login)).Form;
        Assert.Equal(("beto", "clave-beto"), (login["Username"], login["Password"]));
        Assert.True(m.Red.Logeado);
        Assert.Equal((true, true, int.MinValue, "(ninguna)"), Claves());
        Assert.DoesNotContain(m.Lineas, l => l.Texto.Contains("clave-beto") || l.Texto.Contains(Credencial));
    }

    [Fact]
    public void A_registration_without_a_temporary_account_sends_no_temp_fields()
    {
        m.Iniciar();
        m.Red.txtusernameRegistro!.text = "carla";
        m.Red.txtpasswordRegistro!.text = "clave-c";
        m.Red.txtemailRegistro!.text = "c@example.org";
        m.Responder(Intercambios.Registro, "OK");
        m.Responder(Intercambios.Login, MesaCuenta.Login());

        m.Red.EjecutarRegistro();
        m.Pasos();

        // Without a temporary account the two fields are left out altogether, not sent empty. The
        // id read in that case is -1, as the log line shows.
        Assert.Equal(["Data"], Assert.Single(m.Envios(Intercambios.Registro)).Form.Fields.Select(f => f.Key));
        Assert.Contains((false, "TempId -1"), m.Lineas);
    }

    /// <summary>
    /// "USERNAME" and "EMAIL" each have a notice of their own, the latter even with a line break
    /// after it, while "NULO" and a 500 both show the connection notice.
    /// </summary>
    [Theory]
    [InlineData("USERNAME", 200, "FalloUsuarioRegistro")]
    [InlineData("EMAIL\n", 200, "FalloEmailRegistro")]
    [InlineData("NULO", 200, "FalloConectarRegistro")]
    [InlineData("ERROR", 500, "FalloConectarRegistro")]
    public void A_failed_registration_shows_its_notice_lets_the_player_retry_and_keeps_the_session(string cuerpo, int estado, string aviso)
    {
        GuardarTemporal();
        m.Responder(Intercambios.Login, MesaCuenta.Login(id: "42"));
        m.Iniciar();
        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();
        Assert.True(m.Red.Logeado);
        m.Red.txtusernameRegistro!.text = "ana";
        m.Red.txtpasswordRegistro!.text = "clave-ana";
        m.Red.txtemailRegistro!.text = "ana@example.org";
        m.Responder(Intercambios.Registro, cuerpo, estado);

        m.Red.EjecutarRegistro();
        m.Pasos();

        var avisos = new[] { m.Red.falloConectarRegistro!, m.Red.falloUsernameRegistro!, m.Red.falloEmailRegistro! };
        // The full list of visible notices is compared, so a second one showing beside the right
        // one would fail as well.
        Assert.Equal([aviso], avisos.Where(a => a.ActiveSelf).Select(a => a.Name));
        Assert.True(m.Red.errorRegistro);
        Assert.False(m.Red.Registrando);
        // The one login is the temporary account's, from before the registration; a refused name
        // must not be tried.
        Assert.Single(m.Envios(Intercambios.Login));
        // Saves go on reaching the temporary account, not the name that was refused.
        Assert.Equal((Credencial, Credencial), (m.Red.usuario, m.Red.password));
        Assert.Equal((false, false, 42, Credencial), Claves());
    }

    [Fact]
    public void Deleting_the_account_forgets_every_key_and_the_session_so_nothing_logs_in_again()
    {
        GuardarTemporal();
        m.Responder(Intercambios.Login, MesaCuenta.Login(id: "42"));
        m.Iniciar();
        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();
        // The first deletion fails and the second is accepted, so two requests go out, both with
        // the same credential as name and password.
        m.Responder(Intercambios.EliminarUsuario, "ERROR", 500);
        m.Responder(Intercambios.EliminarUsuario, "OK");

        m.Red.EliminarUsuario();
        m.Pasos();

        var borrados = m.Envios(Intercambios.EliminarUsuario);
        Assert.Equal(2, borrados.Count);
        Assert.All(borrados, b => Assert.Equal((Credencial, Credencial), (b.Form["Username"], b.Form["Password"])));
        Assert.Contains((false, "Eliminar Cuenta - 1"), m.Lineas);
        Assert.Equal((false, false, int.MinValue, "(ninguna)"), Claves());
        Assert.Equal(("", "", false), (m.Red.usuario, m.Red.password, m.Red.Logeado));
        // The account screen opens (the first panel), and the next write of the options remembers nobody.
        Assert.True(m.Idioma.primerPantalla!.ActiveSelf);
        m.J.Registro.goAdministracionOpcionesJuego!.GuardarInfo();
        Assert.False(Prefs.HasKey("U"));
        // The credential is looked for among the values of all preference keys, so a copy under an
        // unexpected name would be found too.
        Assert.DoesNotContain(Credencial, Prefs.Current.Keys.Select(k => Prefs.GetString(k, "")));
    }

    [Fact]
    public void A_deletion_that_fails_100_times_forgets_nothing()
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        // Queued before Iniciar because the remembered user is logged in during start-up; this
        // test asks for no other login.
        m.Responder(Intercambios.Login, MesaCuenta.Login());
        m.Iniciar();
        // The fallback answers requests that have no queued reply, so every try to delete gets a
        // 503.
        m.Servidor.Fallback = p => HttpReply.Status(503, "ocupado");

        m.Red.EliminarUsuario();
        m.Pasos();

        // The retries stop after the hundredth failure. Keys and session are dropped only on an
        // accepted deletion, so the player is still logged in as "ana".
        Assert.Equal(100, m.Envios(Intercambios.EliminarUsuario).Count);
        Assert.Equal("Eliminar Cuenta - 100", m.Lineas.Last(l => l.Texto.StartsWith("Eliminar Cuenta - ", StringComparison.Ordinal)).Texto);
        Assert.Equal(("ana", "clave-ana"), (Prefs.GetString("U"), Credentials.Get("P")));
        Assert.True(m.Red.Logeado);
    }
}
