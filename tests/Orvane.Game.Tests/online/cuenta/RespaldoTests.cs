using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using PartidasGuardadas = Orvane.Game.Persistence.PartidasGuardadas;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>Uploads of save slots and CGs, and the mark a slot keeps until the server has acknowledged it.</summary>
public sealed class RespaldoTests : IDisposable
{
    readonly MesaCuenta m = new();

    public void Dispose() => m.Dispose();

    void Entrar(string usuario = "ana", string respuestaLogin = "")
    {
        MesaCuenta.Recordar(usuario, "clave-" + usuario);
        m.Responder(Intercambios.Login, respuestaLogin.Length > 0 ? respuestaLogin : MesaCuenta.Login());
        m.Iniciar();
        Assert.True(m.Red.Logeado);
    }

    // A save as the save screen makes it: the record goes into the slot list, then up.
    void Guardar(int slot, string etiqueta)
    {
        string json = MesaCuenta.Partida(etiqueta);
        m.Partidas.PonerPartida(slot, JsonRecord.FromJson<PartidasGuardadas.Partida>(json));
        PartidasGuardadas.Subida.GuardarDatosBloque(json, slot);
        m.Pasos();
    }

    [Fact]
    public void The_save_slots_send_every_save_through_the_account()
    {
        Entrar();
        Assert.Same(m.Red, PartidasGuardadas.Subida);
        m.J.Motor.engineIniciado = true;
        m.Responder(Intercambios.SaveBlock, "OK");

        m.Partidas.Save(3, "Cap 1");
        m.Pasos();

        var envio = Assert.Single(m.Envios(Intercambios.SaveBlock)).Form;
        Assert.Equal(["Username", "Password", "SaveData", "Bloque"], envio.Fields.Select(f => f.Key));
        Assert.Equal(("ana", "clave-ana", "3"), (envio["Username"], envio["Password"], envio["Bloque"]));
        Assert.Equal(JsonRecord.ToJson(m.Partidas.GetPartida(3)), envio["SaveData"]);
        Assert.Empty(m.Red.Pendientes.Slots(m.Red.CuentaActual()));
    }

    [Fact]
    public void A_save_while_not_logged_in_still_posts_with_the_credentials_the_session_holds()
    {
        m.Iniciar();
        m.Red.usuario = "ana";
        m.Red.password = "clave-ana";
        Guardar(0, "sin sesion");
        var envio = Assert.Single(m.Envios(Intercambios.SaveBlock)).Form;
        Assert.Equal(("ana", "clave-ana", "0"), (envio["Username"], envio["Password"], envio["Bloque"]));
    }

    [Fact]
    public void An_unacknowledged_save_survives_the_next_login_and_is_sent_again_until_the_server_has_it()
    {
        Entrar();
        m.Responder(Intercambios.SaveBlock, "ERROR", 500);
        Guardar(3, "nueva");
        Assert.Equal([3], m.Red.Pendientes.Slots("usuario:ANA"));
        Assert.Contains(m.Errores(), e => e.Contains("500"));

        // The next login brings the server's older copy of slot 3 and a copy of slot 4.
        m.Responder(Intercambios.Login, MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("3", MesaCuenta.Partida("vieja")), ("4", MesaCuenta.Partida("otra")))));
        m.Responder(Intercambios.SaveBlock, "OK");
        m.Red.txtusername!.text = "ana";
        m.Red.txtpassword!.text = "clave-ana";
        m.Red.EjecutarLogin();
        m.Pasos();

        Assert.Equal("nueva", m.Partidas.GetPartida(3).fechaGuardado);
        Assert.Equal("otra", m.Partidas.GetPartida(4).fechaGuardado);
        var envios = m.Envios(Intercambios.SaveBlock);
        Assert.Equal(2, envios.Count);
        Assert.Equal(("3", JsonRecord.ToJson(m.Partidas.GetPartida(3))), (envios[1].Form["Bloque"], envios[1].Form["SaveData"]));
        Assert.Empty(m.Red.Pendientes.Slots("usuario:ANA"));
    }

    [Fact]
    public void The_marks_are_kept_in_a_file_beside_the_preferences_and_name_no_secret()
    {
        string carpeta = Path.Combine(Path.GetTempPath(), "orvane-pendientes-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(carpeta);
            string ruta = Path.Combine(carpeta, SubidasPendientes.NombreArchivo);
            var marcas = new SubidasPendientes(ruta);
            marcas.MarcarSlot("temporal:42", 5);
            marcas.MarcarSlot("usuario:ANA", 1);
            marcas.MarcarSlot("usuario:ANA", 7);
            marcas.QuitarSlot("usuario:ANA", 1);

            var leidas = new SubidasPendientes(ruta);
            Assert.Equal([5], leidas.Slots("temporal:42"));
            Assert.Equal([7], leidas.Slots("usuario:ANA"));
            leidas.Traspasar("temporal:42", "usuario:BETO");
            Assert.Equal([5], new SubidasPendientes(ruta).Slots("usuario:BETO"));
            Assert.Empty(new SubidasPendientes(ruta).Slots("temporal:42"));

            File.WriteAllText(ruta, "{ roto");
            var rotas = new SubidasPendientes(ruta);
            Assert.True(rotas.Vacio);
            Assert.Single(Directory.GetFiles(carpeta, SubidasPendientes.NombreArchivo + ".corrupt-*"));
        }
        finally
        {
            Directory.Delete(carpeta, recursive: true);
        }
    }

    [Fact]
    public void The_temporary_accounts_marks_name_its_id_never_its_credential()
    {
        Prefs.SetInt("TempId", 42);
        Credentials.Set("TempUsername", "123456789012345678");
        m.Responder(Intercambios.Login, MesaCuenta.Login(id: "42"));
        m.Iniciar();
        m.Red.EjecutarLogeoSinCuenta();
        m.Pasos();
        m.Responder(Intercambios.SaveBlock, "", 200);

        Guardar(2, "temporal");

        Assert.Equal("temporal:42", m.Red.CuentaActual());
        Assert.Equal([2], m.Red.Pendientes.Slots("temporal:42"));
    }

    [Fact]
    public void Marks_made_under_another_account_do_not_keep_this_accounts_server_copy_out()
    {
        Entrar("ana");
        m.Responder(Intercambios.SaveBlock, "ERROR", 500);
        Guardar(3, "de ana");

        m.Responder(Intercambios.Login, MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("3", MesaCuenta.Partida("de beto")))));
        m.Red.txtusername!.text = "beto";
        m.Red.txtpassword!.text = "clave-beto";
        m.Red.EjecutarLogin();
        m.Pasos();

        Assert.Equal("de beto", m.Partidas.GetPartida(3).fechaGuardado);
        Assert.Single(m.Envios(Intercambios.SaveBlock));
        Assert.Equal([3], m.Red.Pendientes.Slots("usuario:ANA"));
    }

    [Fact]
    public void Saves_of_one_slot_go_up_one_at_a_time_and_the_newest_is_the_last_to_arrive()
    {
        Entrar();
        var primera = m.Servidor.EnqueuePending(MesaCuenta.Url(Intercambios.SaveBlock));
        m.Responder(Intercambios.SaveBlock, "OK");
        Guardar(1, "uno");
        Guardar(1, "dos");
        Guardar(1, "tres");
        Guardar(6, "otro slot");
        m.Responder(Intercambios.SaveBlock, "OK");

        // Slot 6 does not wait for slot 1; slot 1's later saves wait for its first.
        Assert.Equal(["1", "6"], m.Envios(Intercambios.SaveBlock).Select(e => e.Form["Bloque"]!));
        primera.Complete(HttpReply.Ok("OK"));
        m.Pasos();

        var envios = m.Envios(Intercambios.SaveBlock);
        Assert.Equal(3, envios.Count);
        // "dos" was overtaken by "tres" while it waited; only the newest goes.
        Assert.Equal(("1", MesaCuenta.Partida("tres")), (envios[2].Form["Bloque"], envios[2].Form["SaveData"]));
        Assert.Empty(m.Red.Pendientes.Slots("usuario:ANA"));
    }

    [Fact]
    public void An_unlocked_cg_goes_up_in_capitals_opens_its_chapters_and_the_gallery_clears_its_mark()
    {
        Entrar();
        CuentaGaleria.Sustituta = new PuenteCuenta(m.Red);
        var boton = Orvane.Core.Nodes.Node.Create("CapCg", m.Titulo.Node).AddComponent<Orvane.Core.UI.Button>();
        boton.Node.AddComponent<Orvane.Game.Engine.SeleccionarCapitulo>().codPremio = "CG_FARO";
        var respuesta = m.Servidor.EnqueuePending(MesaCuenta.Url(Intercambios.SaveCg));

        m.Cgs.UnlockCG("cg_faro");
        Assert.Contains("CG_FARO", m.Cgs.Pendientes);
        boton.interactable = false;
        respuesta.Complete(HttpReply.Ok("OK"));
        m.Pasos();

        var envio = Assert.Single(m.Envios(Intercambios.SaveCg)).Form;
        Assert.Equal(["Username", "Password", "Cg"], envio.Fields.Select(f => f.Key));
        Assert.Equal(("ana", "CG_FARO"), (envio["Username"], envio["Cg"]));
        Assert.True(boton.interactable);
        Assert.DoesNotContain("CG_FARO", m.Cgs.Pendientes);

        // Unlocking it again sends nothing.
        m.Cgs.UnlockCG("CG_FARO");
        m.Pasos();
        Assert.Single(m.Envios(Intercambios.SaveCg));
    }

    [Fact]
    public void A_cg_upload_is_tried_six_times_then_dropped_and_the_cg_stays_unlocked_and_marked_on_the_device()
    {
        Entrar();
        CuentaGaleria.Sustituta = new PuenteCuenta(m.Red);
        m.Servidor.Fallback = p => HttpReply.Status(500, "ERROR");

        m.Cgs.UnlockCG("cg_lluvia");
        m.Pasos();

        Assert.Equal(6, m.Envios(Intercambios.SaveCg).Count(e => e.Form["Cg"] == "CG_LLUVIA"));
        Assert.Equal("SaveCg - Retry -0", m.Lineas.Last(l => l.Texto.StartsWith("SaveCg - Retry -", StringComparison.Ordinal)).Texto);
        Assert.Contains("CG_LLUVIA", m.Cgs.listaCgsDesbloqueados);
        Assert.Contains("CG_LLUVIA", m.Cgs.Pendientes);
    }
}

/// <summary>The gallery's way to the account, straight to the account's own exchanges (purchases are not used here).</summary>
sealed class PuenteCuenta(AdministradorRed red) : ICuentaGaleria
{
    public int Monedas => red.monedas;
    public bool Logeado => red.Logeado;
    public IEnumerator<object?> SaveCg(string cg, int retry) => red.SaveCg(cg, retry);
    public IEnumerator<object?> ComprarCg(string cg, int retry) => throw new NotSupportedException();
    public IEnumerator<object?> ComprarV2(string id) => throw new NotSupportedException();
    public void EjecutarCompraDesbloqueo(string codPremio) => throw new NotSupportedException();
}
