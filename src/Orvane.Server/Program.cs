using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Logging;
using Orvane.Server;
using Orvane.Server.Admin;
using Orvane.Server.Data;
using Orvane.Server.Features;
using Orvane.Server.Security;

/// <summary>
/// orvane-server: the game server of the protocol. This file is its table of contents: the command line,
/// the services every exchange shares, and the exchanges by feature (one file each under Features/).
/// </summary>
internal static partial class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["admin", .. var adminArgs]) return await AdminCommand.RunAsync(adminArgs, Console.Out, Console.Error);

        ServerOptions options;
        try
        {
            options = ServerOptions.FromArgs(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("usage: orvane-server [--urls URLS] [--db FILE | --pg CONNSTRING] [options, see docs/server.md]");
            Console.Error.WriteLine("       orvane-server admin ...");
            return 2;
        }
        await using var server = await OrvaneServer.StartAsync(options, handleSignals: true);
        Say(options, $"orvane-server listening on {string.Join(' ', server.Addresses)} ({server.Storage})");
        // SIGTERM or Ctrl+C: Kestrel stops taking connections and lets running requests finish; then the
        // writer commits what it was given and the database closes.
        await server.WaitForShutdownAsync();
        await server.StopAsync();
        Say(options, "orvane-server stopped");
        return 0;
    }

    /// <summary>A line of the command itself, in the same format as the log lines around it.</summary>
    private static void Say(ServerOptions options, string message)
    {
        if (!options.JsonLogs)
        {
            Console.WriteLine(message);
            return;
        }
        using var buffer = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("Timestamp", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteNumber("EventId", 0);
            json.WriteString("LogLevel", "Information");
            json.WriteString("Category", "orvane-server");
            json.WriteString("Message", message);
            json.WriteEndObject();
        }
        Console.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Every exchange of the protocol, by feature.</summary>
    internal static void MapExchanges(WebApplication app)
    {
        app.MapAccounts();  // login, temporary registration, registration, account deletion
        app.MapSaves();     // save block
        app.MapCgs();       // save CG, buy CG
        app.MapWallet();    // buy prize, skip ending
        app.MapPrizes();    // vote list, vote, prize purchase, roulette
        app.MapCodes();     // reward code
        app.MapAdverts();   // advert reward
        app.MapHealth();    // /health and /ready for load balancers (not exchanges)
    }

    /// <summary>The services every exchange shares; none of them holds player state.</summary>
    internal static void AddServices(IServiceCollection services, ServerOptions options, Db db, LoginKey keys)
    {
        services.AddSingleton(options);
        services.AddSingleton(db);
        services.AddSingleton(new PasswordHasher(options.HashIterations));
        services.AddSingleton(new VerifiedCredentials(options.CredentialCacheTime, options.Time));
        // Several instances share a PostgreSQL database, so their windows are counted there; a SQLite file
        // has one server process, which counts in its own memory without a write per check.
        var shared = db.Dialect == Dialect.Postgres ? new SharedWindows(db, options.Time) : null;
        services.AddSingleton(new RateLimits(options.Limits, options.Secret!, shared));
        services.AddSingleton(options.Catalogue ?? ContentCatalogue.Empty);
        services.AddSingleton(keys);
        // Made by the container, so stopping the server disposes it and its threads end.
        services.AddSingleton(_ => new HashScheduler(options.HashThreads, options.HashQueuePerSource));
        services.AddSingleton(new FailureCounts(options.Limits.Window, options.Time, shared));
        services.AddSingleton(sp => new Authenticator(db, sp.GetRequiredService<PasswordHasher>(), sp.GetRequiredService<VerifiedCredentials>(),
            sp.GetRequiredService<RateLimits>(), keys, sp.GetRequiredService<HashScheduler>(), sp.GetRequiredService<FailureCounts>(),
            options, sp.GetRequiredService<ILogger<Authenticator>>()));
        services.AddSingleton<ServerCore>();
    }

    /// <summary>What runs before the exchanges: the real client address behind a trusted proxy, then the error guard.</summary>
    internal static void UseGuards(WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            foreach (string proxy in options.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(ErrorGuard.RunAsync);
    }
}
