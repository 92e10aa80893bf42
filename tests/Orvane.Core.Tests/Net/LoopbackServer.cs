using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Orvane.Core.Tests.Net;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for one test: records what arrives, answers what the test says.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// ASCII is enough for a percent-encoded form; a raw byte above 127 would show up as a
        /// question mark.
        /// </summary>
        public string BodyText => Encoding.ASCII.GetString(Body);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reads back after Start, so servers can
    /// run side by side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly X509Certificate2? certificate;
    readonly Task loop;

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Connections accepted, including those that never sent a request (a failed handshake).</summary>
    public int Connections;

    /// <summary>Answer for a request: status, body, extra header lines.</summary>
    public Func<Received, (int status, string body, string headers)> Respond { get; set; } =
        _ => (200, "", "");

    /// <summary>Accept and read, then say nothing until the test ends.</summary>
    public bool Silent { get; set; }

    public LoopbackServer(X509Certificate2? tlsCertificate = null)
    {
        certificate = tlsCertificate;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"{(certificate != null ? "https" : "http")}://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is the normal way
            // out of the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Connections);
            // Not awaited, so a silent or slow connection doesn't keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var ssl = new SslStream(stream);
                    await ssl.AuthenticateAsServerAsync(certificate);
                    stream = ssl;
                }
                var request = await ReadRequest(stream);
                if (request == null) return;
                // Must come before the answer: tests look into the queue as soon as their request
                // has finished.
                Requests.Enqueue(request);
                if (Silent)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var (status, body, headers) = Respond(request);
                byte[] bodyBytes = Encoding.UTF8.GetBytes(body);
                // Content-Length counts bytes, not characters: "ñ7" is 3. The extra headers must
                // be empty or whole lines that each end in \r\n, because the blank line that
                // closes the head follows them directly.
                string head = $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bodyBytes.Length}\r\nConnection: close\r\n{headers}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bodyBytes);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // A client that hangs up or refuses the certificate ends its own connection.
            }
        }
    }

    static async Task<Received?> ReadRequest(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading byte by byte stops exactly after the blank line, so no part of the body is
            // swallowed with the head. A client that closes earlier yields null, and nothing is
            // recorded.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        // Throws if the client hangs up in the middle of the body; Serve catches that, and the
        // partial request isn't queued.
        await stream.ReadExactlyAsync(body);
        return new Received(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        // Cancelling comes first, so that the loop is already ending when Dispose waits for it,
        // for two seconds at most.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
