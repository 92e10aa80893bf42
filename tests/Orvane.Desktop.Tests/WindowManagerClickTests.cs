using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The game's window and input under a window manager that holds clicks for focus and hands them back
/// (matchbox, as the player's eye tests run): an XTest click with no delay between press and release is one
/// tap, however late the window manager hands it back, and a second click after an idle wait is a second tap.
/// Every run has its own X server; the probe prints each tap the game's input takes.
/// </summary>
public sealed class WindowManagerClickTests : IDisposable
{
    const string Xvfb = "/usr/bin/Xvfb", Xdotool = "/usr/bin/xdotool", Gestor = "/usr/bin/matchbox-window-manager";
    Process? xvfb, gestor, sonda;
    readonly ConcurrentQueue<string> lineas = new();
    string display = "";

    static string Sonda
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(WindowRun.RepoRoot, "tests", "Orvane.Desktop.ClickProbe", "bin", config, "net10.0", "Orvane.Desktop.ClickProbe");
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { sonda, gestor, xvfb })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    static Process Iniciar(string programa, string? display, IEnumerable<string> args, Action<string>? linea = null)
    {
        var s = new ProcessStartInfo(programa) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) s.ArgumentList.Add(a);
        if (display != null) s.Environment["DISPLAY"] = display;
        var p = Process.Start(s)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) linea?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    void X(params string[] args)
    {
        using var p = Iniciar(Xdotool, display, args);
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    int Toques => lineas.Count(l => l.StartsWith("toque ", StringComparison.Ordinal));

    void Abrir()
    {
        foreach (var (herramienta, paquete) in new[] { (Xvfb, "xvfb"), (Xdotool, "xdotool"), (Gestor, "matchbox-window-manager") })
            Skip.IfNot(File.Exists(herramienta), $"{herramienta} is not installed (apt-get install {paquete}): the test needs it");
        Skip.IfNot(File.Exists(Sonda), "the click probe is not built: " + Sonda);
        // Numbers of their own (other window tests take 1500, 2300 and 2600 on): one another program took
        // between the look and the start makes Xvfb give up, and the next is tried.
        int n = 3300 + Environment.ProcessId % 300;
        for (int intento = 0; ; intento++, n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            display = $":{n}";
            xvfb = Iniciar(Xvfb, null, new[] { display, "-screen", "0", "1280x800x24", "-nolisten", "tcp" });
            var limite = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < limite && !xvfb.HasExited) Thread.Sleep(20);
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited) break;
            xvfb.Dispose();
            xvfb = null;
            Skip.If(intento == 5, "Xvfb did not start");
        }
        gestor = Iniciar(Gestor, display, new[] { "-use_titlebar", "no" });
        Thread.Sleep(300);
        sonda = Iniciar(Sonda, display, new[] { "Sonda" }, lineas.Enqueue);
        var hasta = DateTime.UtcNow.AddSeconds(20);
        while (!lineas.Contains("ventana") && DateTime.UtcNow < hasta && !sonda.HasExited) Thread.Sleep(20);
        Assert.True(lineas.Contains("ventana"), "the probe window did not open");
        // The window manager maps and sizes it; then the window is still, waiting for input.
        Thread.Sleep(1000);
    }

    /// <summary>A zero-delay XTest click on the window, as `xdotool click` sends it.</summary>
    void Clic() => X("mousemove", "300", "200", "click", "1");

    [SkippableTheory]
    // clicks, seconds of idle wait after each
    [InlineData(1, 1.5)]
    [InlineData(2, 1.5)]
    public void Each_zero_delay_click_is_one_tap(int clics, double espera)
    {
        Abrir();
        for (int i = 0; i < clics; i++)
        {
            Clic();
            Thread.Sleep(TimeSpan.FromSeconds(espera));
        }
        Assert.True(clics == Toques, $"{clics} click(s), taps: {string.Join(" | ", lineas)}");
    }

    [SkippableFact]
    public void A_click_the_window_manager_hands_back_after_an_idle_wait_is_one_tap()
    {
        Abrir();
        // The window manager is held while it has the click: the pointer's own press and release reach the
        // window at once, the click it hands back only once it runs again, a second and a half later.
        Assert.True(Kill("STOP", gestor!.Id), "could not stop the window manager");
        try
        {
            Clic();
            Thread.Sleep(1500);
        }
        finally
        {
            Kill("CONT", gestor.Id);
        }
        Thread.Sleep(1500);
        Assert.True(Toques == 1, "taps: " + string.Join(" | ", lineas));
    }

    static bool Kill(string senal, int pid)
    {
        using var p = Process.Start(new ProcessStartInfo("kill", new[] { "-" + senal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }) { UseShellExecute = false })!;
        p.WaitForExit(5000);
        return p.ExitCode == 0;
    }
}
