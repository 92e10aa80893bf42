using BenchmarkDotNet.Attributes;
using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Bench.Authoring;

/// <summary>
/// A 5,000-line script (the writers' sample over and over, with its aliases): the importer's passes on a
/// scene node in memory (lines, command arguments, character tags against the game's cast and stage), and
/// the whole "orvane-author import" into a copy of the game's content, which also gives every new action
/// its save identity from the counter files and writes the chapter and the catalogue.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class ImportarBench
{
    public const int Lineas = 5000;

    string carpeta = "", contenido = "", guion = "", mapeo = "", texto = "";
    ResourceStore almacen = null!;
    AdministradorPersonajes personajes = null!;
    ControladorPersonaje escenario = null!;
    ScriptImporterMapeador mapeador = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Log.Console = false;
        string real = Path.GetFullPath(Resources.FindContentRoot());
        string ejemplo = Path.Combine(Path.GetDirectoryName(real)!, "docs", "writing-a-chapter");
        var muestra = File.ReadAllLines(Path.Combine(ejemplo, "Vigilia.txt"));
        var lineas = new List<string>(Lineas);
        while (lineas.Count < Lineas) lineas.AddRange(muestra.Take(Lineas - lineas.Count));
        texto = string.Join('\n', lineas);
        mapeo = Path.Combine(ejemplo, "MAPEO.txt");

        carpeta = Path.Combine(Path.GetTempPath(), "orvane-bench-importar-" + Environment.ProcessId);
        contenido = Path.Combine(carpeta, "content");
        Directory.CreateDirectory(contenido);
        foreach (var d in Directory.EnumerateDirectories(real))
            if (Path.GetFileName(d) != "Capitulos") Directory.CreateSymbolicLink(Path.Combine(contenido, Path.GetFileName(d)), d);
        guion = Path.Combine(carpeta, "largo.txt");
        File.WriteAllText(guion, texto);
        OrvaneEngine.CarpetaAutoria = Path.Combine(carpeta, "autoria");
        Directory.CreateDirectory(OrvaneEngine.CarpetaAutoria);

        almacen = new ResourceStore(real);
        Resources.Use(almacen);
        var juego = almacen.LoadTemplate("Scenes/" + JuegoSinVentana.EscenaJuego)!;
        personajes = juego.GetComponentInChildren<AdministradorPersonajes>()!;
        escenario = juego.GetComponentInChildren<ControladorPersonaje>()!;
        mapeador = new ScriptImporterMapeador { archivo = mapeo };
        if (Pasadas() < Lineas - Lineas / 20) throw new InvalidOperationException("el guion no da sus nodos");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in Directory.EnumerateDirectories(contenido))
            if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
        Directory.Delete(carpeta, true);
    }

    [IterationSetup(Target = nameof(Comando))]
    public void Limpiar()
    {
        // Each run starts from the game's own chapters and no counter files.
        Resources.Use(almacen);
        string capitulos = Path.Combine(contenido, "Capitulos");
        if (Directory.Exists(capitulos)) Directory.Delete(capitulos, true);
        Directory.CreateDirectory(capitulos);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Path.GetFullPath(Resources.FindContentRoot()), "Capitulos")))
            File.Copy(f, Path.Combine(capitulos, Path.GetFileName(f)));
        foreach (var f in Directory.EnumerateFiles(OrvaneEngine.CarpetaAutoria)) File.Delete(f);
    }

    /// <summary>The three passes of the importer on a scene node, in memory.</summary>
    [Benchmark]
    public int Pasadas()
    {
        Resources.Use(almacen);
        var escena = Node.CreateTemplate("Escena1");
        var importador = escena.AddComponent<ScriptImporter>();
        importador.script = texto;
        importador.GenerarEngine(mapeador);
        importador.CompletarComandos();
        importador.AutoCompletar(personajes, escenario);
        return escena.ChildCount;
    }

    /// <summary>"orvane-author import" of the script into a new chapter of a content copy.</summary>
    [Benchmark]
    public int Comando()
    {
        int r = Comandos.Ejecutar(new[] { "import", guion, "--scene", "Capitulos/Largo", "--content", contenido, "--mapeo", mapeo }, TextWriter.Null, TextWriter.Null);
        if (r != 0) throw new InvalidOperationException("import fallo");
        return r;
    }
}
