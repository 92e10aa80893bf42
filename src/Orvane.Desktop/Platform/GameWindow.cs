using Orvane.Core;
using Orvane.Desktop.Rendering;
using Raylib_cs;

namespace Orvane.Desktop.Platform;

/// <summary>
/// The one desktop window: opening it, its state (size, focus, pointer inside, minimised), its events
/// and presenting a drawn frame, with screenshots read back before the frame is shown.
/// </summary>
sealed class GameWindow : IDisposable
{
    bool open;

    /// <summary>Whether a window can be opened at all: Raylib's set-up crashes rather than fail without a display.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Open a resizable window; false when none could be opened.</summary>
    public bool Open(int width, int height, string title, bool vsync = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags((vsync ? ConfigFlags.VSyncHint : 0) | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        open = true;
        // Escape belongs to the game (menus), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Renderer.Prepare();
        return true;
    }

    /// <summary>The monitor's refresh rate; 0 when unknown (a virtual display).</summary>
    public static int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    public static int Width => Raylib.GetScreenWidth();
    public static int Height => Raylib.GetScreenHeight();
    public static bool Focused => Raylib.IsWindowFocused();
    public static bool PointerInside => Raylib.IsCursorOnScreen();
    public static bool Resized => Raylib.IsWindowResized();
    public static bool Minimized => Raylib.IsWindowMinimized();
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Full screen (borderless, at the monitor's own resolution) or back.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Take the window's events without drawing (a present takes them too).</summary>
    public static void PollEvents() => Raylib.PollInputEvents();

    /// <summary>Draw a frame, save it where asked, and show it; the window's events are taken after.</summary>
    public static void Present(Action draw, string? screenshot = null, Func<string?>? moreScreenshots = null)
    {
        Raylib.BeginDrawing();
        draw();
        // The frame is read back before it is shown: after the swap the back buffer is undefined.
        if (screenshot != null) Save(screenshot);
        for (var p = moreScreenshots?.Invoke(); p != null; p = moreScreenshots!.Invoke()) Save(p);
        Raylib.EndDrawing();
    }

    static void Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudo guardar la captura {path}: {e.Message}");
            return;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Log.Line($"Captura guardada en {path}");
        else Log.Error($"No se pudo guardar la captura {path}");
    }

    public void Dispose()
    {
        if (open) Raylib.CloseWindow();
        open = false;
    }
}
