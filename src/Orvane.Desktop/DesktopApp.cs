using Orvane.Core;
using Orvane.Core.Ads;
using Orvane.Core.Audio;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Stores;
using Orvane.Desktop.Platform;
using Orvane.Desktop.Rendering;
using Orvane.Game.Audio;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Stage;

namespace Orvane.Desktop;

/// <summary>
/// The game in a desktop window: it opens the window, the content, the device and the stores, loads
/// the start scene, then runs the frame loop (input, one host step, and a redraw only when the picture
/// changed) until the window closes, the game quits or the command line's frame count is reached.
/// </summary>
sealed class DesktopApp : IDisposable
{
    /// <summary>Seconds of quiet after pictures were uploaded before memory is tidied.</summary>
    const double TidyAfterSeconds = 0.5;

    /// <summary>Decoded pixels of pictures not drawn yet that may stay in memory, ready for their first draw.</summary>
    const long KeepUndrawnBytes = 1 << 20;

    /// <summary>Textures this big that a settled screen does not show are freed (they upload again when drawn).</summary>
    const long EvictFromBytes = 1 << 20;

    /// <summary>The window's title: the game's name, which the player sees in the task bar (Orvane is its runtime).</summary>
    public const string GameName = "Brumaria";

    /// <summary>A sleep longer than this (not the display rate's pacing) gets a step of its own before input is handed over.</summary>
    const double CatchUpAfter = 0.05;

    /// <summary>How long the open window waits for the start scene before it shows anything.</summary>
    const double FirstSceneWait = 0.25;

    readonly DesktopOptions options;
    readonly GameHost host;
    readonly ResourceStore store;
    readonly DesktopDevice device;
    readonly DrawList list = new();
    readonly SdlInput input = new();
    WindowCapture? capture;
    Renderer? renderer;
    RaylibAudioOutput? audio;
    SceneLoad? startLoad;
    int framesSinceLoad = -1;
    EmbeddedServer? server;
    bool audioLooked, audioTidied;
    readonly GameWindow window = new();

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
        TypeRegistry.Register(typeof(AspectUtility).Assembly);
        device = new DesktopDevice(options.DataDir);
        device.ApplyArguments(options.DeviceArguments);
        DeviceInfo.Use(device);
        host = new GameHost(new RealClock());
        // The phone's advertising service is played by the game's own rewarded video.
        Advertising.Use(new VideoRecompensaLocal { Fallo = options.Ads });
        store = new ResourceStore(options.ContentDir ?? Resources.FindContentRoot());
        Resources.Use(store);
    }

    /// <summary>Run until the window closes; the process exit code.</summary>
    public int Run()
    {
        if (!GameWindow.HasDisplay)
        {
            Console.Error.WriteLine("Orvane.Desktop: no display to open a window on (DISPLAY is not set)");
            return 3;
        }
        if (!Directory.Exists(store.Root))
        {
            // Without it the window would open on a black screen with nothing to say why.
            Console.Error.WriteLine($"Orvane.Desktop: no content folder at {store.Root} (give one with --content DIR or ORVANE_CONTENT)");
            return 2;
        }
        var textures = new Textures();
        textures.Attach(store);
        int canvasW = Math.Min(options.Width, options.Height * 16 / 9);
        textures.ExpectedCanvas = (canvasW, canvasW * 9 / 16);
        // The start scene loads and its pictures decode on workers while the window opens.
        WarmStart.DecodePictures(store, options.Scene, textures);
        // Every document's CG ids, which the gallery checks its stored list against as the game scene starts.
        Orvane.Game.Gallery.CatalogoCgs.LeerAntes(store.Root);
        host.ScreenWidth = options.Width;
        host.ScreenHeight = options.Height;
        startLoad = SceneLoader.LoadAsync(options.Scene);
        StartServer();

        if (!window.Open(options.Width, options.Height, GameName))
        {
            Console.Error.WriteLine("Orvane.Desktop: no window could be opened (is there a display?)");
            return 3;
        }
        if (options.Fullscreen) window.ToggleFullscreen();
        device.Clipboard = SdlClipboard.ForCurrentDriver();
        capture = new WindowCapture(host);
        Orvane.Core.Rendering.FrameCapture.Current = capture;
        Orvane.Core.Device.WindowMode.Current = new SdlWindowMode(window);
        Orvane.Core.Device.Speech.Current = new EspeakSpeech();
        renderer = new Renderer(textures, new Fonts(store.Root));
        // Screens that size themselves to a text (the backlog) measure it as it is drawn.
        host.TextMeasure = new TextMeasurer(renderer.Fonts, host);
        OpenStores();
        store.Released += a => { if (a is Orvane.Core.UI.Font f) host.Post(() => renderer.Fonts.Release(f.FilePath)); };

        input.TakesPress = p => PressLandsOnPicture(p, host.ScreenWidth, host.ScreenHeight);
        // Work handed back from other threads (a reply, a finished load) wakes the window at once.
        host.Wake = window.WakeFromAnyThread;
        renderer.Textures.Wake = window.WakeFromAnyThread;
        var pacer = new FramePacer(window.RefreshRate);
        // The first frame shows the start scene rather than an empty window, if it comes soon. The load
        // is read and decoded (0.9) before it is handed to the frame loop, which builds it in its next step.
        while (startLoad.progress < 0.9f && pacer.Now < FirstSceneWait && !window.CloseRequested)
            window.Wait(0.001);
        bool draw = false, focused = window.Focused, pointerIn = window.PointerInside;
        double lastStep = pacer.Now;
        long frames = 0, drawn = 0;
        bool wasHidden = false;
        int uploadsSeen = 0;
        double tidyAt = double.PositiveInfinity;
        string? shot = null;
        double lastChange = 0;
        bool eventsLeft = false;
        while (true)
        {
            // Show what the last step listed.
            if (draw)
            {
                Present(shot);
                drawn++;
                if (shot != null) break;
            }
            if (frames == 1) StartAudio();
            // Closing the window is the player quitting: the game hears it as it hears its own quit button
            // (the options are written then, so a change of the last seconds is not lost).
            if (window.CloseRequested) device.Quit();
            if (device.QuitRequested) break;
            if (options.Frames > 0 && frames >= options.Frames) break;

            eventsLeft = input.Feed(host.InputState, window.Events);
            if (input.ToggleFullscreen) window.ToggleFullscreen();
            int w = window.Width, h = window.Height;
            bool nowFocused = window.Focused, nowIn = window.PointerInside;
            if (w != host.ScreenWidth || h != host.ScreenHeight)
            {
                host.ScreenWidth = w;
                host.ScreenHeight = h;
                // The bars follow the window: the aspect keeper only computes them when asked.
                AspectUtility.SetCamera();
                int fitted = Math.Min(w, h * 16 / 9);
                renderer!.Textures.ExpectedCanvas = (fitted, fitted * 9 / 16);
                host.Ui.Refresh();
                list.Invalidate();
            }
            // A still window is not redrawn, so whatever may have spoilt what it shows (another window over it,
            // a restore) draws it again: the window system asking, focus changes, the pointer coming in, a resize.
            bool exposed = window.TakeExposed();
            if (nowFocused != focused || nowIn != pointerIn || window.TakeResized() || exposed)
            {
                focused = nowFocused;
                pointerIn = nowIn;
                list.Invalidate();
            }

            double now = pacer.Now;
            host.Step((float)(now - lastStep));
            WriterTools.EachFrame();
            lastStep = now;
            frames++;
            audio?.Update();
            if (startLoad.isDone) framesSinceLoad++;

            bool changed = list.Build(host, w, h, now);
            shot = options.ScreenshotPath != null && framesSinceLoad >= options.AfterFrames ? options.ScreenshotPath : null;
            bool hidden = window.Minimized;
            if (renderer!.Textures.TakeUpgradeReady()) list.Invalidate();
            if (hidden != wasHidden)
            {
                wasHidden = hidden;
                list.Invalidate();
                // A minimised window is the phone's app in the background.
                ApplicationPause.Set(hidden);
            }
            if (renderer!.Textures.Uploads != uploadsSeen)
            {
                uploadsSeen = renderer.Textures.Uploads;
                tidyAt = now + TidyAfterSeconds;
            }
            else if (audioLooked && !audioTidied)
            {
                audioTidied = true;
                tidyAt = now + TidyAfterSeconds;
            }
            else if (!changed && now >= tidyAt)
            {
                tidyAt = double.PositiveInfinity;
                Tidy();
            }
            // The list is the whole picture (a drawn picture's pixels never change under the same sprite), so a
            // step that left it as it was draws nothing: a component added or removed out of sight (the sound
            // sources' tidy every 10 s) marks the host dirty but costs no frame on a still screen.
            if (hidden && capture!.Pending) capture.Refuse();
            draw = !hidden && (changed || shot != null || device.PendingScreenshots > 0 || capture!.Pending);
            // The first picture is the one the player is to see: a loading screen whose scene is already read
            // and is built in the next steps (the language stored, the game scene decoded while the window
            // opened) is not drawn for a few milliseconds before it. Not in a run counted in frames (the writers'
            // tools, the tests' short runs), whose steps are its measure of time.
            bool skipFirst = draw && drawn == 0 && shot == null && options.Frames == 0 && now < FirstSceneWait && SceneLoader.BuildComing(host);
            if (skipFirst) draw = false;
            host.Dirty = false;
            if (changed) lastChange = now;
            if (eventsLeft) continue;
            if (skipFirst)
            {
                // The build is posted (or about to be): wait for it, not for the display rate. Should it not
                // come, the loading screen is drawn after all (its list counts as changed again).
                list.Invalidate();
                window.Wait(0.001);
                continue;
            }
            // Still: sleep until input, the game's next frame (a timer, a routine's wait, a counter), a caret
            // blink, a tidy or a sound stream's refill, with no time-out when nothing is due; moving (or just
            // moved, or held by a key, a loading scene, the first frames): the display rate.
            bool busy = now - lastChange < FramePacer.BusyFor || list.Animating || input.Holding || !startLoad.isDone
                || options.Frames > 0 || shot != null || framesSinceLoad < 2;
            double dueAt = Math.Min(Math.Min(list.NextChangeAt, tidyAt), now + host.NextFrameIn);
            if (audio != null) dueAt = Math.Min(dueAt, now + audio.NextPumpIn);
            double before = pacer.Now;
            window.Wait(pacer.Wait(busy, hidden, dueAt));
            double slept = pacer.Now - before;
            if (slept > CatchUpAfter)
            {
                // The sleep is the game's own waiting, taken whole by the game clock (a timer due in 10 s fires
                // after a 10 s sleep) in a step of its own, before the input that ended it is handed over: a
                // line a tap starts after a long sleep then types from its first letter.
                double woke = pacer.Now;
                host.Step((float)(woke - lastStep), (float)slept);
                lastStep = woke;
                frames++;
            }
        }
        Log.Line($"Ventana cerrada: {frames} pasos, {drawn} cuadros dibujados");
        Prefs.Flush();
        return 0;
    }

    /// <summary>
    /// A press counts only inside a camera that draws something: the aspect keeper's bars (a camera that
    /// only clears) are not part of the picture, so a tap there neither presses a button nor advances a line.
    /// </summary>
    internal static bool PressLandsOnPicture(System.Numerics.Vector2 p, int width, int height)
    {
        var cams = Orvane.Core.Rendering.Camera.AllCameras();
        if (cams.Count == 0) return true;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].cullingMask != 0 && cams[i].PixelRect(width, height).Contains(p)) return true;
        return false;
    }

    /// <summary>
    /// Once a load has settled: the decoding buffers of its pictures are garbage, managed and native, and the
    /// code that read and built it will not run again soon; give the memory back rather than carry it for
    /// the rest of the session.
    /// </summary>
    void Tidy()
    {
        renderer!.Textures.DropUndrawnPixels(store, KeepUndrawnBytes);
        renderer.Textures.EvictOffscreen(EvictFromBytes);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        // Last, so the collection's own code goes too; what the next frames run comes back on its own.
        CodePages.Release(AppContext.BaseDirectory);
    }

    // With no --server the game's own server starts when the game first goes online (a remembered login
    // does at once, beside the title); the title never waits for it.
    void StartServer()
    {
        var conexion = ServidorJuego.De(host);
        if (options.Server != null) conexion.Direccion = options.Server;
        else
        {
            var own = server = new EmbeddedServer(device.DataPath, store.Root);
            conexion.Propio = own;
            device.OwnPages = page => own.TryBrowse(page, there => device.OpenUrl(there.AbsoluteUri));
        }
    }

    void OpenStores()
    {
        try
        {
            Prefs.Use(new PreferencesStore(Path.Combine(device.DataPath, "preferences.json")));
            Credentials.Use(CredentialStore.InFolder(device.DataPath));
            int voces = VocesDelContenido.CopiarSiFaltan(store.Root, device.DataPath);
            if (voces > 0) Log.Line($"Voces copiadas a {Path.Combine(device.DataPath, "Audios")}: {voces}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudieron abrir las preferencias en {device.DataPath}: {e.Message}");
        }
    }

    // Looking for a sound device can take a while (the system tries every backend), so it happens on a
    // worker once the first frame is up; nothing else touches the audio device until it is handed over.
    void StartAudio()
    {
        Task.Run(() =>
        {
            var output = RaylibAudioOutput.TryStart();
            // Looking for a device leaves garbage of its own, tidied with the rest once it is done.
            host.Post(() =>
            {
                audioLooked = true;
                if (output != null) UseAudio(output);
            });
        });
    }

    void UseAudio(RaylibAudioOutput output)
    {
        audio = output;
        audio.Attach(store);
        AudioOutput.Current = audio;
        // Sources that started before the device was there are picked up where their clock says.
        foreach (var s in host.FindAll<AudioSource>(includeInactive: false))
            if (s.isPlaying)
            {
                audio.SetVolume(s, s.mute ? 0 : Math.Clamp(s.volume, 0, 1));
                audio.SetLoop(s, s.loop);
                audio.Play(s, s.time);
            }
    }

    void Present(string? shot) =>
        window.Present(() =>
            {
                renderer!.Draw(list.Items, host.ScreenWidth, host.ScreenHeight);
                capture?.AfterDraw(host.ScreenWidth, host.ScreenHeight);
            }, shot,
            () => device.TryTakeScreenshotRequest(out var path) ? path : null);

    /// <summary>
    /// Quit as the window's close button does, from any thread (a termination signal): the game hears it on its
    /// main thread, writes the options, and the loop ends.
    /// </summary>
    public void RequestQuit() => host.Post(device.Quit);

    public void Dispose()
    {
        host.Wake = null;
        if (audio != null)
        {
            AudioOutput.Current = SilentAudioOutput.Instance;
            audio.Dispose();
        }
        renderer?.Dispose();
        window.Dispose();
        server?.Dispose();
    }
}
