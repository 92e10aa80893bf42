using Microsoft.Extensions.Hosting;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Features;

/// <summary>
/// What a load balancer or supervisor asks: `/health` (the process answers) and `/ready` (it can serve
/// players: its database answers and it is not shutting down). Neither reads an account nor counts
/// against a rate limit, so probes can run as often as a balancer likes.
/// </summary>
internal static class Health
{
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(2);

    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Replies.Ok);
        app.MapGet("/ready", Ready);
    }

    private static async Task<IResult> Ready(HttpContext http, Db db, IHostApplicationLifetime lifetime)
    {
        // A stopping instance finishes its running requests but should get no new ones.
        if (lifetime.ApplicationStopping.IsCancellationRequested) return Replies.Text(503, "PARANDO");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        timeout.CancelAfter(ReadyTimeout);
        try
        {
            await db.ReadAsync(s => s.LongAsync("SELECT 1"), timeout.Token);
            return Replies.Ok;
        }
        catch (Exception e) when (e is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
        {
            return Replies.Text(503, "SIN BASE");
        }
    }
}
