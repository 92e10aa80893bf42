/*
 * Covers uploading save slots, recording unlocked CGs and buying a CG, over HTTP against a new
 * server for each test and backend. What was stored is mostly read back the way a client would,
 * from the "Partidas" and "Cgs" members of a later login. Those members are strings that hold JSON
 * themselves, so Wrapped parses them a second time. Purchases are also checked against the
 * wallet's balance and ledger.
 */
using Orvane.Server.Data;
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Cloud copies of save slots and unlocked CGs, and buying a CG.</summary>
public sealed class SaveAndCgTests
{
    [SkippableTheory, Backends]
    public async Task ACachedCredentialSavesOnlyWhileTheAccountsCredentialIsTheOneItVerified(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        var other = await server.NewAccountAsync();
        (string, string)[] Save(string n, string revision = "0") => a.With(("SaveData", $$"""{"n":"{{n}}","revision":{{revision}}}"""), ("Bloque", "3"));
        // Reads slot 3 without filtering by account, which works only while a single account has
        // saved there; the second account must not save in this test.
        Task<string?> Stored() => server.Server.Db.ReadAsync(s => s.RowAsync("SELECT data FROM saves WHERE slot = 3", r => r.Text(0)));

        // The first save verifies the password; the next ones go by the verified credential.
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, Save("1", "100")));
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, Save("2", "200")));
        // An older copy than the one held is acknowledged and dropped, and the next save still goes through.
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, Save("viejo", "150")));
        // The OK for revision 150 does not tell whether it was stored, so the database is asked:
        // revision 200 is still there.
        Assert.Equal("""{"n":"2","revision":200}""", await Stored());
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, Save("3", "300")));

        // Another instance changes the password (a new hash, a new generation): the verified credential no longer saves.
        await server.Server.Db.WriteAsync(s => s.ExecAsync(
            "UPDATE accounts SET pw_hash = (SELECT pw_hash FROM accounts WHERE username = @o), cred_gen = cred_gen + 1 WHERE username = @u",
            ("@o", other.User), ("@u", a.User)));
        // The password is the one accepted a moment ago. It fails because the stored credential
        // has changed, so a remembered check must be compared with the account's current one on
        // every save.
        Assert.Equal(403, (await server.PostAsync(Paths.SaveBlock, Save("4", "400"))).Status);
        // Revision 400 would have won by order, so the unchanged 300 shows that the refusal came
        // before any write.
        Assert.Equal("""{"n":"3","revision":300}""", await Stored());
        // And a save that is not a record is still refused for its credentials first.
        Assert.Equal(403, (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "[1]"), ("Bloque", "3")))).Status);
    }

    [SkippableTheory, Backends]
    public async Task ASavedSlotComesBackAtLoginExactlyAsUploaded(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        // Mixes escaped quotes, backslashes, a line-break escape, non-ASCII text and an emoji with
        // "&", "%"-free markup and "+", which form encoding treats specially. The record passes
        // through form and JSON layers and must come out as the same text.
        string record = "{\"nombre\":\"Ñandú \\\"el rápido\\\"\",\"ruta\":\"C:\\\\x\",\"línea\":\"uno\\ndos\",\"emoji\":\"🌙\",\"html\":\"<b>&amp;</b> +1\"}";

        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", record), ("Bloque", "3"))));

        var login = await server.LoginAsync(a);
        // An upload to one slot must give exactly one entry, with the slot number as a string.
        var slots = Wrapped(Member(login.Body, "Partidas"));
        var slot = Assert.Single(slots);
        Assert.Equal("3", slot.GetProperty("Slot").GetString());
        Assert.Equal(record, slot.GetProperty("Datos").GetString());

        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{\"a\":1}"), ("Bloque", "3"))));
        // The second upload replaces the first instead of adding an entry. The inner quotes stay
        // escaped because Datos is a string, not a nested object.
        Assert.Equal("""[{"Slot":"3","Datos":"{\"a\":1}"}]""", Member((await server.LoginAsync(a)).Body, "Partidas"));
    }

    [SkippableTheory, Backends]
    public async Task EachSlotKeepsOneCopyAndTheLastUploadWins(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        // Slot 5 is sent twice and the slots arrive out of order. The result must be 0, 5, 24,
        // ordered by number; ordered as text, "24" would come before "5".
        foreach (var (slot, data) in new[] { ("24", "{\"capitulo\":\"veinticuatro\"}"), ("5", "{\"capitulo\":\"primera\"}"), ("0", "{\"capitulo\":\"cero\"}"), ("5", "{\"capitulo\":\"segunda\"}") })
        {
            Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", data), ("Bloque", slot)))).Body);
        }
        var slots = Wrapped(Member((await server.LoginAsync(a)).Body, "Partidas"))
            .Select(e => (e.GetProperty("Slot").GetString(), e.GetProperty("Datos").GetString())).ToArray();
        Assert.Equal([("0", "{\"capitulo\":\"cero\"}"), ("5", "{\"capitulo\":\"segunda\"}"), ("24", "{\"capitulo\":\"veinticuatro\"}")], slots);
    }

    [SkippableTheory, Backends]
    public async Task AnOlderRevisionArrivingLateNeverReplacesANewerOne(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        // (record uploaded, what the slot holds afterwards): a later revision or an equal one replaces, an older
        // one is acknowledged and dropped, a record without a revision (an older client) replaces as before.
        var steps = new (string Upload, string Kept)[]
        {
            ("{\"n\":\"b\",\"revision\":2000}", "{\"n\":\"b\",\"revision\":2000}"),
            ("{\"n\":\"a\",\"revision\":1000}", "{\"n\":\"b\",\"revision\":2000}"),
            ("{\"n\":\"b2\",\"revision\":2000}", "{\"n\":\"b2\",\"revision\":2000}"),
            ("{\"n\":\"x\",\"revision\":\"9999\"}", "{\"n\":\"x\",\"revision\":\"9999\"}"),
            ("{\"n\":\"c\",\"revision\":3000}", "{\"n\":\"c\",\"revision\":3000}"),
            ("{\"n\":\"d\"}", "{\"n\":\"d\"}"),
        };
        // The steps build on one another, so their order matters. The revision "9999" is a string
        // and counts as no revision: it replaces 2000, and the number 3000 then replaces it, which
        // would not happen if it were read as 9999.
        foreach (var (upload, kept) in steps)
        {
            Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", upload), ("Bloque", "7"))));
            // Logging in after each step checks what is kept, since a dropped upload is answered
            // OK as well.
            var slot = Assert.Single(Wrapped(Member((await server.LoginAsync(a)).Body, "Partidas")));
            Assert.Equal(kept, slot.GetProperty("Datos").GetString());
        }
    }

    [SkippableTheory, Backends]
    public async Task SavesOutsideTheSlotRangeOrWithoutCredentialsAreRefused(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        var other = await server.NewAccountAsync();
        // 25 and -1 lie just past the ends, 0 and 24 being accepted in another test. "3.0" and "
        // 3" show that the number must be written plainly, without trimming, and the last value is
        // too big for a 32-bit integer and must still give 400.
        foreach (string bad in new[] { "25", "-1", "x", "", "3.0", " 3", "99999999999" })
        {
            Assert.Equal(new Reply(400, "FORMULARIO"), await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "d"), ("Bloque", bad))));
        }
        // An empty SaveData and a missing one are refused alike.
        Assert.Equal(400, (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", ""), ("Bloque", "1")))).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.SaveBlock, a.With(("Bloque", "1")))).Status);
        // The password is valid, but for the other account: it has to match the user name it is
        // sent with.
        Assert.Equal(new Reply(403, "CREDENCIALES"), await server.PostAsync(Paths.SaveBlock,
            [("Username", a.User), ("Password", other.Password), ("SaveData", "d"), ("Bloque", "1")]));
        // An empty Partidas confirms that none of the refused uploads left a slot behind.
        Assert.Equal("", Member((await server.LoginAsync(a)).Body, "Partidas"));
    }

    [SkippableTheory, Backends]
    public async Task SavedCgsAreStoredUpperCaseOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        // Four uploads come down to two codes once upper-cased. The list is sorted by code, so
        // CG01 comes first although CG02 was sent first.
        foreach (string cg in new[] { "cg02", "CG01", "cg01", "Cg02" })
        {
            Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.SaveCg, a.With(("Cg", cg))));
        }
        Assert.Equal("""[{"cg":"CG01"},{"cg":"CG02"}]""", Member((await server.LoginAsync(a)).Body, "Cgs"));
        Assert.Equal(400, (await server.PostAsync(Paths.SaveCg, a.With(("Cg", "")))).Status);
        // A code of 65 characters is refused as too long.
        Assert.Equal(400, (await server.PostAsync(Paths.SaveCg, a.With(("Cg", new string('x', 65))))).Status);
        Assert.Equal(403, (await server.PostAsync(Paths.SaveCg, [("Username", a.User), ("Password", "x"), ("Cg", "CG9")])).Status);
    }

    [SkippableTheory, Backends]
    public async Task BuyingACgChargesItsPriceOnceAndUnlocksIt(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var rich = await server.NewAccountAsync(coins: 300);
        // 149 is one coin short of the price of 150, which applies here without the test setting
        // any price.
        var poor = await server.NewAccountAsync(coins: 149);

        // The reply is the balance left, 300 - 150. The code is sent in lower case and stored in
        // upper case.
        Assert.Equal(new Reply(200, "150"), await server.PostAsync(Paths.BuyCg, rich.With(("CodCg", "cg_playa"))));
        Assert.Equal("""[{"cg":"CG_PLAYA"}]""", Member((await server.LoginAsync(rich)).Body, "Cgs"));
        // Bought already (a client retry): no second charge, the balance as it is.
        Assert.Equal(new Reply(200, "150"), await server.PostAsync(Paths.BuyCg, rich.With(("CodCg", "CG_PLAYA"))));
        // This spends the last 150 coins, so the next purchase fails for lack of money.
        Assert.Equal(new Reply(200, "0"), await server.PostAsync(Paths.BuyCg, rich.With(("CodCg", "cg_luna"))));
        Assert.Equal(new Reply(402, "MONEDAS"), await server.PostAsync(Paths.BuyCg, rich.With(("CodCg", "cg_sol"))));

        Assert.Equal(new Reply(402, "MONEDAS"), await server.PostAsync(Paths.BuyCg, poor.With(("CodCg", "cg_playa"))));
        // A refused purchase must not unlock the CG.
        Assert.Equal("", Member((await server.LoginAsync(poor)).Body, "Cgs"));
        Assert.Equal(403, (await server.PostAsync(Paths.BuyCg, [("Username", poor.User), ("Password", "x"), ("CodCg", "cg1")])).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.BuyCg, poor.With(("CodCg", "")))).Status);

        var wallet = await server.WalletAsync(rich);
        Assert.Equal(0, wallet.Coins);
        // Each entry is the change, the balance after it and the reason. The repeated purchase
        // added no entry, and the changes sum to the final balance: 300 - 150 - 150 = 0.
        Assert.Equal([(300L, 300L, "admin"), (-150L, 150L, "cg"), (-150L, 0L, "cg")], wallet.Ledger);
        Assert.Equal(149, (await server.WalletAsync(poor)).Coins);
    }
}
