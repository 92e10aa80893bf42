namespace Orvane.Core;

/// <summary>The game's log: a plain line and an error line, to the console, a file and any listener.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<string> recent = new();

    /// <summary>Raised for every line with (isError, text); tests and the transcript listen here.</summary>
    public static event Action<bool, string>? Written;

    /// <summary>Echo lines to the console (on by default; tests and tools may switch it off).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>How many recent lines are kept for <see cref="Recent"/>.</summary>
    public static int Keep { get; set; } = 2000;

    public static void Line(string text) => Write(false, text);

    public static void Error(string text) => Write(true, text);

    /// <summary>The last lines written, oldest first; error lines start with "ERROR: ".</summary>
    public static IReadOnlyList<string> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public static void ClearRecent()
    {
        lock (gate) recent.Clear();
    }

    /// <summary>Also append every line to this file (null stops it).</summary>
    public static void ToFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    static void Write(bool error, string text)
    {
        string shown = error ? "ERROR: " + text : text;
        lock (gate)
        {
            recent.Add(shown);
            if (recent.Count > Keep) recent.RemoveRange(0, recent.Count - Keep);
            file?.WriteLine(shown);
        }
        if (Console)
        {
            if (error) System.Console.Error.WriteLine(shown);
            else System.Console.WriteLine(shown);
        }
        Written?.Invoke(error, text);
    }
}
