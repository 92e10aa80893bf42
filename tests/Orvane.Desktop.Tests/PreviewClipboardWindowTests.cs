/*
 * Starts a private X server, opens the preview on it, clicks the copy button with xdotool and
 * reads the clipboard back with xclip, once while the preview runs and once after it has exited.
 * Run starts the short-lived tools against that display, while the X server and the preview live
 * in fields so that Dispose can end them however the test finishes. The test skips when a tool or
 * the built desktop is absent, or when the X server does not come up.
 */
using System.Diagnostics;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The preview's copied line, in the real window on an X server of its own: opened on a character and a
/// state from the command line, "Copiar línea" clicked, the window closed; the line can still be pasted.
/// </summary>
public sealed class PreviewClipboardWindowTests : IDisposable
{
    const string Xvfb = "/usr/bin/Xvfb", Xdotool = "/usr/bin/xdotool", Xclip = "/usr/bin/xclip";
    Process? xvfb, juego;
    readonly string datos = WindowRun.TempDir("preview-clip");

    /// <summary>
    /// Also runs after a skip, when either process may still be null; the pattern below is false
    /// for null. The preview is ended before the display it draws on.
    /// </summary>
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

    /// <summary>
    /// Returns standard output alone. The exit code is not checked, so a paste that fails without
    /// output reads as an empty string and the caller can simply try again.
    /// </summary>
    static string Run(string display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    [SkippableFact]
    public void The_copied_line_stays_on_the_clipboard_after_the_preview_window_closes()
    {
        foreach (var (tool, package) in new[] { (Xvfb, "xvfb"), (Xdotool, "xdotool"), (Xclip, "xclip") })
            Skip.IfNot(File.Exists(tool), $"{tool} is not installed (apt-get install {package}): the test needs it");
        Skip.IfNot(File.Exists(WindowRun.Executable), "the desktop is not built: " + WindowRun.Executable);

        // The process id spreads parallel runs over different starting numbers: id 1234 gives 1234
        // % 300 = 34, so the search starts at 2634 and takes the first number without a lock file.
        int n = Enumerable.Range(2600 + Environment.ProcessId % 300, 300).First(i => !File.Exists($"/tmp/.X{i}-lock"));
        string display = $":{n}";
        var sx = new ProcessStartInfo(Xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { display, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) sx.ArgumentList.Add(a);
        xvfb = Process.Start(sx);
        // The server's socket file is the sign that it accepts clients, so the preview is not
        // started before it exists.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < until) Thread.Sleep(20);
        Skip.IfNot(File.Exists($"/tmp/.X11-unix/X{n}"), "Xvfb did not start");

        var sj = new ProcessStartInfo(WindowRun.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--content", WindowRun.Content, "--data", datos, "--size", "1280x720", "--character", "Betra", "--state", "Feliz" })
            sj.ArgumentList.Add(a);
        sj.Environment["DISPLAY"] = display;
        juego = Process.Start(sj)!;
        // Both outputs are redirected, so they are read and thrown away; otherwise a full pipe
        // could block the preview.
        juego.OutputDataReceived += (_, _) => { };
        juego.ErrorDataReceived += (_, _) => { };
        juego.BeginOutputReadLine();
        juego.BeginErrorReadLine();

        const string linea = "[Betra Feliz]=[#EXPBISH#=BetraC #EXP#=RopaDelantal-CaraNormal-OjosCerrados-BocaSonrisa-CejasAlegres]";
        // "Copiar línea" sits at (1124, 531) of the 1280x720 preview; click until the window has drawn and taken it.
        string pegado = "";
        until = DateTime.UtcNow.AddSeconds(40);
        // Stops early if the preview exits, and the assertion below then reports what was last
        // pasted.
        while (DateTime.UtcNow < until && !juego.HasExited && pegado != linea)
        {
            Thread.Sleep(500);
            Run(display, Xdotool, "mousemove", "1124", "531", "click", "1");
            Thread.Sleep(300);
            pegado = Run(display, Xclip, "-selection", "clipboard", "-out");
        }
        Assert.Equal(linea, pegado);

        Run(display, Xdotool, "key", "Escape");
        Assert.True(juego.WaitForExit(20_000), "the preview did not close on Escape");
        Assert.Equal(0, juego.ExitCode);

        // An X11 selection is served by a running process, so with the preview gone this paste
        // succeeds only if another process now holds the text.
        Assert.Equal(linea, Run(display, Xclip, "-selection", "clipboard", "-out"));
        // The clipboard kept it, so no file stands in for it.
        Assert.False(File.Exists(Path.Combine(datos, "linea-copiada.txt")));
    }
}
