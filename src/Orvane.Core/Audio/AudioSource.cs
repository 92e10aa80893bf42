using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Core.Audio;

/// <summary>
/// Plays a clip. The source keeps its own playback clock in real (unscaled) frame time, so it stops at
/// the clip's end, wraps when looping and reports its position exactly as a heard one would, with or
/// without an audio device. A source started during a frame counts from the next frame on.
/// Disabling the source or its node stops it.
/// </summary>
public class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    public bool mute;

    /// <summary>Start playing when first enabled.</summary>
    public bool playOnAwake;

    bool playing, paused, awoken;
    float position;
    long startFrame = -1;
    AudioClip? playingClip;
    float sentVolume;
    bool sentLoop;

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying => playing && !paused;

    public bool isPaused => playing && paused;

    /// <summary>Playback position in seconds (0 when stopped); setting it seeks.</summary>
    public float time
    {
        get => position;
        set
        {
            float len = clip?.length ?? 0f;
            position = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, len);
            if (playing) AudioOutput.Current.Seek(this, position);
        }
    }

    /// <summary>Play the clip from the start, or go on from the paused position.</summary>
    public void Play()
    {
        if (clip == null || IsDestroyed || !IsActiveAndEnabled) return;
        if (playing && paused)
        {
            UnPause();
            return;
        }
        if (playing)
        {
            AudioOutput.Current.Stop(this);
            position = 0;
        }
        // A stopped source starts where time was set: 0 unless a seek came first.
        if (position >= clip.length) position = 0;
        playing = true;
        paused = false;
        playingClip = clip;
        startFrame = GameHost.HasCurrent ? GameHost.Current.FrameCount : 0;
        var output = AudioOutput.Current;
        sentVolume = EffectiveVolume;
        sentLoop = loop;
        output.SetVolume(this, sentVolume);
        output.SetLoop(this, sentLoop);
        output.Play(this, position);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        AudioOutput.Current.Pause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        startFrame = GameHost.HasCurrent ? GameHost.Current.FrameCount : 0;
        AudioOutput.Current.Resume(this);
    }

    public void Stop()
    {
        bool was = playing;
        playing = false;
        paused = false;
        position = 0;
        playingClip = null;
        if (was) AudioOutput.Current.Stop(this);
    }

    float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    protected override void OnEnable()
    {
        if (awoken) return;
        awoken = true;
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        if (!playing) return;
        if (clip != playingClip)
        {
            // A new clip replaces the old one silently, as when the field is changed in a running game.
            Stop();
            return;
        }
        var output = AudioOutput.Current;
        float v = EffectiveVolume;
        if (v != sentVolume) output.SetVolume(this, sentVolume = v);
        if (loop != sentLoop) output.SetLoop(this, sentLoop = loop);
        if (paused) return;

        var host = GameHost.Current;
        if (host.FrameCount == startFrame) return;
        position += host.UnscaledDeltaTime;
        float len = clip!.length;
        // A clip that ends on its own stops when it ends, however still the screen.
        if (!loop && position < len) host.RequestFrame(len - position);
        if (position < len) return;
        if (loop && len > 0) position %= len;
        else Stop();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
