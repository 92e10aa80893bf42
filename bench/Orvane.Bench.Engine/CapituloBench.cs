using BenchmarkDotNet.Attributes;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Bench.Engine;

/// <summary>
/// Preparing a chapter of 10,000 actions in 500 scenes for play: read its document, instantiate it under
/// the game root (the previous instance goes first, as a chapter load does) and rebuild the scene and
/// action lists.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class CapituloBench
{
    public const int Escenas = 500, PorEscena = 20;

    string contenido = "";
    GameHost host = null!;
    Node raiz = null!;
    ResourceStore cacheado = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Log.Console = false;
        contenido = Path.Combine(Path.GetTempPath(), "orvane-bench-capitulo-" + Environment.ProcessId);
        var cap = Node.CreateTemplate("Largo");
        cap.AddComponent<Capitulo>();
        int id = 0;
        for (int e = 0; e < Escenas; e++)
        {
            var esc = Node.CreateTemplate("Escena" + e, cap);
            esc.AddComponent<Escena>();
            for (int i = 0; i < PorEscena; i++)
            {
                var n = Node.CreateTemplate("LABEL: l" + id, esc);
                n.AddComponent(new Label { idLabel = "l" + id, InstanciaID = id });
                id++;
            }
        }
        cap.GetChild(0).GetChild(0).AddComponent(new RegistroInicioCapitulo { NombreCapitulo = "LARGO" });
        DocumentWriter.WriteFile(cap, Path.Combine(contenido, "Capitulos", "Largo.json"));
        host = new GameHost();
        raiz = Node.Create("JuegoRaiz");
        raiz.SetActive(false);
        cacheado = new ResourceStore(contenido);
        Resources.Use(cacheado);
        cacheado.LoadTemplate("Capitulos/Largo");
        if (Preparar(cacheado) != Escenas * PorEscena) throw new InvalidOperationException("el capitulo no tiene todas sus acciones");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(contenido, true);

    int Preparar(ResourceStore store)
    {
        for (int i = raiz.ChildCount - 1; i >= 0; i--) raiz.GetChild(i).DestroyNow();
        var plantilla = store.LoadTemplate("Capitulos/Largo")!;
        var instancia = Cloner.Instantiate(plantilla, raiz);
        instancia.SetActive(false);
        var capitulo = instancia.GetComponent<Capitulo>()!;
        capitulo.Recargar();
        int n = 0;
        foreach (var e in capitulo.listaEscenas) n += e.listaAcciones.Count;
        return n;
    }

    /// <summary>The whole preparation, the document read from disk.</summary>
    [Benchmark(Baseline = true)]
    public int LeerInstanciarRecargar() => Preparar(new ResourceStore(contenido));

    /// <summary>With the document already loaded (a chapter played again).</summary>
    [Benchmark]
    public int InstanciarRecargar() => Preparar(cacheado);
}
