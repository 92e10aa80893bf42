/*
 * Support for tests that run the built desktop executable in a real window and examine what it
 * did. `DisplayFixture` settles on an X display once, and its `Display` is meant to be passed to
 * `WindowRun.Run`, which starts the executable and waits for it to exit. The `WindowResult` that
 * comes back holds the exit code and both output streams, from which frame counts are parsed on
 * demand. `Picture` decodes a PNG so that tests can check single pixels, rows and columns.
 */
using System.Diagnostics;
using Orvane.Core.Content;
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY, else a virtual one started for the run, else none
/// (the tests then skip and say why).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    readonly Process? xvfb;

    public DisplayFixture()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env))
        {
            Display = env;
            return;
        }
        var xvfbPath = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfbPath == null)
        {
            Problem = "no X display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        // The search starts at a number taken from the process id, so test processes running
        // together tend to start apart: id 4321 gives 1500 + 121, and 1621 to 1820 are tried.
        // `First` throws if all of them have lock files.
        int n = Enumerable.Range(1500 + Environment.ProcessId % 200, 200).First(i => !File.Exists($"/tmp/.X{i}-lock"));
        var start = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        xvfb = Process.Start(start);
        var socket = $"/tmp/.X11-unix/X{n}";
        // The socket file shows that the server is up. The wait also ends if Xvfb exits early, so
        // a failed start does not cost the full ten seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket) && DateTime.UtcNow < until && xvfb is { HasExited: false }) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            Problem = "no X display: Xvfb did not start";
            return;
        }
        Display = $":{n}";
    }

    public string? Display { get; }
    /// <summary>
    /// Stays empty when `Display` is set; each path that leaves `Display` null fills it with the
    /// reason.
    /// </summary>
    public string Problem { get; } = "";

    public void Dispose()
    {
        // Null when the display came from DISPLAY, so a server this fixture did not start is left
        // running.
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(2000);
        }
        xvfb?.Dispose();
    }
}

/// <summary>
/// Test classes naming this collection share one fixture, and xUnit runs them one after another.
/// </summary>
[CollectionDefinition(nameof(DisplayFixture))]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

/// <summary>One run of the built executable, and what it left behind.</summary>
public sealed record WindowResult(int ExitCode, string Output, string Errors)
{
    /// <summary>Steps and drawn frames from the line the window writes when it closes.</summary>
    public (int Steps, int Drawn) Frames
    {
        get
        {
            // Tied to the exact Spanish wording the executable prints: "Ventana cerrada: 120
            // pasos, 95 cuadros dibujados" gives (120, 95).
            var m = System.Text.RegularExpressions.Regex.Match(Output, @"Ventana cerrada: (\d+) pasos, (\d+) cuadros dibujados");
            Assert.True(m.Success, "no closing line in the output:\n" + Output + Errors);
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }
    }
}

public static class WindowRun
{
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        // Runs in a static initializer, so a missing root surfaces as a
        // `TypeInitializationException` on first use of the class.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvane.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The executable built in the same configuration as these tests.</summary>
    public static string Executable
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Orvane.Desktop", "bin", config, "net10.0", "Orvane.Desktop");
        }
    }

    public static string Content => Path.Combine(RepoRoot, "content");

    public static WindowResult Run(string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // A child inherits this process's environment, so running without a display means removing
        // the variable.
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        // Both streams are drained before the wait: a child blocked on a full pipe would never
        // exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the window did not close within a minute: " + string.Join(" ", args));
        }
        return new WindowResult(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A run's data folder, so tests never touch the player's own.</summary>
    public static string TempDir(string name)
    {
        var d = Path.Combine(RunFolder.Value, $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    // Every test's folder lives in one of this test run's own, removed when the run ends (tests hand the
    // folders to window processes and read them afterwards, so none is removed on its own).
    static readonly Lazy<string> RunFolder = new(() =>
    {
        var d = Path.Combine(Path.GetTempPath(), $"orvane-desktop-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        // Registered once, when the first folder is asked for. A failed deletion is swallowed,
        // leaving the folder behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return d;
    });
}

/// <summary>A decoded screenshot.</summary>
public sealed class Picture
{
    readonly byte[] rgba;

    public Picture(string file)
    {
        (Width, Height) = ResourceStore.PngSize(file);
        rgba = PictureCache.DecodeFile(file, Width, Height) ?? throw new InvalidOperationException("not a readable PNG: " + file);
    }

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Rows run one after another at four bytes a pixel: in a picture 10 wide, (3, 2)
            // starts at byte 92. Alpha is not returned.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>
    /// The weights add up to 1000, so white stays 255; pure red gives 76, rounded down.
    /// </summary>
    public static int Luma((int R, int G, int B) c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;

    /// <summary>
    /// Black means exactly (0, 0, 0): a single pixel of (0, 0, 1) makes the answer false.
    /// </summary>
    public bool ColumnIsBlack(int x)
    {
        for (int y = 0; y < Height; y++) if (this[x, y] != (0, 0, 0)) return false;
        return true;
    }

    public bool RowIsBlack(int y)
    {
        for (int x = 0; x < Width; x++) if (this[x, y] != (0, 0, 0)) return false;
        return true;
    }
}
