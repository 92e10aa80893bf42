using System.Diagnostics;

namespace Orvane.Desktop.Tests;

/// <summary>
/// How long a still window sleeps: with no time-out when nothing is due, until the next thing that is,
/// at the display rate while the picture moves; and work handed back from another thread ends the sleep.
/// </summary>
[Collection(nameof(HiddenWindow))]
public sealed class WindowWaitTests(HiddenWindow window)
{
    [Theory]
    // busy, hidden, due in (s; -1 for nothing due), expected sleep lower and upper bound
    [InlineData(false, false, -1, double.PositiveInfinity, double.PositiveInfinity)]
    [InlineData(false, false, 2.5, 2.5, 2.5)]
    [InlineData(false, false, 0, 0, 1.0 / 60)]
    [InlineData(true, false, -1, 0, 1.0 / 60)]
    [InlineData(true, false, 2.5, 0, 1.0 / 60)]
    [InlineData(false, true, -1, double.PositiveInfinity, double.PositiveInfinity)]
    [InlineData(true, true, 0, FramePacer.HiddenWake, FramePacer.HiddenWake)]
    [InlineData(false, true, 3, 3, 3)]
    public void The_sleep_follows_what_is_due(bool busy, bool hidden, double dueIn, double min, double max)
    {
        var pacer = new FramePacer(60);
        double now = 100;
        double due = dueIn < 0 ? double.PositiveInfinity : now + dueIn;
        double wait = pacer.Wait(busy, hidden, due, now);
        Assert.InRange(wait, min, max);
    }

    static unsafe void PushOther()
    {
        SDL.SDL_Event e = default;
        e.type = (uint)SDL.SDL_EventType.SDL_EVENT_USER + 1;
        SDL.SDL3.SDL_PushEvent(&e);
    }

    [SkippableFact]
    public void Work_handed_back_from_another_thread_ends_a_sleep_with_no_time_out()
    {
        Skip.If(window.Problem != null, window.Problem ?? "");
        var w = window.Window;
        // Should the wake-up not come, an event of another kind ends the wait so the test fails rather than hangs.
        using var failSafe = new Timer(_ => PushOther(), null, 20_000, Timeout.Infinite);
        w.Wait(0.01);
        var watch = Stopwatch.StartNew();
        var waker = new Thread(() =>
        {
            Thread.Sleep(150);
            w.WakeFromAnyThread();
        });
        waker.Start();
        w.Wait(double.PositiveInfinity);
        watch.Stop();
        waker.Join();
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.1, 5);
        Assert.Empty(w.Events);
    }
}
