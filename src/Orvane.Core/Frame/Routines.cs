using Orvane.Core.Nodes;

namespace Orvane.Core.Frame;

/// <summary>Something a routine can wait for that finishes on its own (a request, a load).</summary>
public interface IWaitable
{
    bool IsDone { get; }

    /// <summary>
    /// Whether finishing wakes the host by itself (it posts, wakes the host, or finishes inside a step). A
    /// routine waiting on one that does not is checked every <see cref="Routines.PollEvery"/> seconds.
    /// </summary>
    bool WakesHost => false;
}

/// <summary>Wait this many seconds of game clock.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the clock scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A step routine: a C# iterator that yields what it waits for. Yield null for the next frame, a
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/>
/// or an <see cref="IWaitable"/>. It resumes on the main thread, inside the frame's routine phase.
/// </summary>
public sealed class Routine : IWaitable
{
    internal readonly Component Owner;
    internal readonly IEnumerator<object?> Steps;
    internal object? Waiting;
    internal double WakeAt;
    internal bool Stopped, Finished;
    internal long StartedFrame;

    internal Routine(Component owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public bool IsDone => Finished || Stopped;

    // A routine finishes inside a step, and the step after activity looks at it.
    bool IWaitable.WakesHost => true;

    public void Stop() => Stopped = true;
}

public sealed class Routines
{
    readonly List<Routine> running = new();
    readonly GameHost host;

    internal Routines(GameHost host) => this.host = host;

    public int Count => running.Count;

    /// <summary>How often a routine waiting on something that does not wake the host looks again (real seconds).</summary>
    public const double PollEvery = 0.1;

    /// <summary>
    /// Real seconds until the earliest running routine can go on: 0 for one waiting a frame or polling a
    /// condition, its wait for timed waits, infinity when all wait on things that wake the host.
    /// </summary>
    internal double NextWake()
    {
        double next = double.PositiveInfinity;
        foreach (var r in running)
        {
            if (r.IsDone) continue;
            double at = r.Waiting switch
            {
                null => 0,
                WaitSeconds => host.ToReal(r.WakeAt - host.GameTime),
                WaitRealSeconds => r.WakeAt - host.UnscaledTime,
                WaitUntil => 0,
                IWaitable w => w.IsDone ? 0 : w.WakesHost ? double.PositiveInfinity : PollEvery,
                _ => 0,
            };
            if (at < next) next = at;
            if (next <= 0) return 0;
        }
        return next;
    }

    internal Routine? Start(Component owner, IEnumerator<object?> steps)
    {
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled)
        {
            Log.Error($"No se puede iniciar la rutina: {owner} no esta activo");
            return null;
        }
        var r = new Routine(owner, steps) { StartedFrame = host.FrameCount };
        running.Add(r);
        // A routine runs its first stretch at once, as a call would.
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.Stopped = true;
    }

    internal void StopAllOn(Node node)
    {
        foreach (var r in running) if (r.Owner.node == node) r.Stopped = true;
    }

    bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case WaitSeconds:
                return host.GameTime >= r.WakeAt;
            case WaitRealSeconds:
                return host.UnscaledTime >= r.WakeAt;
            case WaitUntil w:
                return w.Condition();
            case IWaitable wt:
                return wt.IsDone;
            default:
                return true;
        }
    }

    void Advance(Routine r)
    {
        try
        {
            if (!r.Steps.MoveNext())
            {
                r.Finished = true;
                return;
            }
            r.Waiting = r.Steps.Current;
            r.WakeAt = r.Waiting switch
            {
                WaitSeconds s => host.GameTime + s.Seconds,
                WaitRealSeconds s => host.UnscaledTime + s.Seconds,
                _ => 0,
            };
        }
        catch (Exception e)
        {
            r.Finished = true;
            Log.Error($"Rutina de {r.Owner}: {e.Message}");
            host.ReportException(e);
        }
    }

    internal void Resume()
    {
        if (running.Count == 0) return;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            // A routine started this frame takes its next step in a later frame, whatever it waits for.
            if (r.StartedFrame == host.FrameCount) continue;
            if (Ready(r))
            {
                host.NoteActivity();
                Advance(r);
            }
        }
        for (int i = 0; i < running.Count; i++)
            if (running[i].Stopped && !running[i].Finished) Release(running[i]);
        running.RemoveAll(r => r.IsDone);
    }

    // A stopped routine is disposed so its finally blocks run (a request released, a guard flag cleared).
    void Release(Routine r)
    {
        r.Finished = true;
        try
        {
            r.Steps.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"Rutina de {r.Owner}: {e.Message}");
            host.ReportException(e);
        }
    }
}
