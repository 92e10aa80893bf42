/*
 * Runs the voice loader against clips written to a temporary data folder and checks what it
 * registers, logs and plays. A loading test writes its files with Archivo, builds a Sonidos, adds
 * the loader with Cargar and steps frames through Esperar until the loading routine is done; only
 * then do the ids, log lines and sources mean anything. The current device and the log belong to
 * the whole process, so these tests cannot run beside others that use them.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;

namespace Orvane.Game.Tests.Audio;

public sealed class AdministradorVocesTests : IDisposable
{
    readonly string datos = Path.Combine(Path.GetTempPath(), "orvane-voces-" + Guid.NewGuid().ToString("N"));
    readonly IDevice previo = DeviceInfo.Current;

    /// <summary>
    /// xUnit builds a new instance for each test. The field initializers run before this body, so
    /// previo holds the earlier device and Dispose can put it back.
    /// </summary>
    public AdministradorVocesTests() => DeviceInfo.Use(new FakeDevice(datos));

    public void Dispose()
    {
        DeviceInfo.Use(previo);
        // A test that wrote nothing may have no folder; the resulting DirectoryNotFoundException
        // is an IOException and is swallowed here.
        try { Directory.Delete(datos, true); } catch (IOException) { }
    }

    static byte[] Ogg => File.ReadAllBytes(Path.Combine(Resources.FindContentRoot(), "Sonidos", "Musica", "Calma.ogg"));

    void Archivo(string nombre, byte[] contenido)
    {
        Directory.CreateDirectory(Path.Combine(datos, "Audios"));
        File.WriteAllBytes(Path.Combine(datos, "Audios", nombre), contenido);
    }

    static AdministradorVoces Cargar(Sonidos s)
    {
        var voces = s.A.Node.AddComponent<AdministradorVoces>();
        s.J.H.Step();
        // The static instance must be this component, not one left by an earlier test.
        Assert.Same(voces, AdministradorVoces.instancia);
        return voces;
    }

    // The files are read in the background; frames go on until the loading routine has finished.
    static bool Esperar(Sonidos s, Func<bool> hecho)
    {
        // The limit is real time, not frames. On running out it returns false, so the caller's
        // assertion fails with its own message.
        var limite = DateTime.UtcNow.AddSeconds(20);
        while (!hecho())
        {
            if (DateTime.UtcNow > limite) return false;
            // Gives the background reads time between frames; without it the loop would spin
            // through many more frames, which the frame-count test would notice.
            Thread.Sleep(2);
            s.J.H.Step();
        }
        return true;
    }

    [Fact]
    public void Every_ogg_file_loads_in_turn_under_its_name_up_to_the_first_dot_and_a_bad_one_is_skipped()
    {
        // Valid audio under the wrong extension: c_wav.ogg must be refused for its content, while
        // notas.txt below holds good Ogg data and is passed over for its name.
        var wav = File.ReadAllBytes(Path.Combine(Resources.FindContentRoot(), "Sonidos", "Efectos", "Boton.wav"));
        Archivo("Capital.ogg", Ogg);
        Archivo("Saludo.ES.toma2.ogg", Ogg);
        Archivo("b_roto.ogg", "esto no es audio"u8.ToArray());
        Archivo("c_wav.ogg", wav);
        Archivo("z#1 50%?.ogg", Ogg);
        Archivo("notas.txt", Ogg);
        Archivo("voz.wav", wav);
        using var s = new Sonidos();
        // Cleared just before the loader is added, because the log lines are compared exactly
        // below.
        Log.ClearRecent();
        var voces = Cargar(s);
        Assert.True(Esperar(s, () => voces.Carga!.IsDone), string.Join("\n", Log.Recent));
        s.J.H.Step(10);

        Assert.Equal(new[] { "Capital", "Saludo", "z#1 50%?" }, voces.listaDialogos);
        var registrados = s.A.listaSonidos.Select(x => (x.id, x.esMusica, x.audio!.name)).ToList();
        Assert.Equal(new[] { ("Capital", false, "Capital"), ("Saludo", false, "Saludo"), ("z#1 50%?", false, "z#1 50%?") }, registrados);
        Assert.All(s.A.listaSonidos, x => Assert.InRange(x.audio!.length, 26f, 27f));
        // Each voice plays from its file in the data folder; none is held in memory.
        Assert.Equal(new[] { "Capital.ogg", "Saludo.ES.toma2.ogg", "z#1 50%?.ogg" }.Select(n => Path.Combine(datos, "Audios", n)),
            s.A.listaSonidos.Select(x => x.audio!.FilePath));
        Assert.All(s.A.listaSonidos, x => Assert.Null(x.audio!.EncodedData));

        string carpeta = Path.Combine(datos, "Audios");
        var lineas = Log.Recent.Where(l => !l.StartsWith("ERROR: ")).ToList();
        // Refused files are announced too, before their error. The order is ordinal, capitals
        // first: "Saludo" comes before "b_roto". The separator is a literal backslash on every
        // platform.
        Assert.Equal(new[] { "Capital.ogg", "Saludo.ES.toma2.ogg", "b_roto.ogg", "c_wav.ogg", "z#1 50%?.ogg" }.Select(n => carpeta + "\\" + n), lineas);
        var errores = Log.Recent.Where(l => l.StartsWith("ERROR: ")).ToList();
        Assert.Equal(2, errores.Count);
        Assert.Contains("b_roto.ogg", errores[0]);
        Assert.Contains("c_wav.ogg", errores[1]);
    }

    [Fact]
    public void A_folder_of_many_voices_loads_in_order_in_far_fewer_frames_than_files()
    {
        // The shipped game has hundreds of clips: one frame a file kept the start busy for seconds.
        var ogg = Ogg;
        // Zero padding makes name order equal number order; unpadded, v10 would sort before v2.
        var nombres = Enumerable.Range(0, 120).Select(i => $"v{i:000}.ogg").ToList();
        foreach (var n in nombres) Archivo(n, ogg);
        using var s = new Sonidos();
        var voces = Cargar(s);
        int cuadros = 0;
        Assert.True(Esperar(s, () => { cuadros++; return voces.Carga!.IsDone; }));

        Assert.Equal(nombres.Select(n => n[..4]), voces.listaDialogos);
        // The condition is evaluated once more than the loop steps frames, so 120 files must
        // finish within 59 checks, or 58 frames.
        Assert.True(cuadros < nombres.Count / 2, $"{cuadros} frames for {nombres.Count} files");
    }

    [Fact]
    public void A_voice_plays_only_by_its_exact_id_and_replaces_the_one_playing()
    {
        Archivo("Capital.ogg", Ogg);
        Archivo("linea.ogg", Ogg);
        using var s = new Sonidos();
        var empaquetada = s.Agregar("Puerta");
        var voces = Cargar(s);
        Assert.True(Esperar(s, () => voces.Carga!.IsDone));

        // Neither a different case nor a sound registered outside the voice folder may start a
        // source.
        voces.PlayDialogo("capital");
        voces.PlayDialogo("Puerta");
        Assert.Empty(s.Fuentes);
        Assert.Equal("", s.A.dialogoActual);

        s.A.SetSoundVolumen(0.3f);
        voces.PlayDialogo("Capital");
        var capital = s.A.listaSonidos.Single(x => x.id == "Capital").audio!;
        var f = Assert.Single(s.Sonando(capital));
        Assert.Equal(0.3f, f.volume);
        Assert.Equal("Capital", s.A.dialogoActual);
        voces.PlayDialogo("linea");
        Assert.Empty(s.Sonando(capital));
        Assert.Equal("linea", s.A.dialogoActual);
        Assert.Empty(s.Sonando(empaquetada));
    }

    [Fact]
    public void A_missing_folder_is_created_and_an_empty_one_loads_nothing_at_once()
    {
        using var s = new Sonidos();
        var voces = Cargar(s);
        Assert.True(Directory.Exists(Path.Combine(datos, "Audios")));
        Assert.Empty(voces.listaDialogos);
        Assert.Empty(s.A.listaSonidos);
        Assert.True(voces.Carga!.IsDone);
    }

    /// <summary>
    /// Left raw, # would begin a fragment, ? a query and % an escape; the slashes between parts
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData("/datos/Audios/z#1 50%?.ogg", "file:///datos/Audios/z%231%2050%25%3F.ogg")]
    [InlineData("/datos/Mis Audios/a.ogg", "file:///datos/Mis%20Audios/a.ogg")]
    public void Voice_files_are_addressed_with_every_part_of_the_path_percent_encoded(string archivo, string direccion)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(direccion, AdministradorVoces.Direccion(archivo));
    }
}
