using System.Diagnostics;

namespace Orvane.Desktop;

/// <summary>
/// When the next frame starts. While the picture changes, frames follow the display rate (a virtual
/// display has no vsync, so the pacer caps them itself); while it is still, the game keeps stepping at
/// a low rate, which is cheap, and the window is not redrawn. Sleeping, not spinning, fills the gaps.
/// </summary>
sealed class FramePacer
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double next;

    public FramePacer(double displayRate)
    {
        DisplayRate = displayRate is >= 20 and <= 500 ? displayRate : 60;
    }

    public double DisplayRate { get; }

    /// <summary>Steps per second while nothing on screen changes.</summary>
    public double IdleRate { get; set; } = 30;

    /// <summary>How long after the last change or input the game keeps the display rate (a reply feels immediate).</summary>
    public double WarmSeconds { get; set; } = 0.5;

    double lastBusy = double.NegativeInfinity;

    /// <summary>Seconds since the pacer started.</summary>
    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>Wait for the next frame; <paramref name="busy"/> when this frame drew or took input.</summary>
    public void Wait(bool busy, bool hidden)
    {
        double now = Now;
        if (busy) lastBusy = now;
        double rate = hidden ? Math.Min(IdleRate, 10) : now - lastBusy < WarmSeconds ? DisplayRate : IdleRate;
        double interval = 1.0 / rate;
        next += interval;
        // After a stall, start counting again rather than rushing frames to catch up.
        if (next < now - interval) next = now;
        double wait = next - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
