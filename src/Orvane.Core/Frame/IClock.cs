namespace Orvane.Core.Frame;

/// <summary>Where the host takes its frame times from when a frame is run without an explicit one.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous call.</summary>
    float NextFrameTime();
}

/// <summary>A clock that always answers the same frame time: tests and headless play.</summary>
public sealed class FixedClock(float frameTime) : IClock
{
    public float FrameTime { get; set; } = frameTime;
    public float NextFrameTime() => FrameTime;
}

/// <summary>The real clock.</summary>
public sealed class RealClock : IClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    double last;

    public float NextFrameTime()
    {
        double now = watch.Elapsed.TotalSeconds;
        float dt = (float)(now - last);
        last = now;
        return dt;
    }
}
