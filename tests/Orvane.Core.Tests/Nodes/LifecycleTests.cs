/*
 * Pins down when component callbacks run as nodes are activated, disabled, moved and destroyed.
 * Probe components write entries such as "n:start" to the static Probe.Journal, and the tests
 * compare that journal after stepping the current GameHost. Some callbacks run inside the call
 * that changes the node, while start, update and interface wait for a Step. Many tests therefore
 * clear the journal just before the action they examine.
 */
using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Nodes;

public class LifecycleTests
{
    public LifecycleTests()
    {
        // Constructing a host makes it GameHost.Current. xUnit builds a new instance of the class
        // for each test, so each one starts with a fresh host and an empty journal.
        _ = new GameHost();
        Probe.Journal.Clear();
    }

    [Fact]
    public void ComponentUnderInactiveParentWaitsForActivation()
    {
        var parent = Node.Create("p");
        parent.SetActive(false);
        var child = Node.Create("c", parent);
        child.AddComponent<Probe>();
        GameHost.Current.Step(0.016f);
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        // Create and enable run inside SetActive, before any Step; start follows only in the next
        // frame.
        Assert.Equal(new[] { "c:create", "c:enable" }, Probe.Journal);
        GameHost.Current.Step(0.016f);
        Assert.Equal(new[] { "c:create", "c:enable", "c:start", "c:update", "c:interface" }, Probe.Journal);
    }

    [Fact]
    public void StartRunsOnceAndOnlyWhileActive()
    {
        var n = Node.Create("n");
        n.AddComponent<Probe>();
        n.SetActive(false);
        GameHost.Current.Step(0.016f);
        Assert.DoesNotContain("n:start", Probe.Journal);

        n.SetActive(true);
        GameHost.Current.Step(0.016f);
        n.SetActive(false);
        n.SetActive(true);
        GameHost.Current.Step(0.016f);
        Assert.Single(Probe.Journal, "n:start");
        Assert.Single(Probe.Journal, "n:create");
        // The first step finds the node inactive, so only the second and third update it. Enable
        // is counted three times: on AddComponent and on each of the two SetActive(true) calls.
        Assert.Equal(2, Probe.Journal.Count(s => s == "n:update"));
        Assert.Equal(3, Probe.Journal.Count(s => s == "n:enable"));
    }

    [Fact]
    public void DisabledComponentGetsNoUpdateButKeepsNodeActive()
    {
        var n = Node.Create("n");
        var p = n.AddComponent<Probe>();
        GameHost.Current.Step(0.016f);
        p.Enabled = false;
        Probe.Journal.Clear();
        GameHost.Current.Step(0.016f);
        Assert.Empty(Probe.Journal);
        Assert.True(n.ActiveInHierarchy);
        p.Enabled = true;
        GameHost.Current.Step(0.016f);
        // Enabling again does not repeat start, because it already ran in the first step.
        Assert.Equal(new[] { "n:enable", "n:update", "n:interface" }, Probe.Journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenBeforeItself()
    {
        var a = Node.Create("a");
        a.AddComponent<Probe>();
        var b = Node.Create("b", a);
        b.AddComponent<Probe>();
        Probe.Journal.Clear();
        a.SetActive(false);
        Assert.Equal(new[] { "b:disable", "a:disable" }, Probe.Journal);
        // Only the parent's own flag was changed, so b keeps ActiveSelf and would become active
        // again along with its parent.
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame()
    {
        var n = Node.Create("n");
        var killer = Node.Create("k");
        killer.AddComponent<Probe>();
        n.AddComponent<Probe>();
        GameHost.Current.Step(0.016f);
        Probe.Journal.Clear();

        // Destroyed during the frame: still there for the rest of the frame, gone after it.
        var host = GameHost.Current;
        // Added after the journal is cleared, so the destruction happens inside the next Step and
        // the entries belong to that frame alone.
        var kill = killer.AddComponent<Destroyer>();
        kill.victim = n;
        host.Step(0.016f);
        Assert.True(n.IsDestroyed);
        Assert.Contains("n:update", Probe.Journal);
        Assert.Equal("n:destroy", Probe.Journal.Last(s => s.StartsWith("n:")));
        Assert.DoesNotContain(n, host.Roots);
    }

    internal sealed class Destroyer : Component
    {
        public Node? victim;
        public bool sawAlive;

        protected override void Update()
        {
            victim?.Destroy();
            // This is false for a null victim as well as for a destroyed one.
            sawAlive = victim is { IsDestroyed: false };
        }
    }

    [Fact]
    public void DestroyNowRemovesAtOnceAndCancelsTimers()
    {
        var n = Node.Create("n");
        var m = n.AddComponent<Marker>();
        int calls = 0;
        m.Invoke(() => calls++, 0.1f);
        n.DestroyNow();
        Assert.True(n.IsDestroyed);
        // One second is well past the 0.1 second timer, so a timer that outlived its node would
        // have fired.
        GameHost.Current.StepSeconds(1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ReparentUnderInactiveNodeDisables()
    {
        var off = Node.Create("off");
        off.SetActive(false);
        var n = Node.Create("n");
        n.AddComponent<Probe>();
        GameHost.Current.Step(0.016f);
        Probe.Journal.Clear();
        n.SetParent(off);
        // The disable comes from SetParent itself, as no Step runs in between. The node also
        // leaves the host's roots, since it now has a parent.
        Assert.Equal(new[] { "n:disable" }, Probe.Journal);
        Assert.Equal(1, off.ChildCount);
        Assert.Same(n, off.GetChild(0));
        Assert.DoesNotContain(n, GameHost.Current.Roots);
    }

    [Fact]
    public void KeptNodeSurvivesSceneClear()
    {
        var kept = Node.Create("kept");
        kept.KeepAcrossLoads();
        var gone = Node.Create("gone");
        GameHost.Current.ClearScene();
        Assert.False(kept.IsDestroyed);
        Assert.True(gone.IsDestroyed);
    }
}
