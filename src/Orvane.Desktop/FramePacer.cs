using System.Diagnostics;

namespace Orvane.Desktop;

/// <summary>
/// When the next frame starts. While the picture changes, frames follow the display rate (a virtual
/// display has no vsync, so the pacer caps them itself); while it is still, the game keeps stepping at
/// the idle rate, which is cheap, and the window is not redrawn. Sleeping, not spinning, fills the gaps.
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

    /// <summary>
    /// Steps per second while nothing on screen changes. Raylib sees the mouse only as its state at
    /// each poll, so a press and release between two polls is lost: 60 polls a second keep every
    /// human click (they last longer than that) for well under a percent of a core.
    /// </summary>
    public double IdleRate { get; set; } = 60;

    /// <summary>Seconds since the pacer started.</summary>
    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>Wait for the next frame; <paramref name="drawn"/> when this frame drew.</summary>
    public void Wait(bool drawn, bool hidden)
    {
        double now = Now;
        double rate = hidden ? Math.Min(IdleRate, 10) : drawn ? DisplayRate : Math.Min(IdleRate, DisplayRate);
        double interval = 1.0 / rate;
        next += interval;
        // After a stall, start counting again rather than rushing frames to catch up.
        if (next < now - interval) next = now;
        double wait = next - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
