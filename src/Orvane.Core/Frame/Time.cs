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
}
