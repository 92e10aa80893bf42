using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using AdministradorCgs = Orvane.Game.Gallery.AdministradorCgs;
using PartidasGuardadas = Orvane.Game.Persistence.PartidasGuardadas;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>The connect sequence, the login exchange and what an accepted reply changes, over a scripted server.</summary>
public sealed class SesionTests : IDisposable
{
    readonly MesaCuenta m = new();

    public void Dispose() => m.Dispose();

    Button Capitulo(string codigo)
    {
        var boton = Orvane.Core.Nodes.Node.Create("Cap" + codigo, m.Titulo.Node).AddComponent<Button>();
        boton.Node.AddComponent<SeleccionarCapitulo>().codPremio = codigo;
        return boton;
    }

    [Fact]
    public void Start_up_without_remembered_credentials_sends_nothing_yet_locks_the_chapters_and_shows_no_outcome()
    {
        var extra = Capitulo("EXTRA");
        var introduccion = Capitulo(SeleccionarCapitulo.Introduccion);

        m.Iniciar();

        Assert.Empty(m.Servidor.Posts);
        Assert.False(extra.interactable);
        Assert.True(introduccion.interactable);
        foreach (var nodo in new[] { m.Red.conectando, m.Red.conexionCorrecta, m.Red.falloConectar, m.Red.falloUsername, m.Red.falloVersion })
            Assert.False(nodo!.ActiveSelf, nodo.Name);
        Assert.True(m.Red.botonLogin!.interactable);
        Assert.False(m.Red.Logeando);
        Assert.False(m.Red.Logeado);
    }

    [Fact]
    public void An_accepted_login_applies_slots_cgs_purchases_online_state_advert_count_and_daily_reward()
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Cgs.listaCgs!.Add(new AdministradorCgs.CG { nombre = "Cg_Playa" });
        var capituloCg = Capitulo("CG_PLAYA");
        m.Titulo.PantallaCuenta!.SetActive(true);
        string slot3 = MesaCuenta.Partida("Cap 1 - 02/03/2024 14:05:09");
        m.Responder(Intercambios.Login, MesaCuenta.Login(
            partidas: MesaCuenta.ListaPartidas(("-1", MesaCuenta.Partida("ignorada")), ("3", slot3)),
            cgs: MesaCuenta.ListaCgs("cg_playa"), compras: "250&ESCENA1&&cap2", recompensa: "1", anuncios: "4"));
        Assert.Equal("Sin Datos", m.EtiquetaSlot3.text);

        m.Iniciar();

        var login = Assert.Single(m.Envios(Intercambios.Login)).Form;
        Assert.Equal(["Username", "Password", "V", "P"], login.Fields.Select(f => f.Key));
        Assert.Equal(("ana", "clave-ana", "2.1", "ANDROID"), (login["Username"], login["Password"], login["V"], login["P"]));
        Assert.True(m.Red.Logeado);
        Assert.Equal("Cap 1 - 02/03/2024 14:05:09", m.Partidas.GetPartida(3).fechaGuardado);
        Assert.True(m.Partidas.GetPartida(0).Vacia);
        // The label shows the restored slot, so the player does not save over it.
        Assert.Equal("Cap 1 - 02/03/2024 14:05:09", m.EtiquetaSlot3.text);
        Assert.Equal(["CG_PLAYA"], m.Cgs.listaCgsDesbloqueados);
        Assert.True(m.Cgs.listaCgs[0].unlock);
        Assert.True(capituloCg.interactable);
        Assert.Equal(250, m.Red.monedas);
        Assert.Equal(["250", "ESCENA1", "", "CAP2"], m.J.Registro.goEscenasDesbloqueables!.ListaDesbloqueados);
        Assert.Equal(4, m.J.Registro.goAdministradorPropagandas!.cantidadAnuncios);
        Assert.True(m.Idioma.RecompensaDiaria!.ActiveSelf);
        Assert.True(m.Idioma.Portada!.ActiveSelf);
        Assert.False(m.Idioma.primerPantalla!.ActiveSelf);
        Assert.False(m.Titulo.PantallaCuenta.ActiveSelf);
        Assert.True(m.Red.conexionCorrecta!.ActiveSelf);
        Assert.False(m.Red.conectando!.ActiveSelf);
        Assert.Equal("5", m.Red.idUsuario);
        Assert.Contains((false, "IdUsuario 5"), m.Lineas);
        Assert.DoesNotContain(m.Lineas, l => l.Texto.Contains("clave-ana"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData(" 1")]
    public void Only_a_daily_reward_of_exactly_1_shows_its_notice(string recompensa)
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Responder(Intercambios.Login, MesaCuenta.Login(recompensa: recompensa));
        m.Iniciar();
        Assert.True(m.Red.Logeado);
        Assert.False(m.Idioma.RecompensaDiaria!.ActiveSelf);
    }

    [Theory]
    [InlineData("abc&PREMIO", 0)]
    [InlineData("75", 75)]
    [InlineData(" 75 ", 75)]
    public void The_balance_is_item_0_of_the_purchases_and_0_when_it_does_not_read(string compras, int monedas)
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Red.monedas = 999;
        m.Responder(Intercambios.Login, MesaCuenta.Login(compras: compras));
        m.Iniciar();
        Assert.Equal(monedas, m.Red.monedas);
    }

    [Fact]
    public void Empty_slot_and_cg_lists_leave_the_local_ones_untouched()
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Partidas.PonerPartida(2, JsonRecord.FromJson<PartidasGuardadas.Partida>(MesaCuenta.Partida("local")));
        m.Cgs.listaCgsDesbloqueados.Add("CG_LOCAL");
        m.Responder(Intercambios.Login, MesaCuenta.Login(partidas: "", cgs: ""));
        m.Iniciar();
        Assert.True(m.Red.Logeado);
        Assert.Equal("local", m.Partidas.GetPartida(2).fechaGuardado);
        Assert.Equal(["CG_LOCAL"], m.Cgs.listaCgsDesbloqueados);
    }

    [Fact]
    public void A_slot_index_outside_the_list_stops_the_reply_there_keeping_what_came_before()
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Red.monedas = 7;
        m.Responder(Intercambios.Login, MesaCuenta.Login(
            partidas: MesaCuenta.ListaPartidas(("1", MesaCuenta.Partida("primera")), ("25", MesaCuenta.Partida("fuera"))),
            cgs: MesaCuenta.ListaCgs("CG_X"), compras: "300"));
        m.Iniciar();
        Assert.Equal("primera", m.Partidas.GetPartida(1).fechaGuardado);
        Assert.Empty(m.Cgs.listaCgsDesbloqueados);
        Assert.Equal(7, m.Red.monedas);
        Assert.Contains(m.Errores(), e => e.Contains("fuera de la lista"));
        // The closing steps of the connect sequence still run.
        Assert.False(m.Red.conectando!.ActiveSelf);
        Assert.True(m.Red.botonLogin!.interactable);
    }

    public static TheoryData<string, int, string> Rechazos => new()
    {
        { MesaCuenta.Login(respuesta: "FAILED", id: ""), 200, "FalloUsuario" },
        { MesaCuenta.Login(respuesta: "NULA", id: ""), 200, "FalloUsuario" },
        { MesaCuenta.Login(respuesta: "VERSION", id: ""), 200, "FalloVersion" },
        { "ERROR", 500, "FalloConectar" },
        { "", 200, "FalloConectar" },
        { "<html>proxy</html>", 200, "FalloConectar" },
    };

    [Theory]
    [MemberData(nameof(Rechazos))]
    public void A_refused_or_failed_login_shows_its_notice_goes_offline_and_applies_nothing(string cuerpo, int estado, string aviso)
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Red.monedas = 7;
        m.Responder(Intercambios.Login, cuerpo, estado);
        m.Iniciar();

        Assert.False(m.Red.Logeado);
        Assert.True(m.Red.error);
        var avisos = new[] { m.Red.falloConectar!, m.Red.falloUsername!, m.Red.falloVersion! };
        Assert.Equal([aviso], avisos.Where(a => a.ActiveSelf).Select(a => a.Name));
        Assert.True(m.Idioma.primerPantalla!.ActiveSelf);
        Assert.False(m.Idioma.Portada!.ActiveSelf);
        Assert.Equal(7, m.Red.monedas);
        Assert.False(m.Red.conexionCorrecta!.ActiveSelf);
        Assert.True(m.Red.botonLogin!.interactable);
        Assert.True(m.Red.botonSincuenta!.interactable);
        // The remembered account stays as it was: a failed login is no reason to forget or replace it.
        Assert.Equal("ana", Prefs.GetString("U"));
        Assert.Equal("clave-ana", Credentials.Get("P"));
    }

    [Fact]
    public void A_second_tap_on_the_login_button_while_a_login_runs_sends_nothing()
    {
        m.Iniciar();
        var respuesta = m.Servidor.EnqueuePending(MesaCuenta.Url(Intercambios.Login));
        m.Red.txtusername!.text = "bea";
        m.Red.txtpassword!.text = "clave-bea";

        m.Red.EjecutarLogin();
        m.Pasos();
        Assert.True(m.Red.Logeando);
        Assert.False(m.Red.botonLogin!.interactable);
        Assert.True(m.Red.conectando!.ActiveSelf);
        m.Red.txtpassword.text = "otra";
        m.Red.EjecutarLogin();
        m.Red.EjecutarLogeoSinCuenta();
        m.Red.EjecutarRegistro();
        m.Pasos();
        Assert.Single(m.Servidor.Posts);

        respuesta.Complete(HttpReply.Ok(MesaCuenta.Login()));
        m.Pasos();
        Assert.True(m.Red.Logeado);
        Assert.False(m.Red.Logeando);
        Assert.True(m.Red.botonLogin.interactable);
        Assert.Equal("clave-bea", Assert.Single(m.Servidor.Posts).Form["Password"]);
        // Accepted: the account is remembered, its password only in the protected store.
        Assert.Equal("bea", Prefs.GetString("U"));
        Assert.Equal("clave-bea", Credentials.Get("P"));
        Assert.False(Prefs.HasKey("P"));
    }

    [Fact]
    public void A_refused_login_from_the_form_does_not_replace_the_remembered_account()
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Responder(Intercambios.Login, MesaCuenta.Login());
        m.Iniciar();
        m.Red.txtusername!.text = "ana";
        m.Red.txtpassword!.text = "mal";
        m.Responder(Intercambios.Login, MesaCuenta.Login(respuesta: "FAILED", id: ""));

        m.Red.EjecutarLogin();
        m.Pasos();
        // The options are written every 30 seconds, and now with the wrong password in the session.
        m.J.Registro.goAdministracionOpcionesJuego!.GuardarInfo();

        Assert.False(m.Red.Logeado);
        Assert.True(m.Red.falloUsername!.ActiveSelf);
        Assert.Equal("clave-ana", Credentials.Get("P"));
    }
}
