using System.Diagnostics;
using System.Text;

namespace Orvane.Eye.Tests;

/// <summary>One run of the built game executable on a virtual screen, in a data folder of the test's own.</summary>
public sealed class Juego : IDisposable
{
    readonly Process proceso;
    readonly StringBuilder salida = new();

    public Juego(Pantalla pantalla, string datos, params string[] mas)
    {
        var inicio = new ProcessStartInfo(Ejecutable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data", datos, "--size", $"{pantalla.Ancho}x{pantalla.Alto}" }.Concat(mas)) inicio.ArgumentList.Add(a);
        inicio.Environment["DISPLAY"] = pantalla.Display;
        proceso = Process.Start(inicio)!;
        proceso.OutputDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.AppendLine(e.Data); };
        proceso.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.AppendLine(e.Data); };
        proceso.BeginOutputReadLine();
        proceso.BeginErrorReadLine();
    }

    public bool Termino => proceso.HasExited;

    public string Salida
    {
        get { lock (salida) return salida.ToString(); }
    }

    /// <summary>Wait for the game to end by itself (the player quit); false when it has not within the time.</summary>
    public bool EsperarFin(int ms) => proceso.WaitForExit(ms);

    public void Dispose()
    {
        if (!proceso.HasExited)
        {
            proceso.Kill(entireProcessTree: true);
            proceso.WaitForExit(5000);
        }
        proceso.Dispose();
    }

    public static string Raiz { get; } = BuscarRaiz();

    static string BuscarRaiz()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvane.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The executable built in the same configuration as these tests.</summary>
    public static string Ejecutable
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(Raiz, "src", "Orvane.Desktop", "bin", config, "net10.0", "Orvane.Desktop");
        }
    }

    /// <summary>A data folder for one journey, under the system's temporary folder; the caller removes it.</summary>
    public static string CarpetaTemporal(string nombre)
    {
        var d = Path.Combine(Path.GetTempPath(), "orvane-eye-tests", $"{nombre}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
