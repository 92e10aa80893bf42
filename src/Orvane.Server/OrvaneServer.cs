using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvane.Server.Data;
using Orvane.Server.Security;

namespace Orvane.Server;

/// <summary>
/// Starts the game server inside the calling process: the standalone command uses it, and so does the
/// desktop game, which embeds the server on its thread pool with a SQLite file and talks to it in memory.
/// </summary>
public static class OrvaneServer
{
    /// <summary>
    /// Opens (and migrates) the database, binds the addresses of <see cref="ServerOptions.Urls"/> and starts
    /// answering. The returned handle names the bound addresses (port 0 resolved) and stops the server.
    /// </summary>
    public static Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, handleSignals: false, ct);

    /// <summary>
    /// Opens (and migrates) the database and starts a server that listens on nothing: the embedding program
    /// sends it requests with <see cref="RunningServer.SendAsync"/>, and <see cref="RunningServer.ListenAsync"/>
    /// opens a loopback port for the rare page a browser must reach. <see cref="RunningServer.Address"/> is a
    /// nominal http://127.0.0.1:0/.
    /// </summary>
    public static Task<RunningServer> StartInMemoryAsync(ServerOptions options, CancellationToken ct = default) =>
        OpenAndStartAsync(options, Mode.InMemory, ct);

    /// <summary>The nominal address of a server started in memory; nothing listens on it.</summary>
    public static Uri InMemoryAddress => InMemoryServer.NominalAddress;

    internal static Task<RunningServer> StartAsync(ServerOptions options, bool handleSignals, CancellationToken ct = default) =>
        OpenAndStartAsync(options, handleSignals ? Mode.Standalone : Mode.Embedded, ct);

    private static async Task<RunningServer> OpenAndStartAsync(ServerOptions options, Mode mode, CancellationToken ct)
    {
        if (options.Catalogue is null && options.ContentFolder is { } folder)
        {
            options = options.WithCatalogue(ContentCatalogue.Collect(folder));
        }
        if (options.Secret is null) options = options.WithSecret(ServerSecret.Load(options));
        var db = await Db.OpenAsync(options, ct);
        try
        {
            await MigrateTemporaryKeysAsync(db, new LoginKey(options.Secret!), ct);
            return await StartAsync(options, db, mode, ct, logCatalogue: true);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private enum Mode { Standalone, Embedded, InMemory }

    /// <summary>
    /// Earlier servers found a temporary account by the bare SHA-256 of its credential; those keys become
    /// HMACs under the server secret (computed from the digest, so the credential is not needed). Each row
    /// changes only while it still holds its old key, so instances starting together do it once.
    /// </summary>
    internal static async Task<int> MigrateTemporaryKeysAsync(Db db, LoginKey keys, CancellationToken ct)
    {
        var old = await db.ReadAsync(s => s.ListAsync(
            "SELECT id, login_key FROM accounts WHERE is_temp = 1 AND login_key LIKE 't:%'", r => (Id: r.Long(0), Key: r.Text(1))), ct);
        if (old.Count == 0) return 0;
        int moved = await db.WriteAsync(async s =>
        {
            int n = 0;
            foreach (var (id, key) in old)
            {
                if (keys.Migrated(key) is not { } fresh) continue;
                n += await s.ExecAsync("UPDATE accounts SET login_key = @n WHERE id = @id AND login_key = @o", ("@n", fresh), ("@id", id), ("@o", key));
            }
            return n;
        }, ct);
        return moved;
    }

    private static async Task<RunningServer> StartAsync(ServerOptions options, Db db, Mode mode, CancellationToken ct, bool logCatalogue = false)
    {
        bool handleSignals = mode == Mode.Standalone;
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
            // Embedded in the game: only what the exchanges use, no configuration sources (and their
            // file watcher); no TLS stack for plain HTTP on loopback, and no Kestrel at all in memory.
            builder = WebApplication.CreateEmptyBuilder(hostOptions);
            builder.Services.AddRoutingCore();
            if (mode == Mode.InMemory) builder.Services.AddSingleton<IServer>(new InMemoryServer(options));
            else UseKestrel(builder, urls);
        }
        if (mode != Mode.InMemory)
        {
            builder.WebHost.UseUrls(urls);
            ConfigureKestrel(builder, options);
        }
        if (!handleSignals)
        {
            // Embedded: the game owns Ctrl+C and process shutdown, not the server.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        ConfigureLogging(builder.Logging, options);
        Program.AddServices(builder.Services, options, db, new LoginKey(options.Secret!));

        var app = builder.Build();
        Program.UseGuards(app, options);
        Program.MapExchanges(app);
        await app.StartAsync(ct);
        if (logCatalogue) LogCatalogue(app.Services.GetRequiredService<ILogger<ServerCore>>(), options);

        var server = app.Services.GetRequiredService<IServer>();
        var addresses = server.Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToList();
        string storage = db.Dialect == Dialect.Sqlite ? "SQLite " + Path.GetFullPath(options.SqlitePath) : "PostgreSQL";
        return new RunningServer(app, db, addresses, storage, server as InMemoryServer, options);
    }

    private static void LogCatalogue(ILogger log, ServerOptions options)
    {
        if (options.Catalogue is not { } c)
        {
            log.LogWarning("sin catalogo: solo se venden los premios con precio puesto por admin set-price");
            return;
        }
        log.LogInformation("catalogo: {Prizes} premios y {Cgs} CGs con precio", c.Prizes.Count, c.Cgs.Count);
        foreach (var (first, other) in c.Conflicts)
        {
            log.LogWarning("catalogo: {Code} tiene precio {First} en {File1} y {Other} en {File2}; se vende a {First}",
                first.Code, first.Price, first.File, other.Price, other.File, first.Price);
        }
    }

    /// <summary>A second host on the same database that answers on a free loopback port (pages for a browser).</summary>
    internal static Task<RunningServer> ListenAsync(ServerOptions options, Db db, CancellationToken ct)
    {
        var copy = options.WithUrls("http://127.0.0.1:0");
        return StartAsync(copy, db, Mode.Embedded, ct);
    }

    // Apart from the in-memory path so that one never loads Kestrel's assemblies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UseKestrel(WebApplicationBuilder builder, string[] urls)
    {
        builder.WebHost.UseKestrelCore();
        if (urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase))) builder.WebHost.UseKestrelHttpsConfiguration();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ConfigureKestrel(WebApplicationBuilder builder, ServerOptions options) =>
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });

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
            AddConsole(logging, options.JsonLogs);
        }
    }

    // Apart, so a server that logs through its host (the embedded one) never loads the console logger.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddConsole(ILoggingBuilder logging, bool json)
    {
        if (json)
        {
            // One object a line, UTC times: what log collectors split and parse without a pattern.
            logging.AddJsonConsole(c =>
            {
                c.UseUtcTimestamp = true;
                c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                c.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
            return;
        }
        logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A started server: its bound addresses and the way to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Db db;
    private readonly InMemoryServer? memory;
    private readonly ServerOptions options;
    private readonly SemaphoreSlim listening = new(1, 1);
    private RunningServer? listener;
    private int stopped;

    internal RunningServer(WebApplication app, Db db, IReadOnlyList<Uri> addresses, string storage, InMemoryServer? memory, ServerOptions options)
    {
        this.app = app;
        this.db = db;
        this.memory = memory;
        this.options = options;
        Addresses = addresses;
        Storage = storage;
    }

    /// <summary>Whether the server listens on nothing and is reached through <see cref="SendAsync"/>.</summary>
    public bool InMemory => memory is not null;

    /// <summary>Every route the server maps, with its HTTP methods (the tests hold them to the protocol's table).</summary>
    internal IEnumerable<(string Method, string Path)> Routes =>
        from source in ((IEndpointRouteBuilder)app).DataSources
        from endpoint in source.Endpoints.OfType<RouteEndpoint>()
        from method in endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? []
        select (method, "/" + endpoint.RoutePattern.RawText?.TrimStart('/'));

    /// <summary>
    /// Run one request on a server started in memory and return its reply; <paramref name="pathAndQuery"/>
    /// starts with '/'. A stopped server answers 503.
    /// </summary>
    public Task<MemoryReply> SendAsync(string method, string pathAndQuery, string? contentType, ReadOnlyMemory<byte> body, CancellationToken ct = default)
    {
        if (memory is null) throw new InvalidOperationException("this server listens on " + Address + "; post to it over HTTP");
        return memory.SendAsync(method, pathAndQuery, contentType, body, ct);
    }

    /// <summary>
    /// The address a browser can open: for a server in memory a loopback port opened on the first call (and
    /// closed with the server), otherwise <see cref="Address"/>.
    /// </summary>
    public async Task<Uri> ListenAsync(CancellationToken ct = default)
    {
        if (memory is null) return Address;
        await listening.WaitAsync(ct);
        try
        {
            if (Volatile.Read(ref stopped) == 1) throw new InvalidOperationException("the server has stopped");
            listener ??= await OrvaneServer.ListenAsync(options, db, ct);
            return listener.Address;
        }
        finally
        {
            listening.Release();
        }
    }

    /// <summary>The first bound address, such as http://127.0.0.1:41234/.</summary>
    public Uri Address => Addresses[0];

    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>Which database the server uses, for the start-up line.</summary>
    public string Storage { get; }

    internal Db Db => db;

    /// <summary>The threads that run password hashes (tests hold them to show what does not wait for them).</summary>
    internal Security.HashScheduler Hashing => app.Services.GetRequiredService<Security.HashScheduler>();

    /// <summary>How this server finds accounts (its secret's lookup keys).</summary>
    internal LoginKey Keys => new(options.Secret!);

    /// <summary>Ends when the server is asked to stop (Ctrl+C or SIGTERM for the standalone command).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>Stops accepting requests, lets the running ones finish, and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        await listening.WaitAsync();
        try
        {
            if (listener is not null) await listener.StopHostAsync();
        }
        finally
        {
            listening.Release();
        }
        await StopHostAsync();
        await db.DisposeAsync();
    }

    // The listener of a server in memory shares its database: stopping it leaves the database open.
    private async Task StopHostAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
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
