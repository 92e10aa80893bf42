/*
 * Runs the server in memory: requests go in through SendAsync as a method, a path, a content type
 * and bytes, and replies come back the same way. Each test gets a new server over its own SQLite
 * file, started in InitializeAsync and stopped in DisposeAsync. The tests check that forms, limits
 * and replies work on this path, and that ListenAsync can open a loopback port onto the same
 * server.
 */
using System.Net.Sockets;
using System.Text;
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>A server that listens on nothing and is handed its requests as bytes (the desktop game's own).</summary>
public sealed class InMemoryServerTests : IAsyncLifetime
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvane-server-tests-" + Guid.NewGuid().ToString("N"));
    RunningServer server = null!;

    public async Task InitializeAsync()
    {
        // Two of these values drive the limit tests: 4096 bytes for a body and 3 registrations per
        // address. A test that registers more than three accounts would meet the second one.
        server = await OrvaneServer.StartInMemoryAsync(new ServerOptions
        {
            SqlitePath = Path.Combine(folder, "game.db"),
            HashIterations = 1000,
            MaxBodyBytes = 4096,
            Limits = new RateLimitOptions { RegisterPerAddress = 3 },
            LogSink = (_, _) => { },
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, since it works on the database file
        // in there. The port test has already stopped it by then, so a second StopAsync must do no
        // harm.
        await server.StopAsync();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// FormUrlEncodedContent is used only to encode the fields; the bytes go straight to the
    /// server, with no HttpClient between.
    /// </summary>
    async Task<(int Status, string Body)> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        var form = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        byte[] body = await form.ReadAsByteArrayAsync();
        var reply = await server.SendAsync("POST", path, "application/x-www-form-urlencoded", body);
        return (reply.StatusCode, Encoding.UTF8.GetString(reply.Body));
    }

    [Fact]
    public async Task ItRunsTheExchangesWithTheirFormsAndReplies()
    {
        Assert.True(server.InMemory);
        Assert.Equal("http://127.0.0.1:0/", server.Address.ToString());

        // A password with the characters a form encodes (&, =, +, space, ñ) must reach the server as typed.
        const string password = "c&a=ñ+ 1";
        var registered = await PostAsync(Paths.Registration, ("Data", $$"""{"Username":"memoria","Password":"{{password}}","Email":"m@example.com"}"""));
        Assert.Equal(200, registered.Status);
        var login = await PostAsync(Paths.Login, ("Username", "memoria"), ("Password", password));
        Assert.Equal((200, "OK"), (login.Status, Member(login.Body, "Respuesta")));
        // The same password without its last two characters, the blank and the 1. It would pass if
        // the server cut the value at the blank.
        var wrong = await PostAsync(Paths.Login, ("Username", "memoria"), ("Password", "c&a=ñ+"));
        Assert.Equal("FAILED", Member(wrong.Body, "Respuesta"));

        Assert.Equal(404, (await PostAsync("/engine/no_existe.php")).Status);
        // The query travels inside the path, and a GET has neither a content type nor a body.
        var page = await server.SendAsync("GET", Paths.Recovery + "?l=en", null, ReadOnlyMemory<byte>.Empty);
        Assert.Equal(200, page.StatusCode);
        Assert.StartsWith("text/plain", page.ContentType);
        Assert.Contains("Password recovery", Encoding.UTF8.GetString(page.Body));
    }

    [Fact]
    public async Task ItKeepsTheLimitsOfAServerOnAPort()
    {
        // Over the body limit: refused as Kestrel refuses it.
        var big = await PostAsync(Paths.TemporaryRegistration, ("Password", new string('x', 5000)));
        Assert.Equal((413, "DEMASIADO GRANDE"), big);

        // Every caller is this machine's address, so the registrations per address are counted.
        var replies = new List<int>();
        // A new credential each time, so the fourth refusal comes from the count of 3 per address
        // and not from a repeated credential.
        for (int i = 0; i < 4; i++) replies.Add((await PostAsync(Paths.TemporaryRegistration, ("Password", Security.TemporaryCredential.Create()))).Status);
        Assert.Equal([200, 200, 200, 429], replies);
    }

    [Fact]
    public async Task ABrowserPageGetsALoopbackPortThatClosesWithTheServer()
    {
        Uri first = await server.ListenAsync();
        // A second call hands back the port already open instead of opening another.
        Assert.Equal(first, await server.ListenAsync());
        Assert.Equal("127.0.0.1", first.Host);
        Assert.NotEqual(0, first.Port);

        using var http = new HttpClient { BaseAddress = first };
        Assert.Contains("recuperación de contraseña", await http.GetStringAsync(Paths.Recovery + "?l=es"));
        // The port serves the same database as the memory path.
        var registered = await PostAsync(Paths.TemporaryRegistration, ("Password", Security.TemporaryCredential.Create()));
        string credential = Security.TemporaryCredential.Create();
        var overPort = await http.PostAsync(Paths.TemporaryRegistration, new FormUrlEncodedContent([KeyValuePair.Create("Password", credential)]));
        // The replies number the accounts 1 and 2, one registered in memory and one over the port.
        // Separate databases would each have answered 1.
        Assert.Equal(("1", "2"), (registered.Body, await overPort.Content.ReadAsStringAsync()));

        await server.StopAsync();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await Assert.ThrowsAnyAsync<SocketException>(async () => await socket.ConnectAsync("127.0.0.1", first.Port));
        // After the stop, a request in memory still gets a reply, a 503, while asking for a port
        // throws.
        Assert.Equal(503, (await PostAsync(Paths.TemporaryRegistration, ("Password", credential))).Status);
        await Assert.ThrowsAsync<InvalidOperationException>(() => server.ListenAsync());
    }
}
