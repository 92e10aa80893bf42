namespace Orvane.Core.Frame;

/// <summary>The game clock of the current host.</summary>
public static class Time
{
    /// <summary>Seconds of game clock this frame (real frame time times the scale).</summary>
    public static float deltaTime => GameHost.Current.DeltaTime;

    /// <summary>Seconds of real time this frame, whatever the scale.</summary>
    public static float unscaledDeltaTime => GameHost.Current.UnscaledDeltaTime;

    /// <summary>Game-clock seconds since the host started.</summary>
    public static double time => GameHost.Current.GameTime;

    public static double unscaledTime => GameHost.Current.UnscaledTime;

    /// <summary>0 stops the game clock; timed calls and waits on it stop too.</summary>
    public static float timeScale
    {
        get => GameHost.Current.TimeScale;
        set => GameHost.Current.TimeScale = value;
    }

    public static long frameCount => GameHost.Current.FrameCount;

    /// <summary>
    /// A per-frame step that counts time asks for its next frame: at once (0) or within this many real
    /// seconds. Asked on every frame it counts; a still window sleeps otherwise.
    /// </summary>
    public static void RequestFrame(float realSeconds = 0) => GameHost.Current.RequestFrame(realSeconds);

    /// <summary>The same in game-clock seconds (nothing is asked while the clock is stopped).</summary>
    public static void RequestFrameAfter(float gameSeconds) => GameHost.Current.RequestFrameOnGameClock(gameSeconds);
}
