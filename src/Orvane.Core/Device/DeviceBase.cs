using System.Reflection;

namespace Orvane.Core.Device;

/// <summary>The settings every device shares; subclasses supply the clock and the browser.</summary>
public abstract class DeviceBase : IDevice
{
    readonly Queue<string> screenshots = new();

    public abstract string DataPath { get; set; }

    public abstract DateTime Now { get; }

    public string Version { get; set; } = DefaultVersion();

    public Platform Platform { get; set; } = Platform.Android;

    public bool InternetReachable { get; set; } = true;

    public ScreenSleep ScreenSleep { get; set; } = ScreenSleep.System;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedEvent;

    public virtual IReadOnlyList<string> ListFiles(string folder, string pattern = "*")
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            // The same answer on every platform: no 8.3 quirks, case as written (phones are case-sensitive).
            MatchType = MatchType.Simple,
            MatchCasing = MatchCasing.CaseSensitive,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.System,
        };
        var files = Directory.GetFiles(folder, pattern, options);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public bool OpenUrl(string url)
    {
        if (!IsBrowsable(url, out var uri))
        {
            Log.Error($"Direccion no permitida para el navegador: {url}");
            return false;
        }
        return Browse(uri!);
    }

    /// <summary>Hand a checked http(s) address to the browser.</summary>
    protected abstract bool Browse(Uri uri);

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshots.Enqueue(path);
    }

    public bool TryTakeScreenshotRequest(out string path) => screenshots.TryDequeue(out path!);

    public int PendingScreenshots => screenshots.Count;

    /// <summary>Only absolute http and https addresses reach a browser; anything else could run a program or read a file.</summary>
    public static bool IsBrowsable(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>The entry program's version ("1.2.3", without the build hash), or "0".</summary>
    public static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0";
    }
}
