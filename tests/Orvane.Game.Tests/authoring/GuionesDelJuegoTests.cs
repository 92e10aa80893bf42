using System.Text.RegularExpressions;
using Orvane.Authoring;
using Orvane.Core.Content;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Game.Tests.Authoring;

/// <summary>
/// The shipped chapters written as scripts in content-src/: the scripts stay the source of the chapter
/// documents, and every voiced line ships its clips.
/// </summary>
public sealed class GuionesDelJuegoTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    static string Fuentes => Path.Combine(CopiaDeContenido.Proyecto, "content-src");
    static string Contenido => Path.Combine(CopiaDeContenido.Proyecto, "content");

    // Each script goes into the chapter whose link names it, in the link's order (a chapter of several
    // scenes has one script a scene); a script no link names yet, into the chapter of its own name.
    static List<(string Capitulo, List<string> Guiones)> PorCapitulo()
    {
        var capitulos = new List<(string Capitulo, List<string> Guiones)>();
        var vinculados = new HashSet<string>(StringComparer.Ordinal);
        foreach (var doc in Directory.GetFiles(Path.Combine(Contenido, "Capitulos"), "*.json").Order(StringComparer.Ordinal))
        {
            if (VinculoGuion.Leer(doc) is not { } vinculo) continue;
            var guiones = vinculo.Escenas.Select(e => Path.GetFileNameWithoutExtension(e.Guion)!).ToList();
            Assert.All(vinculo.Escenas, e => Assert.StartsWith("content-src/", e.Guion, StringComparison.Ordinal));
            capitulos.Add((Path.GetFileNameWithoutExtension(doc)!, guiones));
            vinculados.UnionWith(guiones);
        }
        foreach (var g in Directory.GetFiles(Fuentes, "*.txt").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal))
            if (!vinculados.Contains(g!)) capitulos.Add((g!, new List<string> { g! }));
        return capitulos;
    }

    public static IEnumerable<object[]> Capitulos() => PorCapitulo().Select(c => new object[] { c.Capitulo });

    [Fact]
    public void Every_shipped_chapter_that_tells_the_story_is_a_script_import_and_chapter_1_is_four_scripts_one_a_scene()
    {
        var capitulos = PorCapitulo().ToDictionary(c => c.Capitulo, c => c.Guiones);
        Assert.Equal(new[] { "Introduccion_Plaza", "Introduccion_Bosque", "Introduccion_Faro", "Introduccion_Muelle" }, capitulos["Introduccion"]);
        Assert.Contains("Capitulo2", capitulos.Keys);
        Assert.Contains("Capitulo3", capitulos.Keys);
    }

    [Theory]
    [MemberData(nameof(Capitulos))]
    public void Importing_the_scripts_again_reproduces_their_chapter_document_and_link_byte_for_byte(string capitulo)
    {
        // The link names the script relative to the project, so the copy gets the scripts beside its content.
        string fuentes = Path.Combine(c.Carpeta, "content-src");
        Directory.CreateDirectory(fuentes);
        foreach (var nombre in PorCapitulo().Single(x => x.Capitulo == capitulo).Guiones)
        {
            string guion = Path.Combine(fuentes, nombre + ".txt");
            File.Copy(Path.Combine(Fuentes, nombre + ".txt"), guion);
            Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/" + capitulo, "--content", c.Contenido));
            Assert.Contains("sin resolver: nada", c.Lineas);
        }
        foreach (var archivo in new[] { capitulo + ".json", capitulo + ".guion", "ListadorDeCapitulos.json" })
            Assert.True(File.ReadAllBytes(Path.Combine(Contenido, "Capitulos", archivo)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(c.Contenido, "Capitulos", archivo))),
                $"{archivo} no es lo que da importar sus guiones de content-src: importalos otra vez");
    }

    [Fact]
    public void Saves_made_on_the_hand_written_chapter_1_still_load_on_its_script_import()
    {
        // The export of chapter 1 as it shipped before it was a script: every save identity it held is still there.
        string antes = Path.Combine(CopiaDeContenido.Proyecto, "tests", "Orvane.Game.Tests", "authoring", "guiones-del-juego", "Introduccion-a-mano.data");
        Assert.Equal(0, c.Correr("check", "--content", c.Contenido, "--against", antes));
        Assert.Equal("check: 0 errores, 0 avisos", Assert.Single(c.Lineas));

        // A line of the script taken out is a save that no longer loads, and check says so.
        string fuentes = Path.Combine(c.Carpeta, "content-src");
        Directory.CreateDirectory(fuentes);
        string guion = Path.Combine(fuentes, "Introduccion_Faro.txt");
        File.WriteAllLines(guion, File.ReadAllLines(Path.Combine(Fuentes, "Introduccion_Faro.txt")).Where(l => !l.StartsWith("Ilvana: No... Si hubiera", StringComparison.Ordinal)));
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Introduccion", "--content", c.Contenido));
        Assert.Equal(1, c.Correr("check", "--content", c.Contenido, "--against", antes));
        Assert.Contains(c.Lineas, l => l.Contains("la identidad de guardado 1207 (CambiarTexto", StringComparison.Ordinal));
    }

    static readonly Regex Voz = new(@"^\s*\[VOZ[#=\s]+([^\]\s]+)\s*\]\s*$");

    [Fact]
    public void Every_spoken_line_of_the_story_is_voiced_and_its_clips_ship_in_both_languages_with_nothing_left_over()
    {
        var clips = new List<string>();
        foreach (var g in Directory.GetFiles(Fuentes, "*.txt"))
        {
            string? pendiente = null;
            foreach (var (linea, n) in File.ReadAllLines(g).Select((l, i) => (l.Trim(), i + 1)))
            {
                if (linea.Length == 0) continue;
                var m = Voz.Match(linea);
                if (m.Success) { pendiente = m.Groups[1].Value; continue; }
                if (linea.Contains('[')) continue;
                Assert.True(pendiente != null, $"{Path.GetFileName(g)}:{n}: la linea no tiene voz");
                clips.Add(pendiente!);
                pendiente = null;
            }
        }
        // Chapter 1's 50 lines are voiced from its scripts too.
        Assert.Equal(50, clips.Count(id => id.StartsWith("c1_", StringComparison.Ordinal)));
        Assert.NotEmpty(clips);
        Assert.Equal(clips.Count, clips.Distinct().Count());
        var esperados = clips.SelectMany(id => new[] { id + ".ogg", id + "_EN.ogg" }).Order(StringComparer.Ordinal);
        var enviados = Directory.GetFiles(Path.Combine(Contenido, "Voces")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(esperados, enviados);
        // Ogg Vorbis, as the voice loader reads them.
        foreach (var f in Directory.GetFiles(Path.Combine(Contenido, "Voces")).Take(10))
            Assert.Equal("OggS"u8.ToArray(), File.ReadAllBytes(f)[..4]);
    }

    [Fact]
    public void Every_story_action_type_appears_in_the_shipped_chapters()
    {
        var almacen = new ResourceStore(Contenido);
        var listador = almacen.LoadDataAsset<ListadorDeCapitulos>("Capitulos/ListadorDeCapitulos")!;
        var capitulos = listador.listaCapitulos.Select(i => i.idResource).Distinct().Select(r => almacen.LoadTemplate("Capitulos/" + r)!).ToList();
        Assert.Equal(33, Revision.TiposDelJuego().Count);
        Assert.Empty(Revision.TiposSinUsar(capitulos));
    }

    [Fact]
    public void Check_lists_the_action_types_no_chapter_of_the_game_uses()
    {
        // Chapter 3 without its line that picks the ending by the highest affinity: no chapter has one any more.
        string fuentes = Path.Combine(c.Carpeta, "content-src");
        Directory.CreateDirectory(fuentes);
        string guion = Path.Combine(fuentes, "Capitulo3.txt");
        File.WriteAllLines(guion, File.ReadAllLines(Path.Combine(Fuentes, "Capitulo3.txt")).Where(l => !l.StartsWith("[ACCION ElegirMaximo", StringComparison.Ordinal)));
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Capitulo3", "--content", c.Contenido));

        Assert.Equal(0, c.Correr("check", "--content", c.Contenido));
        Assert.Equal(new[]
        {
            "Capitulos/ListadorDeCapitulos.json: (catalogo): aviso: ningun capitulo usa 1 tipos de accion: ElegirMaximo; el juego no los muestra nunca",
            "check: 0 errores, 1 avisos",
        }, c.Lineas);
    }
}
