using Microsoft.Extensions.Logging;

namespace Orvane.Server;

/// <summary>
/// Turns a failure inside an exchange into a 500 with a short body, logging only the exception's type and
/// message (database messages name no parameter values), never the form.
/// </summary>
internal static class ErrorGuard
{
    public static async Task RunAsync(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            var log = http.RequestServices.GetRequiredService<ILogger<ServerCore>>();
            log.LogError("error en {Path}: {Type}: {Message}", http.Request.Path.Value, e.GetType().Name, e.Message);
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("ERROR");
            }
        }
    }
}
