namespace Orvane.Core.Device;

/// <summary>Which device the game believes it runs on; the desktop plays a phone.</summary>
public enum Platform
{
    Android,
    IOS,
    /// <summary>The authoring tools.</summary>
    Editor,
}

/// <summary>Whether the screen may dim and sleep while the game runs.</summary>
public enum ScreenSleep
{
    /// <summary>The device's own setting.</summary>
    System,
    /// <summary>Never sleep while the game is in front.</summary>
    Never,
}

/// <summary>Plain-text clipboard; the desktop fills in the system one, headless runs keep it in memory.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);

    /// <summary>Whether the text set last stays on the system clipboard once this program has ended.</summary>
    bool KeepsTextAfterExit => false;
}

public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>The facts and services of the device the game runs on.</summary>
public interface IDevice
{
    /// <summary>The folder where the game keeps the player's files across runs.</summary>
    string DataPath { get; }

    /// <summary>Full paths of the files directly in <paramref name="folder"/> whose names match the pattern ("*", "*.ogg"), in ordinal name order. Throws when the folder cannot be listed.</summary>
    IReadOnlyList<string> ListFiles(string folder, string pattern = "*");

    /// <summary>Local date and time.</summary>
    DateTime Now { get; }

    string Version { get; }

    Platform Platform { get; }

    bool InternetReachable { get; }

    ScreenSleep ScreenSleep { get; set; }

    /// <summary>Open an http or https address in the system browser; false when refused or it could not start.</summary>
    bool OpenUrl(string url);

    /// <summary>Ask the application to close; the desktop watches for it and ends after the frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    event Action? QuitRequestedEvent;

    IClipboard Clipboard { get; }

    /// <summary>Ask for the next drawn frame to be saved as a PNG at <paramref name="path"/>; the desktop does it.</summary>
    void RequestScreenshot(string path);

    /// <summary>The oldest screenshot still to be taken (the desktop drains these after drawing).</summary>
    bool TryTakeScreenshotRequest(out string path);
}
