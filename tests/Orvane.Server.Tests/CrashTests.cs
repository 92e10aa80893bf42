/*
 * Checks that a save the server answered with OK is still in the database after the process is
 * killed during a burst of saves. 32 writer tasks post rising version numbers, noting each version
 * in `sent` before the request and in `acknowledged` after the OK. The server is then killed and
 * started again with the same arguments, and the login reply of each account gives the stored
 * versions. Each must lie between what its writer had acknowledged and what it had sent.
 */
using System.Collections.Concurrent;
using Orvane.Server.Tests.Infrastructure;
using Xunit.Abstractions;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>An acknowledged save survives kill -9 of the server process in the middle of a burst.</summary>
public sealed class CrashTests(ITestOutputHelper log)
{
    private const int Accounts = 16;
    private const int SlotsPerAccount = 2;

    [SkippableTheory, Backends]
    public async Task KillingTheServerDuringABurstOfSavesLosesNoAcknowledgedSave(string backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        // Both server runs get these arguments, so the second opens the database the first one
        // left behind. With rate limits on, the burst could be throttled, and a writer stops at
        // its first refusal.
        string[] serverArgs = [.. db.AdminArgs, "--hash-iterations", "1000", "--no-rate-limits"];
        var credentials = Enumerable.Range(0, Accounts).Select(_ => Security.TemporaryCredential.Create()).ToArray();

        int writers = Accounts * SlotsPerAccount;
        // One cell per writer, written by that writer alone. sent[w] is never below
        // acknowledged[w] and ends at most one above it, because a writer sends the next version
        // only after an OK.
        var acknowledged = new long[writers];
        var sent = new long[writers];
        string output;
        await using (var server = await ServerProcess.StartAsync(serverArgs))
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            foreach (string c in credentials)
            {
                using var reply = await http.PostAsync(Paths.TemporaryRegistration, Form(("Password", c)));
                Assert.True(reply.IsSuccessStatusCode);
            }

            using var stop = new CancellationTokenSource();
            var burst = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                // Writer w uses account w % 16 and slot w / 16, so writer 19 is account 3, slot 1.
                // The check after the restart inverts this: 1 * 16 + 3 = 19.
                string c = credentials[w % Accounts];
                string slot = (w / Accounts).ToString();
                string pad = new('p', 400);
                for (long v = 1; !stop.IsCancellationRequested; v++)
                {
                    // Noted before the request leaves, because the server may store a save and die
                    // before its reply gets out.
                    Volatile.Write(ref sent[w], v);
                    try
                    {
                        using var reply = await http.PostAsync(Paths.SaveBlock,
                            Form(("Username", c), ("Password", c), ("SaveData", $$"""{"w":{{w}},"v":{{v}},"pad":"{{pad}}"}"""), ("Bloque", slot)));
                        if (reply.IsSuccessStatusCode && await reply.Content.ReadAsStringAsync() == "OK") Volatile.Write(ref acknowledged[w], v);
                        else return;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        // The kill breaks the open request, and that ends this writer quietly; an
                        // escaping exception would fail the Task.WhenAll below.
                        return;
                    }
                }
            })).ToArray();

            // Let the burst run, then kill while requests are in flight.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (acknowledged.Sum() < 3000 && DateTime.UtcNow < deadline) await Task.Delay(20);
            // The kill has to come before the wait, since it is the failing requests that end the
            // writers.
            server.KillHard();
            await Task.WhenAll(burst).WaitAsync(TimeSpan.FromSeconds(30));
            stop.Cancel();
            output = server.Output;
        }
        Assert.True(acknowledged.Sum() >= 1000, $"only {acknowledged.Sum()} saves were acknowledged before the kill");
        int inFlight = Enumerable.Range(0, writers).Count(w => sent[w] > acknowledged[w]);
        log.WriteLine($"{backend}: {acknowledged.Sum()} saves acknowledged, {inFlight} of {writers} writers had a save in flight at the kill");
        Assert.True(inFlight > 0, "the kill came after the burst, not during it");

        await using (var restarted = await ServerProcess.StartAsync(serverArgs))
        {
            using var http = new HttpClient { BaseAddress = restarted.Address };
            for (int a = 0; a < Accounts; a++)
            {
                using var reply = await http.PostAsync(Paths.Login, Form(("Username", credentials[a]), ("Password", credentials[a])));
                string body = await reply.Content.ReadAsStringAsync();
                // Datos is JSON text held in a JSON string, so it is parsed a second time to reach
                // v.
                var stored = Wrapped(Member(body, "Partidas")).ToDictionary(
                    e => int.Parse(e.GetProperty("Slot").GetString()!),
                    e => Json(e.GetProperty("Datos").GetString()!).GetProperty("v").GetInt64());
                for (int s = 0; s < SlotsPerAccount; s++)
                {
                    int w = s * Accounts + a;
                    // A slot without a save reads as 0, which passes only if its writer had
                    // nothing acknowledged.
                    long v = stored.GetValueOrDefault(s);
                    // With 119 acknowledged and 120 sent, both 119 and 120 are accepted: the last
                    // save may have been stored without its reply arriving.
                    Assert.True(v >= acknowledged[w], $"writer {w}: stored version {v} is older than the acknowledged {acknowledged[w]}");
                    Assert.True(v <= sent[w], $"writer {w}: stored version {v} was never sent");
                }
            }
            output += restarted.Output;
        }
        // The server's own lines never carry a temporary credential (which is also a user name).
        Assert.DoesNotContain(credentials, output.Contains);
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
