using System.Diagnostics;
using System.Text;

namespace Orvane.Server.Tests.Infrastructure;

/// <summary>The `orvane-server` command as a child process (the build copies it next to the tests).</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; private set; }

    public int Id => process.Id;

    /// <summary>Everything the process wrote so far (standard output and error).</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "orvane-server.dll");

    public static ProcessStartInfo Command(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ServerDll);
        // Instances of one PostgreSQL database share the secret; a SQLite server would make its own.
        info.Environment["ORVANE_SERVER_SECRET"] = System.Text.Encoding.UTF8.GetString(TestServer.TestSecret);
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Starts the server on a free loopback port and waits for its "listening on" line.</summary>
    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var process = Process.Start(Command(["--urls", "http://127.0.0.1:0", .. args]))!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new ServerProcess(process, new Uri("http://127.0.0.1:1"));
        var output = server.output;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            const string marker = "listening on ";
            int at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(new Uri(e.Data[(at + marker.Length)..].Split(' ')[0]));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("orvane-server exited: " + server.Output));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        server.Address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return server;
    }

    /// <summary>SIGTERM, as a supervisor or container runtime stops a service; the exit code once it has ended.</summary>
    public async Task<int> TerminateAsync(TimeSpan within)
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) await kill.WaitForExitAsync();
        await process.WaitForExitAsync().WaitAsync(within);
        return process.ExitCode;
    }

    /// <summary>kill -9: no shutdown, no flush, no goodbye.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        if (!process.HasExited) KillHard();
        process.Dispose();
        return ValueTask.CompletedTask;
    }
}
