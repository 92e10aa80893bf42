/*
 * Keeps timed calls in one list and runs the due ones when the host's frame reaches its timer
 * phase, after the component updates. Due times are absolute values of the host's GameTime, so a
 * stopped game clock holds them back. Cancelling marks an entry before removing it, because a
 * running pass works from a separate list and sees only the mark.
 */
using Orvane.Core.Nodes;

namespace Orvane.Core.Frame;

/// <summary>Timed calls on the game clock: single or repeated, cancelled by method or all at once.</summary>
public sealed class Timers
{
    sealed class Entry
    {
        public Component Owner = null!;
        public Action Call = null!;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    readonly GameHost host;

    internal Timers(GameHost host) => this.host = host;

    public int Count => entries.Count;

    internal void Add(Component owner, Action call, float delay, float interval)
    {
        if (owner.IsDestroyed) return;
        // A negative delay counts as zero. A call added while due calls are running waits for a
        // later frame, since that pass has already picked its entries.
        entries.Add(new Entry { Owner = owner, Call = call, Due = host.GameTime + Math.Max(0, delay), Interval = interval });
    }

    /// <summary>
    /// Converting a method to an Action can give a new object each time, so method and target are
    /// compared instead of references.
    /// </summary>
    static bool Same(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

    internal void Cancel(Component owner, Action call)
    {
        foreach (var e in entries) if (e.Owner == owner && Same(e.Call, call)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    internal void CancelAll(Component owner)
    {
        bool any = false;
        foreach (var e in entries) if (e.Owner == owner) { e.Cancelled = true; any = true; }
        if (any) entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsPending(Component owner, Action call)
    {
        foreach (var e in entries) if (e.Owner == owner && Same(e.Call, call) && !e.Cancelled) return true;
        return false;
    }

    /// <summary>The game-clock time the earliest pending call is due; infinity when none is.</summary>
    internal double NextDue
    {
        get
        {
            double next = double.PositiveInfinity;
            foreach (var e in entries)
                if (!e.Cancelled && !e.Owner.IsDestroyed && e.Due < next) next = e.Due;
            return next;
        }
    }

    /// <summary>Run every call that is due, earliest first; a repeated call runs at most once per frame.</summary>
    internal void RunDue()
    {
        if (entries.Count == 0) return;
        double now = host.GameTime;
        due.Clear();
        foreach (var e in entries) if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count == 0) return;
        due.Sort((a, b) => a.Due.CompareTo(b.Due));
        host.NoteActivity();
        foreach (var e in due)
        {
            // An earlier call in this pass may have cancelled this one or destroyed its owner.
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Interval > 0)
            {
                e.Due += e.Interval;
                // With interval 0.5 and due 1.0, running at 1.2 gives 1.5 and keeps the rhythm;
                // running at 3.0 gives 3.5, dropping the missed repeats.
                if (e.Due <= now) e.Due = now + e.Interval;
            }
            else e.Cancelled = true;
            // The entry is rescheduled or marked before the call, so the call can cancel its own
            // repeats or add itself again.
            host.SafeCall(e.Owner, e.Call, "timed call");
        }
        entries.RemoveAll(e => e.Cancelled);
    }
}
