using System.Text;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.Tests.Stores;

namespace Orvane.Core.Tests.Fuzz;

/// <summary>
/// Content documents and preferences files, damaged a few hundred seeded ways each: nothing throws past the
/// store, and the player's data is never lost: a damaged preferences file is either read in place or kept
/// aside byte for byte, and no key appears that the damaged file did not hold.
/// </summary>
[Collection(nameof(UnoPorProceso))]
public sealed class FuzzAlmacenesTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Content", "fixtures");

    public static IEnumerable<object[]> Casos() => Enumerable.Range(0, Mutador.Casos).Select(i => new object[] { i });

    [Fact]
    public void Damaged_content_documents_load_in_part_or_not_at_all_and_never_throw()
    {
        _ = new Orvane.Core.Frame.GameHost();
        TypeRegistry.Register(typeof(FuzzAlmacenesTests).Assembly);
        string escena = File.ReadAllText(Path.Combine(Fixtures, "Escena.json"));
        byte[] original = Encoding.UTF8.GetBytes(escena);
        Directory.CreateDirectory(Path.Combine(dir.Path, "Paneles"));
        foreach (var f in Directory.GetFiles(Path.Combine(Fixtures, "Paneles"))) File.Copy(f, Path.Combine(dir.Path, "Paneles", Path.GetFileName(f)), true);
        for (int caso = 0; caso < Mutador.Casos; caso++)
        {
            byte[] danado = Mutador.Danar(original, caso, out string como);
            File.WriteAllBytes(Path.Combine(dir.Path, "Escena.json"), danado);
            var store = new ResourceStore(dir.Path);
            Node? t = null;
            var e = Record.Exception(() => { t = store.LoadTemplate("Escena"); });
            Assert.True(e == null, $"case {caso} ({como}): {e}");
            // The strict reader of the writers' check refuses with a content error, never with anything else.
            var estricto = Record.Exception(() => DocumentReader.ReadNodeTree(Encoding.UTF8.GetString(danado), "Escena.json", store));
            Assert.True(estricto is null or ContentException, $"case {caso} ({como}): {estricto}");
            if (t != null && estricto == null) Assert.Equal(DocumentWriter.Write(t), DocumentWriter.Write(DocumentReader.ReadNodeTree(Encoding.UTF8.GetString(danado), "Escena.json", store)));
        }
    }

    [Fact]
    public void Damaged_preferences_files_keep_what_reads_or_are_kept_aside_whole()
    {
        string path = Path.Combine(dir.Path, "prefs.json");
        var s0 = new PreferencesStore(path);
        s0.SetFloat("MUSICA", 0.25f);
        s0.SetFloat("SONIDO", 0.5f);
        s0.SetString("LOCALE", "EN");
        s0.SetString("U", "ana");
        s0.SetInt("TempId", 17);
        s0.SetString("NOMBRE", "Ñandú \"el rápido\"");
        Assert.True(s0.Save());
        byte[] original = File.ReadAllBytes(path);
        for (int caso = 0; caso < Mutador.Casos; caso++)
        {
            foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
            byte[] danado = Mutador.Danar(original, caso, out string como);
            File.WriteAllBytes(path, danado);
            PreferencesStore? s = null;
            var e = Record.Exception(() => { s = new PreferencesStore(path); });
            Assert.True(e == null, $"case {caso} ({como}): {e}");
            var aparte = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*");
            if (aparte.Length > 0) Assert.Equal(danado, File.ReadAllBytes(Assert.Single(aparte)));
            else Assert.Equal(danado, File.ReadAllBytes(path));
            string texto = Encoding.UTF8.GetString(danado);
            foreach (var k in s!.Keys) Assert.True(texto.Contains("\"" + k + "\"", StringComparison.Ordinal), $"case {caso} ({como}): key {k} came from nowhere");
            // A value kept is the value the file holds for it (the damage may have changed it, never the store).
            if (s.HasKey("LOCALE") && s.GetString("LOCALE") is { Length: > 0 } l) Assert.Contains("\"" + l + "\"", texto);
            Assert.True(s.Save() || s.FromNewerVersion, $"case {caso} ({como}): a store that read cannot be written");
        }
    }
}
