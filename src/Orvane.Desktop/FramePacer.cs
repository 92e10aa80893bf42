using System.Diagnostics;

namespace Orvane.Desktop;

/// <summary>
/// How long the window may sleep before its next step. While the picture changes (and for a moment
/// after, so a line typed letter by letter does not stutter) frames follow the display rate; a virtual
/// display has no vsync, so the pacer caps them itself. A still screen sleeps until the next event or
/// the next thing due: a caret blink, a tidy, and at the latest <see cref="QuietWake"/>, the longest
/// frame the game clock takes whole, so the game's own timers and counters (reading mode, a pause) keep
/// real time. The window wakes at once for input whatever the wait.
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

    /// <summary>Seconds after the last change during which frames keep the display rate.</summary>
    public const double BusyFor = 0.5;

    /// <summary>The longest sleep of a still screen: the game clock's longest whole frame (1/3 s).</summary>
    public const double QuietWake = 1.0 / 3;

    /// <summary>The longest sleep of a minimised window.</summary>
    public const double HiddenWake = 0.5;

    /// <summary>Seconds since the pacer started.</summary>
    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>
    /// Seconds to sleep from now. <paramref name="busy"/>: the picture changed lately or something holds the
    /// game at the display rate; <paramref name="dueAt"/>: the earliest time (on <see cref="Now"/>) something
    /// of the window's own is due.
    /// </summary>
    public double Wait(bool busy, bool hidden, double dueAt)
    {
        double now = Now;
        double interval = 1.0 / DisplayRate;
        if (busy && !hidden)
        {
            next += interval;
            // After a stall, start counting again rather than rushing frames to catch up.
            if (next < now - interval) next = now;
            return Math.Max(0, next - now);
        }
        next = now;
        double until = Math.Min(now + (hidden ? HiddenWake : QuietWake), dueAt);
        return Math.Max(0, until - now);
    }
}
