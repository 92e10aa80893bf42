using System.Diagnostics;
using System.Globalization;
using Orvane.Core.Net;
using Orvane.Server;

// The two ways the desktop game can run its own game server, each measured in a fresh process that has
// first loaded what the game has loaded by the time its title shows (the game's assemblies and its HTTP
// client): the server on the thread pool of the game's process, or the orvane-server executable as a
// child process. For each: time from the start call to the address being known, to the first reply, the
// CPU spent meanwhile, and the resident memory it adds (for a child, its own resident set as well).
//
//   dotnet run -c Release --project bench/Orvane.Bench.Embedded [-- RUNS]

if (args is ["measure", var pedido, var carpeta]) return await Measure.Run(pedido, carpeta);

int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 7;
string self = typeof(Measure).Assembly.Location;
Console.WriteLine($"{runs} fresh processes per mode, median (min - max); {Environment.ProcessorCount} cores");
foreach (string mode in new[] { "thread", "process" })
{
    var results = new List<Measure.Result>();
    for (int i = 0; i < runs; i++)
    {
        string folder = Path.Combine(Path.GetTempPath(), "orvane-embedded-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { self, "measure", mode, folder }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"{mode} run failed:\n{output}");
            results.Add(Measure.Result.Parse(line));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
    Console.WriteLine();
    Console.WriteLine(mode == "thread" ? "in the game's process (thread pool):" : "child process (orvane-server):");
    Console.WriteLine("  address known       " + Stat(results.Select(r => r.AddressMs), "ms"));
    Console.WriteLine("  first reply         " + Stat(results.Select(r => r.FirstReplyMs), "ms"));
    Console.WriteLine("  CPU to first reply  " + Stat(results.Select(r => r.CpuMs), "ms") + (mode == "thread" ? "" : " (game and child)"));
    Console.WriteLine("  game process added  " + Stat(results.Select(r => r.GameAddedMb), "MB") + $" over {Median(results.Select(r => r.GameBeforeMb)):0} MB");
    if (mode == "process") Console.WriteLine("  child resident      " + Stat(results.Select(r => r.ChildMb), "MB"));
    Console.WriteLine("  total added         " + Stat(results.Select(r => r.GameAddedMb + r.ChildMb), "MB"));
}
return 0;

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static string Stat(IEnumerable<double> values, string unit)
{
    var v = values.ToArray();
    return $"{Median(v),7:0.0} {unit} ({v.Min():0.0} - {v.Max():0.0})";
}

static class Measure
{
    public sealed record Result(double AddressMs, double FirstReplyMs, double CpuMs, double GameBeforeMb, double GameAddedMb, double ChildMb)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"RESULT {AddressMs} {FirstReplyMs} {CpuMs} {GameBeforeMb} {GameAddedMb} {ChildMb}");

        public static Result Parse(string line)
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Result(p[0], p[1], p[2], p[3], p[4], p[5]);
        }
    }

    public static async Task<int> Run(string mode, string folder)
    {
        var client = new HttpFormClient();
        // What the game holds before its server starts: its assemblies and a used HTTP stack.
        Orvane.Core.Content.TypeRegistry.Register(typeof(Orvane.Game.Engine.OrvaneEngine).Assembly);
        Post(client, "http://127.0.0.1:9/nada");
        double before = Resident(Environment.ProcessId, collect: true);
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();

        Process? child = null;
        RunningServer? embedded = null;
        string address;
        if (mode == "thread")
        {
            embedded = await Task.Run(() => OrvaneServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                SqlitePath = Path.Combine(folder, "orvane-server.db"),
                LogSink = (_, _) => { },
            }));
            address = embedded.Address.ToString().TrimEnd('/');
        }
        else
        {
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "orvane-server"))
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "orvane-server.db"), "--quiet" })
                start.ArgumentList.Add(a);
            child = Process.Start(start)!;
            address = "";
            while (child.StandardOutput.ReadLine() is { } line)
            {
                const string marca = "listening on ";
                int i = line.IndexOf(marca, StringComparison.Ordinal);
                if (i < 0) continue;
                address = line[(i + marca.Length)..].Split(' ')[0].TrimEnd('/');
                break;
            }
            if (address.Length == 0) throw new InvalidOperationException("orvane-server gave no address");
        }
        double addressMs = clock.Elapsed.TotalMilliseconds;
        Post(client, address + "/engine/BR/login_v2.php");
        double replyMs = clock.Elapsed.TotalMilliseconds;
        double cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
        double childMb = 0;
        if (child != null)
        {
            child.Refresh();
            cpu += child.TotalProcessorTime.TotalMilliseconds;
            // Let the child settle as the game would leave it: idle after its first reply.
            Thread.Sleep(1000);
            childMb = Resident(child.Id, collect: false);
        }
        else Thread.Sleep(1000);
        double after = Resident(Environment.ProcessId, collect: true);
        Console.WriteLine(new Result(addressMs, replyMs, cpu, before, after - before, childMb));

        if (embedded != null) await embedded.StopAsync();
        if (child != null)
        {
            child.Kill();
            child.WaitForExit();
        }
        return 0;
    }

    static void Post(HttpFormClient client, string url)
    {
        using var request = client.Post(url, new FormData().Add("Username", "").Add("Password", ""));
        request.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>Resident set of a process in MB, from /proc (after a full collection when it is this one).</summary>
    static double Resident(int pid, bool collect)
    {
        if (collect)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }
}
