using Orvane.Core.Audio;
using Orvane.Core.Device;
using Orvane.Core.Frame;

namespace Orvane.Core.Tests.Frame;

/// <summary>
/// What a game keeps on its host: each host its own services, made once, and the facades reach the host of
/// the flow of work they run in, also from a task that flow started while another host was made elsewhere.
/// </summary>
public class HostServicesTests
{
    sealed class Counter
    {
        public int Value;
    }

    sealed class Other
    {
    }

    [Fact]
    public void Each_host_has_its_own_service_made_once()
    {
        var a = new GameHost();
        var b = new GameHost();
        int made = 0;
        var first = a.Service(_ => { made++; return new Counter(); });
        first.Value = 7;

        Assert.Same(first, a.Service(_ => { made++; return new Counter(); }));
        Assert.Equal(0, b.Service(_ => new Counter()).Value);
        Assert.NotSame(first, b.Service(_ => new Counter()));
        // Another type has a slot of its own.
        Assert.NotNull(a.Service(_ => new Other()));
        Assert.Same(first, a.Service(_ => new Counter()));
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_service_given_replaces_the_one_made()
    {
        var host = new GameHost();
        host.Service(_ => new Counter()).Value = 1;
        var given = new Counter { Value = 5 };
        host.SetService(given);
        Assert.Same(given, host.Service(_ => new Counter()));
    }

    [Fact]
    public async Task A_task_started_by_a_hosts_flow_reaches_that_host_while_another_is_made()
    {
        var mine = new GameHost();
        var seen = new TaskCompletionSource<GameHost>();
        var otherMade = new ManualResetEventSlim();
        var work = Task.Run(() =>
        {
            otherMade.Wait();
            seen.SetResult(GameHost.Current);
        });
        // Another game made on another flow (a parallel test) does not become this flow's host.
        await Task.Run(() => { _ = new GameHost(); otherMade.Set(); });
        await work;
        Assert.Same(mine, await seen.Task);
        Assert.Same(mine, GameHost.Current);
    }

    /// <summary>Makes a game of its own inside its host's frame, as the writers' warp plays one.</summary>
    internal sealed class MakesAGame : Orvane.Core.Nodes.Component
    {
        public GameHost? made, seenInside;

        protected override void Update()
        {
            if (made != null) return;
            made = new GameHost();
            seenInside = GameHost.Current;
        }
    }

    [Fact]
    public void Inside_a_frame_the_facades_reach_that_frames_host_and_a_game_made_there_takes_over()
    {
        var host = new GameHost();
        var probe = Orvane.Core.Nodes.Node.Create("probe").AddComponent<MakesAGame>();
        host.Step(0.016f);
        Assert.NotNull(probe.made);
        Assert.Same(probe.made, probe.seenInside);
        Assert.Same(probe.made, GameHost.Current);
        // The next frame of the first host makes it current again.
        host.Step(0.016f);
        Assert.Same(host, GameHost.Current);
    }

    [Fact]
    public void The_facades_answer_for_the_current_host_only()
    {
        var a = new GameHost();
        var recording = new RememberedWindowMode { Fullscreen = true };
        WindowMode.Current = recording;
        ApplicationPause.Set(true);
        Assert.Same(recording, WindowMode.Current);

        var b = new GameHost();
        Assert.NotSame(recording, WindowMode.Current);
        Assert.False(ApplicationPause.IsPaused);
        Assert.Same(SilentAudioOutput.Instance, AudioOutput.Current);

        a.MakeCurrent();
        Assert.Same(recording, WindowMode.Current);
        Assert.True(ApplicationPause.IsPaused);
        GC.KeepAlive(b);
    }
}
