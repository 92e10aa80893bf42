/*
 * Sends the same forms to two servers built from the same options, one answered in memory and one
 * listening on a port, and requires equal replies. xUnit makes a new instance for each test, so
 * InitializeAsync starts a fresh pair of servers with new databases and DisposeAsync stops them
 * before removing their folder. Post is the shared way in: the base address it is given decides
 * whether an InMemoryTransport answers from memory or goes out over HTTP. The last test starts an
 * embedded server of its own and follows a page address out to a real port.
 */
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Game.Online.Protocol;
using Orvane.Server;

namespace Orvane.Desktop.Tests;

/// <summary>The game's own server answered in memory must look, to the game, exactly like the same server over HTTP.</summary>
// Beside the window tests, which run the whole game and its shared server settings, never at the same time.
[Collection(nameof(DisplayFixture))]
public sealed class InMemoryTransportTests : IAsyncLifetime
{
    readonly string folder = WindowRun.TempDir("memoria");
    RunningServer memory = null!;
    RunningServer overPort = null!;

    /// <summary>
    /// Each server gets its own database name, so an account registered on one is unknown to the
    /// other. The 2048-byte body limit is low enough for the 3000-character password below to
    /// exceed it.
    /// </summary>
    ServerOptions Options(string name) => new()
    {
        SqlitePath = Path.Combine(folder, name),
        HashIterations = 1000,
        MaxBodyBytes = 2048,
        LogSink = (_, _) => { },
    };

    public async Task InitializeAsync()
    {
        memory = await OrvaneServer.StartInMemoryAsync(Options("memoria.db"));
        overPort = await OrvaneServer.StartAsync(Options("puerto.db"));
    }

    public async Task DisposeAsync()
    {
        await memory.StopAsync();
        await overPort.StopAsync();
        // The folder goes last, because both servers keep their databases in it until they have
        // stopped.
        Directory.Delete(folder, true);
    }

    static HttpRequest Post(HttpFormClient client, string baseAddress, string path, params (string Name, string Value)[] fields)
    {
        var form = new FormData();
        foreach (var (name, value) in fields) form.Add(name, value);
        var request = client.Post(ServidorJuego.Unir(baseAddress, path), form);
        // A request that never completes fails here after 20 seconds instead of hanging the run.
        Assert.True(request.Wait(TimeSpan.FromSeconds(20)), "no reply");
        return request;
    }

    [Fact]
    public void EveryExchangeGetsTheReplyItWouldGetOverHttp()
    {
        var inMemory = new HttpFormClient(new InMemoryTransport(memory));
        var overHttp = new HttpFormClient(new HttpClientTransport());
        string port = overPort.Address.ToString().TrimEnd('/');
        // One credential serves both servers, so their replies can match word for word. The order
        // of the exchanges matters too: the first registers the account that the later logins and
        // the save use.
        string credential = Orvane.Server.Security.TemporaryCredential.Create();
        (string Path, (string, string)[] Fields)[] exchanges =
        [
            ("/engine/BR/registrar_temporario.php", [("Password", credential)]),
            ("/engine/BR/login_v2.php", [("Username", credential), ("Password", credential)]),
            ("/engine/BR/login_v2.php", [("Username", credential), ("Password", "otra & clave = ñ")]),
            ("/engine/BR/login_v2.php", [("Username", "")]),
            ("/engine/BR/save_block.php", [("Username", credential), ("Password", credential), ("SaveData", "{\"a\":\"ñ\"}"), ("Bloque", "3")]),
            ("/engine/no_existe.php", []),
            ("/engine/BR/registrar_temporario.php", [("Password", new string('x', 3000))]),
        ];
        foreach (var (path, fields) in exchanges)
        {
            var a = Post(inMemory, InMemoryTransport.Base, path, fields);
            var b = Post(overHttp, port, path, fields);
            Assert.True((b.StatusCode, b.Text, b.Error) == (a.StatusCode, a.Text, a.Error),
                $"{path}: in memory {a.StatusCode} {a.Text} {a.Error}, over HTTP {b.StatusCode} {b.Text} {b.Error}");
        }
        // Equal replies could both be wrong in the same way, so the error text of the missing page
        // is also pinned to a literal.
        Assert.Equal("HTTP/1.1 404 Not Found", Post(inMemory, InMemoryTransport.Base, "/engine/no_existe.php").Error);
    }

    [Fact]
    public void APostElsewhereGoesOutOverHttp()
    {
        var client = new HttpFormClient(new InMemoryTransport(memory));
        string port = overPort.Address.ToString().TrimEnd('/');
        var reply = Post(client, port, "/engine/BR/registrar_temporario.php", ("Password", Orvane.Server.Security.TemporaryCredential.Create()));
        Assert.Equal((200, "1"), (reply.StatusCode, reply.Text));
        // The server in memory has not seen it: its first account is still to come.
        var own = Post(client, InMemoryTransport.Base, "/engine/BR/registrar_temporario.php", ("Password", Orvane.Server.Security.TemporaryCredential.Create()));
        Assert.Equal("1", own.Text);
        // The transport's own address is plain http on port 0; the two refused addresses each
        // change one part, the port or the scheme.
        Assert.True(InMemoryTransport.IsOwn(new Uri("http://127.0.0.1:0/engine/x.php")));
        Assert.False(InMemoryTransport.IsOwn(new Uri("http://127.0.0.1:8080/engine/x.php")));
        Assert.False(InMemoryTransport.IsOwn(new Uri("https://127.0.0.1:0/engine/x.php")));
    }

    [Fact]
    public async Task ThePlayersBrowserGetsTheRecoveryPageOnARealPort()
    {
        var host = new GameHost();
        string data = Path.Combine(folder, "datos");
        Directory.CreateDirectory(data);
        using var embedded = EmbeddedServer.Start(data, Orvane.Core.Content.Resources.FindContentRoot(), host);
        // The address arrives through a callback, possibly after TryBrowse has returned, so the
        // test awaits it. TrySetResult keeps the first address given.
        var opened = new TaskCompletionSource<Uri>();

        Assert.False(embedded.TryBrowse(new Uri("https://example.com/engine/restorepassword.php?l=es"), u => opened.TrySetResult(u)));
        Assert.True(embedded.TryBrowse(new Uri(InMemoryTransport.Base + "/engine/restorepassword.php?l=en"), u => opened.TrySetResult(u)));
        var page = await opened.Task.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(("127.0.0.1", "/engine/restorepassword.php", "?l=en"), (page.Host, page.AbsolutePath, page.Query));
        // Port 0 marks the in-memory address, which no browser can connect to, so the page must
        // have been moved to a listening port.
        Assert.NotEqual(0, page.Port);
        using var http = new HttpClient();
        Assert.Contains("Password recovery", await http.GetStringAsync(page));
    }
}
