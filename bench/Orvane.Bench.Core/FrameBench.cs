/*
 * Measures two costs of the node system: stepping a large live scene, and turning a large JSON
 * document into nodes. The frame benchmark builds its tree in code and then only steps the host.
 * The document benchmark writes a generated file to a temporary folder, loads it through a
 * ResourceStore, and times instantiation and reading separately.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Bench.Core;

/// <summary>A component that does a little work every frame, like a fade or a counter would.</summary>
public sealed class Spinner : Component
{
    public float angle;
    public float speed = 90f;

    /// <summary>
    /// The remainder keeps the angle below a full turn however long the run lasts; at speed 90 a
    /// 1/60 s frame adds 1.5 degrees.
    /// </summary>
    protected override void Update() => angle = (angle + speed * Time.deltaTime) % 360f;
}

/// <summary>One frame of a 5,000-node scene with 2,000 active per-frame components.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var root = Node.Create("Root");
        int nodes = 1, spinners = 0;
        // 50 panels of 99 nodes: a wide, shallow tree like the game's interface and chapter trees.
        for (int p = 0; p < 50; p++)
        {
            var panel = Node.Create("Panel" + p, root);
            nodes++;
            // The root and the panels count too: 49 full panels bring the total to 4,901, so the
            // last panel stops at 98 children to end on exactly 5,000.
            for (int i = 0; i < 99 && nodes < 5000; i++)
            {
                var n = Node.Create("N" + i, panel);
                nodes++;
                n.AddComponent<Image>();
                // Even indexes give 50 spinners a panel, so the first 40 panels hold all 2,000.
                if (spinners < 2000 && i % 2 == 0) { n.AddComponent<Spinner>(); spinners++; }
            }
        }
        for (int i = 0; i < 10; i++) host.Step(1f / 60);
    }

    [Benchmark]
    public void Step() => host.Step(1f / 60);
}

/// <summary>Instantiating a 5,000-node document (the template is read once, as the store caches it).</summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    GameHost host = null!;
    ResourceStore store = null!;
    string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        TypeRegistry.Register(typeof(Spinner).Assembly);
        dir = Directory.CreateTempSubdirectory("orvane-bench").FullName;
        var sb = new StringBuilder("{\"name\":\"Grande\",\"children\":[");
        for (int p = 0; p < 50; p++)
        {
            if (p > 0) sb.Append(',');
            sb.Append("{\"name\":\"P").Append(p).Append("\",\"children\":[");
            for (int i = 0; i < 99; i++)
            {
                // JSON allows no trailing comma, so the separator goes before every element but
                // the first.
                if (i > 0) sb.Append(',');
                sb.Append("{\"name\":\"N").Append(i).Append("\",\"rect\":{\"anchor\":[0.5,0.5],\"size\":[100,40]},\"components\":[{\"type\":\"Image\",\"color\":\"#336699\"}");
                if (i % 3 == 0) sb.Append(",{\"type\":\"Text\",\"text\":\"Línea ").Append(i).Append("\",\"fontSize\":28}");
                sb.Append("]}");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        File.WriteAllText(Path.Combine(dir, "Grande.json"), sb.ToString());
        store = new ResourceStore(dir);
        store.LoadTemplate("Grande");
    }

    [Benchmark]
    public void Instantiate()
    {
        var n = store.Instantiate("Grande")!;
        // Destroys the copy within the measured call, so instances do not pile up between calls.
        n.DestroyNow();
    }

    [Benchmark]
    public void ReadDocument()
    {
        // Without this the store would answer from its cache and no document would be read.
        store.Forget("Grande");
        store.LoadTemplate("Grande");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);
}
