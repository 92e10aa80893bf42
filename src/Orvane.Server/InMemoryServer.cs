using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Orvane.Server;

/// <summary>What the server answered to an exchange made in memory.</summary>
public sealed record MemoryReply(int StatusCode, string? ContentType, byte[] Body);

/// <summary>
/// A server that listens on nothing: the embedding program hands it each request as bytes and gets the
/// reply back the same way, through the same pipeline (guards, routing, exchanges) Kestrel would run. No
/// socket is opened and no HTTP is parsed, which keeps Kestrel, the socket layer and an HTTP client out of
/// a game that only ever talks to its own server.
/// </summary>
internal sealed class InMemoryServer : IServer
{
    /// <summary>The nominal address of a server in memory; nothing listens on it.</summary>
    public static readonly Uri NominalAddress = new("http://127.0.0.1:0/");

    readonly int maxBodyBytes;
    Func<IFeatureCollection, Task>? process;
    int stopping;

    public InMemoryServer(ServerOptions options)
    {
        maxBodyBytes = options.MaxBodyBytes;
        var addresses = new ServerAddressesFeature();
        addresses.Addresses.Add(NominalAddress.ToString());
        Features.Set<IServerAddressesFeature>(addresses);
    }

    public IFeatureCollection Features { get; } = new FeatureCollection();

    public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull
    {
        process = async features =>
        {
            var context = application.CreateContext(features);
            try
            {
                await application.ProcessRequestAsync(context);
            }
            catch (Exception e)
            {
                application.DisposeContext(context, e);
                throw;
            }
            application.DisposeContext(context, null);
        };
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Volatile.Write(ref stopping, 1);
        return Task.CompletedTask;
    }

    public void Dispose() => Volatile.Write(ref stopping, 1);

    /// <summary>
    /// Run one request: <paramref name="pathAndQuery"/> starts with '/'. A body over the server's limit fails
    /// when the exchange reads it, with the same error Kestrel raises; a stopped server answers 503.
    /// </summary>
    public async Task<MemoryReply> SendAsync(string method, string pathAndQuery, string? contentType, ReadOnlyMemory<byte> body, CancellationToken cancel)
    {
        var run = process;
        if (run is null || Volatile.Read(ref stopping) == 1) return new MemoryReply(StatusCodes.Status503ServiceUnavailable, null, []);

        // Leave the caller's thread first: the exchanges run on the thread pool, as they would behind a socket.
        await Task.Yield();
        int query = pathAndQuery.IndexOf('?');
        var request = new HttpRequestFeature
        {
            Protocol = "HTTP/1.1",
            Scheme = "http",
            Method = method,
            PathBase = "",
            Path = Uri.UnescapeDataString(query < 0 ? pathAndQuery : pathAndQuery[..query]),
            QueryString = query < 0 ? "" : pathAndQuery[query..],
            RawTarget = pathAndQuery,
            Body = body.Length > maxBodyBytes ? new TooLargeBody() : new MemoryStream(body.ToArray(), writable: false),
        };
        request.Headers.Host = "127.0.0.1";
        request.Headers.ContentLength = body.Length;
        if (contentType != null) request.Headers.ContentType = contentType;

        using var output = new MemoryStream();
        var response = new ResponseFeature();
        var features = new FeatureCollection();
        features.Set<IHttpRequestFeature>(request);
        features.Set<IHttpResponseFeature>(response);
        features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(output));
        features.Set<IHttpRequestLifetimeFeature>(new HttpRequestLifetimeFeature { RequestAborted = cancel });
        features.Set<IHttpConnectionFeature>(new HttpConnectionFeature
        {
            ConnectionId = Guid.NewGuid().ToString("N"),
            RemoteIpAddress = IPAddress.Loopback,
            LocalIpAddress = IPAddress.Loopback,
        });

        await run(features);
        await response.FireStartingAsync();
        var reply = new MemoryReply(response.StatusCode, response.Headers.ContentType.ToString() is { Length: > 0 } type ? type : null, output.ToArray());
        await response.FireCompletedAsync();
        return reply;
    }

    /// <summary>A body over the limit: reading it fails as Kestrel's does, so the exchange answers it the same way.</summary>
    sealed class TooLargeBody : Stream
    {
        static BadHttpRequestException TooLarge() => new("Request body too large.", StatusCodes.Status413PayloadTooLarge);

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw TooLarge();
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => throw TooLarge();
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => throw TooLarge();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The reply's status and headers, with the start and completion callbacks the framework registers.</summary>
    sealed class ResponseFeature : HttpResponseFeature
    {
        readonly List<(Func<object, Task> Callback, object State)> starting = [];
        readonly List<(Func<object, Task> Callback, object State)> completed = [];

        public override void OnStarting(Func<object, Task> callback, object state) => starting.Add((callback, state));

        public override void OnCompleted(Func<object, Task> callback, object state) => completed.Add((callback, state));

        public async Task FireStartingAsync()
        {
            // Last registered runs first, as in Kestrel.
            for (int i = starting.Count - 1; i >= 0; i--) await starting[i].Callback(starting[i].State);
        }

        public async Task FireCompletedAsync()
        {
            for (int i = completed.Count - 1; i >= 0; i--) await completed[i].Callback(completed[i].State);
        }
    }
}
