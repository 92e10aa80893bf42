/*
 * Checks that an asynchronous load swaps the scene inside a frame, and that a search over loaded
 * components also reaches templates. Both tests make a host, register this assembly's types and
 * choose the fixture store, in that order and before loading anything.
 */
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Content;

[Collection(nameof(UnoPorProceso))]
public class SceneLoadTests
{
    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Content", "fixtures");

    [Fact]
    public void AsyncLoadReportsProgressThenReplacesTheSceneInsideAFrame()
    {
        var host = new GameHost();
        TypeRegistry.Register(typeof(SceneLoadTests).Assembly);
        Resources.Use(new ResourceStore(Fixtures));
        var kept = Node.Create("Kept");
        kept.KeepAcrossLoads();
        var old = Node.Create("Old");
        var seen = new List<string>();
        // A named function, so that the finally block removes the same handler even when an
        // assertion fails.
        void OnLoaded(string name) => seen.Add(name);
        SceneLoader.SceneLoaded += OnLoaded;
        try
        {
            var op = SceneLoader.LoadAsync("Carga");
            Assert.False(op.isDone);
            // No frame is stepped while this polls, so progress gets here without the main
            // thread's help.
            Assert.True(SpinWait.SpinUntil(() => op.progress >= 0.9f, 5000));
            // The scene is built on the main thread, in the next frame.
            Assert.False(op.isDone);
            Assert.False(old.IsDestroyed);
            host.Step(0.016f);
            Assert.True(op.isDone);
            Assert.Equal(1f, op.progress);
            Assert.True(old.IsDestroyed);
            Assert.False(kept.IsDestroyed);
            Assert.Equal(new[] { "Carga" }, seen);
            Assert.Equal("carga", host.FindNode("Carga")!.GetComponent<Marca>()!.id);
            Assert.NotNull(host.FindNode("Carga/Cartel/Texto"));
        }
        finally { SceneLoader.SceneLoaded -= OnLoaded; }
    }

    [Fact]
    public void FindAllLoadedIncludesTemplates()
    {
        var host = new GameHost();
        TypeRegistry.Register(typeof(SceneLoadTests).Assembly);
        var store = new ResourceStore(Fixtures);
        Resources.Use(store);
        // The returned node is not kept: the search below finds the template's components by
        // itself.
        store.LoadTemplate("Escena");
        Node.Create("vivo").AddComponent<Marca>().id = "vivo";
        var ids = host.FindAllLoaded<Marca>().Select(m => m.id).ToList();
        // The live component comes first, ahead of those from the template.
        Assert.Equal("vivo", ids[0]);
        Assert.Contains("n", ids);
        Assert.Contains("o", ids);
    }
}
