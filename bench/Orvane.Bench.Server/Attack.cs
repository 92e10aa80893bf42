using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvane.Server.Security;

/// <summary>
/// The attack run: honest logins and cached saves measured quiet, then again while 48 addresses guess
/// passwords (each under its own limit of 60 checks a minute) and four accounts of 25 slots of 240 KB log
/// in over and over. Every client names its own address in X-Forwarded-For (the server trusts the
/// loopback proxy). Goals: save p99 under 10 ms, the honest login's p50 under twice its quiet value.
/// </summary>
internal static class Attack
{
    private const int Honest = 8;
    private const int Savers = 50;
    private const int Big = 4;
    private const int SaveRate = 2000;

    // A database kept from an earlier run (PostgreSQL) already has its honest players' names.
    private static readonly string Run = Guid.NewGuid().ToString("N")[..6];

    public static async Task RunAsync(BenchOptions opt, Uri address)
    {
        int Attackers = opt.Attackers, bigRunning = opt.BigLogins;
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 400,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        })
        { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

        // Setup, each account from its own address (registrations are limited per address too).
        var honest = new string[Honest];
        for (int i = 0; i < Honest; i++) honest[i] = await RegisterAsync(http, $"10.1.0.{i + 1}", $"honesto{Run}_{i}");
        var savers = new string[Savers];
        await Parallel.ForAsync(0, Savers, async (i, _) => savers[i] = await TemporaryAsync(http, $"10.2.0.{i + 1}"));
        var big = new string[Big];
        string pad = new('x', 240 * 1024);
        for (int b = 0; b < Big; b++)
        {
            big[b] = await TemporaryAsync(http, $"10.3.0.{b + 1}");
            for (int slot = 0; slot < 25; slot++)
            {
                var r = await PostFrom(http, $"10.3.0.{b + 1}", "/engine/BR/save_block.php", ("Username", big[b]), ("Password", big[b]),
                    ("SaveData", "{\"capitulo\":\"" + pad + "\"}"), ("Bloque", slot.ToString(CultureInfo.InvariantCulture)));
                if (r.Status != 200) throw new InvalidOperationException($"big save failed: {r.Status} {r.Body}");
            }
        }
        // Every honest player has logged in from its address before (its address is known to its account).
        for (int i = 0; i < Honest; i++) await LoginAsync(http, $"10.1.0.{i + 1}", $"honesto{Run}_{i}", Password(i), expect: "OK");
        Console.WriteLine($"attack setup: {Honest} honest accounts, {Savers} saving accounts, {Big} accounts of 25 slots of {Encoding.UTF8.GetByteCount(pad) / 1024} KB");

        string record = "{\"capitulo\":\"CAP1\",\"posicion\":1234,\"listaVariables\":[" + string.Join(',', Enumerable.Range(0, 40).Select(i => $"{{\"idVariable\":\"V{i}\",\"valor\":{i}}}")) + "]}";
        Func<int, Task<(int, string)>> save = i => PostFrom(http, $"10.2.0.{i + 1}", "/engine/BR/save_block.php",
            ("Username", savers[i]), ("Password", savers[i]), ("SaveData", record), ("Bloque", (i % 25).ToString(CultureInfo.InvariantCulture)));
        // Each honest player logs in every 2 s (not a closed loop: people do not log in back to back).
        Func<int, Task<(int, string)>> honestLogin = i => LoginAsync(http, $"10.1.0.{i + 1}", $"honesto{Run}_{i}", Password(i), expect: "OK");

        int seconds = opt.AttackSeconds;
        await Paced(Savers, TimeSpan.FromSeconds(2), save, SaveRate);
        var quietSaves = Paced(Savers, TimeSpan.FromSeconds(seconds), save, SaveRate);
        var quietLogins = Paced(Honest, TimeSpan.FromSeconds(seconds), honestLogin, Honest / 2);
        var quiet = (Saves: await quietSaves, Logins: await quietLogins);
        quiet.Saves.Print("quiet: save block (cached credential), offered 2000/s");
        quiet.Logins.Print("quiet: honest login, one every 2 s per player");
        // What this machine and client cost before the server does anything: the same pace on a path answered 404.
        Func<int, Task<(int, string)>> floor = async i =>
        {
            var r = await PostFrom(http, $"10.2.0.{i + 1}", "/engine/nada.php", ("Username", savers[i]));
            return (r.Status == 404 ? 200 : r.Status, r.Body);
        };
        var quietFloor = await Paced(Savers, TimeSpan.FromSeconds(5), floor, SaveRate);
        quietFloor.Print("quiet: floor (404, no exchange), offered 2000/s");

        using var stop = new CancellationTokenSource();
        long guesses = 0, refused = 0;
        var statuses = new ConcurrentDictionary<int, int>();
        // 48 addresses, each a little under 60 checks a minute, guessing at the honest accounts and at made-up names.
        var attackers = Enumerable.Range(0, Attackers).Select(a => Task.Run(async () =>
        {
            var rng = new Random(a);
            long next = Stopwatch.GetTimestamp();
            long period = (long)(Stopwatch.Frequency * 60.0 / 57);
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                string user = n % 3 == 0 ? $"honesto{Run}_{rng.Next(Honest)}" : $"nadie{a}_{n}";
                var r = await LoginAsync(http, $"10.9.{a / 250}.{a % 250 + 1}", user, "adivina" + n, expect: null);
                Interlocked.Increment(ref guesses);
                if (r.Status == 429) Interlocked.Increment(ref refused);
                statuses.AddOrUpdate(r.Status, 1, (_, c) => c + 1);
                next += period;
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency), stop.Token).ContinueWith(_ => { });
            }
        })).ToArray();
        long bigLogins = 0, bigRefused = 0;
        // Back to back, each from one of 30 addresses in turn (one address alone would meet its 60 checks a minute).
        var bigLoop = Enumerable.Range(0, bigRunning).Select(b => Task.Run(async () =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                if (await BigLoginAsync(http, $"10.3.{b + 1}.{n % 30 + 1}", big[b])) Interlocked.Increment(ref bigLogins);
                else Interlocked.Increment(ref bigRefused);
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(3));
        // Re-verify the savers' credentials (the cache lives 60 s), as a returning session would.
        await Paced(Savers, TimeSpan.FromSeconds(1), save, SaveRate);
        var attackSaves = Paced(Savers, TimeSpan.FromSeconds(seconds), save, SaveRate);
        var attackLogins = Paced(Honest, TimeSpan.FromSeconds(seconds), honestLogin, Honest / 2);
        var attacked = (Saves: await attackSaves, Logins: await attackLogins);
        var attackFloor = await Paced(Savers, TimeSpan.FromSeconds(5), floor, SaveRate);
        stop.Cancel();
        await Task.WhenAll(attackers);
        await Task.WhenAll(bigLoop);
        attacked.Saves.Print("attack: save block (cached credential), offered 2000/s");
        attacked.Logins.Print("attack: honest login, one every 2 s per player");
        attackFloor.Print("attack: floor (404, no exchange), offered 2000/s");
        Console.WriteLine($"attack: {guesses} guesses from {Attackers} addresses ({refused} answered 429; statuses {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"))}), {bigLogins} big logins of ~6 MB answered ({bigRefused} refused)");
        double q50 = quiet.Logins.Quantile(0.5), a50 = attacked.Logins.Quantile(0.5), s99 = attacked.Saves.Quantile(0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"attack goals: save p99 {s99:F2} ms (goal < 10: {(s99 < 10 ? "met" : "missed")}), honest login p50 {a50:F0} ms vs quiet {q50:F0} ms = {a50 / q50:F2}x (goal < 2x: {(a50 < 2 * q50 ? "met" : "missed")})"));
    }

    private static string Password(int i) => "clave-honesta-" + i;

    private static async Task<string> RegisterAsync(HttpClient http, string from, string user)
    {
        int i = int.Parse(user[(user.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture);
        var r = await PostFrom(http, from, "/engine/BR/registrar.php",
            ("Data", $$"""{"Username":"{{user}}","Password":"{{Password(i)}}","Email":"{{user}}@example.com"}"""));
        if (r.Body != "OK") throw new InvalidOperationException($"registration failed: {r.Status} {r.Body}");
        return user;
    }

    private static async Task<string> TemporaryAsync(HttpClient http, string from)
    {
        string credential = TemporaryCredential.Create();
        var r = await PostFrom(http, from, "/engine/BR/registrar_temporario.php", ("Password", credential));
        if (r.Status != 200) throw new InvalidOperationException($"temporary registration failed: {r.Status} {r.Body}");
        return credential;
    }

    private static async Task<(int Status, string Body)> LoginAsync(HttpClient http, string from, string user, string password, string? expect)
    {
        var r = await PostFrom(http, from, "/engine/BR/login_v2.php", ("Username", user), ("Password", password), ("V", "1.0"), ("P", "ANDROID"));
        if (expect is not null && (r.Status != 200 || !r.Body.Contains($"\"Respuesta\":\"{expect}\"", StringComparison.Ordinal))) return (599, r.Body.Length > 80 ? r.Body[..80] : r.Body);
        return r;
    }

    // A big reply is read through and dropped, so the load generator's own copies do not load this machine.
    private static async Task<bool> BigLoginAsync(HttpClient http, string from, string credential)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/engine/BR/login_v2.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("Username", credential), KeyValuePair.Create("Password", credential)]),
        };
        request.Headers.Add("X-Forwarded-For", from);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) total += n;
            return response.StatusCode == System.Net.HttpStatusCode.OK && total > 1_000_000;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<(int Status, string Body)> PostFrom(HttpClient http, string from, string path, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        request.Headers.Add("X-Forwarded-For", from);
        try
        {
            using var response = await http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (0, e.GetType().Name);
        }
    }

    // Each client on its own schedule at its share of the rate, latency counted from when the request was due.
    private static async Task<Result> Paced(int clients, TimeSpan duration, Func<int, Task<(int Status, string Body)>> exchange, int rate)
    {
        var latencies = new List<long>[clients];
        var fromSend = new List<long>[clients];
        var failures = new int[clients];
        long period = Stopwatch.Frequency * clients / rate;
        var started = Stopwatch.StartNew();
        long origin = Stopwatch.GetTimestamp();
        long end = origin + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<long>(4096);
            var sent = fromSend[i] = new List<long>(4096);
            long due = origin + period * i / clients;
            while (due < end && mine.Count < 1_000_000)
            {
                long now = Stopwatch.GetTimestamp();
                if (due > now) await Task.Delay(TimeSpan.FromSeconds((due - now) / (double)Stopwatch.Frequency));
                long send = Stopwatch.GetTimestamp();
                long t0 = Math.Min(due, send);
                var reply = await exchange(i);
                long t1 = Stopwatch.GetTimestamp();
                mine.Add(t1 - t0);
                sent.Add(t1 - send);
                if (reply.Status != 200) failures[i]++;
                due += period;
            }
        })));
        return new Result([.. latencies.SelectMany(l => l)], [.. fromSend.SelectMany(l => l)], failures.Sum(), started.Elapsed);
    }

    public static double Quantile(this Result r, double q)
    {
        var t = r.Ticks.ToArray();
        Array.Sort(t);
        return t.Length == 0 ? 0 : t[Math.Min(t.Length - 1, (int)(q * t.Length))] * 1000.0 / Stopwatch.Frequency;
    }
}
