/*
 * Runs HttpFormClient over HttpClientTransport in two ways: with real sockets against a
 * LoopbackServer, and with a ScriptedHandler that answers in memory where redirects have to be
 * watched hop by hop. A test posts a form, passes the request through Finished, then compares the
 * client's result with what the server or handler recorded. The socket tests share the client
 * built in the constructor; the redirect tests wrap their own handler in a separate transport.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orvane.Core.Net;

namespace Orvane.Core.Tests.Net;

/// <summary>Real posts through HttpClient, to servers on this machine only.</summary>
public class HttpLoopbackTests : IDisposable
{
    readonly HttpClientTransport transport = new();
    readonly HttpFormClient client;

    /// <summary>
    /// The 20 seconds are shorter than the 30 that Finished allows, so a stuck post ends with the
    /// client's own timeout error before the helper gives up.
    /// </summary>
    public HttpLoopbackTests() => client = new HttpFormClient(transport) { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose() => transport.Dispose();

    static HttpRequest Finished(HttpRequest r)
    {
        Assert.True(r.Wait(TimeSpan.FromSeconds(30)), "the request did not finish");
        return r;
    }

    [Fact]
    public void APostReachesALoopbackServerAsAnOrderedUtf8Form()
    {
        // The ñ takes two bytes in UTF-8, so the text comes back whole only if the client decodes
        // the body by its charset.
        using var server = new LoopbackServer { Respond = _ => (200, "{\"Respuesta\":\"OK\",\"IdUsuario\":\"ñ7\"}", "") };
        var form = new FormData().Add("Username", "ana maría").Add("Password", "p&w=d").Add("V", "1.0").Add("P", "ANDROID");

        var request = Finished(client.Post(server.Url("/engine/BR/login_v2.php"), form));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"Respuesta\":\"OK\",\"IdUsuario\":\"ñ7\"}", request.Text);
        // The server queues a request before it answers, so the record is there once the client
        // has its reply.
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal("POST", got.Method);
        Assert.Equal("/engine/BR/login_v2.php", got.Target);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        // Fields keep the order in which they were added. A space becomes +, í becomes its two
        // UTF-8 bytes %C3%AD, and the & and = inside the password become %26 and %3D so that they
        // can't be read as separators.
        Assert.Equal("Username=ana+mar%C3%ADa&Password=p%26w%3Dd&V=1.0&P=ANDROID", got.BodyText);
    }

    [Fact]
    public void AnErrorStatusKeepsItsBody()
    {
        using var server = new LoopbackServer { Respond = _ => (500, "boom", "") };
        var request = Finished(client.Post(server.Url("/x"), new FormData().Add("a", "1")));
        Assert.Equal(500, request.StatusCode);
        Assert.Equal("boom", request.Text);
        // LoopbackServer writes the enum name InternalServerError in its status line, so the
        // spaced phrase expected here isn't copied from the wire.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
    }

    [Fact]
    public void ARefusedConnectionIsATransportFailure()
    {
        int port;
        // Opening and disposing a server yields a port that was free a moment ago and has no
        // listener now, so the connection is refused.
        using (var s = new LoopbackServer()) port = s.Port;
        var request = Finished(client.Post($"http://127.0.0.1:{port}/", new FormData()));
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith("Cannot connect", request.Error);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        // A silent server reads and records the request, then holds the connection open. The post
        // therefore ends by the 300 ms timeout and not by a connection error, and the request is
        // still found in the queue.
        using var server = new LoopbackServer { Silent = true };
        client.Timeout = TimeSpan.FromMilliseconds(300);
        var request = Finished(client.Post(server.Url("/slow"), new FormData().Add("a", "1")));
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void AnUntrustedCertificateFailsAndTheFormIsNeverSent()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The certificate names the address the client dials, and its dates span the present, so
        // the missing trust in its issuer is what makes the handshake fail.
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX form carries the private key together with the certificate, and the server needs
        // that key for its side of the handshake.
        using var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        using var server = new LoopbackServer(cert);

        var request = Finished(client.Post(server.Url("/engine/BR/login_v2.php"), new FormData().Add("Password", "secreto")));

        Assert.Equal(0, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.Contains("SSL", request.Error);
        // A connection was accepted but no request was read, which shows that the failure came
        // between the two, before the form was sent. At least one is asked for, which leaves room
        // for repeated attempts.
        Assert.True(server.Connections >= 1);
        Assert.Empty(server.Requests);
    }

    /// <summary>Answers from a script without any network, to see each hop the client makes.</summary>
    sealed class ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public readonly List<(HttpMethod method, Uri url, string? body)> Seen = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // A request without content is recorded as null, so a GET without a body can be told
            // from an empty form.
            string? body = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancel);
            Seen.Add((request.Method, request.RequestUri!, body));
            return answer(request);
        }
    }

    static HttpResponseMessage Redirect(int status, string to)
    {
        var r = new HttpResponseMessage((HttpStatusCode)status);
        // Accepts a full address as well as a path such as /b, which the client has to resolve
        // against the address it has just asked.
        r.Headers.Location = new Uri(to, UriKind.RelativeOrAbsolute);
        return r;
    }

    [Theory]
    [InlineData("https://orvane.example/a", "http://orvane.example/b")]
    [InlineData("http://127.0.0.1/a", "http://orvane.example/b")]
    [InlineData("https://orvane.example/a", "http://127.0.0.1/b")]
    [InlineData("https://orvane.example/a", "ftp://orvane.example/b")]
    public void ARedirectToAnAddressThatIsNotAllowedIsNotFollowed(string from, string to)
    {
        var handler = new ScriptedHandler(_ => Redirect(302, to));
        using var scripted = new HttpClientTransport(handler);
        var request = Finished(new HttpFormClient(scripted).Post(from, new FormData().Add("a", "1")));
        Assert.StartsWith("Redirect refused", request.Error);
        Assert.Single(handler.Seen);
    }

    /// <summary>
    /// 307 and 308 repeat the POST with its form, while 302 and 303 turn it into a GET without a
    /// body.
    /// </summary>
    [Theory]
    [InlineData(307, "POST", "a=1&b=2")]
    [InlineData(308, "POST", "a=1&b=2")]
    [InlineData(302, "GET", null)]
    [InlineData(303, "GET", null)]
    public void AllowedRedirectsAreFollowedAsBrowsersDo(int status, string method, string? body)
    {
        var handler = new ScriptedHandler(m => m.RequestUri!.AbsolutePath == "/a"
            ? Redirect(status, "/b")
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("llegó") });
        using var scripted = new HttpClientTransport(handler);
        var request = Finished(new HttpFormClient(scripted).Post("https://orvane.example/a", new FormData().Add("a", "1").Add("b", "2")));

        Assert.Null(request.Error);
        Assert.Equal("llegó", request.Text);
        Assert.Equal(2, handler.Seen.Count);
        Assert.Equal(new Uri("https://orvane.example/b"), handler.Seen[1].url);
        Assert.Equal(method, handler.Seen[1].method.Method);
        Assert.Equal(body, handler.Seen[1].body);
    }

    [Fact]
    public void ARedirectLoopEnds()
    {
        var handler = new ScriptedHandler(_ => Redirect(307, "/a"));
        using var scripted = new HttpClientTransport(handler) { MaxRedirects = 5 };
        var request = Finished(new HttpFormClient(scripted).Post("https://orvane.example/a", new FormData()));
        Assert.Equal("Too many redirects", request.Error);
        // The first post plus five followed redirects make six requests; the sixth answer is one
        // redirect too many.
        Assert.Equal(6, handler.Seen.Count);
    }
}
