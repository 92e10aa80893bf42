using BenchmarkDotNet.Attributes;
using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Bench.Authoring;

/// <summary>
/// A writer's edit loop on a 5,000-line script (the guide's sample over and over) already imported into a
/// copy of the game's content: one line edited, then "import" again in place followed by "check" of the
/// whole content; and, with the chapter running headless at its start, the watched reload (trial import,
/// import, chapter loaded again at the same action), for that chapter and for the 62-line sample itself.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class BucleEdicionBench
{
    string carpeta = "", contenido = "", largo = "", corto = "", mapeo = "";
    string[] lineasLargo = Array.Empty<string>(), lineasCorto = Array.Empty<string>();
    int edicion;
    JuegoSinVentana? juego;
    Vigilancia? vigilancia;

    [Params("VIGILIA", "LARGO")]
    public string Capitulo { get; set; } = "VIGILIA";

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Log.Console = false;
        string real = Path.GetFullPath(Resources.FindContentRoot());
        string ejemplo = Path.Combine(Path.GetDirectoryName(real)!, "docs", "writing-a-chapter");
        lineasCorto = File.ReadAllLines(Path.Combine(ejemplo, "Vigilia.txt"));
        // Each copy of the sample has labels of its own (the first keeps the names the game's menus use), so
        // check finds no label twice and the chapter is as sound as one a writer would ship.
        var lineas = new List<string>(ImportarBench.Lineas);
        for (int copia = 0; lineas.Count < ImportarBench.Lineas; copia++)
            lineas.AddRange(lineasCorto.Take(ImportarBench.Lineas - lineas.Count).Select(l => copia == 0 ? l : Etiquetas(l, "_" + copia)));
        lineasLargo = lineas.ToArray();
        mapeo = Path.Combine(ejemplo, "MAPEO.txt");

        carpeta = Path.Combine(Path.GetTempPath(), "orvane-bench-bucle-" + Environment.ProcessId);
        contenido = Path.Combine(carpeta, "content");
        Directory.CreateDirectory(Path.Combine(contenido, "Capitulos"));
        foreach (var d in Directory.EnumerateDirectories(real))
            if (Path.GetFileName(d) != "Capitulos") Directory.CreateSymbolicLink(Path.Combine(contenido, Path.GetFileName(d)), d);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(real, "Capitulos"))) File.Copy(f, Path.Combine(contenido, "Capitulos", Path.GetFileName(f)));
        OrvaneEngine.CarpetaAutoria = Path.Combine(carpeta, "autoria");
        Directory.CreateDirectory(OrvaneEngine.CarpetaAutoria);
        largo = Path.Combine(carpeta, "Largo.txt");
        corto = Path.Combine(carpeta, "Vigilia.txt");
        File.WriteAllLines(largo, lineasLargo);
        File.WriteAllLines(corto, lineasCorto);
        Importar(largo, "Capitulos/Largo");
        Importar(corto, "Capitulos/Vigilia");

        juego = new JuegoSinVentana(contenido);
        juego.IniciarCapitulo(Capitulo);
        juego.Guion("wait:1,tap,wait:1,tap");
        vigilancia = new Vigilancia(contenido, Capitulo, mapeo, vigilarArchivos: false);
    }

    static readonly System.Text.RegularExpressions.Regex Destino = new(@"^(\[(?:LABEL|SALTO) )(\w+)\]$|^(\[SALTOCOND .* )(\w+)\]$");

    static string Etiquetas(string linea, string sufijo)
    {
        var m = Destino.Match(linea);
        if (m.Success) return m.Groups[1].Success ? m.Groups[1].Value + m.Groups[2].Value + sufijo + "]" : m.Groups[3].Value + m.Groups[4].Value + sufijo + "]";
        if (linea.StartsWith("[OPCIONES ", StringComparison.Ordinal) && linea.Contains(':'))
            return "[OPCIONES " + string.Join(" | ", linea[10..^1].Split('|').Select(o => { int d = o.IndexOf(':'); return o[..d].Trim() + sufijo + ":" + o[(d + 1)..]; })) + "]";
        return linea;
    }

    void Importar(string guion, string escena)
    {
        if (Comandos.Ejecutar(new[] { "import", guion, "--scene", escena, "--content", contenido, "--mapeo", mapeo }, TextWriter.Null, TextWriter.Null) != 0)
            throw new InvalidOperationException("import fallo");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        vigilancia?.Dispose();
        juego?.Dispose();
        foreach (var d in Directory.EnumerateDirectories(contenido))
            if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
        Directory.Delete(carpeta, true);
    }

    // A dialogue line a third of the way down says something else each time: a real edit to import.
    [IterationSetup]
    public void Editar()
    {
        edicion++;
        bool esLargo = Capitulo == "LARGO";
        var lineas = (esLargo ? lineasLargo : lineasCorto).ToArray();
        int i = Array.FindIndex(lineas, lineas.Length / 3, l => !l.Contains('[') && l.Contains(": ", StringComparison.Ordinal));
        lineas[i] += " (" + edicion + ")";
        File.WriteAllLines(esLargo ? largo : corto, lineas);
    }

    /// <summary>"import" in place of the edited script, then "check" of the whole content.</summary>
    [Benchmark]
    public int ImportarYRevisar()
    {
        Importar(Capitulo == "LARGO" ? largo : corto, Capitulo == "LARGO" ? "Capitulos/Largo" : "Capitulos/Vigilia");
        var r = Revision.Revisar(contenido);
        if (r.Errores > 0) throw new InvalidOperationException("check encuentra errores");
        return r.Hallazgos.Count;
    }

    /// <summary>Script saved → chapter reloaded in the running game at the same action.</summary>
    [Benchmark]
    public bool GuardarYRecargar()
    {
        var almacen = Resources.Store;
        if (!vigilancia!.Recargar()) throw new InvalidOperationException("la recarga fallo: " + string.Join("; ", vigilancia.Avisos));
        juego!.Cuadros(1);
        return almacen != null;
    }
}
