using System.Net;
using System.Net.Http.Headers;

namespace Orvane.Core.Net;

/// <summary>
/// Posts through HttpClient. Certificates are checked by the platform's standard validation (no
/// callback is ever installed). Redirects are followed here rather than by the handler, so every hop
/// passes the same address rule as the first one and https never falls back to http.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    static readonly Lazy<HttpClientTransport> shared = new(() => new HttpClientTransport());

    /// <summary>One client for the whole game, so connections are reused.</summary>
    public static HttpClientTransport Shared => shared.Value;

    readonly HttpClient client;

    public HttpClientTransport() : this(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(20),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
    }

    /// <summary>Over another handler (tests); the handler must not switch off certificate validation.</summary>
    public HttpClientTransport(HttpMessageHandler handler)
    {
        client = new HttpClient(handler, disposeHandler: true)
        {
            // Time-outs belong to the caller's token; the client's own limit would only confuse the error text.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };
    }

    public int MaxRedirects { get; set; } = 10;

    public async Task<HttpReply> PostFormAsync(Uri url, FormData form, CancellationToken cancel)
    {
        // Leave the caller's thread (the frame loop) before any work is done.
        await Task.Yield();
        byte[] body = form.EncodeUtf8();
        var method = HttpMethod.Post;
        var current = url;
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(method, current);
                if (method == HttpMethod.Post)
                {
                    message.Content = new ByteArrayContent(body);
                    message.Content.Headers.ContentType = new MediaTypeHeaderValue(FormData.ContentType);
                }
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
                int status = (int)response.StatusCode;

                if (IsRedirect(status) && response.Headers.Location is Uri location)
                {
                    if (hop >= MaxRedirects) return HttpReply.Failure("Too many redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (!HttpPolicy.IsAllowed(next, out var refused)) return HttpReply.Failure("Redirect refused: " + refused);
                    if (current.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                        return HttpReply.Failure("Redirect refused: https to http " + next);
                    // As browsers do: 303, and 301/302 after a post, continue as a GET without the form.
                    if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post)) method = HttpMethod.Get;
                    current = next;
                    continue;
                }

                string text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                return new HttpReply(status, text, status >= 400 ? HttpReply.HttpStatusText(status) : null);
            }
        }
        catch (OperationCanceledException)
        {
            return HttpReply.Failure("Request cancelled");
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failure(Describe(e));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Security.Authentication.AuthenticationException)
        {
            return HttpReply.Failure(Describe(e));
        }
    }

    static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException)
            if (!parts.Contains(x.Message)) parts.Add(x.Message);
        return "Cannot connect to destination host: " + string.Join(" / ", parts);
    }

    public void Dispose() => client.Dispose();
}
