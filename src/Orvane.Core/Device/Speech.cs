namespace Orvane.Core.Device;

/// <summary>The platform's speech synthesiser, for self-voicing: the game hands it texts to say aloud.</summary>
public interface ISpeech
{
    /// <summary>Whether a synthesiser is there at all (the options say so when not).</summary>
    bool Available { get; }

    /// <summary>Say <paramref name="text"/> in a language ("ES" or "EN"), cutting off what is being said.</summary>
    void Speak(string text, string language);

    /// <summary>Stop speaking.</summary>
    void Stop();
}

/// <summary>Where the game finds the synthesiser; none until the platform sets one.</summary>
public static class Speech
{
    // Per game host, as every device service.
    sealed class Slot { public ISpeech Voice = NoSpeech.Instance; }

    public static ISpeech Current
    {
        get => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Voice;
        set => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Voice = value ?? NoSpeech.Instance;
    }
}

public sealed class NoSpeech : ISpeech
{
    public static readonly NoSpeech Instance = new();
    public bool Available => false;
    public void Speak(string text, string language) { }
    public void Stop() { }
}

/// <summary>A synthesiser that keeps what it was asked to say, for runs without sound and for tests.</summary>
public sealed class RecordingSpeech : ISpeech
{
    public readonly List<(string Text, string Language)> Said = new();
    public bool Available { get; set; } = true;
    public void Speak(string text, string language) => Said.Add((text, language));
    public void Stop() { }
}
