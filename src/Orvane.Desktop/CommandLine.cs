using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Orvane.Game.Characters.Preview;
using Orvane.Game.Engine;
using Orvane.Game.Online;

namespace Orvane.Desktop;

/// <summary>What the command line asked of the desktop build.</summary>
public sealed class DesktopOptions
{
    /// <summary>Content folder; null for the one found beside the program.</summary>
    public string? ContentDir;
    /// <summary>The loading scene: the language, then the game scene and its title screen.</summary>
    public string Scene = "PantallaCarga";
    /// <summary>Chapter the game scene plays at once, skipping the title screen; "" for none (the title screen offers the chapters).</summary>
    public string Chapter = "";
    /// <summary>Play that chapter in fast-forward (screenshots and window tests reach its menus quickly).</summary>
    public bool Fast;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>Persistent data folder; null for the platform's default.</summary>
    public string? DataDir;
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames;
    public string? ScreenshotPath;
    /// <summary>Frames to run, once the start scene is in place, before the screenshot is taken.</summary>
    public int AfterFrames = 2;
    /// <summary>Base address of the game server; null starts the game's own on this machine.</summary>
    public string? Server;
    /// <summary>Device settings handed to the device as they were written (--platform, --version, --offline).</summary>
    public readonly List<string> DeviceArguments = new();
    /// <summary>What the desktop's own rewarded videos get wrong (--ads): nothing, every load or every show.</summary>
    public FalloAnuncioLocal Ads = FalloAnuncioLocal.Ninguno;
    /// <summary>Open the chapter at this label or script line (--at), with the state a play reaches there.</summary>
    public string? At;
    /// <summary>The menu choices a warp takes first (--choices 2,1).</summary>
    public readonly List<int> Choices = new();
    /// <summary>Re-import and reload the chapter when its script or document is saved (--watch).</summary>
    public bool Watch;
    /// <summary>Character the preview opens on (its registry name or cast word); null for the first.</summary>
    public string? Character;
    /// <summary>Named state (or part ids joined by "-") the preview opens that character in.</summary>
    public string? State;
    bool sceneGiven;
    internal void SceneGiven() => sceneGiven = true;
    internal bool IsSceneGiven => sceneGiven;
}

/// <summary>
/// Reads the command line. Each flag is one row of <see cref="Flags"/>: its name, its value's name (null
/// for a switch) and what it sets; add a row for a new flag. Unknown flags and bad values are errors.
/// </summary>
public static class CommandLine
{
    /// <summary>The writers' character preview scene.</summary>
    public const string PreviewScene = "Preview";

    sealed record Flag(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply);

    static readonly Flag[] Flags =
    {
        new("--content", "DIR", "play another content folder", (o, v) => o.ContentDir = v),
        new("--scene", "NAME", "start scene under Scenes/ (PantallaCarga, the language and loading screen)", (o, v) => { o.Scene = v; o.SceneGiven(); }),
        new("--preview", null, "open the writers' character preview (scene Preview)", (o, _) => o.Scene = PreviewScene),
        new("--character", "NAME", "character the preview opens on (Betra or BetraC)", (o, v) => o.Character = v.Trim()),
        new("--state", "NAME", "named state the preview opens --character in (Feliz)", (o, v) => o.State = v.Trim()),
        new("--chapter", "CODE", "chapter the game scene plays at once, without the title screen (none)", (o, v) => o.Chapter = v.Trim()),
        new("--fast", null, "play that chapter in fast-forward", (o, _) => o.Fast = true),
        new("--size", "WxH", "window size (1280x720)", (o, v) => (o.Width, o.Height) = Size(v)),
        new("--fullscreen", null, "start full screen", (o, _) => o.Fullscreen = true),
        new("--data", "DIR", "persistent data folder", (o, v) => o.DataDir = v),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = Count(v, 1)),
        new("--screenshot", "PATH", "save the drawn frame as a PNG and quit", (o, v) => o.ScreenshotPath = v),
        new("--after-frames", "N", "frames before the screenshot (2)", (o, v) => o.AfterFrames = Count(v, 0)),
        new("--platform", "NAME", "ANDROID, IOS or EDITOR", (o, v) => o.DeviceArguments.AddRange(new[] { "--platform", v })),
        new("--version", "TEXT", "application version the game reports", (o, v) => o.DeviceArguments.AddRange(new[] { "--version", v })),
        new("--offline", null, "report no internet connection", (o, _) => o.DeviceArguments.Add("--offline")),
        new("--server", "URL", "play against this game server (https; http only to this machine) instead of the game's own", (o, v) => o.Server = ServerAddress(v)),
        new("--ads", "MODE", "rewarded videos: ok, fail-load or fail-show (ok)", (o, v) => o.Ads = AdsMode(v)),
        new("--at", "LABEL|LINE", "open --chapter at a label or a script line, as a play from its start gets there", (o, v) => o.At = v.Trim()),
        new("--choices", "N,N,...", "menu options a warp takes first (from 1)", (o, v) => o.Choices.AddRange(Choices(v))),
        new("--watch", null, "re-import and reload --chapter when its script or document is saved", (o, _) => o.Watch = true),
    };

    public static string Usage =>
        "usage: Orvane.Desktop " + string.Join(" ", Flags.Select(f => f.Value == null ? $"[{f.Name}]" : $"[{f.Name} {f.Value}]"));

    /// <summary>Every flag with its help line, for --help.</summary>
    public static string Help =>
        Usage + "\n" + string.Join("\n", Flags.Select(f => $"  {(f.Name + " " + f.Value).TrimEnd(),-22} {f.Help}"));

    // System.CommandLine splits and matches the words (its own help, version, response files and directives
    // are off: --version is the device's, and the usage is the one above); the flags are applied in the
    // order given, so a later --scene or --preview wins and the device settings keep their order.
    static readonly RootCommand Line = BuildLine();
    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    static RootCommand BuildLine()
    {
        var root = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        root.Options.Clear();
        root.Directives.Clear();
        foreach (var f in Flags)
        {
            root.Options.Add(f.Value == null
                ? new Option<bool>(f.Name) { Description = f.Help, Arity = ArgumentArity.Zero }
                : new Option<string[]>(f.Name) { Description = f.Help, HelpName = f.Value, Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false });
        }
        return root;
    }

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new DesktopOptions();
        bool afterFramesGiven = false;
        var tokens = Line.Parse(args, Configuration).Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            string a = tokens[i].Value;
            var flag = tokens[i].Type == TokenType.Option ? Array.Find(Flags, f => f.Name == a) : null;
            if (flag == null)
            {
                error = $"unknown option {a}";
                return null;
            }
            string value = "";
            if (flag.Value != null)
            {
                if (i + 1 >= tokens.Count || tokens[i + 1].Type != TokenType.Argument || tokens[i + 1].Value.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{a} needs {flag.Value}";
                    return null;
                }
                value = tokens[++i].Value;
            }
            try
            {
                flag.Apply(options, value);
            }
            catch (FormatException e)
            {
                error = $"{a} {value}: {e.Message}";
                return null;
            }
            if (a == "--after-frames") afterFramesGiven = true;
        }
        if (afterFramesGiven && options.ScreenshotPath == null)
        {
            error = "--after-frames goes with --screenshot";
            return null;
        }
        if ((options.At != null || options.Watch || options.Choices.Count > 0) && options.Chapter.Length == 0)
        {
            error = "--at, --choices and --watch go with --chapter";
            return null;
        }
        if (options.Choices.Count > 0 && options.At == null)
        {
            error = "--choices goes with --at";
            return null;
        }
        if (options.State != null && options.Character == null)
        {
            error = "--state goes with --character";
            return null;
        }
        if (options.Character != null)
        {
            // The preview is the one screen that opens on a character; it is the start scene unless another is named.
            if (options.Chapter.Length > 0 || (options.IsSceneGiven && options.Scene != PreviewScene))
            {
                error = "--character and --state open the preview (--scene Preview), not a chapter or another scene";
                return null;
            }
            options.Scene = PreviewScene;
        }
        // The preview takes them when it starts; whether they name a character and a state only its content knows.
        GSBListaPersonajes.personajePedido = options.Character;
        GSBListaPersonajes.estadoPedido = options.State;
        // A chapter asked for plays in the game scene at once: the language screen would stop it first
        // when no language has been chosen yet (a fresh data folder).
        if (options.Chapter.Length > 0 && !options.IsSceneGiven) options.Scene = JuegoSinVentana.EscenaJuego;
        // The game scene takes the chapter when it opens (scenes without the direct start ignore it).
        ArranqueDirecto.capituloPedido = options.Chapter;
        ArranqueDirecto.avanceRapido = options.Fast;
        error = "";
        return options;
    }

    static FalloAnuncioLocal AdsMode(string v) => v.Trim().ToLowerInvariant() switch
    {
        "ok" => FalloAnuncioLocal.Ninguno,
        "fail-load" => FalloAnuncioLocal.Carga,
        "fail-show" => FalloAnuncioLocal.Mostrar,
        _ => throw new FormatException("expected ok, fail-load or fail-show"),
    };

    static (int, int) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException("expected WIDTHxHEIGHT, as 1280x720");
        if (w < 64 || h < 64 || w > 16384 || h > 16384) throw new FormatException("each side from 64 to 16384 pixels");
        return (w, h);
    }

    static string ServerAddress(string v)
    {
        if (!Orvane.Game.Online.Protocol.ServidorJuego.DireccionValida(v, out var reason)) throw new FormatException(reason);
        return v.Trim().TrimEnd('/');
    }

    static IEnumerable<int> Choices(string v)
    {
        var list = new List<int>();
        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                throw new FormatException("expected option numbers from 1, separated by commas, as 2,1");
            list.Add(n);
        }
        return list;
    }

    static int Count(string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new FormatException($"expected a whole number from {min}");
        return n;
    }
}
