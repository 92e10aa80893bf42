using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvane.Server.Data;

namespace Orvane.Server;

/// <summary>
/// Starts the game server inside the calling process: the standalone command uses it, and so can the
/// desktop game, which embeds the server on the thread pool with a SQLite file on a free loopback port.
/// </summary>
public static class OrvaneServer
{
    /// <summary>
    /// Opens (and migrates) the database, binds the addresses of <see cref="ServerOptions.Urls"/> and starts
    /// answering. The returned handle names the bound addresses (port 0 resolved) and stops the server.
    /// </summary>
    public static Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, handleSignals: false, ct);

    internal static async Task<RunningServer> StartAsync(ServerOptions options, bool handleSignals, CancellationToken ct = default)
    {
        var db = await Db.OpenAsync(options, ct);
        try
        {
            var hostOptions = new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory };
            string[] urls = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            WebApplicationBuilder builder;
            if (handleSignals)
            {
                // Standalone: configuration from the environment as usual (a TLS certificate, Kestrel limits).
                builder = WebApplication.CreateSlimBuilder(hostOptions);
                builder.WebHost.UseKestrelHttpsConfiguration();
            }
            else
            {
                // Embedded in the game: plain HTTP on loopback and only what the exchanges use, no
                // configuration sources (and their file watcher) and no TLS stack.
                builder = WebApplication.CreateEmptyBuilder(hostOptions);
                builder.WebHost.UseKestrelCore();
                builder.Services.AddRoutingCore();
                if (urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase))) builder.WebHost.UseKestrelHttpsConfiguration();
            }
            builder.WebHost.UseUrls(urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            });
            if (!handleSignals)
            {
                // Embedded: the game owns Ctrl+C and process shutdown, not the server.
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            }
            ConfigureLogging(builder.Logging, options);
            Program.AddServices(builder.Services, options, db);

            var app = builder.Build();
            Program.UseGuards(app, options);
            Program.MapExchanges(app);
            await app.StartAsync(ct);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a)).ToList();
            string storage = db.Dialect == Dialect.Sqlite ? "SQLite " + Path.GetFullPath(options.SqlitePath) : "PostgreSQL";
            return new RunningServer(app, db, addresses, storage);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private static void ConfigureLogging(ILoggingBuilder logging, ServerOptions options)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(options.MinLogLevel);
        // The framework's own request lines are not needed; its warnings and errors are.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.LogSink is { } sink)
        {
            logging.AddProvider(new SinkLoggerProvider(sink));
        }
        else
        {
            AddConsole(logging);
        }
    }

    // Apart, so a server that logs through its host (the embedded one) never loads the console logger.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddConsole(ILoggingBuilder logging) =>
        logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A started server: its bound addresses and the way to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Db _db;
    private int _stopped;

    internal RunningServer(WebApplication app, Db db, IReadOnlyList<Uri> addresses, string storage)
    {
        _app = app;
        _db = db;
        Addresses = addresses;
        Storage = storage;
    }

    /// <summary>The first bound address, such as http://127.0.0.1:41234/.</summary>
    public Uri Address => Addresses[0];

    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>Which database the server uses, for the start-up line.</summary>
    public string Storage { get; }

    internal Db Db => _db;

    /// <summary>Ends when the server is asked to stop (Ctrl+C or SIGTERM for the standalone command).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    /// <summary>Stops accepting requests, lets the running ones finish, and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>Hands log lines to the embedding program's own log.</summary>
internal sealed class SinkLoggerProvider(Action<LogLevel, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(Action<LogLevel, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string line = formatter(state, exception);
            if (exception is not null) line += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            sink(logLevel, line);
        }
    }
}
