/*
 * Exercises the account endpoints over HTTP: login, temporary and full registration, conversion,
 * deletion and the recovery page. The backend theories each start their own server on the named
 * backend, create accounts through its helpers, and compare the status and body of the replies.
 * Many refusals arrive as status 200 with a word in the body, while a missing form field gives
 * 400, so both parts matter. State built early in a test, such as coins, saves or the clock, is
 * what the later assertions rely on.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Login, temporary accounts, registration and deletion.</summary>
public sealed class AccountTests
{
    /// <summary>
    /// The whole body of a refused login. Unlike the OK reply it has no Precios or PreciosCg, and
    /// its counts are empty text where a successful login sends "0".
    /// </summary>
    private const string Failed = """{"Respuesta":"FAILED","IdUsuario":"","Partidas":"","Cgs":"","Compras":"","Recompensa":"","CantidadAds":""}""";

    [SkippableTheory, Backends]
    public async Task TemporaryAccountLogsInWithEmptyListsSentAsEmptyText(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        string credential = Security.TemporaryCredential.Create();

        var registered = await server.PostAsync(Paths.TemporaryRegistration, ("Password", credential));
        Assert.Equal(200, registered.Status);
        // The body is the bare account id in decimal, without a leading zero; the login below must
        // return the same number as IdUsuario.
        Assert.Matches("^[1-9][0-9]*$", registered.Body);

        var login = await server.LoginAsync(Account.Temporary(credential));
        // With the $$ prefix, single braces are literal JSON and only {{...}} is replaced. Counts
        // travel as quoted text and empty lists as "", not as [].
        Assert.Equal(
            $$"""{"Respuesta":"OK","IdUsuario":"{{registered.Body}}","Partidas":"","Cgs":"","Compras":"0","Recompensa":"0","CantidadAds":"0","Precios":"","PreciosCg":""}""",
            login.Body);
        // A temporary account logs in with its credential as both user name and password. The
        // request is made through the raw HttpClient because the content type is needed here.
        Assert.StartsWith("application/json", (await server.Http.PostAsync(Paths.Login,
            new FormUrlEncodedContent([KeyValuePair.Create("Username", credential), KeyValuePair.Create("Password", credential)]))).Content.Headers.ContentType!.ToString());

        // A retried temporary registration with the same credential finds the same account.
        Assert.Equal(registered, await server.PostAsync(Paths.TemporaryRegistration, ("Password", credential)));
    }

    [SkippableTheory, Backends]
    public async Task TemporaryRegistrationTakesOnlyEighteenDigitCredentials(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // In order: empty, too short, eighteen digits with a leading zero, nineteen digits,
        // seventeen digits plus a letter, and eighteen Arabic-Indic digits. The last one would get
        // past a check built on char.IsDigit, which accepts decimal digits of other scripts.
        foreach (string bad in new[] { "", "12345", "012345678901234567", "1234567890123456789", "12345678901234567a", "١٢٣٤٥٦٧٨٩٠١٢٣٤٥٦٧٨" })
        {
            Assert.Equal(400, (await server.PostAsync(Paths.TemporaryRegistration, ("Password", bad))).Status);
        }
        Assert.Equal(400, (await server.PostAsync(Paths.TemporaryRegistration)).Status);
    }

    [Fact]
    public void TemporaryCredentialsAreEighteenRandomDigitsWithoutALeadingZero()
    {
        var seen = new HashSet<string>();
        // With 2000 uniform samples, the chance that a given digit is missing from a given
        // position is 0.9^2000, about 10^-91, so the check below does not fail by bad luck.
        for (int i = 0; i < 2000; i++)
        {
            string c = Security.TemporaryCredential.Create();
            Assert.Matches("^[1-9][0-9]{17}$", c);
            Assert.True(seen.Add(c));
        }
        // Every digit shows up in every position after the first: not a clock.
        for (int pos = 1; pos < 18; pos++)
        {
            Assert.Equal(10, seen.Select(c => c[pos]).Distinct().Count());
        }
    }

    [SkippableTheory, Backends]
    public async Task WrongOrEmptyCredentialsAreRefusedWithTheStatusWords(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.NewAccountAsync();

        // A wrong password and an unknown name must give the same body, so the reply does not
        // reveal whether a name exists. The with expression copies the account, leaving the
        // original usable for the later logins.
        Assert.Equal(new Reply(200, Failed), await server.LoginAsync(account with { Password = "otra" }));
        Assert.Equal(new Reply(200, Failed), await server.LoginAsync(new Account("nadie_se_llama_asi", "x")));
        Assert.Equal(new Reply(200, Failed), await server.LoginAsync(account with { User = account.User.ToUpperInvariant(), Password = "otra" }));
        // An empty field is answered with status 200 and NULA, but leaving Password out of the
        // form altogether gives 400.
        Assert.Equal("NULA", Member((await server.LoginAsync(account with { Password = "" })).Body, "Respuesta"));
        Assert.Equal("NULA", Member((await server.LoginAsync(account with { User = "" })).Body, "Respuesta"));
        Assert.Equal(400, (await server.PostAsync(Paths.Login, ("Username", account.User))).Status);

        // User names are found ignoring case.
        Assert.Equal("OK", Member((await server.LoginAsync(account with { User = account.User.ToUpperInvariant() })).Body, "Respuesta"));
    }

    [SkippableTheory, Backends]
    public async Task OldClientVersionsAreRefusedPerPlatform(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => { o.MinVersionAndroid = "2.1"; o.MinVersionIos = "3"; });
        var a = await server.NewAccountAsync();

        // Sends valid credentials with the given version and platform fields, so the word that
        // comes back depends on the version check alone.
        async Task<string> Status(params (string, string)[] platform) => Member((await server.PostAsync(Paths.Login, a.With(platform))).Body, "Respuesta");

        // Versions are compared part by part against the minimum of the platform: 2.0.9 is below
        // 2.1, 2.10.0 is above it, and 3.0 counts as equal to 3. Text that is no version is
        // refused. 2.9 would pass on Android but fails on iOS, and a login without V and P is let
        // in.
        Assert.Equal("VERSION", await Status(("V", "2.0.9"), ("P", "ANDROID")));
        Assert.Equal("VERSION", await Status(("V", "beta"), ("P", "ANDROID")));
        Assert.Equal("OK", await Status(("V", "2.1"), ("P", "ANDROID")));
        Assert.Equal("OK", await Status(("V", "2.10.0"), ("P", "ANDROID")));
        Assert.Equal("VERSION", await Status(("V", "2.9"), ("P", "IOS")));
        Assert.Equal("OK", await Status(("V", "3.0"), ("P", "IOS")));
        Assert.Equal("OK", await Status());
        var refused = await server.PostAsync(Paths.Login, a.With(("V", "1"), ("P", "ANDROID")));
        Assert.Equal("""{"Respuesta":"VERSION","IdUsuario":"","Partidas":"","Cgs":"","Compras":"","Recompensa":"","CantidadAds":""}""", refused.Body);
    }

    [SkippableTheory, Backends]
    public async Task TheDailyRewardIsGivenAtTheFirstLoginOfEachUtcDay(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Economy.DailyReward = 20);
        var a = await server.NewAccountAsync();

        var first = await server.LoginAsync(a);
        // Recompensa is "1" on the login that pays the reward and "0" otherwise; Compras is the
        // balance with the reward already added.
        Assert.Equal(("1", "20"), (Member(first.Body, "Recompensa"), Member(first.Body, "Compras")));
        var again = await server.LoginAsync(a);
        Assert.Equal(("0", "20"), (Member(again.Body, "Recompensa"), Member(again.Body, "Compras")));

        // Moves the clock to one second past the next UTC midnight. Less than 24 hours may have
        // gone by since the first login, so a reward based on elapsed hours instead of the
        // calendar day would fail.
        server.Clock.Now = new DateTimeOffset(server.Clock.Now.UtcDateTime.Date.AddDays(1).AddSeconds(1), TimeSpan.Zero);
        var tomorrow = await server.LoginAsync(a);
        Assert.Equal(("1", "40"), (Member(tomorrow.Body, "Recompensa"), Member(tomorrow.Body, "Compras")));

        var wallet = await server.WalletAsync(a);
        // Each ledger row holds the change, the balance after it and the reason. Two rows for
        // three logins show that the repeated login on the same day wrote nothing.
        Assert.Equal([(20L, 20L, "daily"), (20L, 40L, "daily")], wallet.Ledger);
    }

    [SkippableTheory, Backends]
    public async Task RegistrationAnswersItsStatusWords(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // The registration details travel as JSON text inside the single form field Data.
        async Task<Reply> Register(string json) => await server.PostAsync(Paths.Registration, ("Data", json));

        Assert.Equal(new Reply(200, "OK"), await Register("""{"Username":"Lucía","Password":"contraseña","Email":"lucia@example.com"}"""));
        // Name clashes ignore case beyond ASCII too, as Í against í shows; the email is new, so
        // the name alone causes the refusal.
        Assert.Equal(new Reply(200, "USERNAME"), await Register("""{"Username":"LUCÍA","Password":"otra1234","Email":"otra@example.com"}"""));
        Assert.Equal(new Reply(200, "EMAIL"), await Register("""{"Username":"Marta","Password":"otra1234","Email":"LUCIA@example.com"}"""));
        // The word EMAIL covers an address already in use as well as one that is malformed or
        // empty.
        Assert.Equal(new Reply(200, "EMAIL"), await Register("""{"Username":"Marta","Password":"otra1234","Email":"sin-arroba"}"""));
        Assert.Equal(new Reply(200, "EMAIL"), await Register("""{"Username":"Marta","Password":"otra1234","Email":""}"""));
        // A name of eighteen digits has the form of a temporary credential, which serves as a user
        // name at login, so it is refused. The next two cases fail on length (two characters) and
        // on a leading space.
        Assert.Equal(new Reply(200, "USERNAME"), await Register("""{"Username":"123456789012345678","Password":"otra1234","Email":"n@example.com"}"""));
        Assert.Equal(new Reply(200, "USERNAME"), await Register("""{"Username":"ab","Password":"otra1234","Email":"n@example.com"}"""));
        Assert.Equal(new Reply(200, "USERNAME"), await Register("""{"Username":" Marta","Password":"otra1234","Email":"n@example.com"}"""));
        // NULO answers a password that is too short, one that is not a JSON string, and data that
        // is not JSON at all. A missing Data field gives 400 instead.
        Assert.Equal(new Reply(200, "NULO"), await Register("""{"Username":"Marta","Password":"abc","Email":"n@example.com"}"""));
        Assert.Equal(new Reply(200, "NULO"), await Register("""{"Username":"Marta","Password":7,"Email":"n@example.com"}"""));
        Assert.Equal(new Reply(200, "NULO"), await Register("no es json"));
        Assert.Equal(400, (await server.PostAsync(Paths.Registration)).Status);

        Assert.Equal("OK", Member((await server.LoginAsync(new Account("lucía", "contraseña"))).Body, "Respuesta"));
    }

    [SkippableTheory, Backends]
    public async Task RegistrationConvertsATemporaryAccountOnlyWhenItsCredentialComesAlong(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        string credential = await server.NewTemporaryAsync();
        var temp = Account.Temporary(credential);
        string tempId = Member((await server.LoginAsync(temp)).Body, "IdUsuario");
        // Slot 2 and 70 coins mark the temporary account, so the steps below can tell whether it
        // was converted, copied or left alone.
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, temp.With(("SaveData", "{\"v\":1}"), ("Bloque", "2")))).Body);
        Assert.Equal(0, await server.AdminAsync("set-coins", "#" + tempId, "70"));

        // Someone who knows only the id gets a new account of their own; the temporary one is untouched.
        var intruder = await server.PostAsync(Paths.Registration,
            ("Data", """{"Username":"intruso","Password":"intruso1","Email":"i@example.com"}"""), ("Temp", tempId), ("TempPassword", "111111111111111111"));
        Assert.Equal("OK", intruder.Body);
        var intruderLogin = await server.LoginAsync(new Account("intruso", "intruso1"));
        Assert.NotEqual(tempId, Member(intruderLogin.Body, "IdUsuario"));
        Assert.Equal(("", "0"), (Member(intruderLogin.Body, "Partidas"), Member(intruderLogin.Body, "Compras")));
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Registration,
            ("Data", """{"Username":"intruso2","Password":"intruso2","Email":"i2@example.com"}"""), ("Temp", tempId)));
        // Checked after both attempts, with a wrong TempPassword and with none: the old credential
        // still logs in and the coins are still there.
        Assert.Equal("70", Member((await server.LoginAsync(temp)).Body, "Compras"));

        // The owner converts it: same id, same coins and slot; the temporary credential stops working.
        var owner = await server.PostAsync(Paths.Registration,
            ("Data", """{"Username":"duena","Password":"duena123","Email":"d@example.com"}"""), ("Temp", tempId), ("TempPassword", credential));
        Assert.Equal("OK", owner.Body);
        var ownerLogin = await server.LoginAsync(new Account("duena", "duena123"));
        Assert.Equal(tempId, Member(ownerLogin.Body, "IdUsuario"));
        Assert.Equal("70", Member(ownerLogin.Body, "Compras"));
        Assert.Equal("2", Wrapped(Member(ownerLogin.Body, "Partidas"))[0].GetProperty("Slot").GetString());
        // After the conversion the old credential is refused in two ways: login answers 200 with
        // the FAILED body, while saving a block answers 403.
        Assert.Equal(Failed, (await server.LoginAsync(temp)).Body);
        Assert.Equal(403, (await server.PostAsync(Paths.SaveBlock, temp.With(("SaveData", "x"), ("Bloque", "1")))).Status);
    }

    [SkippableTheory, Backends]
    public async Task DeletionNeedsTheCredentialsAndRemovesEverything(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync(coins: 300);
        // Gives the account a row in saves, so the count of zero at the end proves a removal.
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{}"), ("Bloque", "0")))).Body);

        Assert.Equal(new Reply(403, "CREDENCIALES"), await server.PostAsync(Paths.Deletion, ("Username", a.User), ("Password", "mala")));
        // An unknown name gets 403, yet repeating the deletion of a removed account gets 200
        // further down, so the server has to tell these two cases apart.
        Assert.Equal(403, (await server.PostAsync(Paths.Deletion, ("Username", "nadie"), ("Password", "x"))).Status);
        Assert.Equal("OK", Member((await server.LoginAsync(a)).Body, "Respuesta"));

        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Deletion, a.Fields));
        Assert.Equal(Failed, (await server.LoginAsync(a)).Body);
        // The client repeats a deletion whose reply it lost; the repeat is still done.
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Deletion, a.Fields));
        // Counts the whole table straight from the database, since a deleted account can no longer
        // log in to show its slots.
        Assert.Equal(0L, await server.Server.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM saves")));
        // The name is free again.
        Assert.Equal("OK", (await server.PostAsync(Paths.Registration,
            ("Data", $$"""{"Username":"{{a.User}}","Password":"nueva123","Email":"{{a.User}}@example.com"}"""))).Body);
    }

    [SkippableTheory, Backends]
    public async Task ThePasswordRecoveryPageAnswersInBothLanguages(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // The l query value picks the language; each page is recognised by a word in that
        // language, matched with its case.
        var es = await server.Http.GetStringAsync(Paths.Recovery + "?l=es");
        var en = await server.Http.GetStringAsync(Paths.Recovery + "?l=en");
        Assert.Contains("contraseña", es);
        Assert.Contains("Password", en);
    }
}
