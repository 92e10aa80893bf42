using Orvane.Server.Security;
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>
/// Hashing capacity is shared fairly (owners first, the rest address by address), and a big login never
/// waits for, nor holds up, the database's one writer.
/// </summary>
public sealed class FairnessTests
{
    /// <summary>One hashing thread held by a first item, then the queue order is read off as the items run.</summary>
    private static async Task<List<string>> OrderAsync(Action<HashScheduler, Func<string, Func<string>>> enqueue, int perSource = 100)
    {
        using var scheduler = new HashScheduler(threads: 1, perSource);
        var gate = new ManualResetEventSlim();
        var order = new List<string>();
        Assert.True(scheduler.TryRun(() => { gate.Wait(); return 0; }, HashLane.Shared, "bloqueo", null, default, out var first));
        var tasks = new List<Task<string>>();
        Func<string, Func<string>> work = name => () => { lock (order) order.Add(name); return name; };
        enqueue(scheduler, work);
        gate.Set();
        await first;
        // The last item queued by every case is "fin".
        while (true)
        {
            lock (order) if (order.Contains("fin")) break;
            await Task.Delay(5);
        }
        return order;
    }

    [Fact]
    public async Task AddressesTakeTurnsAndAnOwnersAddressGoesFirst()
    {
        var order = await OrderAsync((s, work) =>
        {
            for (int i = 0; i < 5; i++) s.TryRun(work("a" + i), HashLane.Shared, "10.0.0.1", "victima", default, out _);
            s.TryRun(work("b0"), HashLane.Shared, "10.0.0.2", "victima", default, out _);
            s.TryRun(work("c0"), HashLane.Shared, "10.0.0.3", "otra", default, out _);
            s.TryRun(work("duenio"), HashLane.Known, "10.0.0.9", "victima", default, out _);
            s.TryRun(work("fin"), HashLane.Shared, "10.0.0.4", null, default, out _);
        });
        Assert.Equal(["duenio", "a0", "b0", "c0", "fin", "a1", "a2", "a3", "a4"], order);
    }

    [Fact]
    public async Task OneAddressOrOneAccountCannotQueueMoreThanItsShare()
    {
        using var scheduler = new HashScheduler(threads: 1, perSource: 2);
        var gate = new ManualResetEventSlim();
        Assert.True(scheduler.TryRun(() => { gate.Wait(); return 0; }, HashLane.Shared, "10.0.0.1", "victima", default, out var held));
        Assert.True(scheduler.TryRun(() => 1, HashLane.Shared, "10.0.0.1", "victima", default, out _));
        Assert.False(scheduler.TryRun(() => 2, HashLane.Shared, "10.0.0.1", "otra", default, out _));
        Assert.True(scheduler.TryRun(() => 3, HashLane.Shared, "10.0.0.2", "otra", default, out _));
        // Two addresses on one account: the account's share is used up as well.
        Assert.False(scheduler.TryRun(() => 4, HashLane.Shared, "10.0.0.3", "victima", default, out _));
        // The owner's address is not held back by the account's guessers.
        Assert.True(scheduler.TryRun(() => 5, HashLane.Known, "10.0.0.9", "victima", default, out var owner));
        gate.Set();
        Assert.Equal(5, await owner);
        await held;
    }

    [SkippableTheory, Backends]
    public async Task ABigLoginIsAnsweredWhileTheWriterIsBusyAndSavesPassItsRead(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var big = await server.NewAccountAsync();
        var other = await server.NewAccountAsync();
        string pad = new('x', 200 * 1024);
        for (int slot = 0; slot < 25; slot++)
        {
            Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, big.With(("SaveData", $$"""{"capitulo":"{{pad}}"}"""), ("Bloque", slot.ToString(System.Globalization.CultureInfo.InvariantCulture))))).Body);
        }
        Assert.Equal("OK", Member((await server.LoginAsync(big)).Body, "Respuesta"));
        Assert.Equal("OK", Member((await server.LoginAsync(other)).Body, "Respuesta"));

        // Hold the one writer: a login that needs no write (no reward due, its address known today) must still answer.
        var release = new TaskCompletionSource();
        var holding = server.Server.Db.WriteAsync(async _ => { await release.Task; return 0; });
        var login = server.LoginAsync(big);
        var finished = await Task.WhenAny(login, Task.Delay(TimeSpan.FromSeconds(30)));
        release.SetResult();
        await holding;
        Assert.Same(login, finished);
        Assert.Equal(25, Wrapped(Member((await login).Body, "Partidas")).Length);

        // And saves go through while four big logins read.
        var logins = Enumerable.Range(0, 4).Select(_ => server.LoginAsync(big)).ToArray();
        for (int i = 0; i < 20; i++) Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, other.With(("SaveData", "{}"), ("Bloque", "0")))).Body);
        Assert.All(await Task.WhenAll(logins), r => Assert.Equal(200, r.Status));
    }

    [SkippableTheory, Backends]
    public async Task SavesWithAVerifiedCredentialNeverWaitForTheHashingThreads(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.HashThreads = 1);
        var owner = await server.NewAccountAsync();
        var other = await server.NewAccountAsync();
        // A save verifies the owner's credential once (a hash); from then on it is cached.
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, owner.With(("SaveData", "{}"), ("Bloque", "0")))).Body);

        // The one hashing thread is held: a login (which always hashes) cannot finish while it is.
        var gate = new ManualResetEventSlim();
        Assert.True(server.Server.Hashing.TryRun(() => { gate.Wait(); return 0; }, HashLane.Known, "10.0.0.1", null, default, out var held));
        try
        {
            var login = server.LoginAsync(other);
            for (int i = 0; i < 20; i++)
                Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, owner.With(("SaveData", "{}"), ("Bloque", (i % 25).ToString(System.Globalization.CultureInfo.InvariantCulture))))).Body);
            Assert.False(login.IsCompleted, "the login finished without its hash");
            gate.Set();
            Assert.Equal("OK", Member((await login).Body, "Respuesta"));
        }
        finally
        {
            gate.Set();
            await held;
        }
    }
}
