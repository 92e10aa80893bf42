using System.Runtime.InteropServices;
using Orvane.Core;
using Raylib_cs;
using SDL;
using static SDL.SDL3;

namespace Orvane.Desktop.Platform;

/// <summary>
/// The one desktop window: an SDL window with an OpenGL 3.3 context that raylib's rlgl layer draws on.
/// SDL keeps every window-system event in a queue and waits for the next one with a time-out, so no
/// press or release is lost however short, and a still window sleeps until something happens. Input
/// events are queued here in order for <see cref="SdlInput"/>; the window's own (size, focus, close) are
/// taken as they come. Screenshots are read back before the frame is shown.
/// </summary>
sealed unsafe class GameWindow : IDisposable
{
    SDL_Window* window;
    SDL_GLContextState* context;
    bool resized, exposed, closeRequested;

    /// <summary>Input events not yet handed to the game, oldest first.</summary>
    public readonly Queue<SDL_Event> Events = new();

    /// <summary>SDL's switch for its X11 XInput2 event path (read once, when the video system starts).</summary>
    public const string X11XInput2Hint = "SDL_VIDEO_X11_XINPUT2";

    /// <summary>Whether a window can be opened at all.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Open a resizable window (a hidden one for tests); false when none could be opened.</summary>
    public bool Open(int width, int height, string title, bool vsync = true, bool hidden = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's own threads decide how it sleeps; SDL must not hold the screen saver off for a still title.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        // X11: core pointer events only. SDL's XInput2 path selects button events from every device, the XTest or
        // hardware pointer and the master pointer it drives; it drops the master's copy only while the two come
        // interleaved. A window manager that holds a click for focus (a passive grab) hands the master's press and
        // release back after the pointer's own, so a click whose release came first (an XTest click, a quick tap)
        // arrived twice, the copy as late as the window manager is busy. The core events come once.
        SDL_SetHint(X11XInput2Hint, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            Log.Error($"No se pudo iniciar la ventana: {SDL_GetError()}");
            return false;
        }
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | (hidden ? SDL_WindowFlags.SDL_WINDOW_HIDDEN : 0);
        window = SDL_CreateWindow(title, width, height, flags);
        if (window == null)
        {
            Log.Error($"No se pudo abrir la ventana: {SDL_GetError()}");
            SDL_Quit();
            return false;
        }
        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            Log.Error($"No se pudo crear el contexto OpenGL: {SDL_GetError()}");
            SDL_DestroyWindow(window);
            window = null;
            SDL_Quit();
            return false;
        }
        SDL_GL_SetSwapInterval(vsync ? 1 : 0);
        // rlgl finds the GL functions through SDL's loader, then draws everything raylib's texture and shape calls send it.
        var sdl = NativeLibrary.Load("SDL3", typeof(SDL3).Assembly, null);
        Rlgl.LoadExtensions((void*)NativeLibrary.GetExport(sdl, "SDL_GL_GetProcAddress"));
        var (w, h) = (Width, Height);
        Rlgl.GlInit(w, h);
        // Shapes are drawn with rlgl's 1x1 white texture (InitWindow would set this from its default font).
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        Rlgl.DisableBackfaceCulling();
        SDL_SetWindowMinimumSize(window, 320, 180);
        // Typed text arrives as text events (dead keys and input methods composed).
        SDL_StartTextInput(window);
        Current = this;
        return true;
    }

    /// <summary>The window that is open in this process, if any.</summary>
    public static GameWindow? Current { get; private set; }

    /// <summary>The display's refresh rate; 0 when unknown (a virtual display).</summary>
    public int RefreshRate
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
            return mode == null ? 0 : (int)MathF.Round(mode->refresh_rate);
        }
    }

    /// <summary>The drawing area in pixels.</summary>
    public int Width
    {
        get { int w, h; SDL_GetWindowSizeInPixels(window, &w, &h); return w; }
    }

    public int Height
    {
        get { int w, h; SDL_GetWindowSizeInPixels(window, &w, &h); return h; }
    }

    SDL_WindowFlags Flags => SDL_GetWindowFlags(window);
    public bool Focused => (Flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
    public bool PointerInside => (Flags & SDL_WindowFlags.SDL_WINDOW_MOUSE_FOCUS) != 0;
    public bool Minimized => (Flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
    public bool Fullscreen => (Flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
    public bool CloseRequested => closeRequested;

    /// <summary>Whether the size changed since the last time this was asked.</summary>
    public bool TakeResized()
    {
        bool r = resized;
        resized = false;
        return r;
    }

    /// <summary>Whether the window system asked for the picture again (uncovered, restored) since the last time this was asked.</summary>
    public bool TakeExposed()
    {
        bool r = exposed;
        exposed = false;
        return r;
    }

    /// <summary>Full screen (borderless, at the display's own resolution) or back.</summary>
    public void ToggleFullscreen() => SDL_SetWindowFullscreen(window, !Fullscreen);

    /// <summary>Take every event the window system has queued, without waiting.</summary>
    public void PollEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e)) Take(e);
    }

    /// <summary>
    /// Sleep until an event comes or <paramref name="seconds"/> pass (infinity: until an event), then take
    /// what is queued. Returns at once when input is still waiting to be handed to the game.
    /// </summary>
    public void Wait(double seconds)
    {
        PollEvents();
        if (Events.Count > 0 || closeRequested || seconds <= 0) return;
        SDL_Event e;
        bool got = double.IsPositiveInfinity(seconds) || seconds > int.MaxValue / 1000.0
            ? SDL_WaitEvent(&e)
            : SDL_WaitEventTimeout(&e, (int)Math.Ceiling(seconds * 1000));
        if (got)
        {
            Take(e);
            PollEvents();
        }
    }

    int wakePending;

    /// <summary>
    /// Wake a <see cref="Wait"/> at once, from any thread (SDL's event queue is thread-safe): background work
    /// handed back to the game runs now rather than at the next input. One wake-up event is queued at a time.
    /// </summary>
    public void WakeFromAnyThread()
    {
        if (Interlocked.Exchange(ref wakePending, 1) == 1) return;
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_USER;
        if (!SDL_PushEvent(&e)) Volatile.Write(ref wakePending, 0);
    }

    void Take(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                closeRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                resized = true;
                exposed = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER:
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                exposed = true;
                break;
            case SDL_EventType.SDL_EVENT_USER:
                Volatile.Write(ref wakePending, 0);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                SDL_OpenGamepad(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                Events.Enqueue(e);
                break;
        }
    }

    /// <summary>Draw a frame, save it where asked, and show it.</summary>
    public void Present(Action draw, string? screenshot = null, Func<string?>? moreScreenshots = null)
    {
        int w = Width, h = Height;
        BeginFrame(w, h);
        draw();
        Rlgl.DrawRenderBatchActive();
        // The frame is read back before it is shown: after the swap the back buffer is undefined.
        if (screenshot != null) Save(screenshot, w, h);
        for (var p = moreScreenshots?.Invoke(); p != null; p = moreScreenshots!.Invoke()) Save(p, w, h);
        SDL_GL_SwapWindow(window);
    }

    /// <summary>Pixel coordinates, y downwards, over the whole drawing area.</summary>
    public static void BeginFrame(int w, int h)
    {
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>What is drawn so far, top row first, as RGBA.</summary>
    public static byte[] ReadPixels(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var p = Rlgl.ReadScreenPixels(w, h);
        var copy = new byte[w * h * 4];
        Marshal.Copy((IntPtr)p, copy, 0, copy.Length);
        Raylib.MemFree(p);
        return copy;
    }

    static void Save(string path, int w, int h)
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
        var pixels = Rlgl.ReadScreenPixels(w, h);
        var img = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool ok = Raylib.ExportImage(img, path);
        Raylib.MemFree(pixels);
        if (ok) Log.Line($"Captura guardada en {path}");
        else Log.Error($"No se pudo guardar la captura {path}");
    }

    /// <summary>The system clipboard's text ("" when empty).</summary>
    public static string ClipboardText
    {
        get => SDL_GetClipboardText() ?? "";
        set => SDL_SetClipboardText(value ?? "");
    }

    public void Dispose()
    {
        if (window == null) return;
        Rlgl.GlClose();
        SDL_StopTextInput(window);
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        window = null;
        context = null;
        if (Current == this) Current = null;
        SDL_Quit();
    }
}
