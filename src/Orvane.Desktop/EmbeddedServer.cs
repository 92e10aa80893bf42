using Microsoft.Extensions.Logging;
using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Game.Online.Protocol;
using Orvane.Server;

namespace Orvane.Desktop;

/// <summary>
/// The game server of a desktop game that was given no --server: Orvane.Server on the thread pool of this
/// process, on a free loopback port, with its SQLite file in the player's data folder. It starts when the
/// game first goes online (at once with a remembered login, else when the player logs in or plays without
/// an account); until its address is known the game's exchanges wait for it (never the frame loop). On
/// this machine it answers its first exchange about 0.45 s after the start and adds about 40 MB to the
/// process; as a child process it took 0.5 s and 80 MB (bench/Orvane.Bench.Embedded).
/// </summary>
sealed class EmbeddedServer : IDisposable
{
    /// <summary>The database file in the data folder.</summary>
    public const string DatabaseFile = "orvane-server.db";

    /// <summary>A start that takes longer than this is given up: the game plays offline.</summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    readonly Task<RunningServer?> starting;

    EmbeddedServer(Task<RunningServer?> starting) => this.starting = starting;

    /// <summary>
    /// Start the server in the background. The address reaches the game on its main thread through
    /// <paramref name="host"/>; a server that does not start is an error line and the game plays offline.
    /// </summary>
    public static EmbeddedServer Start(string dataFolder, GameHost host)
    {
        ServidorJuego.Arrancando = true;
        string database = Path.Combine(dataFolder, DatabaseFile);
        var task = Task.Run(async () =>
        {
            try
            {
                using var limit = new CancellationTokenSource(StartLimit);
                var server = await OrvaneServer.StartAsync(new ServerOptions
                {
                    Urls = "http://127.0.0.1:0",
                    SqlitePath = database,
                    // The game's log holds the server's warnings and errors; its request lines are not needed.
                    MinLogLevel = LogLevel.Warning,
                    LogSink = (level, line) =>
                    {
                        if (level >= LogLevel.Error) Log.Error("Servidor: " + line);
                        else Log.Line("Servidor: " + line);
                    },
                }, limit.Token).ConfigureAwait(false);
                string address = server.Address.ToString().TrimEnd('/');
                host.Post(() =>
                {
                    ServidorJuego.Direccion = address;
                    ServidorJuego.Arrancando = false;
                    Log.Line($"Servidor de juego propio en {address} ({server.Storage})");
                });
                return server;
            }
            catch (Exception e)
            {
                host.Post(() =>
                {
                    ServidorJuego.Arrancando = false;
                    Log.Error($"No se pudo iniciar el servidor de juego propio ({e.GetType().Name}: {e.Message}); se juega sin conexion");
                });
                return null;
            }
        });
        return new EmbeddedServer(task);
    }

    /// <summary>Stop answering and close the database, letting running requests finish (a few seconds at most).</summary>
    public void Dispose()
    {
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
