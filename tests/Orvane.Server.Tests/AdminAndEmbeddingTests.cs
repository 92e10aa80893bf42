/*
 * Covers the admin command, run both inside the test process and as a separate one, the start and
 * stop of embedded servers, and the content of the log. The account tests change state through
 * admin commands or HTTP requests and then read it back through the other side, so both must work
 * on the same database. Admin results are judged by exit code as well as output: 0 for success, 1
 * for an account that is not found, 2 for unusable arguments.
 */
using System.Net.Sockets;
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>The admin command line, the embedding entry, and what the log may hold.</summary>
public sealed class AdminAndEmbeddingTests
{
    [SkippableTheory, Backends]
    public async Task TheAdminCommandSeedsAndShowsAnAccount(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();

        Assert.Equal(0, await server.AdminAsync("set-coins", a.User, "400"));
        Assert.Contains("400 coins", server.AdminOutput);
        // The code is given in lower case, listed in upper case and redeemed below in mixed case,
        // so its case must not matter; the same goes for the prize escena_extra.
        Assert.Equal(0, await server.AdminAsync("add-code", "bienvenida", "25", "2", "--expires", "2026-12-31"));
        Assert.Contains("BIENVENIDA: 25 coins, 2 uses, last day 2026-12-31", server.AdminOutput);
        Assert.Equal(0, await server.AdminAsync("set-price", "escena_extra", "120"));
        Assert.Equal("RECLAMADO", Member((await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "Bienvenida")))).Body, "Respuesta"));
        // The reply joins the new balance and the prize with an ampersand: 400 set, plus 25 from
        // the code, minus 120 for the prize, leaves 305.
        Assert.Equal("305&ESCENA_EXTRA", (await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "ESCENA_EXTRA")))).Body);
        await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{}"), ("Bloque", "4")));

        string id = Member((await server.LoginAsync(a)).Body, "IdUsuario");
        Assert.Equal(0, await server.AdminAsync("show", "#" + id));
        string byId = server.AdminOutput;
        Assert.Equal(0, await server.AdminAsync("show", a.User.ToUpperInvariant()));
        // An id with # and a name in any case must lead to the same account and print identical
        // text, which also requires AdminOutput to hold just the latest command's output.
        Assert.Equal(byId, server.AdminOutput);
        Assert.Contains($"account #{id} {a.User}", byId);
        Assert.Contains("coins: 305", byId);
        Assert.Contains("slots: 4 (2 chars", byId);
        Assert.Contains("prizes: ESCENA_EXTRA (buy)", byId);
        Assert.Contains("-120", byId);
        Assert.DoesNotContain(a.Password, byId);
    }

    [SkippableTheory, Backends]
    public async Task TheAdminCommandRefusesBadInput(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(1, await server.AdminAsync("show", "nadie"));
        Assert.Equal(1, await server.AdminAsync("set-coins", "#999", "5"));
        // The user does not exist here either, yet the code is 2 and not 1: the amount is checked
        // before the account is looked up.
        Assert.Equal(2, await server.AdminAsync("set-coins", "nadie", "-5"));
        Assert.Equal(2, await server.AdminAsync("add-code", "X", "5", "1", "--expires", "31/12/2026"));
        Assert.Equal(2, await server.AdminAsync("fly"));
        // Calls the command directly with no database option, which counts as a usage error, so it
        // gives 2 where an unknown account would give 1.
        Assert.Equal(2, await Admin.AdminCommand.RunAsync(["show", "x"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task TheAdminCommandRunsAsTheServerExecutable()
    {
        // The folder is not created here, so the command has to create it along with the database;
        // otherwise the delete at the end would throw.
        string db = Path.Combine(Path.GetTempPath(), "orvane-server-tests-" + Guid.NewGuid().ToString("N"), "cli.db");
        var run = System.Diagnostics.Process.Start(ServerProcess.Command("admin", "--db", db, "set-price", "P1", "10"))!;
        // Output is read to its end before waiting for the exit; the other way round, a child that
        // fills the pipe would block and the wait would not return.
        string output = await run.StandardOutput.ReadToEndAsync();
        await run.WaitForExitAsync();
        Assert.Equal((0, "prize P1: 10 coins"), (run.ExitCode, output.Trim()));
        Directory.Delete(Path.GetDirectoryName(db)!, true);
    }

    [Fact]
    public async Task AnEmbeddedServerBindsAFreeLoopbackPortAndStops()
    {
        string folder = Path.Combine(Path.GetTempPath(), "orvane-server-tests-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { SqlitePath = Path.Combine(folder, "game.db"), HashIterations = 1000, LogSink = (_, _) => { } };
        await using var one = await OrvaneServer.StartAsync(options);
        // A second server in the same process, with its own database file, shows that the two can
        // run side by side on different ports.
        await using var two = await OrvaneServer.StartAsync(new ServerOptions { SqlitePath = Path.Combine(folder, "other.db"), HashIterations = 1000, LogSink = (_, _) => { } });

        Assert.Equal("127.0.0.1", one.Address.Host);
        Assert.NotEqual(0, one.Address.Port);
        Assert.NotEqual(one.Address.Port, two.Address.Port);
        using var http = new HttpClient { BaseAddress = one.Address };
        var reply = await http.PostAsync(Paths.TemporaryRegistration, new FormUrlEncodedContent([KeyValuePair.Create("Password", Security.TemporaryCredential.Create())]));
        // The reply is the id of the new account, which is 1 because the database is fresh.
        Assert.Equal("1", await reply.Content.ReadAsStringAsync());

        await one.StopAsync();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Once stopped, the port must no longer accept connections; Address has to stay readable
        // after the stop for this check.
        await Assert.ThrowsAnyAsync<SocketException>(async () => await socket.ConnectAsync("127.0.0.1", one.Address.Port));
        // Both servers are stopped before the folder goes, since open database files can block the
        // delete on some systems. The await using disposal then runs on servers already stopped
        // and has to tolerate that.
        await two.StopAsync();
        Directory.Delete(folder, true);
    }

    [SkippableTheory, Backends]
    public async Task NoLogLineHoldsAPasswordOrATemporaryCredential(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        string credential = await server.NewTemporaryAsync();
        var temp = Account.Temporary(credential);
        string id = Member((await server.LoginAsync(temp)).Body, "IdUsuario");
        // From here on, requests that succeed and requests that fail are mixed, because a refusal
        // is a likely place for a log line to repeat what was sent. The temporary credential is
        // also a user name, so logging the name would expose it as well.
        await server.LoginAsync(temp with { Password = "clave-equivocada" });
        await server.PostAsync(Paths.SaveBlock, temp.With(("SaveData", "{}"), ("Bloque", "1")));
        await server.PostAsync(Paths.RewardCode, temp.With(("Codigo", "NADA")));
        await server.PostAsync(Paths.AdvertReward, ("Username", credential), ("Password", "otra-clave-mala"));
        await server.PostAsync(Paths.Registration,
            ("Data", """{"Username":"registrada","Password":"secreto-de-registro","Email":"r@example.com"}"""), ("Temp", id), ("TempPassword", credential));
        var registered = new Account("registrada", "secreto-de-registro");
        await server.LoginAsync(registered);
        await server.PostAsync(Paths.Vote, ("Data", """{"Username":"registrada","Token":"","CodVoto":"X"}"""), ("Password", "secreto-de-registro"));
        await server.PostAsync(Paths.Deletion, registered.Fields);

        // Takes a copy of the log, so the checks below look at one fixed set of lines.
        string[] logs = [.. server.Logs];
        // Proves that lines were captured and name the temporary account by its id; without this,
        // the absence checks would pass on an empty log.
        Assert.Contains(logs, l => l.Contains($"cuenta temporal {id}"));
        foreach (string secret in new[] { credential, "clave-equivocada", "otra-clave-mala", "secreto-de-registro" })
        {
            Assert.DoesNotContain(logs, l => l.Contains(secret));
        }
    }
}
