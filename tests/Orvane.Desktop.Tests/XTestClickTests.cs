using System.Buffers.Binary;
using System.Diagnostics;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The built game as a player meets it: its own virtual screen of the window's size, a real XTest click
/// with no delay between press and release (a touchpad tap, `xdotool click`), and every check made on
/// the picture the X server shows, never the game's own screenshot. The click on the language screen's
/// first button must be taken: the panel goes.
/// </summary>
public sealed class XTestClickTests : IDisposable
{
    const string Xvfb = "/usr/bin/Xvfb", Xdotool = "/usr/bin/xdotool", Xwd = "/usr/bin/xwd";
    const int W = 1280, H = 720;
    Process? xvfb, juego;
    readonly string datos = WindowRun.TempDir("xtest");

    public void Dispose()
    {
        foreach (var p in new[] { juego, xvfb })
        {
            if (p is { HasExited: false })
            {
                p.Kill(true);
                p.WaitForExit(5000);
            }
            p?.Dispose();
        }
        try { Directory.Delete(datos, true); } catch (IOException) { }
    }

    /// <summary>The X server's whole screen, as RGB rows (from xwd's ZPixmap dump).</summary>
    sealed class Pantalla(byte[] rgb)
    {
        readonly byte[] rgb = rgb;

        public (int R, int G, int B) this[int x, int y] => (rgb[(y * W + x) * 3], rgb[(y * W + x) * 3 + 1], rgb[(y * W + x) * 3 + 2]);

        /// <summary>Pixels of the rectangle bright enough to be the panel's light text.</summary>
        public int Claros(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b) = this[x, y];
                    if (r > 200 && g > 200 && b > 190) n++;
                }
            return n;
        }

        public double Distinta(Pantalla otra)
        {
            int n = 0;
            for (int i = 0; i < rgb.Length; i += 3)
                if (Math.Abs(rgb[i] - otra.rgb[i]) + Math.Abs(rgb[i + 1] - otra.rgb[i + 1]) + Math.Abs(rgb[i + 2] - otra.rgb[i + 2]) > 24) n++;
            return n / (double)(W * H);
        }
    }

    static Pantalla Capturar(string display)
    {
        var start = new ProcessStartInfo(Xwd) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-root", "-silent" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit(10_000);
        var d = ms.ToArray();
        uint U(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        int off = (int)(U(0) + U(19) * 12), bpl = (int)U(12), step = (int)U(11) / 8;
        Assert.True(U(4) == W && U(5) == H && step >= 3, $"unexpected xwd picture {U(4)}x{U(5)}, {U(11)} bits");
        var rgb = new byte[W * H * 3];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = off + y * bpl + x * step, o = (y * W + x) * 3;
                rgb[o] = d[i + 2];
                rgb[o + 1] = d[i + 1];
                rgb[o + 2] = d[i];
            }
        return new Pantalla(rgb);
    }

    static void X(string display, params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    // The language line "Elige tu idioma · Choose your language" (y 285 to 318) and the first button's
    // label "Español" (y 405 to 440) of the language panel, in a 1280x720 window.
    static bool PanelDeIdioma(Pantalla p) => p.Claros(350, 285, 930, 318) > 400 && p.Claros(370, 400, 510, 442) > 150;

    [SkippableFact]
    public void A_click_with_no_delay_between_press_and_release_is_taken_on_the_language_screen()
    {
        foreach (var (herramienta, paquete) in new[] { (Xvfb, "xvfb"), (Xdotool, "xdotool"), (Xwd, "x11-apps") })
            Skip.IfNot(File.Exists(herramienta), $"{herramienta} is not installed (apt-get install {paquete}): the test needs it");
        Skip.IfNot(File.Exists(WindowRun.Executable), "the desktop is not built: " + WindowRun.Executable);

        int n = Enumerable.Range(2300 + Environment.ProcessId % 300, 300).First(i => !File.Exists($"/tmp/.X{i}-lock"));
        string display = $":{n}";
        var sx = new ProcessStartInfo(Xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { display, "-screen", "0", $"{W}x{H}x24", "-nolisten", "tcp" }) sx.ArgumentList.Add(a);
        xvfb = Process.Start(sx);
        var hasta = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < hasta) Thread.Sleep(20);
        Skip.IfNot(File.Exists($"/tmp/.X11-unix/X{n}"), "Xvfb did not start");

        var sj = new ProcessStartInfo(WindowRun.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--content", WindowRun.Content, "--data", datos, "--size", $"{W}x{H}" }) sj.ArgumentList.Add(a);
        sj.Environment["DISPLAY"] = display;
        juego = Process.Start(sj)!;
        juego.OutputDataReceived += (_, _) => { };
        juego.ErrorDataReceived += (_, _) => { };
        juego.BeginOutputReadLine();
        juego.BeginErrorReadLine();

        // First launch: the language panel, drawn and still (two pictures alike a quarter of a second apart).
        Pantalla? antes = null, previa = null;
        hasta = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < hasta && !juego.HasExited)
        {
            var p = Capturar(display);
            if (previa != null && PanelDeIdioma(p) && p.Distinta(previa) < 0.001) { antes = p; break; }
            previa = p;
            Thread.Sleep(250);
        }
        Assert.True(antes != null, "the language panel was never shown still");

        // One XTest click: press and release sent back to back, as a tap comes.
        X(display, "mousemove", "440", "420", "click", "1");

        Pantalla? despues = null;
        hasta = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < hasta && !juego.HasExited)
        {
            Thread.Sleep(200);
            var p = Capturar(display);
            if (!PanelDeIdioma(p) && p.Distinta(antes!) > 0.05) { despues = p; break; }
        }
        Assert.False(juego.HasExited, "the game closed after the click");
        Assert.True(despues != null, "the click was not taken: the language panel is still on screen");
    }
}
