/*
 * Checks two kinds of bound over real HTTP: how many CGs an account may hold or upload, and which
 * malformed values must be refused with a 400. Each test starts its own server, registers fresh
 * accounts and posts forms, then compares the exact status and body. Several then log in again,
 * because the login reply shows what was really stored. Tests marked with Backends run once per
 * database backend, while the plain facts use SQLite alone.
 */
using System.Text;
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>An account's rows are bounded, and inputs the framework or the database would choke on are 400s.</summary>
public sealed class BoundsTests
{
    [SkippableTheory, Backends]
    public async Task AnAccountHoldsAtMostItsCapOfCgsAndAFullOneIsNotCharged(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.MaxCgsPerAccount = 3);
        var a = await server.NewAccountAsync(coins: 1000);
        // Codes CG0 to CG2 fill the cap of 3 exactly, so the next new code is the first one over
        // it.
        for (int i = 0; i < 3; i++) Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveCg, a.With(("Cg", "CG" + i))));
        Assert.Equal(new Reply(409, "DEMASIADOS"), await server.PostAsync(Paths.SaveCg, a.With(("Cg", "CG3"))));
        // The account still has its 1000 coins, so this refusal comes from the cap and must arrive
        // before any charge. The wallet check at the end proves that.
        Assert.Equal(new Reply(409, "DEMASIADOS"), await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "CG4"))));
        // One it has is still fine to save and to "buy" again (no charge).
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveCg, a.With(("Cg", "cg1"))));
        // A purchase replies with the balance left. It stays 1000 because CG2 is already held.
        Assert.Equal(new Reply(200, "1000"), await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "CG2"))));
        // Still three entries: the lower-case "cg1" was matched to CG1 instead of adding a row.
        Assert.Equal(3, Wrapped(Member((await server.LoginAsync(a)).Body, "Cgs")).Length);
        Assert.Equal(1000, (await server.WalletAsync(a)).Coins);
    }

    [Fact]
    public async Task CgUploadsAreRateLimitedPerAccount()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.Limits = new RateLimitOptions { CgPerAccount = 2 });
        var a = await server.NewAccountAsync();
        var b = await server.NewAccountAsync();
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveCg, a.With(("Cg", "X1")))).Body);
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveCg, a.With(("Cg", "X2")))).Body);
        Assert.Equal(new Reply(429, "LIMITE"), await server.PostAsync(Paths.SaveCg, a.With(("Cg", "X3"))));
        // The second account posts from the same address after the first was cut off, so the count
        // must belong to the account and not to the address.
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveCg, b.With(("Cg", "X1")))).Body);
    }

    [SkippableTheory, Backends]
    public async Task ASaveDataThatIsNotASaveRecordIs400AndExtraMembersAreKept(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        // Each value breaks the record in its own way: not JSON, the wrong root type, a known
        // member of the wrong type, a fractional posicion, or a cut-off object.
        foreach (string bad in new[] { "d", "[1,2]", "\"texto\"", "{\"posicion\":\"7\"}", "{\"capitulo\":3}", "{\"listaVariables\":{}}", "{\"posicion\":1.5}", "{" })
        {
            Assert.Equal(new Reply(400, "FORMULARIO"), await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", bad), ("Bloque", "2"))));
        }
        // Members a newer client adds (a revision, a save time) are accepted and come back byte for byte.
        const string record = """{"fechaGuardado":"Uno - 2027","posicion":12,"nombreElegido":null,"capitulo":"INTRODUCCION","revision":"7","guardadoUtc":"2027-01-02T10:00:00Z","otro":{"a":[1]}}""";
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", record), ("Bloque", "2"))));
        // The stored text is compared as a string, so parsing and rewriting the record would fail
        // here even if the JSON meant the same.
        Assert.Equal(record, Wrapped(Member((await server.LoginAsync(a)).Body, "Partidas"))[0].GetProperty("Datos").GetString());
    }

    [SkippableTheory, Backends]
    public async Task AUtf7CharsetAndANulAnswer400NotAServerError(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        using (var utf7 = new StringContent($"Username={a.User}&Password={a.Password}&Cg=X", Encoding.ASCII))
        {
            // StringContent has already set its own charset, so the whole header is replaced to
            // announce utf-7.
            utf7.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=utf-7");
            using var reply = await server.Http.PostAsync(Paths.SaveCg, utf7);
            Assert.Equal(400, (int)reply.StatusCode);
        }
        string nul = "\0";
        Assert.Equal(400, (await server.PostAsync(Paths.Registration, ("Data", "{\"Username\":\"nulo" + nul + "\",\"Password\":\"abcdef\",\"Email\":\"n@example.com\"}"))).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.Registration, ("Data", """{"Username":"nulo\u0000","Password":"abcdef","Email":"n@example.com"}"""))).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.SaveCg, a.With(("Cg", "X" + nul)))).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.Vote, ("Data", $$"""{"Username":"{{a.User}}","Token":"","CodVoto":"P\u0000"}"""), ("Password", a.Password))).Status);
        // A 400 alone would not show that an exception was raised and logged on the way, so the
        // log is checked too.
        Assert.DoesNotContain(server.Logs, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ThePasswordHasAMinimumLength()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Three characters are refused and four accepted. Name and address are the same in both
        // requests, so only the length differs.
        Assert.Equal("NULO", (await server.PostAsync(Paths.Registration, ("Data", """{"Username":"corta","Password":"abc","Email":"c@example.com"}"""))).Body);
        Assert.Equal("OK", (await server.PostAsync(Paths.Registration, ("Data", """{"Username":"corta","Password":"abcd","Email":"c@example.com"}"""))).Body);
    }
}
