using System.Diagnostics;
using System.Text;

namespace Orvane.Desktop.Tests;

/// <summary>
/// Music really comes out of the desktop build: its audio device is routed by an ALSA configuration of
/// the test's own to a file, through a "plug" that fixes the format at 16-bit stereo at 44.1 kHz and the
/// "null" device, which takes samples faster than real time. So the recording is short bursts of the
/// music from its start with silence between them, and the run is kept to a few frames.
/// </summary>
[Collection(nameof(DisplayFixture))]
public sealed class AudioCaptureTests(DisplayFixture display) : IDisposable
{
    readonly string carpeta = WindowRun.TempDir("alsa");

    public void Dispose()
    {
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }

    // Samples of the music as heard: the first ones that are not silence, in order.
    const int Muestras = 100_000;

    [SkippableFact]
    public void The_music_action_of_the_demo_chapter_is_heard_in_the_game_scene()
    {
        Skip.If(display.Display == null, display.Problem);
        string dir = Preparar("juego");
        var (salida, captura) = Ejecutar(dir, WindowRun.Content, "--scene", "Brumaria2", "--chapter", "INTRODUCCION");
        Assert.Contains("INTRODUCCION", salida);
        var nivel = Medir(captura, salida);
        Assert.True(nivel.Pico > 3000, $"the music is nearly silent (peak {nivel.Pico})");
    }

    [SkippableFact]
    public void The_music_is_at_about_half_amplitude_after_the_music_level_is_set_to_half()
    {
        Skip.If(display.Display == null, display.Problem);
        var lleno = Grabar(1f);
        var mitad = Grabar(0.5f);
        Assert.True(lleno.Pico > 3000, $"the music is nearly silent (peak {lleno.Pico})");
        Assert.True(mitad.Pico > 1000, $"the music at half level is nearly silent (peak {mitad.Pico})");
        double rms = mitad.Rms / lleno.Rms, pico = (double)mitad.Pico / lleno.Pico;
        Assert.InRange(rms, 0.42, 0.58);
        Assert.InRange(pico, 0.42, 0.58);
    }

    readonly record struct Nivel(double Rms, int Pico);

    // A folder of its own for one run: the ALSA configuration in its home folder, the recording, the data folder.
    string Preparar(string nombre)
    {
        string dir = Path.Combine(carpeta, nombre);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ".asoundrc"), $$"""
            pcm.!default {
              type plug
              slave { pcm "captura"; format S16_LE; rate 44100; channels 2 }
            }
            pcm.captura {
              type file
              slave.pcm "null"
              file "{{Path.Combine(dir, "captura.raw")}}"
              format "raw"
            }
            """);
        return dir;
    }

    // The sampler scene plays the music at the given level, in a content folder that is the project's plus that scene.
    Nivel Grabar(float volumen)
    {
        string v = volumen.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string dir = Preparar("muestra-" + v);
        string contenido = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(contenido, "Scenes"));
        foreach (var d in Directory.GetDirectories(WindowRun.Content))
            if (Path.GetFileName(d) != "Scenes") Directory.CreateSymbolicLink(Path.Combine(contenido, Path.GetFileName(d)), d);
        File.WriteAllText(Path.Combine(contenido, "Scenes", "Musica.json"), $$"""
            {
              "name": "Musica",
              "children": [
                { "name": "Camara", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
                { "include": "Paneles/Audio", "name": "Sonidos" },
                { "name": "Muestra", "components": [ { "type": "MuestraSonido", "administradorSonidos": { "$node": "Sonidos", "$type": "AdministradorSonidos" }, "musica": "Calma", "volumenMusica": {{v}} } ] }
              ]
            }
            """);
        var (salida, captura) = Ejecutar(dir, contenido, "--scene", "Musica");
        Assert.Contains("Musica Calma", salida);
        return Medir(captura, salida);
    }

    static Nivel Medir(string captura, string salida)
    {
        Assert.DoesNotContain("Sin dispositivo de audio", salida);
        Assert.True(File.Exists(captura), "nothing was recorded:\n" + salida);
        double suma = 0;
        int n = 0, pico = 0;
        var buffer = new byte[1 << 16];
        using var f = File.OpenRead(captura);
        int leidos;
        while (n < Muestras && (leidos = f.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i + 1 < leidos && n < Muestras; i += 2)
            {
                short s = (short)(buffer[i] | buffer[i + 1] << 8);
                if (s == 0) continue;
                suma += (double)s * s;
                pico = Math.Max(pico, Math.Abs((int)s));
                n++;
            }
        }
        Assert.True(n == Muestras, $"only {n} samples of music were recorded");
        return new Nivel(Math.Sqrt(suma / n), pico);
    }

    // The desktop build of these tests' own configuration (built with them, so never older than the game code).
    (string salida, string captura) Ejecutar(string hogar, string contenido, params string[] escena)
    {
        var psi = new ProcessStartInfo(WindowRun.Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--content", contenido, "--size", "640x360", "--frames", "30", "--data", Path.Combine(hogar, "datos") }.Concat(escena))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        // ALSA reads the user's configuration from the home folder: this one routes the default device to the file.
        psi.Environment["HOME"] = hogar;
        psi.Environment.Remove("ALSA_CONFIG_PATH");
        using var p = Process.Start(psi)!;
        var texto = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (texto) texto.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (texto) texto.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop build did not end:\n" + texto);
        }
        p.WaitForExit();
        lock (texto) return (texto.ToString(), Path.Combine(hogar, "captura.raw"));
    }
}
