using System.Diagnostics;

namespace Orvane.Eye.Tests;

/// <summary>
/// A virtual X screen of one size with a minimal window manager, for one run of the suite; everything the
/// tests see is read back from it and everything they do is sent to it as X events.
/// </summary>
public sealed class Pantalla : IDisposable
{
    readonly Process? xvfb, gestor;
    static int siguiente = 2000 + Environment.ProcessId % 500 * 20;

    public Pantalla(int ancho, int alto)
    {
        Ancho = ancho;
        Alto = alto;
        foreach (var (programa, paquete) in new[] { ("Xvfb", "xvfb"), ("xdotool", "xdotool"), ("xwd", "x11-apps"), ("xmodmap", "x11-xserver-utils"), ("matchbox-window-manager", "matchbox-window-manager"), ("tesseract", "tesseract-ocr") })
            if (Herramientas.Ruta(programa) == null)
            {
                Problema = $"{programa} is not installed (apt-get install {paquete}; ./test.sh installs it)";
                return;
            }
        if (!Ocr.HayEspanol)
        {
            Problema = "tesseract has no Spanish data (apt-get install tesseract-ocr-spa; ./test.sh installs it)";
            return;
        }
        // Screens of this run are numbered one after another (tests run side by side); a number another
        // program holds makes Xvfb give up, and the next one is tried.
        for (int intento = 0; ; intento++)
        {
            int n = Interlocked.Increment(ref siguiente);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Display = $":{n}";
            xvfb = Herramientas.Iniciar("Xvfb", Display, "-screen", "0", $"{ancho}x{alto}x24", "-nolisten", "tcp");
            var socket = $"/tmp/.X11-unix/X{n}";
            var hasta = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && DateTime.UtcNow < hasta && !xvfb.HasExited) Thread.Sleep(20);
            if (File.Exists(socket) && !xvfb.HasExited) break;
            xvfb.Dispose();
            xvfb = null;
            if (intento == 5)
            {
                Problema = "Xvfb did not start";
                return;
            }
        }
        var entorno = new Dictionary<string, string> { ["DISPLAY"] = Display };
        gestor = Herramientas.Iniciar("matchbox-window-manager", entorno, "-use_titlebar", "no");
        Thread.Sleep(200);
    }

    public int Ancho { get; }
    public int Alto { get; }
    public string Display { get; } = "";
    /// <summary>Why the screen could not be made ("" when it could).</summary>
    public string Problema { get; } = "";

    readonly Dictionary<int, string> teclas = new();
    int libre = 255;

    /// <summary>
    /// The X key name of a letter, given a spare key code of this screen's keyboard the first time it is
    /// asked for (keyboards map the top codes to nothing), so typing it needs no remapping.
    /// </summary>
    public string Tecla(int letra)
    {
        lock (teclas)
        {
            if (teclas.TryGetValue(letra, out var nombre)) return nombre;
            nombre = "U" + letra.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
            Herramientas.Salida("xmodmap", Display, "-e", $"keycode {libre--} = {nombre}");
            // The window learns of the new mapping through an event of its own; give it a moment.
            Thread.Sleep(150);
            teclas[letra] = nombre;
            return nombre;
        }
    }

    /// <summary>What the X server shows now, the whole screen.</summary>
    public Imagen Capturar() => Imagen.DesdeXwd(Herramientas.Salida("xwd", Display, "-root", "-silent"));

    public void Dispose()
    {
        foreach (var p in new[] { gestor, xvfb })
        {
            if (p == null) continue;
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(3000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

/// <summary>The programs the suite runs, found on the PATH.</summary>
static class Herramientas
{
    public static string? Ruta(string programa)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var f = Path.Combine(dir, programa);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static Process Iniciar(string programa, params string[] args) => Iniciar(programa, null, args);

    public static Process Iniciar(string programa, IDictionary<string, string>? entorno, params string[] args)
    {
        var inicio = new ProcessStartInfo(Ruta(programa) ?? programa) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) inicio.ArgumentList.Add(a);
        if (entorno != null) foreach (var (k, v) in entorno) inicio.Environment[k] = v;
        var p = Process.Start(inicio)!;
        // Nobody reads them; drained so a chatty program never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Run to the end with DISPLAY set and return what it wrote, as bytes.</summary>
    public static byte[] Salida(string programa, string display, params string[] args)
    {
        var inicio = new ProcessStartInfo(Ruta(programa) ?? programa) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) inicio.ArgumentList.Add(a);
        inicio.Environment["DISPLAY"] = display;
        using var p = Process.Start(inicio)!;
        using var ms = new MemoryStream();
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(ms);
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException(programa + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{programa} {string.Join(" ", args)}: exit {p.ExitCode} {err.Result}");
        return ms.ToArray();
    }

    /// <summary>Run with the given standard input and return the standard output as text.</summary>
    public static string Texto(string programa, byte[]? entrada, params string[] args)
    {
        var inicio = new ProcessStartInfo(Ruta(programa) ?? programa) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = entrada != null };
        foreach (var a in args) inicio.ArgumentList.Add(a);
        inicio.Environment["OMP_THREAD_LIMIT"] = "1";
        using var p = Process.Start(inicio)!;
        var salida = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (entrada != null)
        {
            p.StandardInput.BaseStream.Write(entrada);
            p.StandardInput.Close();
        }
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException(programa + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{programa}: exit {p.ExitCode} {err.Result}");
        return salida.Result;
    }
}
