using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Orvane.Server;

/// <summary>Everything an operator or an embedding game can set; defaults are the documented rules of docs/server.md.</summary>
public sealed class ServerOptions
{
    /// <summary>Kestrel addresses, separated by ';'. Port 0 picks a free port (loopback only for embedding).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>SQLite database file; used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = "orvane.db";

    /// <summary>A PostgreSQL (Npgsql) connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>SQLite "synchronous" pragma: NORMAL survives a killed server process, FULL also a power cut.</summary>
    public string SqliteSynchronous { get; set; } = "NORMAL";

    /// <summary>PBKDF2-SHA-256 iterations for new hashes; older hashes are upgraded at their next login.</summary>
    public int HashIterations { get; set; } = 600_000;

    /// <summary>How long a verified credential is remembered (keyed hash only). Zero disables the cache.</summary>
    public TimeSpan CredentialCacheTime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Largest request body accepted; larger ones are answered 413.</summary>
    public int MaxBodyBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// The content folder whose prices are the shipped catalogue (see ContentCatalogue); null sells only what
    /// the operator priced. The standalone command defaults to the folder the game itself would find.
    /// </summary>
    public string? ContentFolder { get; set; }

    /// <summary>A catalogue already read (the game hands its own); wins over <see cref="ContentFolder"/>.</summary>
    public ContentCatalogue? Catalogue { get; set; }

    public RateLimitOptions Limits { get; set; } = new();

    /// <summary>Threads that run password hashes; the other cores are left to exchanges that need none.</summary>
    public int HashThreads { get; set; } = Security.HashScheduler.DefaultThreads;

    /// <summary>Hashes one address (or one account) may have waiting or running; past it a check answers 429.</summary>
    public int HashQueuePerSource { get; set; } = 256;

    /// <summary>Most distinct CGs one account may hold; an upload past it is refused (409).</summary>
    public int MaxCgsPerAccount { get; set; } = 500;

    /// <summary>The server secret (see ServerSecret); null reads it from ORVANE_SERVER_SECRET or <see cref="SecretFile"/>.</summary>
    public byte[]? Secret { get; set; }

    /// <summary>A file holding the server secret (created when missing); SQLite defaults to the database's name + ".secret".</summary>
    public string? SecretFile { get; set; }

    public EconomyOptions Economy { get; set; } = new();

    /// <summary>Lowest accepted client version for "ANDROID" ("0" accepts all).</summary>
    public string MinVersionAndroid { get; set; } = "0";

    /// <summary>Lowest accepted client version for "IOS" ("0" accepts all).</summary>
    public string MinVersionIos { get; set; } = "0";

    /// <summary>Take the client address from X-Forwarded-For sent by these proxies (load balancers).</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>The server's clock; tests move it across days.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Where log lines go; null writes them to the console.</summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    public LogLevel MinLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Console lines as one JSON object each (for log collectors) instead of plain text.</summary>
    public bool JsonLogs { get; set; }

    internal ServerOptions WithSecret(byte[] secret)
    {
        var copy = (ServerOptions)MemberwiseClone();
        copy.Secret = secret;
        return copy;
    }

    /// <summary>A copy of these options that sells <paramref name="catalogue"/>.</summary>
    internal ServerOptions WithCatalogue(ContentCatalogue catalogue)
    {
        var copy = (ServerOptions)MemberwiseClone();
        copy.Catalogue = catalogue;
        return copy;
    }

    /// <summary>A copy of these options that binds <paramref name="urls"/> instead.</summary>
    internal ServerOptions WithUrls(string urls)
    {
        var copy = (ServerOptions)MemberwiseClone();
        copy.Urls = urls;
        return copy;
    }

    /// <summary>Reads the command line of `orvane-server` (see docs/server.md); throws ArgumentException naming the bad option.</summary>
    public static ServerOptions FromArgs(IReadOnlyList<string> args)
    {
        var o = new ServerOptions { Urls = "http://127.0.0.1:5080" };
        bool contentGiven = false;
        var tokens = CommandLine.Parse(args, CommandLineConfiguration).Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            string name = tokens[i].Value;
            if (tokens[i].Type != TokenType.Option) throw new ArgumentException($"unknown option {name}");
            string Next() => i + 1 < tokens.Count && tokens[i + 1].Type == TokenType.Argument ? tokens[++i].Value : throw new ArgumentException($"option {name} needs a value");
            switch (name)
            {
                case "--urls": o.Urls = Next(); break;
                case "--db": o.SqlitePath = Next(); break;
                case "--content": o.ContentFolder = Next(); contentGiven = true; break;
                case "--no-content": o.ContentFolder = null; contentGiven = true; break;
                case "--pg": o.PostgresConnection = Next(); break;
                case "--sqlite-sync": o.SqliteSynchronous = Next().ToUpperInvariant(); break;
                case "--hash-iterations": o.HashIterations = Int(name, Next(), 1); break;
                case "--credential-cache-seconds": o.CredentialCacheTime = TimeSpan.FromSeconds(Int(name, Next(), 0)); break;
                case "--max-body": o.MaxBodyBytes = Int(name, Next(), 1024); break;
                case "--min-version-android": o.MinVersionAndroid = Next(); break;
                case "--min-version-ios": o.MinVersionIos = Next(); break;
                case "--trust-proxy": o.TrustedProxies.Add(Next()); break;
                case "--secret-file": o.SecretFile = Next(); break;
                case "--hash-threads": o.HashThreads = Int(name, Next(), 1); break;
                case "--max-cgs": o.MaxCgsPerAccount = Int(name, Next(), 1); break;
                case "--no-rate-limits": o.Limits = RateLimitOptions.Unlimited; break;
                case "--limit": o.Limits.Set(Next()); break;
                case "--quiet": o.MinLogLevel = LogLevel.Warning; break;
                case "--log-format":
                    o.JsonLogs = Next() switch
                    {
                        "json" => true,
                        "text" => false,
                        var other => throw new ArgumentException($"--log-format takes text or json, not '{other}'"),
                    };
                    break;
                default:
                    if (name.StartsWith("--economy-", StringComparison.Ordinal)) { o.Economy.Set(name["--economy-".Length..], Next()); break; }
                    throw new ArgumentException($"unknown option {name}");
            }
        }
        if (string.IsNullOrWhiteSpace(o.PostgresConnection))
        {
            o.PostgresConnection = Environment.GetEnvironmentVariable("ORVANE_SERVER_PG") is { Length: > 0 } pg ? pg : null;
        }
        if (!contentGiven) o.ContentFolder = ContentCatalogue.FindContentFolder();
        else if (o.ContentFolder is { } folder && !Directory.Exists(folder)) throw new ArgumentException($"--content {folder}: no such folder");
        if (o.SqliteSynchronous is not ("NORMAL" or "FULL" or "EXTRA"))
        {
            throw new ArgumentException("--sqlite-sync takes NORMAL, FULL or EXTRA");
        }
        return o;
    }

    /// <summary>Options that are switches; every other one takes the next word as its value.</summary>
    private static readonly string[] Switches = ["--no-content", "--no-rate-limits", "--quiet"];

    private static readonly string[] Valued =
    [
        "--urls", "--db", "--content", "--pg", "--sqlite-sync", "--hash-iterations", "--credential-cache-seconds", "--max-body",
        "--min-version-android", "--min-version-ios", "--trust-proxy", "--secret-file", "--hash-threads", "--max-cgs", "--limit",
        "--log-format", .. EconomyOptions.Keys.Select(k => "--economy-" + k),
    ];

    // System.CommandLine splits and matches the words (no help, version, response files or directives of its
    // own); the options are applied in the order given, so a repeated one counts last (or adds, as --limit).
    private static readonly RootCommand CommandLine = BuildCommandLine();
    private static readonly ParserConfiguration CommandLineConfiguration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    private static RootCommand BuildCommandLine()
    {
        var root = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        root.Options.Clear();
        root.Directives.Clear();
        foreach (string name in Switches) root.Options.Add(new Option<bool>(name) { Arity = ArgumentArity.Zero });
        foreach (string name in Valued) root.Options.Add(new Option<string[]>(name) { Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false });
        return root;
    }

    internal static int Int(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min)
        {
            throw new ArgumentException($"option {option} takes a whole number of at least {min}, not '{text}'");
        }
        return v;
    }
}

/// <summary>Permits per window for each limited kind of exchange; 0 means unlimited.</summary>
public sealed class RateLimitOptions
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Wrong passwords per account and address; past it that address's checks of that account are refused.</summary>
    public int LoginPerAccount { get; set; } = 10;

    /// <summary>Password checks (every login, and other exchanges whose credential is not cached) per address.</summary>
    public int LoginPerAddress { get; set; } = 60;

    /// <summary>
    /// Wrong passwords per account from every address together; past it only addresses that have not logged
    /// into the account in the last 30 days are refused.
    /// </summary>
    public int LoginFailuresPerAccount { get; set; } = 100;

    /// <summary>CG uploads (save CG) per account.</summary>
    public int CgPerAccount { get; set; } = 120;

    /// <summary>CG uploads (save CG) per address.</summary>
    public int CgPerAddress { get; set; } = 1200;

    /// <summary>Spend and claim exchanges (purchases, skips, adverts, codes, votes, roulette) per account.</summary>
    public int SpendPerAccount { get; set; } = 60;

    public int SpendPerAddress { get; set; } = 600;

    /// <summary>Registrations and temporary registrations per address.</summary>
    public int RegisterPerAddress { get; set; } = 20;

    public static RateLimitOptions Unlimited => new()
    {
        LoginPerAccount = 0, LoginPerAddress = 0, LoginFailuresPerAccount = 0, SpendPerAccount = 0, SpendPerAddress = 0, RegisterPerAddress = 0,
        CgPerAccount = 0, CgPerAddress = 0,
    };

    /// <summary>Sets one limit from "name=N" (login-account, login-address, login-account-wide, spend-account, spend-address, cg-account, cg-address, register-address, window-seconds).</summary>
    public void Set(string assignment)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0) throw new ArgumentException($"--limit takes name=N, not '{assignment}'");
        string key = assignment[..eq];
        int n = ServerOptions.Int("--limit " + key, assignment[(eq + 1)..], 0);
        switch (key)
        {
            case "login-account": LoginPerAccount = n; break;
            case "login-address": LoginPerAddress = n; break;
            case "login-account-wide": LoginFailuresPerAccount = n; break;
            case "cg-account": CgPerAccount = n; break;
            case "cg-address": CgPerAddress = n; break;
            case "spend-account": SpendPerAccount = n; break;
            case "spend-address": SpendPerAddress = n; break;
            case "register-address": RegisterPerAddress = n; break;
            case "window-seconds": Window = TimeSpan.FromSeconds(Math.Max(1, n)); break;
            default: throw new ArgumentException($"unknown limit '{key}'");
        }
    }
}

/// <summary>Prices and rewards of the wallet (coins).</summary>
public sealed class EconomyOptions
{
    public int CgPrice { get; set; } = 150;

    public int SkipPrice { get; set; } = 50;

    public int RoulettePrice { get; set; } = 100;

    public int DailyReward { get; set; } = 20;

    public int AdvertDailyLimit { get; set; } = 10;

    /// <summary>The advert draw picks one of these amounts uniformly.</summary>
    public int[] AdvertCoins { get; set; } = [10, 10, 10, 15, 15, 20, 25, 50];

    /// <summary>Sets one value from its option name (cg-price, skip-price, roulette-price, daily-reward, advert-limit, advert-coins).</summary>
    /// <summary>The keys of the "--economy-KEY VALUE" options.</summary>
    internal static readonly string[] Keys = ["cg-price", "skip-price", "roulette-price", "daily-reward", "advert-limit", "advert-coins"];

    public void Set(string key, string value)
    {
        string option = "--economy-" + key;
        switch (key)
        {
            case "cg-price": CgPrice = ServerOptions.Int(option, value, 0); break;
            case "skip-price": SkipPrice = ServerOptions.Int(option, value, 0); break;
            case "roulette-price": RoulettePrice = ServerOptions.Int(option, value, 0); break;
            case "daily-reward": DailyReward = ServerOptions.Int(option, value, 0); break;
            case "advert-limit": AdvertDailyLimit = ServerOptions.Int(option, value, 0); break;
            case "advert-coins":
                AdvertCoins = value.Split(',').Select(v => ServerOptions.Int(option, v.Trim(), 0)).ToArray();
                break;
            default: throw new ArgumentException($"unknown option {option}");
        }
    }
}
