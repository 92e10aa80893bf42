/*
 * Checks how the gallery's unlocked set moves between three places: the list in memory, the
 * device's store and the server account. The first two classes drive AdministradorCgs through
 * MesaGaleria, whose Cuenta records what is posted and whose Almacen shows the store as text, ids
 * joined by commas with "*" on those the server has not acknowledged. UnlockCG, CargarLocales and
 * RestaurarCgs change the set and write it in the call itself, while server replies need frames,
 * hence Step(2) before an acknowledged state is asserted. The last class leaves the fakes out and
 * writes a real slots file in a temporary folder.
 */
using Orvane.Game.Gallery;

namespace Orvane.Game.Tests.Gallery;

/// <summary>
/// The unlocked set kept on the device: a CG earned while the server is out of reach survives the next start,
/// is sent again at login and keeps its mark until the server acknowledges it.
/// </summary>
public sealed class CgsLocalesTests
{
    [Fact]
    public void An_unlock_is_written_marked_and_the_server_acknowledgement_clears_the_mark()
    {
        // The text is asserted before any frame runs, so the write cannot wait for the server:
        // quitting right after an unlock loses nothing. The id is stored in upper case although it
        // was given in lower.
        using var m = new MesaGaleria();
        m.Cuenta.Acepta = false;
        m.Cgs.UnlockCG("cg03");
        Assert.Equal("CG03*", m.Almacen.Texto);
        m.J.H.Step(2);
        Assert.Equal("CG03*", m.Almacen.Texto);

        // An acknowledgement clears the mark of its own id only. CG05 is posted and accepted, but
        // CG03, refused earlier, is not sent again by a later unlock and stays pending.
        m.Cuenta.Acepta = true;
        m.Cgs.UnlockCG("cg05");
        m.J.H.Step(2);
        Assert.Equal("CG03*,CG05", m.Almacen.Texto);
        Assert.Equal(new[] { "CG03" }, m.Cgs.Pendientes);
    }

    [Fact]
    public void Without_a_session_an_unlock_is_kept_marked_and_not_posted_and_the_login_sends_it()
    {
        using var m = new MesaGaleria();
        m.Cuenta.Logeado = false;
        m.Cgs.UnlockCG("cg02");
        m.J.H.Step(2);
        Assert.Empty(m.Cuenta.Subidas);
        Assert.Equal("CG02*", m.Almacen.Texto);

        // The login is played by hand: the session flag first, then the server's list. CG01 comes
        // from that list, CG02 is added after it because of its mark, and the accepted post then
        // removes the mark.
        m.Cuenta.Logeado = true;
        m.Cgs.RestaurarCgs(new[] { "CG01" });
        m.J.H.Step(2);
        Assert.Equal(new[] { "CG02" }, m.Cuenta.Subidas);
        Assert.Equal("CG01,CG02", m.Almacen.Texto);
    }

    [Fact]
    public void The_next_start_unlocks_what_the_device_kept_with_its_tiles_and_marks()
    {
        // The store is filled before the game is built, so the start itself reads it. "cg02"
        // checks that ids from the store are put in upper case too.
        var almacen = new AlmacenFalso
        {
            Cgs = { new CgLocal { cg = "CG01" }, new CgLocal { cg = "cg02", pendiente = true } },
        };
        using var m = new MesaGaleria(almacen);
        var tile = m.Tile("CG02");

        Assert.Equal(new[] { "CG01", "CG02" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal(new[] { "CG02" }, m.Cgs.Pendientes);
        // Reading the store posts nothing, even for a marked id; the resend belongs to the login.
        Assert.Empty(m.Cuenta.Subidas);
        // The tile's record was made after the start: reading the device again marks it, and adds nothing twice.
        m.Cgs.CargarLocales();
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        Assert.Equal(new[] { "CG01", "CG02" }, m.Cgs.listaCgsDesbloqueados);
    }

    [Fact]
    public void The_login_list_replaces_the_set_but_keeps_and_resends_what_the_server_has_not_acknowledged()
    {
        var almacen = new AlmacenFalso
        {
            Cgs = { new CgLocal { cg = "CG01" }, new CgLocal { cg = "CG07", pendiente = true }, new CgLocal { cg = "CG08", pendiente = true } },
        };
        using var m = new MesaGaleria(almacen);
        var tile = m.Tile("CG07");
        // The server's CGs are this gallery's: ids it does not hold are dropped (see below).
        m.Tile("CG02");
        m.Tile("CG08");

        // Traced through: "cg02" becomes CG02 and its repeat is ignored; CG08 is in the reply,
        // which counts as its acknowledgement; CG01 is neither in the reply nor marked, so it
        // goes; CG07 is marked, so it is kept after the server's ids and posted again.
        m.Cgs.RestaurarCgs(new[] { "cg02", "CG08", "cg02" });

        Assert.Equal(new[] { "CG02", "CG08", "CG07" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        // CG08 reached the server after all: only CG07 goes again.
        Assert.Equal(new[] { "CG07" }, m.Cuenta.Subidas);
        m.J.H.Step(2);
        Assert.Empty(m.Cgs.Pendientes);
        Assert.Equal("CG02,CG08,CG07", m.Almacen.Texto);
    }

    [Fact]
    public void An_empty_login_list_leaves_the_set_and_still_resends_the_marked_ones()
    {
        var almacen = new AlmacenFalso { Cgs = { new CgLocal { cg = "CG01" }, new CgLocal { cg = "CG04", pendiente = true } } };
        using var m = new MesaGaleria(almacen);
        m.Cuenta.Acepta = false;
        // An empty reply does not count as "nothing unlocked": CG01, unmarked, would be removed by
        // a list with other ids in it but survives here. CG04 is sent once, refused, and keeps its
        // mark for the next login.
        m.Cgs.RestaurarCgs(Array.Empty<string>());
        m.J.H.Step(2);
        Assert.Equal(new[] { "CG01", "CG04" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal(new[] { "CG04" }, m.Cuenta.Subidas);
        Assert.Equal("CG01,CG04*", m.Almacen.Texto);
    }
}

/// <summary>Which CG ids the gallery keeps from the device's file and from the login reply: those the content can unlock.</summary>
public sealed class CatalogoCgsTests
{
    /// <summary>
    /// Counts errors instead of just finding one, so that a tidy-up logging a line per dropped id,
    /// or repeating its line, fails the test.
    /// </summary>
    static int Lineas(string texto) => Orvane.Core.Log.Recent.Count(l => l.StartsWith("ERROR: ", StringComparison.Ordinal) && l.Contains(texto, StringComparison.Ordinal));

    // A gallery of two tiles, and a chapter whose paid gate unlocks a code no tile has.
    static MesaGaleria Mesa()
    {
        // The chapter is written after the game is built, so its code is found only because
        // chapters are read when ids are checked, not at the start. The code is in lower case on
        // purpose: the set holds ESCENA_PUERTA.
        var m = new MesaGaleria();
        File.WriteAllText(Path.Combine(m.J.Contenido, "Capitulos", "Puerta.json"),
            "{\"name\":\"Puerta\",\"children\":[{\"name\":\"Pago\",\"components\":[{\"type\":\"DesbloqueoDinamico\",\"codigoDesbloqueo\":\"escena_puerta\",\"precio\":50}]}]}");
        m.Tile("CG01");
        m.Tile("CG02");
        return m;
    }

    [Fact]
    public void Ids_in_the_devices_file_that_the_content_cannot_unlock_are_dropped_with_one_line_and_written_back_without_them()
    {
        using var m = Mesa();
        // Of the seven ids here, OTRO_JUEGO, Z1, Z2 and Z3 are unknown; with the 5000 below that
        // makes the 5004 of the log line, which names the first three. The known ids keep their
        // order and ESCENA_PUERTA its mark.
        m.Almacen.Cgs = new List<CgLocal>
        {
            new() { cg = "CG01" }, new() { cg = "OTRO_JUEGO" }, new() { cg = "ESCENA_PUERTA", pendiente = true },
            new() { cg = "Z1" }, new() { cg = "Z2" }, new() { cg = "Z3" }, new() { cg = "cg02" },
        };
        m.Almacen.Cgs.AddRange(Enumerable.Range(0, 5000).Select(i => new CgLocal { cg = "BASURA" + i }));

        m.Cgs.CargarLocales();

        Assert.Equal(new[] { "CG01", "ESCENA_PUERTA", "CG02" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal("CG01,ESCENA_PUERTA*,CG02", m.Almacen.Texto);
        Assert.Equal(1, Lineas("5004 CGs del archivo de partidas no estan en la galeria (OTRO_JUEGO, Z1, Z2, ...)"));
        // Read again, the file holds nothing unknown: no second line.
        m.Cgs.CargarLocales();
        Assert.Equal(1, Lineas("CGs del archivo de partidas no estan en la galeria"));
    }

    [Fact]
    public void Ids_of_the_login_reply_that_the_content_cannot_unlock_are_dropped_with_one_line()
    {
        using var m = Mesa();

        // DE_OTRO and the 100,000 generated ids make 100,001 dropped. What is kept came from the
        // server, so it is stored unmarked and nothing is posted back.
        m.Cgs.RestaurarCgs(new[] { "cg02", "DE_OTRO", "escena_puerta" }.Concat(Enumerable.Range(0, 100_000).Select(i => "X" + i)));

        Assert.Equal(new[] { "CG02", "ESCENA_PUERTA" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal("CG02,ESCENA_PUERTA", m.Almacen.Texto);
        Assert.Equal(1, Lineas("100001 CGs de la respuesta del inicio de sesion no estan en la galeria (DE_OTRO, X0, X1, ...)"));
        Assert.Empty(m.Cuenta.Subidas);
    }

    [Fact]
    public void With_no_gallery_content_loaded_the_fixed_bound_keeps_the_first_ids()
    {
        using var m = new MesaGaleria();
        // With neither tiles nor chapters there is nothing to check ids against, so a count limits
        // them instead. Six over the limit are offered, CG0 upwards; the last one kept is numbered
        // one below the limit, as counting starts at zero.
        m.Almacen.Cgs = Enumerable.Range(0, AdministradorCgs.MaximoSinCatalogo + 6).Select(i => new CgLocal { cg = "CG" + i }).ToList();

        m.Cgs.CargarLocales();

        Assert.Equal(AdministradorCgs.MaximoSinCatalogo, m.Cgs.listaCgsDesbloqueados.Count);
        Assert.Equal("CG" + (AdministradorCgs.MaximoSinCatalogo - 1), m.Cgs.listaCgsDesbloqueados[^1]);
        Assert.Equal(1, Lineas($"6 CGs del archivo de partidas mas alla de los {AdministradorCgs.MaximoSinCatalogo} que se leen sin galeria cargada"));
    }
}

/// <summary>The slots file as the device's CG store.</summary>
public sealed class ArchivoCgsTests : IDisposable
{
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-cgs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for every one. The log is shared by the
    /// process and must be emptied, since a test below counts its error lines.
    /// </summary>
    public ArchivoCgsTests()
    {
        Directory.CreateDirectory(carpeta);
        Orvane.Core.Log.Console = false;
        Orvane.Core.Log.ClearRecent();
        Orvane.Core.Stores.Prefs.Use(new Orvane.Core.Stores.PreferencesStore(Path.Combine(carpeta, "preferencias.json")));
        _ = new Orvane.Core.Testing.Headless();
    }

    /// <summary>
    /// Preferences go back to memory before the folder is deleted, so nothing later writes into it.
    /// A file still in use must not fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        Orvane.Core.Stores.Prefs.Use(Orvane.Core.Stores.PreferencesStore.InMemory());
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call makes a new component; a second one in the same test plays the next start and
    /// knows only what the file holds.
    /// </summary>
    static Orvane.Game.Persistence.PartidasGuardadas Partidas() =>
        Orvane.Core.Nodes.Node.Create("Partidas").AddComponent<Orvane.Game.Persistence.PartidasGuardadas>();

    [Fact]
    public void The_CGs_and_their_marks_are_written_beside_the_slots_and_read_back_by_the_next_run()
    {
        var p = Partidas();
        p.GuardarCgs(new[] { new CgLocal { cg = "CG01", pendiente = true }, new CgLocal { cg = "CG02" } });

        string ruta = Orvane.Game.Persistence.PartidasGuardadas.RutaArchivo!;
        string texto = File.ReadAllText(ruta);
        // The table's own record is untouched; the CGs are one more member of the file.
        Assert.StartsWith(p.SaveDataToString()[..^1] + ",\"cgs\":[", texto);
        Assert.Contains("{\"cg\":\"CG01\",\"pendiente\":true}", texto);

        var siguiente = Partidas();
        Assert.Equal("CG01*,CG02", string.Join(",", siguiente.LeerCgs().Select(c => c.cg + (c.pendiente ? "*" : ""))));
        Assert.Equal(Orvane.Game.Persistence.PartidasGuardadas.CantidadSlots, siguiente.listaPartidas.lista.Count);
    }

    [Fact]
    public void A_bad_CG_entry_is_left_out_with_an_error_and_the_slots_still_read()
    {
        var p = Partidas();
        p.GuardarCgs(new[] { new CgLocal { cg = "CG01" } });
        string ruta = Orvane.Game.Persistence.PartidasGuardadas.RutaArchivo!;
        // Splices a number, an entry with an empty id and one with no id ahead of the good entry.
        // The text is still valid JSON, so the three are refused one by one, with an error each,
        // and CG01 after them shows that reading goes on.
        string texto = File.ReadAllText(ruta).Replace("\"cgs\":[", "\"cgs\":[5,{\"cg\":\"\"},{\"otra\":1},");
        File.WriteAllText(ruta, texto);

        var siguiente = Partidas();
        Assert.Equal(new[] { "CG01" }, siguiente.LeerCgs().Select(c => c.cg));
        Assert.Equal(3, Orvane.Core.Log.Recent.Count(l => l.StartsWith("ERROR: CG ilegible", StringComparison.Ordinal)));
        Assert.Equal(Orvane.Game.Persistence.PartidasGuardadas.CantidadSlots, siguiente.listaPartidas.lista.Count);
    }
}
