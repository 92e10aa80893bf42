using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Security;

// Whole-process load benchmark of orvane-server on loopback: 200 concurrent clients posting save-block
// exchanges (whose verified credential the server has cached), then logins, which run the password hash.
// Every loop is bounded in time and count, and the only target is a loopback address.
//
// Then the attack run, on a second server with its rate limits on: 48 addresses guess passwords (each
// under its own limit) and four accounts of 25 slots of 240 KB log in again and again, while honest
// players log in from their own addresses and cached saves are paced; it prints the honest login's p50
// and the save p99, quiet and under attack.
//
//   dotnet run -c Release --project bench/Orvane.Bench.Server [-- --clients 200 --seconds 10 --rate 6000
//       --login-seconds 10 --hash-iterations 600000 --attack-seconds 20 --only-attack 1
//       --pg CONNSTRING | --url http://127.0.0.1:PORT]

var opt = BenchOptions.Parse(args);
Console.WriteLine($"orvane-server benchmark: {opt.Clients} clients, {Environment.ProcessorCount} cores, .NET {Environment.Version}");

ServerChild? child = null;
string folder = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N"));
Uri address;
if (opt.Url is { } url)
{
    address = url;
}
else
{
    Directory.CreateDirectory(folder);
    string[] storage = opt.Pg is { } pg ? ["--pg", pg] : ["--db", Path.Combine(folder, "bench.db")];
    child = ServerChild.Start([.. storage, "--no-rate-limits", "--quiet", "--hash-iterations", opt.HashIterations.ToString(CultureInfo.InvariantCulture)]);
    address = child.Address;
    Console.WriteLine($"server: pid {child.Id} on {address} ({(opt.Pg is null ? "SQLite WAL" : "PostgreSQL")}), PBKDF2-SHA-256 {opt.HashIterations} iterations");
}

try
{
    if (!opt.OnlyAttack) await ThroughputAsync(opt, address);
}
finally
{
    child?.Stop();
}
if (opt.Url is null && opt.AttackSeconds > 0)
{
    string[] storage = opt.Pg is { } pg2 ? ["--pg", pg2] : ["--db", Path.Combine(folder, "attack.db")];
    // Rate limits as shipped; the load generator names each client's address through the trusted proxy header.
    var attacked = ServerChild.Start([.. storage, "--quiet", "--trust-proxy", "127.0.0.1", "--hash-iterations", opt.HashIterations.ToString(CultureInfo.InvariantCulture)]);
    try
    {
        Console.WriteLine($"attack run: server pid {attacked.Id} on {attacked.Address}, rate limits on, {Environment.ProcessorCount / 2} hashing threads");
        await Attack.RunAsync(opt, attacked.Address);
    }
    finally
    {
        attacked.Stop();
    }
}
if (Directory.Exists(folder)) Directory.Delete(folder, true);

static async Task ThroughputAsync(BenchOptions opt, Uri address)
{
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = opt.Clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

    var sw = Stopwatch.StartNew();
    var accounts = new string[opt.Clients];
    await Parallel.ForAsync(0, opt.Clients, async (i, ct) =>
    {
        accounts[i] = TemporaryCredential.Create();
        var reply = await Post(http, "/engine/BR/registrar_temporario.php", ("Password", accounts[i]));
        if (reply.Status != 200) throw new InvalidOperationException($"temporary registration failed: {reply.Status} {reply.Body}");
    });
    Console.WriteLine($"setup: {opt.Clients} temporary accounts in {sw.Elapsed.TotalSeconds:F1} s");

    string record = "{\"capitulo\":\"CAP1\",\"instancia\":1234,\"variables\":[" + string.Join(',', Enumerable.Range(0, 40).Select(i => $"{{\"id\":\"V{i}\",\"valor\":{i}}}")) + "],\"fondo\":\"Fondos/playa\",\"fecha\":\"23/12/2026 10:00\"}";
    Console.WriteLine($"save block: SaveData of {Encoding.UTF8.GetByteCount(record)} bytes, slot per client, {opt.Warmup} s warm-up then {opt.Seconds} s measured");

    Func<int, Task<(int Status, string Body)>> save = i => Post(http, "/engine/BR/save_block.php",
        ("Username", accounts[i]), ("Password", accounts[i]), ("SaveData", record), ("Bloque", (i % 25).ToString(CultureInfo.InvariantCulture)));
    // Warm-up: JIT, connection pool, and one verified credential per account in the server's cache.
    await Run(opt.Clients, TimeSpan.FromSeconds(opt.Warmup), save, rate: 0);
    // The floor of this machine and this client: the same load on a path the server answers 404 at once.
    (await Run(opt.Clients, TimeSpan.FromSeconds(opt.Seconds), i => Post(http, "/engine/nada.php", ("Username", accounts[i])), opt.Rate, expectedStatus: 404))
        .Print($"floor (404, no exchange), offered {opt.Rate}/s");
    // Paced: every client posts on its own schedule, the latency counted from the planned send time,
    // so a slow reply cannot hide the requests that should have followed it.
    (await Run(opt.Clients, TimeSpan.FromSeconds(opt.Seconds), save, opt.Rate)).Print($"save block, offered {opt.Rate}/s");
    // Closed loop: every client posts again as soon as its reply is in; the most the server gives.
    (await Run(opt.Clients, TimeSpan.FromSeconds(opt.Seconds), save, rate: 0)).Print("save block, closed loop");

    double hashMs = MeasureHash(opt.HashIterations);
    Console.WriteLine($"login: PBKDF2-SHA-256 at {opt.HashIterations} iterations takes {hashMs:F1} ms on one core here, so at most ~{Environment.ProcessorCount * 1000 / hashMs:F0} logins/s on {Environment.ProcessorCount} cores");
    var logins = await Run(opt.Clients, TimeSpan.FromSeconds(opt.LoginSeconds), i => Post(http, "/engine/BR/login_v2.php",
        ("Username", accounts[i]), ("Password", accounts[i]), ("V", "1.0"), ("P", "ANDROID")), rate: 0);
    logins.Print("login, closed loop");
}

static double MeasureHash(int iterations)
{
    byte[] salt = RandomNumberGenerator.GetBytes(16);
    Rfc2898DeriveBytes.Pbkdf2("warm-up"u8, salt, 1000, HashAlgorithmName.SHA256, 32);
    var sw = Stopwatch.StartNew();
    const int runs = 5;
    for (int i = 0; i < runs; i++) Rfc2898DeriveBytes.Pbkdf2("contraseña"u8, salt, iterations, HashAlgorithmName.SHA256, 32);
    return sw.Elapsed.TotalMilliseconds / runs;
}

static async Task<(int Status, string Body)> Post(HttpClient http, string path, params (string Name, string Value)[] fields)
{
    using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
    using var response = await http.PostAsync(path, content);
    return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
}

// Each client posts, waits for the reply, and posts again until the time is up (or 2 million requests):
// at once (rate 0), or at its share of the offered rate, measured from when the request was due.
static async Task<Result> Run(int clients, TimeSpan duration, Func<int, Task<(int Status, string Body)>> exchange, int rate, int expectedStatus = 200)
{
    const int MaxPerClient = 2_000_000;
    var latencies = new List<long>[clients];
    var fromSend = new List<long>[clients];
    var failures = new int[clients];
    long period = rate > 0 ? Stopwatch.Frequency * clients / rate : 0;
    var started = Stopwatch.StartNew();
    long origin = Stopwatch.GetTimestamp();
    long end = origin + (long)(duration.TotalSeconds * Stopwatch.Frequency);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
    {
        var mine = latencies[i] = new List<long>(4096);
        var sent = fromSend[i] = new List<long>(4096);
        long due = origin + period * i / clients;
        while (due < end && mine.Count < MaxPerClient)
        {
            long now = Stopwatch.GetTimestamp();
            if (period > 0 && due > now) await Task.Delay(TimeSpan.FromSeconds((due - now) / (double)Stopwatch.Frequency));
            long send = Stopwatch.GetTimestamp();
            long t0 = period > 0 ? Math.Min(due, send) : send;
            var reply = await exchange(i);
            long t1 = Stopwatch.GetTimestamp();
            mine.Add(t1 - t0);
            sent.Add(t1 - send);
            if (reply.Status != expectedStatus) failures[i]++;
            due = period > 0 ? due + period : t1;
        }
    })));
    return new Result([.. latencies.SelectMany(l => l)], [.. fromSend.SelectMany(l => l)], failures.Sum(), started.Elapsed);
}

/// <summary>Latencies from when each request was due (paced) or sent (closed loop), and from when it was sent.</summary>
internal sealed record Result(long[] Ticks, long[] FromSend, int Failures, TimeSpan Elapsed)
{
    public void Print(string name)
    {
        Array.Sort(Ticks);
        Array.Sort(FromSend);
        static double Ms(long[] t, double q) => t.Length == 0 ? 0 : t[Math.Min(t.Length - 1, (int)(q * t.Length))] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {Ticks.Length} requests in {Elapsed.TotalSeconds:F1} s = {Ticks.Length / Elapsed.TotalSeconds:F0}/s, " +
            $"p50 {Ms(Ticks, 0.50):F2} ms, p90 {Ms(Ticks, 0.90):F2} ms, p99 {Ms(Ticks, 0.99):F2} ms, p99.9 {Ms(Ticks, 0.999):F2} ms, max {Ms(Ticks, 1):F2} ms, failures {Failures}"));
        if (!Ticks.AsSpan().SequenceEqual(FromSend))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  (from the actual send: p50 {Ms(FromSend, 0.50):F2} ms, p99 {Ms(FromSend, 0.99):F2} ms, p99.9 {Ms(FromSend, 0.999):F2} ms)"));
        }
    }
}

internal sealed record BenchOptions(int Clients, int Seconds, int Warmup, int LoginSeconds, int HashIterations, int Rate, string? Pg, Uri? Url,
    int AttackSeconds = 20, bool OnlyAttack = false, int Attackers = 48, int BigLogins = 4)
{
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions(200, 10, 2, 10, 600_000, 6000, null, null);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            o = args[i] switch
            {
                "--clients" => o with { Clients = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 1000) },
                "--seconds" => o with { Seconds = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 120) },
                "--warmup" => o with { Warmup = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 0, 60) },
                "--login-seconds" => o with { LoginSeconds = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 120) },
                "--hash-iterations" => o with { HashIterations = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture)) },
                "--rate" => o with { Rate = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 200_000) },
                "--pg" => o with { Pg = v },
                "--attack-seconds" => o with { AttackSeconds = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 0, 120) },
                "--only-attack" => o with { OnlyAttack = v != "0" },
                "--attackers" => o with { Attackers = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 0, 250) },
                "--big-logins" => o with { BigLogins = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 0, 4) },
                "--url" => o with { Url = Loopback(new Uri(v)) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;
    }

    // Load goes to this machine only.
    private static Uri Loopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host, out var ip) && IPAddress.IsLoopback(ip))
            ? url
            : throw new ArgumentException($"{url} is not a loopback address; the benchmark only loads this machine");
}

/// <summary>The server as its own process, from the executable built next to the benchmark.</summary>
internal sealed class ServerChild
{
    private readonly Process process;

    private ServerChild(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    public static ServerChild Start(string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvane-server.dll"));
        // PostgreSQL needs the secret every instance shares; one made for this run does.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ORVANE_SERVER_SECRET")))
            info.Environment["ORVANE_SERVER_SECRET"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        foreach (string a in (string[])["--urls", "http://127.0.0.1:0", .. args]) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && process.StandardOutput.ReadLine() is { } line)
        {
            int at = line.IndexOf("listening on ", StringComparison.Ordinal);
            if (at < 0) continue;
            var address = new Uri(line[(at + "listening on ".Length)..].Split(' ')[0]);
            // Keep draining its output so the child never blocks on a full pipe.
            _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
            return new ServerChild(process, address);
        }
        process.Kill();
        throw new InvalidOperationException("orvane-server did not start");
    }

    public void Stop()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }
}
