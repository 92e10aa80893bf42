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

    /// <summary>
    /// False holds the built scene back: the load stops at a progress of 0.9 until it is set true again
    /// (a loading screen that lets its bar be seen before the scene replaces it).
    /// </summary>
    public bool allowSceneActivation
    {
        get => allowActivation;
        set
        {
            // The worker holding the built scene back goes on the moment it is let through.
            if (value) released.Set();
            else released.Reset();
        }
    }

    internal bool allowActivation => released.IsSet;

    // The document is read and its pictures decoded (set before the preparation is forgotten).
    internal volatile bool read;
    internal readonly ManualResetEventSlim released = new(true);
    bool IWaitable.IsDone => done;

    // It finishes through posted work, which wakes the host.
    bool IWaitable.WakesHost => true;

    /// <summary>The scene's root once loaded (null when the document did not load).</summary>
    public Node? Root { get; internal set; }
}

/// <summary>
/// On a component of a scene document: the scenes that usually follow this one (the game scene after the
/// loading scene). They are read and their pictures decoded while this scene runs.
/// </summary>
public interface IPreloadScenes
{
    IEnumerable<string> ScenesToPreload { get; }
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

    /// <summary>
    /// A load of <paramref name="host"/> whose scene is read and decoded and not held back, so it is built in
    /// one of the next steps: a picture drawn now would be replaced at once (the window skips drawing it
    /// when it would be its first).
    /// </summary>
    public static bool BuildComing(GameHost host)
    {
        lock (inFlight)
            foreach (var (h, op) in inFlight)
                if (h == host && !op.isDone && op.allowActivation && (op.read || IsPrepared(op.Name))) return true;
        return false;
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
                // A preload started earlier (by the scene before this one) is taken over, not repeated.
                var prep = Prepare(store, name);
                // Below 0.9 until the scene is handed to the frame loop: 0.9 means "built in the next frame".
                while (!prep.Done.Wait(10)) op.progressValue = Math.Clamp(prep.Progress, op.progressValue, 0.89f);
                template = prep.Done.Result;
                op.read = true;
            }
            catch (Exception e)
            {
                Log.Error($"Escena {name}: {(e is AggregateException a ? a.InnerException?.Message ?? a.Message : e.Message)}");
            }
            finally
            {
                // The next load of this scene prepares it afresh (its pictures may have been released since).
                lock (prepared) prepared.Remove((store, name));
            }
            if (!op.allowActivation)
            {
                // Ready but held back: 0.9 says so, and waiting here, on the worker, keeps the frame loop free.
                op.progressValue = 0.9f;
                while (!op.allowActivation) op.released.Wait(100);
            }
            host.Post(() =>
            {
                try { Finish(host, op, template, additive); }
                finally { lock (inFlight) inFlight.Remove((host, op)); }
            });
            // Announced only once the build is queued: whoever sees 0.9 gets the scene in the very next frame.
            if (!op.isDone) op.progressValue = Math.Max(op.progressValue, 0.9f);
        });
        return op;
    }

    /// <summary>Start reading a scene and decoding its pictures on workers, for a load that comes later.</summary>
    public static void Preload(string name) => Prepare(Resources.Store, name);

    /// <summary>
    /// Whether the scene has been read and its pictures decoded ahead (a preload that finished), so a load
    /// of it now only has to build it.
    /// </summary>
    public static bool IsPrepared(string name)
    {
        var store = Resources.Store;
        lock (prepared) return prepared.TryGetValue((store, name), out var p) && p.Done.IsCompleted;
    }

    /// <summary>A scene being read and its pictures decoded: its progress from 0 to 0.9 and its template once ready.</summary>
    sealed class Preparation
    {
        public Task<Node?> Done = null!;
        volatile float progress;
        public float Progress { get => progress; set => progress = value; }
    }

    static readonly Dictionary<(ResourceStore, string), Preparation> prepared = new();

    /// <summary>
    /// Read a scene's document and decode its pictures on workers, once per store while nobody has loaded it
    /// yet. Scenes that its components name as following it (<see cref="IPreloadScenes"/>) start preparing as
    /// soon as the document is read, so the load that comes later finds them ready or nearly.
    /// </summary>
    static Preparation Prepare(ResourceStore store, string name)
    {
        lock (prepared)
        {
            if (prepared.TryGetValue((store, name), out var p)) return p;
            var prep = new Preparation();
            prep.Done = Task.Run(() => Read(store, name, prep));
            prepared[(store, name)] = prep;
            return prep;
        }
    }

    static Node? Read(ResourceStore store, string name, Preparation prep)
    {
        // The pictures named in the document and its panels decode while the document is being read, and the
        // field plans of the component types it names are built side by side first.
        var ahead = new List<Task>();
        var types = new HashSet<string>();
        DecodeAhead(store, "Scenes/" + name, new HashSet<string>(), ahead, types);
        Parallel.ForEach(types, t => { if (TypeRegistry.Find(t) is { } type) FieldPlan.Prepare(type); });
        var template = store.LoadTemplate("Scenes/" + name);
        prep.Progress = 0.3f;
        if (template == null) return null;
        var follow = new List<IPreloadScenes>();
        template.CollectInChildren(follow);
        foreach (var f in follow)
            foreach (var next in f.ScenesToPreload)
                if (!string.IsNullOrEmpty(next) && next != name) Prepare(store, next);
        if (store.Pictures != null)
        {
            var sprites = new List<UI.Sprite>();
            CollectSprites(store, template, sprites);
            int decoded = 0;
            // Side by side: pictures are independent, and the decoder shares a decode asked for twice.
            Parallel.ForEach(sprites, s =>
            {
                Decode(store, s);
                prep.Progress = 0.3f + 0.6f * Interlocked.Increment(ref decoded) / sprites.Count;
            });
        }
        Task.WaitAll(ahead.ToArray());
        return template;
    }

    // Every { "$sprite": "..." } of a document's text and of the panels it includes, decoding on workers,
    // and the component types they name.
    static void DecodeAhead(ResourceStore store, string document, HashSet<string> seen, List<Task> jobs, HashSet<string> types)
    {
        if (!seen.Add(document)) return;
        var file = store.FileFor(document, ".json");
        if (file == null) return;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in Values(text, "\"type\"")) types.Add(t);
        if (store.Pictures != null)
            foreach (var path in Values(text, "\"$sprite\""))
                jobs.Add(Task.Run(() =>
                {
                    var s = store.LoadSprite(path);
                    if (s != null) Decode(store, s);
                }));
        foreach (var panel in Values(text, "\"include\"")) DecodeAhead(store, panel, seen, jobs, types);
    }

    // A picture whose header reads but whose data does not decode is one error line naming the file; the scene
    // loads without it (it is drawn as nothing).
    static readonly HashSet<string> undecodable = new(StringComparer.Ordinal);

    static void Decode(ResourceStore store, UI.Sprite s)
    {
        try
        {
            store.Pictures!.Prepare(s);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            bool first;
            lock (undecodable) first = undecodable.Add(s.FilePath ?? s.Path);
            if (first) Log.Error($"{s.Path}: the picture {s.FilePath} does not decode ({e.Message}); it is left out");
        }
    }

    /// <summary>The text values of a key wherever it appears in a JSON text ("key": "value").</summary>
    static IEnumerable<string> Values(string json, string key)
    {
        var seen = new HashSet<string>();
        for (int at = json.IndexOf(key, StringComparison.Ordinal); at >= 0; at = json.IndexOf(key, at + key.Length, StringComparison.Ordinal))
        {
            int colon = json.IndexOf(':', at + key.Length);
            int open = colon < 0 ? -1 : json.IndexOf('"', colon + 1);
            int close = open < 0 ? -1 : json.IndexOf('"', open + 1);
            if (close < 0) yield break;
            if (!json.AsSpan(at + key.Length, colon - at - key.Length).IsWhiteSpace() || !json.AsSpan(colon + 1, open - colon - 1).IsWhiteSpace()) continue;
            string v = json[(open + 1)..close];
            if (v.Length > 0 && seen.Add(v)) yield return v;
        }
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
                if (slot.Get(c) is UI.Sprite s && !into.Contains(s)) into.Add(s);
        for (int i = 0; i < n.ChildCount; i++) CollectSprites(store, n.GetChild(i), into);
    }
}
