/*
 * Checks the playing clock of AudioSource and the orders it sends to the audio device. Each test
 * gets its own GameHost, one source on a node and a RecordingOutput in place of the device, which
 * turns calls into lines of text. host.Step moves time by a given number of seconds; the tests
 * then compare the source's state with the steps taken, or the recorded lines with the expected
 * ones. No sound is played, so a clip's end comes from its length and the steps alone.
 */
using Orvane.Core.Audio;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Remembers what the sources asked of the device.</summary>
    sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// Calls are kept in the order they arrive, so tests can check the sequence as well as the
        /// content. Values go in as plain text: a volume of 1f reads "volume 1".
        /// </summary>
        public readonly List<string> Calls = new();
        public void Play(AudioSource s, float from) => Calls.Add($"play {s.clip?.name} {from}");
        public void Pause(AudioSource s) => Calls.Add("pause");
        public void Resume(AudioSource s) => Calls.Add("resume");
        public void Stop(AudioSource s) => Calls.Add("stop");
        public void Seek(AudioSource s, float time) => Calls.Add($"seek {time}");
        public void SetVolume(AudioSource s, float volume) => Calls.Add($"volume {volume}");
        public void SetLoop(AudioSource s, bool loop) => Calls.Add($"loop {loop}");
    }

    /// <summary>
    /// Field initialisers run from top to bottom, before the constructor. The host must come first,
    /// because the node and the current output belong to the host in use when they are made or set.
    /// </summary>
    readonly GameHost host = new();
    readonly Node node = Node.Create("musica");
    readonly AudioSource source;
    readonly RecordingOutput output = new();

    /// <summary>One second at 8 kHz.</summary>
    static AudioClip OneSecond(string name = "tema") => AudioClip.Create(name, new float[8000], 1, 8000);

    public AudioSourceTests()
    {
        source = node.AddComponent<AudioSource>();
        // This test's host plays through the recording output; no other host sees it.
        AudioOutput.Current = output;
    }

    [Fact]
    public void AClipPlaysToItsEndAndStops()
    {
        source.clip = OneSecond();
        source.Play();
        // Steps of 0.25 and 0.125 are exact in binary, so the times can be compared without a
        // tolerance. The last step brings the sum to exactly 1, the clip's length, and reaching it
        // counts as the end.
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.75f, source.time);
        host.Step(0.125f);
        Assert.Equal(0.875f, source.time);
        host.Step(0.125f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal("stop", output.Calls[^1]);
        // Once stopped, the clock stays at zero however much time passes.
        host.Step(0.5f);
        Assert.Equal(0f, source.time);
    }

    [Theory]
    [InlineData(new[] { 0.375f, 0.375f, 0.375f }, 0.125f)]
    [InlineData(new[] { 0.5f, 0.5f }, 0f)]
    [InlineData(new[] { 0.25f, 2.5f }, 0.75f)]
    public void ALoopingClipWrapsAndKeepsPlaying(float[] frames, float expected)
    {
        source.clip = OneSecond();
        source.loop = true;
        source.Play();
        // The position is the total time modulo the one-second clip: 3 * 0.375 = 1.125 leaves
        // 0.125, landing exactly on the end gives 0, and 0.25 + 2.5 = 2.75 passes the end twice in
        // a single step and leaves 0.75.
        foreach (var f in frames) host.Step(f);
        Assert.True(source.isPlaying);
        Assert.Equal(expected, source.time, 5);
        Assert.DoesNotContain("stop", output.Calls);
    }

    [Fact]
    public void TheClockIsRealTimeWhateverTheGameClockDoes()
    {
        source.clip = OneSecond();
        source.Play();
        // A zero scale freezes the game clock, as GameTime shows below, yet the source still gains
        // 0.25 + 0.5.
        host.TimeScale = 0;
        host.Step(0.25f);
        // A long frame counts whole, though the game clock takes at most a third of a second.
        host.Step(0.5f);
        Assert.Equal(0.75f, source.time);
        Assert.Equal(0, host.GameTime);
    }

    internal sealed class StartsMusicInUpdate : Component
    {
        public AudioSource? target;
        public bool done;

        protected override void Update()
        {
            // Starts the target once only. Play on a source that is already playing restarts it,
            // so without this flag the position would go back to zero on every frame.
            if (done) return;
            done = true;
            target!.Play();
        }
    }

    [Fact]
    public void ASourceStartedDuringAFrameCountsFromTheNextFrame()
    {
        // The starter steps before the source it starts, so the source's own step comes in the same frame.
        var starter = Node.Create("inicio").AddComponent<StartsMusicInUpdate>();
        var late = Node.Create("otra").AddComponent<AudioSource>();
        late.clip = OneSecond();
        starter.target = late;
        host.Step(0.25f);
        Assert.True(starter.done);
        Assert.True(late.isPlaying);
        // The source's own step did come after Play in this frame, but its 0.25 s passed before
        // the sound began and must not be counted.
        Assert.Equal(0f, late.time);
        host.Step(0.25f);
        Assert.Equal(0.25f, late.time);

        // Started after its own step: the frame it started in does not count either.
        var after = Node.Create("tarde").AddComponent<StartsMusicInUpdate>();
        // This source sits on the node made with the test class, earlier than the starter's, so it
        // has already stepped when Play is called. Both orders must give zero for the first frame.
        after.target = source;
        source.clip = OneSecond();
        host.Step(0.5f);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        host.Step(0.125f);
        Assert.Equal(0.125f, source.time);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopRewinds()
    {
        source.clip = OneSecond();
        source.Play();
        host.Step(0.25f);
        source.Pause();
        host.Step(0.5f);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Assert.Equal(0.25f, source.time);
        // After a pause, Play resumes where it was: 0.25 + 0.25 = 0.5, with the paused half second
        // left out.
        source.Play();
        host.Step(0.25f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time);
        source.Stop();
        Assert.Equal(0f, source.time);
        Assert.False(source.isPlaying);
        // The device learns volume and loop before it is told to play, and coming back from a
        // pause sends "resume", not a second "play".
        Assert.Equal(new[] { "volume 1", "loop False", "play tema 0", "pause", "resume", "stop" }, output.Calls);
    }

    [Fact]
    public void PlayingAgainRestartsFromTheBeginning()
    {
        source.clip = OneSecond();
        source.Play();
        host.Step(0.5f);
        // Unlike after a pause, Play on a running source goes back to the start, so the half
        // second already played is dropped.
        source.Play();
        host.Step(0.25f);
        Assert.Equal(0.25f, source.time);
        Assert.Equal("play tema 0", output.Calls[^1]);
    }

    [Fact]
    public void ASeekBeforePlayStartsThere()
    {
        source.clip = OneSecond();
        // A position set while stopped is kept, and Play hands it to the device as the starting
        // point.
        source.time = 0.5f;
        source.Play();
        host.Step(0.25f);
        Assert.Equal(0.75f, source.time);
        // A position past the end is cut to the clip's length, and the device is sent the cut
        // value, 1, not 5.
        source.time = 5f;
        Assert.Equal(1f, source.time);
        Assert.Contains("play tema 0.5", output.Calls);
        Assert.Contains("seek 1", output.Calls);
    }

    [Fact]
    public void DeactivatingTheNodeStopsTheSource()
    {
        source.clip = OneSecond();
        source.loop = true;
        source.Play();
        host.Step(0.25f);
        // Deactivating works as Stop, not as Pause: the position is lost and reactivating does not
        // start the source again, even with loop on.
        node.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        node.SetActive(true);
        host.Step(0.25f);
        Assert.False(source.isPlaying);
        // An inactive source cannot be started, as it would never advance.
        node.SetActive(false);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void VolumeAndLoopChangesReachTheDeviceOnce()
    {
        source.clip = OneSecond();
        source.volume = 0.5f;
        source.Play();
        host.Step(0.1f);
        source.volume = 0.25f;
        source.loop = true;
        host.Step(0.1f);
        // Nothing changed before this step, so it must add no line; the exact list below would
        // show a repeated volume or loop. The steps add up to 0.4 s, short of the end, so no
        // "stop" mixes in.
        host.Step(0.1f);
        // Mute reaches the device as a volume of 0.
        source.mute = true;
        host.Step(0.1f);
        Assert.Equal(new[] { "volume 0.5", "loop False", "play tema 0", "volume 0.25", "loop True", "volume 0" }, output.Calls);
    }

    [Fact]
    public void NoClipOrAnEmptyClipDoesNotPlayForever()
    {
        source.Play();
        Assert.False(source.isPlaying);
        source.clip = AudioClip.Create("vacio", Array.Empty<float>(), 1, 8000);
        // Looping is the hard case for an empty clip: with a length of zero, wrapping would never
        // bring the position past the end.
        source.loop = true;
        source.Play();
        host.Step(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ChangingTheClipWhilePlayingStopsTheOldOne()
    {
        source.clip = OneSecond("a");
        source.Play();
        host.Step(0.1f);
        source.clip = OneSecond("b");
        // Assigning another clip does not carry the playing over: the source ends up stopped, and
        // the new clip needs its own Play, which starts at 0.
        host.Step(0.1f);
        Assert.False(source.isPlaying);
        source.Play();
        host.Step(0.25f);
        Assert.Equal(0.25f, source.time);
        Assert.Equal("play b 0", output.Calls.Last(c => c.StartsWith("play")));
    }

    [Fact]
    public void ALoadedWavDrivesTheClock()
    {
        using var dir = new Stores.TempDir();
        string path = dir.File("efecto.wav");
        File.WriteAllBytes(path, WavWriter.Tone(4000, new WavWriter.Options(Rate: 8000)));
        // The samples are not decoded here. The 4000 frames at 8000 Hz read from the file give 0.5
        // s, so two steps of 0.25 end the clip.
        source.clip = AudioClip.LoadFromFile(path);
        source.Play();
        host.Step(0.25f);
        Assert.True(source.isPlaying);
        host.Step(0.25f);
        Assert.False(source.isPlaying);
    }
}
