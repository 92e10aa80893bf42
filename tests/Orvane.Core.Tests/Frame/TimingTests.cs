/*
 * Checks timed calls, routines and work posted from other threads, all driven by stepping a
 * GameHost by hand. Nothing here sleeps: time moves only when a test calls Step or StepSeconds,
 * and TimeScale decides how much of it reaches the game clock. The shared owner component starts
 * the calls and routines, and its node's active state decides whether a routine lives on.
 */
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Tests.Nodes;

namespace Orvane.Core.Tests.Frame;

public class TimingTests
{
    readonly GameHost host = new();
    readonly Marker owner;

    /// <summary>
    /// The host field is initialized before this body runs, so a host already exists when the node
    /// is created.
    /// </summary>
    public TimingTests() => owner = Node.Create("owner").AddComponent<Marker>();

    [Fact]
    public void TimedCallWaitsForGameClockAndStopsAtScaleZero()
    {
        int calls = 0;
        owner.Invoke(() => calls++, 1f);
        host.Step(0.25f);
        host.Step(0.25f);
        host.TimeScale = 0;
        // The clock stands at 0.5 s, and a hundred frames at scale 0 add nothing. The next two
        // steps bring it to 0.8, still short of 1, and then to 1.1, where the call runs.
        for (int i = 0; i < 100; i++) host.Step(0.1f);
        Assert.Equal(0, calls);
        host.TimeScale = 1;
        host.Step(0.3f);
        Assert.Equal(0, calls);
        host.Step(0.3f);
        Assert.Equal(1, calls);
        host.StepSeconds(5);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(new[] { 0.016f, 0.3f, 0.001f, 0.2f, 0.05f, 0.33f, 0.1f })]
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f })]
    public void RepeatedCallKeepsItsIntervalWithIrregularFrames(float[] frames)
    {
        var times = new List<double>();
        owner.InvokeRepeating(() => times.Add(host.GameTime), 0.2f, 0.3f);
        foreach (var f in frames) host.Step(f);
        double total = frames.Sum();
        // Due at 0.2, 0.5, 0.8, 1.1 ...; each runs in the first frame at or past its time, at most once a frame.
        int expected = 0;
        // The small margin absorbs rounding. Seven frames of 0.25 total 1.75, so calls are due at
        // 0.2, 0.5, 0.8, 1.1, 1.4 and 1.7, which makes 6.
        for (double due = 0.2; due <= total + 1e-6; due += 0.3) expected++;
        // One call fewer is accepted, since a due time that falls right on the end of a frame may
        // round to either side.
        Assert.InRange(times.Count, expected - 1, expected);
        foreach (var t in times) Assert.True(t >= 0.2 - 1e-6);
        Assert.Equal(times.OrderBy(x => x), times);
    }

    [Fact]
    public void CancelByMethodLeavesOtherCalls()
    {
        int a = 0, b = 0;
        void A() => a++;
        void B() => b++;
        owner.InvokeRepeating(A, 0.1f, 0.1f);
        owner.Invoke(B, 0.35f);
        host.StepSeconds(0.25f);
        // Delegates made from the same local function compare equal, so A can be named again here
        // without keeping the first delegate.
        owner.CancelInvoke(A);
        Assert.False(owner.IsInvoking(A));
        Assert.True(owner.IsInvoking(B));
        int before = a;
        host.StepSeconds(1);
        Assert.Equal(before, a);
        Assert.Equal(1, b);
    }

    [Fact]
    public void TimedCallsRunOnInactiveNodes()
    {
        int calls = 0;
        owner.Invoke(() => calls++, 0.1f);
        owner.Node.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Equal(1, calls);
    }

    static IEnumerator<object?> Steps(List<string> log, GameHost host)
    {
        log.Add("begin");
        yield return null;
        log.Add("next frame");
        yield return new WaitSeconds(1f);
        log.Add("after 1s game");
        yield return new WaitRealSeconds(0.5f);
        log.Add("after 0.5s real");
    }

    [Fact]
    public void RoutineWaitsOnGameClockAndRealClock()
    {
        var log = new List<string>();
        owner.StartRoutine(Steps(log, host));
        // The part before the first yield runs inside StartRoutine, without waiting for a frame.
        Assert.Equal(new[] { "begin" }, log);
        host.Step(0.016f);
        Assert.Equal(2, log.Count);
        host.TimeScale = 0;
        // Three seconds at scale 0 must not use up any of the one-second game wait.
        host.StepSeconds(3);
        Assert.Equal(2, log.Count);
        host.TimeScale = 1;
        host.StepSeconds(1.05f);
        Assert.Equal("after 1s game", log[2]);
        host.TimeScale = 0;
        // The real-time wait runs out even though the game clock is stopped.
        host.StepSeconds(0.6f);
        Assert.Equal("after 0.5s real", log.Last());
    }

    sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    static IEnumerator<object?> WaitFor(object what, List<string> log)
    {
        yield return what;
        log.Add("resumed");
    }

    [Fact]
    public void RoutineWaitsForConditionBackgroundWorkAndOtherRoutine()
    {
        var log = new List<string>();
        bool cond = false;
        var flag = new Flag();
        var inner = owner.StartRoutine(WaitFor(new WaitUntil(() => cond), log))!;
        // A routine can wait for another one: this resumes only after inner has ended.
        owner.StartRoutine(WaitFor(inner, log));
        owner.StartRoutine(WaitFor(flag, log));
        host.StepSeconds(1);
        Assert.Empty(log);
        cond = true;
        host.Step(0.016f);
        // A second frame leaves room for the outer routine to notice that inner ended in the
        // first.
        host.Step(0.016f);
        Assert.Equal(2, log.Count);
        flag.IsDone = true;
        host.Step(0.016f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void RoutineStopsWhenNodeIsDeactivated()
    {
        var log = new List<string>();
        owner.StartRoutine(WaitFor(new WaitSeconds(0.5f), log));
        owner.Node.SetActive(false);
        // Switching the node back on does not revive the routine; it was dropped for good, as the
        // count of 0 shows.
        owner.Node.SetActive(true);
        host.StepSeconds(1);
        Assert.Empty(log);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsInTheNextFrame()
    {
        int thread = -1;
        var t = new Thread(() => host.Post(() => thread = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure the work is already queued before the checks below.
        t.Join();
        Assert.Equal(-1, thread);
        host.Step(0.016f);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
