using System.Diagnostics;

namespace Orvane.Desktop;

/// <summary>
/// How long the window may sleep before its next step. While the picture changes (and for a moment
/// after, so a line typed letter by letter does not stutter), or while the game wants a frame at once,
/// frames follow the display rate; a virtual display has no vsync, so the pacer caps them itself. A still
/// screen sleeps until the next event or the next thing due (the game's own next frame, a caret blink, a
/// tidy), with no time-out when nothing is: it then costs nothing. The window wakes at once for input and
/// for work handed back from other threads whatever the wait.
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

    /// <summary>The shortest sleep of a minimised window (a fade under way is not drawn).</summary>
    public const double HiddenWake = 0.5;

    /// <summary>Seconds since the pacer started.</summary>
    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>
    /// Seconds to sleep from now; infinity when nothing is due. <paramref name="busy"/>: the picture changed
    /// lately or something holds the game at the display rate; <paramref name="dueAt"/>: the earliest time
    /// (on <see cref="Now"/>) something is due, the game's next frame included (infinity: nothing).
    /// </summary>
    public double Wait(bool busy, bool hidden, double dueAt) => Wait(busy, hidden, dueAt, Now);

    internal double Wait(bool busy, bool hidden, double dueAt, double now)
    {
        double interval = 1.0 / DisplayRate;
        double dueIn = Math.Max(0, dueAt - now);
        if (hidden)
        {
            next = now;
            // Nothing is drawn: frames wanted soon come at a slow pace; nothing due, no wake-up at all.
            return Math.Max(dueIn, HiddenWake);
        }
        if (busy || dueIn < interval)
        {
            next += interval;
            // After a stall, start counting again rather than rushing frames to catch up.
            if (next < now - interval) next = now;
            return Math.Max(0, next - now);
        }
        next = now;
        return dueIn;
    }
}
