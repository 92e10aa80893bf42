using System.Text.RegularExpressions;
using Orvane.Authoring;
using Orvane.Core.Content;
using Orvane.Game.Engine;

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

    public static IEnumerable<object[]> Guiones() =>
        Directory.GetFiles(Fuentes, "*.txt").Order(StringComparer.Ordinal).Select(g => new object[] { Path.GetFileNameWithoutExtension(g) });

    [Theory]
    [MemberData(nameof(Guiones))]
    public void Importing_the_script_again_reproduces_its_chapter_document_and_link_byte_for_byte(string nombre)
    {
        // The link names the script relative to the project, so the copy gets the scripts beside its content.
        string fuentes = Path.Combine(c.Carpeta, "content-src");
        Directory.CreateDirectory(fuentes);
        string guion = Path.Combine(fuentes, nombre + ".txt");
        File.Copy(Path.Combine(Fuentes, nombre + ".txt"), guion);

        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/" + nombre, "--content", c.Contenido));
        Assert.Contains("sin resolver: nada", c.Lineas);
        foreach (var archivo in new[] { nombre + ".json", nombre + ".guion", "ListadorDeCapitulos.json" })
            Assert.True(File.ReadAllBytes(Path.Combine(Contenido, "Capitulos", archivo)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(c.Contenido, "Capitulos", archivo))),
                $"{archivo} no es lo que da importar content-src/{nombre}.txt: importa el guion otra vez");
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
        // Chapter 1 is no script's import: each of its lines has the sound action of its clip just before it.
        var nodos = new List<Orvane.Core.Nodes.Node>();
        void Recorrer(Orvane.Core.Nodes.Node n) { nodos.Add(n); for (int i = 0; i < n.ChildCount; i++) Recorrer(n.GetChild(i)); }
        Recorrer(new ResourceStore(Contenido).LoadTemplate("Capitulos/Introduccion")!);
        int lineas = 0;
        for (int i = 0; i < nodos.Count; i++)
        {
            if (nodos[i].GetComponent<Orvane.Game.Dialogue.CambiarTexto>() == null) continue;
            lineas++;
            var voz = i > 0 ? nodos[i - 1].GetComponent<Orvane.Game.Audio.IniciarSonido>() : null;
            Assert.True(voz != null, $"Introduccion: {nodos[i].Path} no tiene voz");
            clips.Add(voz!.idSonido);
        }
        Assert.Equal(50, lineas);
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
