using System.Diagnostics;
using Orvane.Core;
using Orvane.Core.Device;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Self-voicing through espeak-ng, the speech synthesiser of the desktop's system. The text goes on the
/// program's standard input, never on its command line, so no line of the story can become an option. A
/// new text cuts off the one being said. With <see cref="WavFile"/> set the speech is written there instead
/// of played (tests, and machines without sound).
/// </summary>
sealed class EspeakSpeech : ISpeech
{
    readonly string? program;
    Process? speaking;

    public EspeakSpeech(string? program = null) => this.program = program ?? Find();

    public string? WavFile { get; init; }

    public bool Available => program != null;

    /// <summary>The full path of espeak-ng on the search path (PATH when none is given); null when it is not installed.</summary>
    public static string? Find(string? searchPath = null)
    {
        foreach (var dir in (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, "espeak-ng");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Speak(string text, string language)
    {
        if (program == null || string.IsNullOrWhiteSpace(text)) return;
        Stop();
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add(language == "EN" ? "en" : "es");
        if (WavFile != null)
        {
            start.ArgumentList.Add("-w");
            start.ArgumentList.Add(WavFile);
        }
        start.ArgumentList.Add("--stdin");
        try
        {
            var p = Process.Start(start);
            if (p == null) return;
            p.StandardInput.Write(text.Replace('\n', ' '));
            p.StandardInput.Close();
            // Nothing is read from its output: drain it so a full pipe never blocks the synthesiser.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            speaking = p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Error("Autovoz: espeak-ng no pudo hablar: " + e.Message);
        }
    }

    /// <summary>Wait until what is being said is over (tests writing a WAV file).</summary>
    public bool WaitDone(int milliseconds) => speaking == null || speaking.WaitForExit(milliseconds);

    public void Stop()
    {
        var p = speaking;
        speaking = null;
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>The window's full-screen mode as the game's options see it.</summary>
sealed class SdlWindowMode(GameWindow window) : IWindowMode
{
    public bool Available => true;

    public bool Fullscreen
    {
        get => window.Fullscreen;
        set
        {
            if (value != window.Fullscreen) window.ToggleFullscreen();
        }
    }
}
