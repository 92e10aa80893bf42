using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Core.Content;

/// <summary>A scene load under way: progress from 0 to 1, done once the scene is in place.</summary>
public sealed class SceneLoad : IWaitable
{
    internal volatile float progressValue;
    internal volatile bool done;

    public string Name { get; init; } = "";
    public float progress => progressValue;
    public bool isDone => done;
    bool IWaitable.IsDone => done;

    /// <summary>The scene's root once loaded (null when the document did not load).</summary>
    public Node? Root { get; internal set; }
}

/// <summary>
/// Scenes are documents under "Scenes/". A load reads and checks the document and decodes its pictures
/// on a background thread, then builds the scene inside a later frame. Single loads replace every root
/// that is not kept across loads; additive loads add the scene beside them.
/// </summary>
public static class SceneLoader
{
    /// <summary>Raised on the main thread with the scene's name when a load has finished.</summary>
    public static event Action<string>? SceneLoaded;

    static readonly List<(GameHost Host, SceneLoad Load)> inFlight = new();

    /// <summary>Asynchronous loads of <paramref name="host"/> started and not yet in place (headless play waits for them).</summary>
    public static int LoadsInFlight(GameHost host)
    {
        lock (inFlight)
        {
            int n = 0;
            foreach (var (h, _) in inFlight) if (h == host) n++;
            return n;
        }
    }

    public static SceneLoad LoadAsync(string name, bool additive = false)
    {
        var host = GameHost.Current;
        var store = Resources.Store;
        var op = new SceneLoad { Name = name };
        lock (inFlight) inFlight.Add((host, op));
        Task.Run(() =>
        {
            Node? template = null;
            try
            {
                op.progressValue = 0.05f;
                template = store.LoadTemplate("Scenes/" + name);
                op.progressValue = 0.3f;
                if (template != null && store.PixelDecoder != null)
                {
                    var sprites = new List<UI.Sprite>();
                    CollectSprites(store, template, sprites);
                    for (int i = 0; i < sprites.Count; i++)
                    {
                        var s = sprites[i];
                        if (s.Pixels == null && s.Native == null) s.Pixels = store.PixelDecoder(s);
                        op.progressValue = 0.3f + 0.6f * (i + 1) / sprites.Count;
                    }
                }
                op.progressValue = 0.9f;
            }
            catch (Exception e)
            {
                Log.Error($"Escena {name}: {e.Message}");
            }
            host.Post(() =>
            {
                try { Finish(host, op, template, additive); }
                finally { lock (inFlight) inFlight.Remove((host, op)); }
            });
        });
        return op;
    }

    /// <summary>Load now, on the calling thread (tools and tests).</summary>
    public static Node? Load(string name, bool additive = false)
    {
        var template = Resources.Store.LoadTemplate("Scenes/" + name);
        var op = new SceneLoad { Name = name };
        Finish(GameHost.Current, op, template, additive);
        return op.Root;
    }

    static void Finish(GameHost host, SceneLoad op, Node? template, bool additive)
    {
        if (!additive) host.ClearScene();
        if (template != null) op.Root = Cloner.Instantiate(template, null);
        op.progressValue = 1f;
        op.done = true;
        host.Dirty = true;
        SceneLoaded?.Invoke(op.Name);
    }

    static void CollectSprites(ResourceStore store, Node n, List<UI.Sprite> into)
    {
        foreach (var c in n.Components)
            foreach (var slot in FieldPlan.Of(c.GetType()))
                if (slot.Info.GetValue(c) is UI.Sprite s && !into.Contains(s)) into.Add(s);
        for (int i = 0; i < n.ChildCount; i++) CollectSprites(store, n.GetChild(i), into);
    }
}
