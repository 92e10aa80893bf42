using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Tests.Nodes;

namespace Orvane.Core.Tests.Frame;

/// <summary>
/// What the host tells a sleeping window about its next frame: nothing when nothing is due, the time of
/// the earliest thing that is, at once for work handed back from another thread.
/// </summary>
public class NextFrameTests
{
    readonly GameHost host = new();
    readonly Marker owner;

    public NextFrameTests()
    {
        owner = Node.Create("owner").AddComponent<Marker>();
        host.Step(0.016f);
        host.Step(0.016f);
    }

    /// <summary>Counts a second of game clock in its per-frame step and asks for frames while it counts.</summary>
    internal sealed class Counter : Component
    {
        public float left = 1f;
        public bool done;

        protected override void Update()
        {
            if (done) return;
            left -= Time.deltaTime;
            if (left <= 0) done = true;
            else Time.RequestFrameAfter(left);
        }
    }

    static IEnumerator<object?> Waits(object? wait, Action reached)
    {
        yield return wait;
        reached();
    }

    [Fact]
    public void AStillHostAsksForNoFrame()
    {
        Assert.True(double.IsPositiveInfinity(host.NextFrameIn));
    }

    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(0.5f, 4.0)]
    [InlineData(2f, 1.0)]
    public void ATimedCallIsDueOnTheGameClockAndFiresAfterAWholeSleep(float scale, double realWait)
    {
        int calls = 0;
        host.TimeScale = scale;
        owner.Invoke(() => calls++, 2f);
        Assert.Equal(realWait, host.NextFrameIn, 3);
        // The window sleeps exactly that long: the game clock takes the sleep whole (more than the
        // longest frame of a stall) and the call runs in that step.
        host.Step((float)realWait + 0.001f, (float)realWait + 0.001f);
        Assert.Equal(1, calls);
        // The step after a call looks at what it changed; then nothing is due.
        Assert.Equal(0, host.NextFrameIn);
        host.Step(0.016f);
        Assert.True(double.IsPositiveInfinity(host.NextFrameIn));
    }

    [Fact]
    public void AStallIsStillCutToTheLongestFrame()
    {
        int calls = 0;
        owner.Invoke(() => calls++, 2f);
        host.Step(2.1f);
        Assert.Equal(0, calls);
        Assert.Equal(2 - host.MaxFrameTime, host.NextFrameIn, 3);
    }

    [Fact]
    public void AStoppedGameClockMakesGameClockWaitsNeverDue()
    {
        owner.Invoke(() => { }, 1f);
        host.TimeScale = 0;
        Assert.True(double.IsPositiveInfinity(host.NextFrameIn));
        host.TimeScale = 1;
        Assert.Equal(1, host.NextFrameIn, 3);
    }

    [Theory]
    [InlineData("seconds", 1.5)]
    [InlineData("real", 0.75)]
    [InlineData("frame", 0)]
    [InlineData("until", 0)]
    public void ARoutineWaitIsDueWhenItEnds(string kind, double due)
    {
        bool reached = false;
        object? wait = kind switch
        {
            "seconds" => new WaitSeconds(1.5f),
            "real" => new WaitRealSeconds(0.75f),
            "until" => new WaitUntil(() => false),
            _ => null,
        };
        owner.StartRoutine(Waits(wait, () => reached = true));
        double left = host.NextFrameIn;
        Assert.Equal(due, left, 3);
        // A routine takes its next step in a later frame than the one it started in.
        host.Step(0.001f, 0.001f);
        host.Step((float)left, (float)left);
        Assert.Equal(kind != "until", reached);
    }

    [Fact]
    public void ARealTimeWaitIsDueWhileTheGameClockIsStopped()
    {
        bool reached = false;
        host.TimeScale = 0;
        owner.StartRoutine(Waits(new WaitRealSeconds(0.5f), () => reached = true));
        Assert.Equal(0.5, host.NextFrameIn, 3);
        host.Step(0.501f, 0.501f);
        Assert.True(reached);
    }

    [Fact]
    public void AComponentCountingTimeAsksForFramesOnlyWhileItCounts()
    {
        var c = Node.Create("counter").AddComponent<Counter>();
        host.Step(0.016f);
        double left = host.NextFrameIn;
        Assert.InRange(left, 0.9, 1.0);
        host.Step((float)left + 0.001f, (float)left + 0.001f);
        Assert.True(c.done);
        host.Step(0.016f);
        Assert.True(double.IsPositiveInfinity(host.NextFrameIn));
    }

    [Fact]
    public void WorkPostedFromAnotherThreadWakesTheWindowAtOnce()
    {
        using var woken = new ManualResetEventSlim();
        host.Wake = woken.Set;
        bool ran = false;
        var t = new Thread(() => host.Post(() => ran = true));
        t.Start();
        Assert.True(woken.Wait(TimeSpan.FromSeconds(10)), "posting did not wake the window");
        t.Join();
        Assert.Equal(0, host.NextFrameIn);
        host.Step(0.016f);
        Assert.True(ran);
    }

    [Fact]
    public void AFinishedRequestWakesTheWindowAndItsRoutineGoesOn()
    {
        using var woken = new ManualResetEventSlim();
        host.Wake = woken.Set;
        var request = new Orvane.Core.Net.HttpRequest("https://example.org/x", null, null);
        bool reached = false;
        owner.StartRoutine(Waits(request, () => reached = true));
        host.Step(0.016f);
        Assert.True(double.IsPositiveInfinity(host.NextFrameIn));
        // Only the request's own finishing counts: a wake from before it (tests run side by side) is dropped,
        // and the finishing thread has returned before the host is asked.
        woken.Reset();
        var finisher = new Thread(() => request.Fail("gone"));
        finisher.Start();
        Assert.True(finisher.Join(TimeSpan.FromSeconds(10)));
        Assert.True(woken.IsSet, "the finished request did not wake the window");
        Assert.Equal(0, host.NextFrameIn);
        host.Step(0.016f);
        Assert.True(reached);
    }
}
