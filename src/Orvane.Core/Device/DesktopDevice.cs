using System.Diagnostics;

namespace Orvane.Core.Device;

/// <summary>
/// The desktop playing the phone: a real data folder (XDG data folder by default, or --data DIR), the
/// real clock, the system browser through xdg-open. Platform, version and reachability are settings.
/// </summary>
public sealed class DesktopDevice : DeviceBase
{
    string dataPath;
    bool dataPathReady;

    public DesktopDevice(string? dataPath = null)
    {
        this.dataPath = Path.GetFullPath(dataPath ?? DefaultDataPath(Environment.GetEnvironmentVariable));
    }

    /// <summary>Created (owner-only) the first time it is asked for, as a phone's app folder always exists.</summary>
    public override string DataPath
    {
        get
        {
            if (!dataPathReady)
            {
                dataPathReady = true;
                try
                {
                    if (!Directory.Exists(dataPath))
                    {
                        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataPath);
                        else Directory.CreateDirectory(dataPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"No se pudo crear la carpeta de datos {dataPath}: {e.Message}");
                }
            }
            return dataPath;
        }
        set
        {
            dataPath = Path.GetFullPath(value);
            dataPathReady = false;
        }
    }

    public override DateTime Now => DateTime.Now;

    /// <summary>Starts the browser; tests replace it to see what would be started.</summary>
    public Func<ProcessStartInfo, bool> Launcher { get; set; } = Launch;

    /// <summary>
    /// Addresses another part of the program opens itself (the game's own server, which opens a port for
    /// the page first): it answers true when it took the address, and the browser is not started here.
    /// </summary>
    public Func<Uri, bool>? OwnPages { get; set; }

    protected override bool Browse(Uri uri)
    {
        if (OwnPages?.Invoke(uri) == true) return true;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            // The address is one argument of the opener, never a command line for a shell.
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            start.RedirectStandardOutput = false;
            start.RedirectStandardError = false;
        }
        try
        {
            return Launcher(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"No se pudo abrir el navegador: {e.Message}");
            return false;
        }
    }

    static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }

    /// <summary>"$XDG_DATA_HOME/Orvane" when that is an absolute path, else "~/.local/share/Orvane" (the profile's local data folder on Windows and macOS).</summary>
    public static string DefaultDataPath(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Orvane");
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Orvane");
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Orvane");
    }

    /// <summary>
    /// Take the device options out of a command line: "--data DIR", "--platform ANDROID|IOS|EDITOR",
    /// "--version TEXT", "--offline". Returns the other arguments, in order; a bad value is an error line.
    /// </summary>
    public List<string> ApplyArguments(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Count;
            switch (a)
            {
                case "--data" when hasValue:
                    DataPath = args[++i];
                    break;
                case "--platform" when hasValue:
                    if (PlatformNames.TryParse(args[++i], out var p)) Platform = p;
                    else Log.Error($"Plataforma desconocida: {args[i]} (ANDROID, IOS o EDITOR)");
                    break;
                case "--version" when hasValue:
                    Version = args[++i];
                    break;
                case "--offline":
                    InternetReachable = false;
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        return rest;
    }
}
