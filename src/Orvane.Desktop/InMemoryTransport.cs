using System.Text;
using Orvane.Core.Net;
using Orvane.Server;

namespace Orvane.Desktop;

/// <summary>
/// Carries the game's posts to its own server in memory: a post to <see cref="Base"/> runs the server's
/// pipeline on the thread pool and comes back as the same reply an HTTP exchange would give. A post
/// anywhere else (an address a component was given) goes out through the platform's HTTP client.
/// </summary>
sealed class InMemoryTransport(RunningServer server) : IHttpTransport
{
    /// <summary>The nominal address of the server in memory (port 0: no socket could ever answer it by mistake).</summary>
    public static readonly string Base = OrvaneServer.InMemoryAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>Whether <paramref name="url"/> names the server in memory.</summary>
    public static bool IsOwn(Uri url) =>
        url.IsAbsoluteUri && Uri.Compare(url, OrvaneServer.InMemoryAddress, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    public async Task<HttpReply> PostFormAsync(Uri url, FormData form, CancellationToken cancel)
    {
        if (!IsOwn(url)) return await Elsewhere(url, form, cancel).ConfigureAwait(false);
        try
        {
            var reply = await server.SendAsync("POST", url.PathAndQuery, FormData.ContentType, form.EncodeUtf8(), cancel).ConfigureAwait(false);
            return HttpReply.Status(reply.StatusCode, Encoding.UTF8.GetString(reply.Body));
        }
        catch (OperationCanceledException)
        {
            return HttpReply.Failure("Request cancelled");
        }
        catch (Exception e)
        {
            // As a broken connection would be: no reply.
            return HttpReply.Failure("Cannot connect to destination host: " + e.Message);
        }
    }

    // Apart, so the HTTP client is loaded only by a game that posts somewhere else.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Task<HttpReply> Elsewhere(Uri url, FormData form, CancellationToken cancel) =>
        HttpClientTransport.Shared.PostFormAsync(url, form, cancel);
}
