/*
 * Runs the authoring commands on a content copy and compares files line by line before and after,
 * so that a command which reformats or rewrites more than its own record fails. The gallery tests
 * first call Galeria, because the panels folder starts as a link to the real content. The play
 * tests look at the exit code and messages instead of files.
 */
namespace Orvane.Game.Tests.Authoring;

/// <summary>The writers' commands write only what changed, and fail with a message instead of a crash.</summary>
public sealed class EscrituraTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    // The gallery panel of the copy, as a file of its own (the copy links the real panels).
    string Galeria()
    {
        // The link's target is read before the link is removed, as it cannot be found afterwards.
        // Delete without recursion takes away only the link and leaves the real panels in place.
        // Call this once per copy: after it, Paneles is an ordinary folder with no target.
        string paneles = Path.Combine(c.Contenido, "Paneles");
        string real = new DirectoryInfo(paneles).LinkTarget!;
        Directory.Delete(paneles);
        Directory.CreateDirectory(paneles);
        foreach (var f in Directory.EnumerateFiles(real)) File.Copy(f, Path.Combine(paneles, Path.GetFileName(f)));
        return Path.Combine(paneles, "Galeria.json");
    }

    [Fact]
    public void Cgs_with_nothing_new_leaves_the_gallery_file_untouched()
    {
        string f = Galeria();
        string antes = File.ReadAllText(f);
        // Equal text alone would not show a rewrite with the same content, so the write time is
        // compared too.
        var hora = File.GetLastWriteTimeUtc(f);
        Assert.Equal(0, c.Correr("cgs", "--content", c.Contenido));
        Assert.EndsWith("0 nuevos; no se escribe", c.Lineas[^1]);
        Assert.Equal(antes, File.ReadAllText(f));
        Assert.Equal(hora, File.GetLastWriteTimeUtc(f));
    }

    [Fact]
    public void Cgs_adds_a_missing_record_as_one_line_and_keeps_the_rest_of_the_text()
    {
        string f = Galeria();
        var lineas = File.ReadAllLines(f).ToList();
        int i = lineas.FindIndex(l => l.Contains("\"CG09_FARO\"", StringComparison.Ordinal));
        lineas.RemoveAt(i);
        // The removed record closes its list, so the line before it must lose its comma for the
        // file to stay valid JSON. After the removal, index i is the line that followed the
        // record.
        lineas[i - 1] = lineas[i - 1].TrimEnd(',');
        File.WriteAllText(f, string.Join('\n', lineas) + "\n");
        Assert.Equal(0, c.Correr("cgs", "--content", c.Contenido));
        var despues = File.ReadAllLines(f).ToList();
        Assert.Equal(lineas.Count + 1, despues.Count);
        // The command has to put the comma back on line i - 1 and the record on line i, which
        // moves the old line i to i + 1. Everything from there on must match unchanged.
        Assert.Equal(lineas[i - 1] + ",", despues[i - 1]);
        Assert.Contains("\"CG09_FARO\"", despues[i], StringComparison.Ordinal);
        Assert.Equal(lineas.Skip(i), despues.Skip(i + 1));
    }

    [Fact]
    public void A_new_chapter_adds_one_line_to_the_chapter_catalogue()
    {
        string catalogo = Path.Combine(c.Contenido, "Capitulos", "ListadorDeCapitulos.json");
        var antes = File.ReadAllLines(catalogo);
        string guion = Path.Combine(c.Carpeta, "g.txt");
        File.WriteAllText(guion, "Ilvana: hola. // hi.\n[CAPITULO DEMO]");
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Nuevo", "--content", c.Contenido));
        var despues = File.ReadAllLines(catalogo);
        Assert.Equal(antes.Length + 1, despues.Length);
        // The new record is third from the end, before the two closing lines. The comparison below
        // leaves out the last three old lines, because the former last record gains a comma.
        Assert.Equal("    { \"idResource\": \"Nuevo\", \"idCapitulo\": \"NUEVO\" }", despues[^3]);
        Assert.Equal(antes.Take(antes.Length - 3), despues.Take(antes.Length - 3));
    }

    [Fact]
    public void Play_with_a_chapter_scene_as_scene_says_what_scene_means()
    {
        // Escena1 is a scene inside a chapter, but the option looks for a file under Scenes. The
        // message must therefore explain the difference and list the names that do exist.
        Assert.Equal(1, c.Correr("play", "--content", c.Contenido, "--chapter", "DEMO", "--scene", "Escena1"));
        Assert.Contains("--scene nombra la escena de juego (Scenes/ESCENA.json), no una escena del capitulo; no existe Scenes/Escena1.json (hay: Brumaria2,", c.Errores.ToString());
    }

    [Fact]
    public void Play_from_launch_without_a_server_says_once_that_it_plays_offline()
    {
        // The presses go through the start menus without an account as far as a new game, so the
        // notice has to appear once over that whole path.
        Assert.Equal(0, c.Correr("play", "--content", c.Contenido, "--from-launch", "--input", "press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida"));
        Assert.Single(c.Lineas, l => l.StartsWith("sin --server: se juega sin conexion", StringComparison.Ordinal));
        Assert.DoesNotContain("RROO", c.Errores.ToString());
    }
}
