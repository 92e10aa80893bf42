/*
 * Runs damaged input through four readers: single save records, the slots file, the upload marks
 * file and the login exchange. Each test makes one valid document, then loops over the case
 * numbers and lets Mutador.Danar alter its bytes; the case number and the description of the
 * damage go into the failure messages. The two file tests share a folder pattern in which
 * leftovers are deleted before the next case, while the login test builds a new MesaCuenta each
 * time.
 */
using System.Text;
using Orvane.Core.Stores;
using Orvane.Core.Tests.Fuzz;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Tests.Online.Cuenta;
using PartidasGuardadas = Orvane.Game.Persistence.PartidasGuardadas;

namespace Orvane.Game.Tests.Fuzz;

/// <summary>
/// The player's own data and the server's replies, damaged a few hundred seeded ways each: save records, the
/// slots file, the marks file and login replies. Nothing throws past the reader, no damaged file is lost (it is
/// read in place or kept aside byte for byte), and a newer local save is never replaced by what a reply holds.
/// </summary>
public sealed class FuzzDatosJugadorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the random name gives each test a folder of its
    /// own.
    /// </summary>
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-fuzz-" + Guid.NewGuid().ToString("N"));

    public FuzzDatosJugadorTests()
    {
        Directory.CreateDirectory(carpeta);
        Orvane.Core.Log.Console = false;
    }

    public void Dispose()
    {
        // Prefs is static, so it is moved to memory before the folder its file may sit in is
        // deleted. A failed delete with an IOException is ignored, as leftover temporary files
        // should not fail a test.
        Prefs.Use(PreferencesStore.InMemory());
        Orvane.Game.Persistence.AvisoDatos.Olvidar();
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The label makes fechaGuardado distinct per record, which lets the tests tell which save they
    /// are looking at. The name's accents and quotes put multi-byte characters and JSON escapes
    /// within reach of the damage.
    /// </summary>
    static PartidasGuardadas.Partida Registro(string etiqueta, long revision) => new()
    {
        fechaGuardado = etiqueta + " - 02/01/2027 08:25:20",
        capitulo = "INTRODUCCION",
        posicion = 2000,
        musica = "Calma",
        nombreElegido = "Ñandú \"el rápido\"",
        listaVariables = [new() { idVariable = "VEX", valor = 4 }, new() { idVariable = "AFINIDAD", valor = -2 }],
        revision = revision,
    };

    [Fact]
    public void Damaged_save_records_read_whole_or_not_at_all()
    {
        byte[] original = Encoding.UTF8.GetBytes(JsonRecord.ToJson(Registro("Bosque", 1798886169117)));
        for (int caso = 0; caso < Mutador.Casos; caso++)
        {
            // Decoding replaces invalid UTF-8 with a substitute character instead of throwing, so
            // an exception caught below comes from the record reader. JsonRecordException is the
            // one accepted refusal; any other type fails the case.
            string texto = Encoding.UTF8.GetString(Mutador.Danar(original, caso, out string como));
            var e = Record.Exception(() => JsonRecord.FromJson<PartidasGuardadas.Partida>(texto));
            Assert.True(e is null or JsonRecordException, $"case {caso} ({como}): {e}");
        }
    }

    [Fact]
    public void A_damaged_slots_file_is_read_as_far_as_it_goes_or_kept_aside_whole()
    {
        string prefs = Path.Combine(carpeta, "preferences.json");
        string ruta = Path.Combine(carpeta, PartidasGuardadas.NombreArchivo);
        // LeerArchivo takes no path, so the store is pointed at this folder and the slots file is
        // written beside preferences.json.
        Prefs.Use(new PreferencesStore(prefs));
        var tabla = new PartidasGuardadas.EstructuraPartidas();
        tabla.lista[0] = Registro("Uno", 1000);
        tabla.lista[3] = Registro("Tres", 3000);
        tabla.lista[24] = Registro("Ultimo", 2400);
        // Adds two more fields by reopening the object: {"lista":[...]} loses its last brace and
        // gains ,"cgs":[...],"formato":1}. TrimEnd makes sure that the character cut off is the
        // brace and not white space.
        byte[] original = Encoding.UTF8.GetBytes(JsonRecord.ToJson(tabla).TrimEnd()[..^1] + ",\"cgs\":[{\"cg\":\"CG01\",\"pendiente\":true}],\"formato\":1}");
        var host = new Orvane.Core.Testing.Headless();
        for (int caso = 0; caso < Mutador.Casos; caso++)
        {
            // Set-aside copies from the previous case must go, or Assert.Single below would count
            // them too.
            foreach (var f in Directory.GetFiles(carpeta)) if (f != prefs) File.Delete(f);
            byte[] danado = Mutador.Danar(original, caso, out string como);
            File.WriteAllBytes(ruta, danado);
            var partidas = Orvane.Core.Nodes.Node.Create("Partidas").AddComponent<PartidasGuardadas>();
            var e = Record.Exception(partidas.LeerArchivo);
            Assert.True(e == null, $"case {caso} ({como}): {e}");
            Assert.True(partidas.listaPartidas.lista.Count == PartidasGuardadas.CantidadSlots, $"case {caso} ({como}): {partidas.listaPartidas.lista.Count} slots");
            // Two outcomes are accepted: the file still in place with the same bytes, or exactly
            // one ".corrupt-" copy holding them. Copies with ".slot" in their path are left out of
            // that count.
            if (File.Exists(ruta)) Assert.Equal(danado, File.ReadAllBytes(ruta));
            else Assert.Equal(danado, File.ReadAllBytes(Assert.Single(Directory.GetFiles(carpeta, PartidasGuardadas.NombreArchivo + ".corrupt-*"), f => !f.Contains(".slot"))));
            // The slots that read are records of the file (never a default record presented as a save).
            for (int i = 0; i < PartidasGuardadas.CantidadSlots; i++)
            {
                var p = partidas.GetPartida(i);
                if (!p.Vacia) Assert.True(Encoding.UTF8.GetString(danado).Contains(p.fechaGuardado, StringComparison.Ordinal), $"case {caso} ({como}): slot {i}");
            }
            // Removed at once, so the next case starts with a new component and no slots carried
            // over.
            partidas.Node.DestroyNow();
        }
    }

    [Fact]
    public void A_damaged_marks_file_gives_only_marks_of_real_slots_and_is_kept()
    {
        string ruta = Path.Combine(carpeta, SubidasPendientes.NombreArchivo);
        var marcas = new SubidasPendientes(ruta);
        marcas.MarcarSlot("usuario:ANA", 3);
        marcas.MarcarSlot("usuario:ANA", 24);
        marcas.MarcarSlot("temporal:7", 0);
        // Read straight after marking, which relies on MarcarSlot having written the file by the
        // time it returns.
        byte[] original = File.ReadAllBytes(ruta);
        for (int caso = 0; caso < Mutador.Casos; caso++)
        {
            foreach (var f in Directory.GetFiles(carpeta)) File.Delete(f);
            byte[] danado = Mutador.Danar(original, caso, out string como);
            File.WriteAllBytes(ruta, danado);
            SubidasPendientes? leidas = null;
            // The constructor does the reading, so it is the call that has to survive the damage.
            var e = Record.Exception(() => { leidas = new SubidasPendientes(ruta); });
            Assert.True(e == null, $"case {caso} ({como}): {e}");
            // Damage may cost marks, and an empty list passes; what may not appear is a slot
            // outside 0 to CantidadSlots - 1, both ends included.
            foreach (var cuenta in new[] { "usuario:ANA", "temporal:7", "" })
                Assert.All(leidas!.Slots(cuenta), s => Assert.InRange(s, 0, PartidasGuardadas.CantidadSlots - 1));
            if (File.Exists(ruta)) Assert.Equal(danado, File.ReadAllBytes(ruta));
            else Assert.Equal(danado, File.ReadAllBytes(Assert.Single(Directory.GetFiles(carpeta, SubidasPendientes.NombreArchivo + ".corrupt-*"))));
        }
    }

    [Fact]
    public void No_damaged_login_reply_throws_or_replaces_a_newer_local_save()
    {
        // Slot 3 is contested, with local revision 5,000,000,000,000 against the server's 1000,
        // while slot 4 is filled only by the reply.
        var local = Registro("Local", 5_000_000_000_000);
        string servidor = JsonRecord.ToJson(Registro("Servidor", 1000));
        string reply = MesaCuenta.Login(partidas: MesaCuenta.ListaPartidas(("3", servidor), ("4", servidor)), cgs: MesaCuenta.ListaCgs("CG01"), anuncios: "2");
        byte[] original = Encoding.UTF8.GetBytes(reply);
        for (int caso = 0; caso < Mutador.Casos; caso++)
        {
            using var m = new MesaCuenta();
            m.Partidas.PonerPartida(3, local);
            MesaCuenta.Recordar("ana", "clave-ana");
            string danado = Encoding.UTF8.GetString(Mutador.Danar(original, caso, out string como));
            // The replies, the local save and the remembered account are all in place before
            // Iniciar, since the login runs during the steps that follow. SaveBlock is answered
            // too, so an upload of the newer save gets a reply.
            m.Responder(Intercambios.Login, danado);
            m.Responder(Intercambios.SaveBlock, "OK");
            var e = Record.Exception(() => { m.Iniciar(); m.Pasos(); });
            Assert.True(e == null, $"case {caso} ({como}): {e}");
            // The labels "Local" and "Servidor" make the two dates differ, so comparing
            // fechaGuardado is enough to see which save is in the slot.
            Assert.True(m.Partidas.GetPartida(3).fechaGuardado == local.fechaGuardado, $"case {caso} ({como}): the newer local save of slot 3 was replaced");
            Assert.Equal(PartidasGuardadas.CantidadSlots, m.Partidas.listaPartidas.lista.Count);
        }
    }
}
