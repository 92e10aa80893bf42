using Microsoft.Extensions.Logging;
using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;
using Orvane.Server;
using Orvane.Server.Data;

namespace Orvane.Desktop;

/// <summary>
/// The game server of a desktop game that was given no --server: Orvane.Server on the thread pool of this
/// process, with its SQLite file in the player's data folder, answering in memory: the game's posts are
/// handed to its pipeline as bytes (<see cref="InMemoryTransport"/>), so neither Kestrel nor an HTTP
/// client is loaded. A page the player's browser must open (password recovery) gets a loopback port on
/// demand. The server starts when the game first goes online (at once with a remembered login, else when
/// the player logs in or plays without an account); until it is up the game's exchanges wait for it
/// (never the frame loop).
/// </summary>
sealed class EmbeddedServer : IServidorPropio, IDisposable
{
    /// <summary>The database file in the data folder.</summary>
    public const string DatabaseFile = "orvane-server.db";

    /// <summary>A start that takes longer than this is given up: the game plays offline.</summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    readonly string dataFolder, contentFolder;
    Task<RunningServer?>? starting;

    /// <summary>The server of <paramref name="dataFolder"/>, not started: give it to the game host's connection, which starts it on first use.</summary>
    public EmbeddedServer(string dataFolder, string contentFolder)
    {
        this.dataFolder = dataFolder;
        this.contentFolder = contentFolder;
    }

    /// <summary>The base address the game posts to; nothing listens on it, the transport answers it in memory.</summary>
    public static string Address => InMemoryTransport.Base;

    /// <summary>A server given to <paramref name="host"/>'s connection and started at once (as the first exchange would).</summary>
    public static EmbeddedServer Start(string dataFolder, string contentFolder, GameHost host)
    {
        var server = new EmbeddedServer(dataFolder, contentFolder);
        var conexion = ServidorJuego.De(host);
        conexion.Propio = server;
        conexion.Arrancar();
        return server;
    }

    /// <summary>
    /// Start the server in the background. A server that does not start is an error line, and the game gets a
    /// client that fails every post: it plays offline.
    /// </summary>
    public Task<ServidorListo> Arrancar(GameHost host)
    {
        string database = Path.Combine(dataFolder, DatabaseFile);
        var task = Task.Run(async () =>
        {
            try
            {
                RunningServer server;
                try
                {
                    server = await Open(database, contentFolder).ConfigureAwait(false);
                }
                catch (DatabaseRefusedException e) when (e.Problem is DatabaseProblem.Damaged or DatabaseProblem.Foreign)
                {
                    // Never made new in place: the file is kept aside for whoever wants it back, and a new one starts.
                    string aside = MoveAside(database);
                    host.Post(() =>
                    {
                        Log.Error($"La base de datos del servidor propio no se pudo leer ({e.Message}); se aparta en {aside} y se empieza una nueva");
                        AvisoDatos.Mostrar(
                            "No se pudo leer la cuenta local de este dispositivo: se ha guardado aparte y se empieza una cuenta nueva. Tus partidas del dispositivo siguen aquí.",
                            "The local account on this device could not be read: it was set aside and a new one was started. Your saves on this device are still here.");
                    });
                    server = await Open(database, contentFolder).ConfigureAwait(false);
                }
                var client = new HttpFormClient(new InMemoryTransport(server));
                return (server, new ServidorListo(Address, client, () => Log.Line($"Servidor de juego propio en memoria ({server.Storage})")));
            }
            catch (Exception e)
            {
                bool newer = e is DatabaseRefusedException { Problem: DatabaseProblem.Newer };
                string why = $"{e.GetType().Name}: {e.Message}";
                return ((RunningServer?)null, Offline(why, () =>
                {
                    Log.Error($"No se pudo iniciar el servidor de juego propio ({why}); se juega sin conexion");
                    if (newer)
                        AvisoDatos.Mostrar(
                            "La cuenta local de este dispositivo es de una versión más nueva del juego; se deja como está y se juega sin conexión. Actualiza el juego para usarla.",
                            "The local account on this device comes from a newer version of the game; it is left as it is and the game plays offline. Update the game to use it.");
                }));
            }
        });
        starting = task.ContinueWith(t => t.Result.Item1, TaskScheduler.Default);
        return task.ContinueWith(t => t.Result.Item2, TaskScheduler.Default);
    }

    /// <summary>
    /// The game's own server did not start: every exchange fails at once, as with no connection, and nothing is
    /// posted anywhere else (not to the built-in default address, nor to an address a component was given).
    /// </summary>
    internal static ServidorListo Offline(string why, Action? say = null) =>
        new(Address, new HttpFormClient(new NoServerTransport(why)), say);

    static Task<RunningServer> Open(string database, string contentFolder)
    {
        var limit = new CancellationTokenSource(StartLimit);
        return OrvaneServer.StartInMemoryAsync(new ServerOptions
        {
            SqlitePath = database,
            // The prices that ship with the game are the content's own.
            ContentFolder = contentFolder,
            // The game's log holds the server's warnings and errors; its request lines are not needed.
            MinLogLevel = LogLevel.Warning,
            LogSink = (level, line) =>
            {
                if (level >= LogLevel.Error) Log.Error("Servidor: " + line);
                else Log.Line("Servidor: " + line);
            },
        }, limit.Token).ContinueWith(t => { limit.Dispose(); return t; }, TaskScheduler.Default).Unwrap();
    }

    // The database and the files SQLite keeps beside it, all under one stamp.
    static string MoveAside(string database)
    {
        string aside = Orvane.Core.Stores.AtomicFile.MoveAside(database, DateTime.UtcNow);
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            string side = database + suffix;
            try { if (File.Exists(side)) File.Move(side, aside + suffix); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return aside;
    }

    /// <summary>Answers every post at once with no reply, naming why the game's own server is not there.</summary>
    sealed class NoServerTransport(string why) : IHttpTransport
    {
        public Task<HttpReply> PostFormAsync(Uri url, FormData form, CancellationToken cancel) =>
            Task.FromResult(HttpReply.Failure("Sin conexión: el servidor de juego propio no se inicio (" + why + ")"));
    }

    /// <summary>
    /// Open <paramref name="page"/> when it is a page of this server: a loopback port is opened for it first
    /// (once, on a worker) and the browser gets the page there. False for any other address.
    /// </summary>
    public bool TryBrowse(Uri page, Func<Uri, bool> browse)
    {
        var starting = this.starting;
        if (starting == null || !InMemoryTransport.IsOwn(page)) return false;
        Task.Run(async () =>
        {
            try
            {
                var server = await starting.ConfigureAwait(false);
                if (server == null)
                {
                    Log.Error("El servidor de juego propio no esta en marcha; no se abre " + page.AbsolutePath);
                    return;
                }
                var listening = await server.ListenAsync().ConfigureAwait(false);
                var there = new UriBuilder(page) { Scheme = listening.Scheme, Host = listening.Host, Port = listening.Port }.Uri;
                browse(there);
            }
            catch (Exception e)
            {
                Log.Error($"No se pudo abrir {page.AbsolutePath} del servidor de juego propio: {e.Message}");
            }
        });
        return true;
    }

    /// <summary>Stop answering and close the database, letting running requests finish (a few seconds at most).</summary>
    public void Dispose()
    {
        var starting = this.starting;
        if (starting == null) return;
        try
        {
            if (!starting.Wait(StartLimit)) return;
            var server = starting.Result;
            if (server != null && !server.StopAsync().Wait(TimeSpan.FromSeconds(5)))
                Log.Error("El servidor de juego propio no se detuvo a tiempo");
        }
        catch (AggregateException e)
        {
            Log.Error("Al detener el servidor de juego propio: " + e.GetBaseException().Message);
        }
    }
}
