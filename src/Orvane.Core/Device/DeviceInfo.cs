using System.Globalization;

namespace Orvane.Core.Device;

/// <summary>The device as the game sees it. The host sets the device with <see cref="Use"/>; by default it is the desktop.</summary>
public static class DeviceInfo
{
    static IDevice? current;

    public static IDevice Current => current ??= new DesktopDevice();

    public static void Use(IDevice device) => current = device ?? throw new ArgumentNullException(nameof(device));

    public static string DataPath => Current.DataPath;

    public static IReadOnlyList<string> ListFiles(string folder, string pattern = "*") => Current.ListFiles(folder, pattern);

    public static DateTime Now => Current.Now;

    /// <summary>The local time in <paramref name="format"/>, in the current culture with the Gregorian calendar. Throws FormatException for a bad format.</summary>
    public static string FormatNow(string format) => Format(Current.Now, format, CultureInfo.CurrentCulture);

    /// <summary>
    /// <paramref name="time"/> in <paramref name="format"/> with the culture's separators and names, but always the
    /// Gregorian calendar, so a saved date reads the same on a phone set to another calendar.
    /// </summary>
    public static string Format(DateTime time, string format, CultureInfo culture) => time.ToString(format, Gregorian(culture));

    internal static CultureInfo Gregorian(CultureInfo culture)
    {
        if (culture.DateTimeFormat.Calendar is GregorianCalendar) return culture;
        var clone = (CultureInfo)culture.Clone();
        var gregorian = culture.OptionalCalendars.OfType<GregorianCalendar>().FirstOrDefault();
        if (gregorian == null) return CultureInfo.InvariantCulture;
        clone.DateTimeFormat.Calendar = gregorian;
        return clone;
    }

    public static string Version => Current.Version;

    public static Platform Platform => Current.Platform;

    /// <summary>"ANDROID", "IOS" or "EDITOR".</summary>
    public static string PlatformName => PlatformNames.Of(Current.Platform);

    public static bool InternetReachable => Current.InternetReachable;

    public static ScreenSleep ScreenSleep
    {
        get => Current.ScreenSleep;
        set => Current.ScreenSleep = value;
    }

    public static bool OpenUrl(string url) => Current.OpenUrl(url);

    public static void Quit() => Current.Quit();

    public static bool QuitRequested => Current.QuitRequested;

    public static string ClipboardText
    {
        get => Current.Clipboard.GetText();
        set => Current.Clipboard.SetText(value);
    }

    public static void RequestScreenshot(string path) => Current.RequestScreenshot(path);
}

public static class PlatformNames
{
    public static string Of(Platform platform) => platform switch
    {
        Platform.Android => "ANDROID",
        Platform.IOS => "IOS",
        _ => "EDITOR",
    };

    public static bool TryParse(string? name, out Platform platform)
    {
        switch (name?.Trim().ToUpperInvariant())
        {
            case "ANDROID": platform = Platform.Android; return true;
            case "IOS": platform = Platform.IOS; return true;
            case "EDITOR": platform = Platform.Editor; return true;
            default: platform = Platform.Android; return false;
        }
    }
}
