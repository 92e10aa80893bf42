/*
 * Gives each playing source one Voice, looked up by object identity, and turns the audio
 * interface's calls into Raylib calls on it. Play picks the kind of voice: a stream for long clips
 * or for starts part-way, otherwise an alias of a decoded sound shared through a cache. Volume and
 * loop are remembered beside the voices, so they can be set before there is anything to play. The
 * rest depends on Update being called regularly: it feeds the voices, drops those whose source has
 * ended, and unloads the sounds of clips the resource store has released.
 */
using System.Collections.Concurrent;
using Orvane.Core;
using Orvane.Core.Audio;
using Orvane.Core.Content;
using Raylib_cs;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Sources heard through Raylib's audio device: long clips stream from their file (music), short ones
/// play from memory (one decoded sound per clip, an alias per source, so a sound can overlap itself).
/// The sources keep their own clock; this only makes them audible.
/// </summary>
sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Clips longer than this many seconds stream instead of being decoded whole.</summary>
    const float StreamAbove = 8f;

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept apart from the voices so that a volume or loop flag set on a silent source is there for
    /// Play to apply.
    /// </summary>
    readonly Dictionary<AudioSource, (float Volume, bool Loop)> settings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// These own the decoded samples; the aliases in the voices only share them, so a sound is
    /// unloaded after its aliases.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The store's handler only adds to this queue; the Raylib unloading is left to Update.
    /// </summary>
    readonly ConcurrentQueue<AudioClip> released = new();
    readonly List<AudioSource> gone = new();

    /// <summary>
    /// Private, so an instance comes only from TryStart, once the device is known to be ready.
    /// </summary>
    RaylibAudioOutput() { }

    /// <summary>The device's output, or null (logged) when there is no audio device: the game then runs silent.</summary>
    public static RaylibAudioOutput? TryStart()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Line("Sin dispositivo de audio: el juego sigue sin sonido");
            return null;
        }
        // Big stream buffers: the window may step only a few times a second while nothing moves on screen.
        Raylib.SetAudioStreamBufferSizeDefault(16384);
        // The buffer size applies to streams loaded after it is set, so it is in place before an
        // instance can load one.
        return new RaylibAudioOutput();
    }

    public void Attach(ResourceStore store) => store.Released += a => { if (a is AudioClip c) released.Enqueue(c); };

    public int Playing => voices.Count;

    /// <summary>How often a playing voice's buffers are refilled: a stream holds 16384 frames (a third of a second).</summary>
    public const double PumpEvery = 0.1;

    /// <summary>Seconds until the playing voices need <see cref="Update"/> again; infinity when none plays.</summary>
    public double NextPumpIn
    {
        // Paused sources do not count: when all are paused the answer is infinity, as it is with
        // no voices.
        get
        {
            foreach (var (source, _) in voices)
                if (source.isPlaying && !source.isPaused) return PumpEvery;
            return double.PositiveInfinity;
        }
    }

    abstract class Voice : IDisposable
    {
        public abstract void Play(float from);
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Seek(float time);
        public abstract void SetVolume(float v);
        public abstract void SetLoop(bool loop);
        public abstract void Pump();
        public abstract AudioClip Clip { get; }
        public abstract void Dispose();
    }

    sealed class StreamVoice(AudioClip clip, Music music) : Voice
    {
        /// <summary>
        /// Music is a struct: SetLoop changes the flag in this copy, and Pump must hand Raylib the
        /// same copy for the flag to be seen.
        /// </summary>
        Music music = music;
        public override AudioClip Clip => clip;
        public override void Play(float from)
        {
            Raylib.PlayMusicStream(music);
            if (from > 0) Raylib.SeekMusicStream(music, from);
        }
        public override void Pause() => Raylib.PauseMusicStream(music);
        public override void Resume() => Raylib.ResumeMusicStream(music);
        public override void Seek(float time) => Raylib.SeekMusicStream(music, time);
        public override void SetVolume(float v) => Raylib.SetMusicVolume(music, v);
        public override void SetLoop(bool loop) => music.Looping = loop;
        public override void Pump() => Raylib.UpdateMusicStream(music);
        public override void Dispose()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }

    sealed class SoundVoice(AudioClip clip, Sound alias) : Voice
    {
        /// <summary>
        /// Raylib does not report a paused sound as playing, so Pump needs these flags to tell a
        /// loop that ran out from one that is paused or not yet started.
        /// </summary>
        bool loop, paused, started;
        public override AudioClip Clip => clip;
        public override void Play(float from)
        {
            // A decoded sound cannot start part-way; a short clip starts over.
            Raylib.PlaySound(alias);
            started = true;
        }
        public override void Pause() { paused = true; Raylib.PauseSound(alias); }
        public override void Resume() { paused = false; Raylib.ResumeSound(alias); }
        public override void Seek(float time)
        {
            // Only a seek to the very start is honoured: 0.02 restarts the sound, 3.0 leaves it as
            // it is.
            if (time < 0.05f) { Raylib.StopSound(alias); Raylib.PlaySound(alias); }
        }
        public override void SetVolume(float v) => Raylib.SetSoundVolume(alias, v);
        public override void SetLoop(bool value) => loop = value;
        public override void Pump()
        {
            if (loop && started && !paused && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }
        public override void Dispose()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    public void Play(AudioSource source, float fromTime)
    {
        // Comes before the clip check, so playing a source whose clip is null still silences what
        // it had.
        Stop(source);
        var clip = source.clip;
        if (clip == null) return;
        var voice = MakeVoice(clip, fromTime);
        if (voice == null) return;
        voices[source] = voice;
        if (settings.TryGetValue(source, out var s))
        {
            // Applied before the voice starts, so that it is not first heard at the default
            // volume.
            voice.SetVolume(s.Volume);
            voice.SetLoop(s.Loop);
        }
        voice.Play(fromTime);
    }

    /// <summary>
    /// With a 2 s clip, starting at 0 gives a sound alias and starting at 1.0 tries a stream, as an
    /// alias cannot begin part-way. A clip of exactly 8 s from the start is still decoded whole.
    /// When no stream can be made, the decoded sound is used and starts from its beginning.
    /// </summary>
    Voice? MakeVoice(AudioClip clip, float from)
    {
        if (clip.length > StreamAbove || from > 0.05f)
        {
            var music = LoadStream(clip);
            if (music is { } m) return new StreamVoice(clip, m);
        }
        var sound = SoundOf(clip);
        return sound is { } snd ? new SoundVoice(clip, Raylib.LoadSoundAlias(snd)) : null;
    }

    /// <summary>
    /// Raylib chooses its decoder for in-memory data by this extension.
    /// </summary>
    static string Extension(AudioClip clip) => clip.Format == AudioFormat.OggVorbis ? ".ogg" : ".wav";

    /// <summary>
    /// A file is preferred to encoded bytes; a clip holding only raw samples gives null, which
    /// sends MakeVoice on to SoundOf.
    /// </summary>
    static Music? LoadStream(AudioClip clip)
    {
        Music m;
        if (clip.FilePath.Length > 0) m = Raylib.LoadMusicStream(clip.FilePath);
        else if (clip.EncodedData != null) m = Raylib.LoadMusicStreamFromMemory(Extension(clip), clip.EncodedData);
        else return null;
        return Raylib.IsMusicValid(m) ? m : null;
    }

    /// <summary>
    /// Only valid sounds are cached, so a clip that failed is tried, and logged, again at its next
    /// Play.
    /// </summary>
    unsafe Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        if (clip.FilePath.Length > 0) s = Raylib.LoadSound(clip.FilePath);
        else if (clip.EncodedData != null)
        {
            var wave = Raylib.LoadWaveFromMemory(Extension(clip), clip.EncodedData);
            s = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else if (clip.Data is { Length: > 0 } data)
        {
            fixed (float* p = data)
            {
                // The floats are 32-bit samples owned by the clip: Raylib copies them during the
                // call, so the pin can end there and this wave is not unloaded.
                var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
                s = Raylib.LoadSoundFromWave(wave);
            }
        }
        else return null;
        if (!Raylib.IsSoundValid(s))
        {
            Log.Error($"No se pudo reproducir el audio {clip.name}");
            return null;
        }
        sounds[clip] = s;
        return s;
    }

    public void Pause(AudioSource source) { if (voices.TryGetValue(source, out var v)) v.Pause(); }

    public void Resume(AudioSource source) { if (voices.TryGetValue(source, out var v)) v.Resume(); }

    public void Stop(AudioSource source)
    {
        if (voices.Remove(source, out var v)) v.Dispose();
    }

    public void Seek(AudioSource source, float time) { if (voices.TryGetValue(source, out var v)) v.Seek(time); }

    public void SetVolume(AudioSource source, float volume)
    {
        // Replaces the volume and keeps the loop flag, false if none was set; SetLoop does the
        // reverse, with a volume of 1.
        settings[source] = (volume, settings.TryGetValue(source, out var s) && s.Loop);
        if (voices.TryGetValue(source, out var v)) v.SetVolume(volume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        settings[source] = (settings.TryGetValue(source, out var s) ? s.Volume : 1f, loop);
        if (voices.TryGetValue(source, out var v)) v.SetLoop(loop);
    }

    /// <summary>Once a frame: refill streams, restart looping sounds, let go of destroyed sources and released clips.</summary>
    public void Update()
    {
        gone.Clear();
        foreach (var (source, voice) in voices)
        {
            // The source's own state decides, not whether Raylib is still sounding; a paused
            // source keeps its voice.
            if (source.IsDestroyed || !source.isPlaying && !source.isPaused) gone.Add(source);
            else voice.Pump();
        }
        // A destroyed source may have settings but no voice, and its entry would otherwise keep it
        // in memory.
        foreach (var s in settings.Keys)
            if (s.IsDestroyed && !gone.Contains(s)) gone.Add(s);
        foreach (var s in gone)
        {
            Stop(s);
            settings.Remove(s);
        }
        while (released.TryDequeue(out var clip))
        {
            // Aliases must go before the sound whose samples they share. The loop runs over a copy
            // because Stop removes from voices.
            foreach (var (source, voice) in voices.ToArray())
                if (voice.Clip == clip) Stop(source);
            if (sounds.Remove(clip, out var snd)) Raylib.UnloadSound(snd);
        }
    }

    public void Dispose()
    {
        // Voices first, then the sounds they alias, and the device last, since unloading both
        // still relies on it.
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
