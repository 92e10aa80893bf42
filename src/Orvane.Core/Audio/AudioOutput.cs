namespace Orvane.Core.Audio;

/// <summary>
/// Where sources are heard. The desktop implements it over its audio device; sources keep their own
/// clock whatever the output does, so the game behaves the same with no device at all.
/// </summary>
public interface IAudioOutput
{
    void Play(AudioSource source, float fromTime);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void Seek(AudioSource source, float time);

    /// <summary>The source's volume, 0 to 1, mute applied.</summary>
    void SetVolume(AudioSource source, float volume);
    void SetLoop(AudioSource source, bool loop);
}

/// <summary>Hears nothing: headless runs, tests and machines with no audio device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public void Play(AudioSource source, float fromTime) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Seek(AudioSource source, float time) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLoop(AudioSource source, bool loop) { }
}

public static class AudioOutput
{
    // Per game host: a test's recording output never reaches another test's game.
    sealed class Slot { public IAudioOutput Output = SilentAudioOutput.Instance; }

    /// <summary>The output the current host's sources play through; the desktop sets its own at start-up.</summary>
    public static IAudioOutput Current
    {
        get => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Output;
        set => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Output = value ?? SilentAudioOutput.Instance;
    }
}
