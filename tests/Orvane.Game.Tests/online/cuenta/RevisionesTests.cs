using Orvane.Core.Stores;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using PartidasGuardadas = Orvane.Game.Persistence.PartidasGuardadas;

namespace Orvane.Game.Tests.Online.Cuenta;

/// <summary>
/// At login each slot keeps the newer of the device's and the server's copy, by the records' revisions (their
/// UTC save time), whatever the marks of unacknowledged uploads say.
/// </summary>
public sealed class RevisionesTests : IDisposable
{
    readonly MesaCuenta m = new();

    public void Dispose() => m.Dispose();

    static string Registro(string etiqueta, long revision) =>
        JsonRecord.ToJson(new PartidasGuardadas.Partida { fechaGuardado = etiqueta, capitulo = "INTRODUCCION", posicion = 2000, revision = revision });

    void Entrar(string login)
    {
        MesaCuenta.Recordar("ana", "clave-ana");
        m.Responder(Intercambios.Login, login);
        m.Responder(Intercambios.SaveBlock, "OK");
        m.Iniciar();
        Assert.True(m.Red.Logeado);
    }

    // local revision, server revision, whether the local slot carries a mark, which copy stays, whether it goes up again.
    [Theory]
    [InlineData(2000, 1000, false, "local", true)]
    [InlineData(2000, 1000, true, "local", true)]
    [InlineData(1000, 2000, true, "servidor", false)]
    [InlineData(1000, 2000, false, "servidor", false)]
    [InlineData(1500, 1500, false, "local", true)]
    // A record without a revision (an older build, or a client that does not write one) is the oldest.
    [InlineData(0, 1000, true, "servidor", false)]
    [InlineData(1000, 0, false, "local", true)]
    // Neither has one: the mark decides, as before revisions.
    [InlineData(0, 0, true, "local", true)]
    [InlineData(0, 0, false, "servidor", false)]
    public void The_newer_copy_of_a_slot_stays_and_a_newer_local_one_is_sent_again(long local, long servidor, bool marcada, string queda, bool subida)
    {
        m.Partidas.PonerPartida(3, JsonRecord.FromJson<PartidasGuardadas.Partida>(Registro("local", local)));
        m.Partidas.SetDataToGUI();
        if (marcada) m.Red.Pendientes.MarcarSlot("usuario:ANA", 3);

        Entrar(MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("3", Registro("servidor", servidor)))));
        m.Pasos();

        Assert.Equal(queda, m.Partidas.GetPartida(3).fechaGuardado);
        Assert.Equal("local" == queda ? "local" : "servidor", m.EtiquetaSlot3.text.Split(' ')[0]);
        var envios = m.Envios(Intercambios.SaveBlock);
        if (subida)
        {
            var envio = Assert.Single(envios);
            Assert.Equal(("3", JsonRecord.ToJson(m.Partidas.GetPartida(3))), (envio.Form["Bloque"], envio.Form["SaveData"]));
        }
        else Assert.Empty(envios);
        Assert.Empty(m.Red.Pendientes.Slots("usuario:ANA"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ roto")]
    [InlineData("{\"cuentas\":[{\"cuenta\":\"usuario:ANA\",\"slots\":\"tres\"}]}")]
    [InlineData(null)]
    public void A_marks_file_emptied_or_damaged_after_a_save_still_keeps_the_newer_local_save(string? marcas)
    {
        string carpeta = Path.Combine(Path.GetTempPath(), "orvane-revision-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        try
        {
            Prefs.Use(new PreferencesStore(Path.Combine(carpeta, "preferences.json")));
            // The save that never reached the server: slot 3, saved after the server's copy.
            m.Partidas.PonerPartida(3, JsonRecord.FromJson<PartidasGuardadas.Partida>(Registro("nueva", 5000)));
            m.Red.Pendientes.MarcarSlot("usuario:ANA", 3);
            string ruta = Path.Combine(carpeta, SubidasPendientes.NombreArchivo);
            Assert.True(File.Exists(ruta));
            if (marcas == null) File.Delete(ruta);
            else File.WriteAllText(ruta, marcas);
            // A new run reads the damaged file.
            var red = m.Red;
            typeof(AdministradorRed).GetField("pendientes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(red, null);
            Assert.Empty(red.Pendientes.Slots("usuario:ANA"));

            Entrar(MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("3", Registro("vieja", 4000)))));
            m.Pasos();

            Assert.Equal("nueva", m.Partidas.GetPartida(3).fechaGuardado);
            var envio = Assert.Single(m.Envios(Intercambios.SaveBlock));
            Assert.Equal("3", envio.Form["Bloque"]);
            Assert.Contains("\"nueva\"", envio.Form["SaveData"]);
        }
        finally
        {
            Prefs.Use(PreferencesStore.InMemory());
            Directory.Delete(carpeta, recursive: true);
        }
    }

    [Fact]
    public void A_marks_file_listing_a_million_slots_is_read_as_the_25_it_can_hold_and_written_once_small()
    {
        string carpeta = Path.Combine(Path.GetTempPath(), "orvane-marcas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        try
        {
            Prefs.Use(new PreferencesStore(Path.Combine(carpeta, "preferences.json")));
            string ruta = Path.Combine(carpeta, SubidasPendientes.NombreArchivo);
            File.WriteAllText(ruta, "{\"cuentas\":[{\"cuenta\":\"usuario:ANA\",\"slots\":[" + string.Join(",", Enumerable.Range(0, 1_000_000)) + "]}]}");
            m.Partidas.PonerPartida(3, JsonRecord.FromJson<PartidasGuardadas.Partida>(Registro("local", 5000)));

            Entrar(MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("3", Registro("servidor", 4000)))));
            m.Pasos();

            // Every marked slot without a save was dropped at once; slot 3 went up and its mark went with the reply.
            Assert.Equal("3", Assert.Single(m.Envios(Intercambios.SaveBlock)).Form["Bloque"]);
            Assert.Empty(m.Red.Pendientes.Slots("usuario:ANA"));
            Assert.True(new FileInfo(ruta).Length < 200, $"the marks file is {new FileInfo(ruta).Length} bytes");
        }
        finally
        {
            Prefs.Use(PreferencesStore.InMemory());
            Directory.Delete(carpeta, recursive: true);
        }
    }
}
