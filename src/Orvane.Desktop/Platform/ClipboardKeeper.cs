using System.Diagnostics;
using Orvane.Core;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Keeps a copied text on the clipboard after the game ends. On X11 and Wayland the clipboard is served by
/// the program that copied: once it exits the text is gone unless a clipboard manager took it. So the text
/// is handed to a small program that stays behind to serve it (xclip or xsel on X11, wl-copy on Wayland)
/// when one is installed. Windows and macOS keep clipboard text themselves.
/// </summary>
static class ClipboardKeeper
{
    /// <summary>A program that takes the clipboard's text on its standard input and serves it until replaced.</summary>
    public sealed record Owner(string Program, string[] Arguments);

    // In order of preference for each window system; each forks into the background once it holds the text.
    static readonly Owner[] X11 =
    {
        new("xclip", new[] { "-selection", "clipboard", "-in" }),
        new("xsel", new[] { "--clipboard", "--input" }),
    };

    static readonly Owner[] Wayland = { new("wl-copy", new[] { "--type", "text/plain;charset=utf-8" }) };

    /// <summary>
    /// The program to hand the text to under SDL's video driver <paramref name="driver"/> ("x11", "wayland"),
    /// the first of those that <paramref name="installed"/> finds; null where none is needed or none is there.
    /// </summary>
    public static Owner? Choose(string? driver, Func<string, bool> installed)
    {
        var candidates = driver switch
        {
            "x11" => X11,
            "wayland" => Wayland,
            _ => Array.Empty<Owner>(),
        };
        return candidates.FirstOrDefault(o => installed(o.Program));
    }

    /// <summary>Whether the system's clipboard keeps text once its owner exits, with no help.</summary>
    public static bool SystemKeepsText => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Whether an executable file of that name is on the PATH.</summary>
    public static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0)) return true;
        }
        return false;
    }

    /// <summary>
    /// Hand <paramref name="text"/> to <paramref name="owner"/>: the text goes on its standard input (never on a
    /// command line or through a shell). True when it took it, that is, exited successfully after forking.
    /// </summary>
    public static bool HandTo(Owner owner, string text)
    {
        var start = new ProcessStartInfo(owner.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            // Its background half would hold redirected output pipes open forever; it writes nothing anyway.
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in owner.Arguments) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return false;
            using (var stdin = p.StandardInput)
            {
                stdin.Write(text);
            }
            if (!p.WaitForExit(3000))
            {
                Log.Error($"{owner.Program} no soltó el texto del portapapeles en 3 s");
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Error($"No se pudo dar el portapapeles a {owner.Program}: {e.Message}");
            return false;
        }
    }
}
