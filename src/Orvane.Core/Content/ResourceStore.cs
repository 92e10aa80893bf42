using System.Buffers.Binary;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Content;

/// <summary>
/// Loads content by path below the content folder, without extension: node-tree documents and data
/// assets (".json"), sprites (".png"), fonts (".ttf", ".otf") and other kinds through registered loaders
/// (audio clips: ".ogg", ".wav"). What loads is cached until <see cref="UnloadUnused"/>. A document that
/// does not load logs one error line naming the file, the node and the field, and the load answers null.
/// Safe to call from a background thread (scene loads read documents off the main thread).
/// </summary>
public sealed class ResourceStore
{
    readonly object gate = new();
    readonly Dictionary<string, Node> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset> assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string[] ext, Func<string, string, Asset?> load)> loaders = new();
    readonly HashSet<string> failed = new(StringComparer.Ordinal);

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
        RegisterLoader("clip", new[] { ".ogg", ".wav" }, (file, _) => Audio.AudioClip.LoadFromFile(file));
    }

    /// <summary>An audio clip by content path ("Sonidos/Musica/Brisa").</summary>
    public Audio.AudioClip? LoadClip(string path) => LoadKind("clip", path) as Audio.AudioClip;

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Raised when an asset leaves the cache (the renderer frees its texture).</summary>
    public event Action<Asset>? Released;

    /// <summary>Where sprites' pictures are decoded ahead of their first draw (set by the desktop; used by background loads).</summary>
    public IPictureCache? Pictures { get; set; }

    /// <summary>Teach the store another kind of asset, by file extensions (".ogg").</summary>
    public void RegisterLoader(string kind, string[] extensions, Func<string, string, Asset?> load)
    {
        lock (gate) loaders[kind] = (extensions, load);
    }

    /// <summary>The file for a content path with one of the extensions, or null.</summary>
    public string? FileFor(string path, params string[] extensions)
    {
        string clean = Clean(path);
        if (clean.Length == 0) return null;
        foreach (var ext in extensions)
        {
            var f = Path.Combine(Root, clean + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Content paths use "/" and stay inside the content folder.</summary>
    static string Clean(string path)
    {
        path = path.Replace('\\', '/').Trim('/');
        foreach (var part in path.Split('/'))
            if (part == ".." || part.Contains(':')) return "";
        return path;
    }

    public bool Exists(string path) => FileFor(path, ".json", ".png", ".ttf", ".otf", ".ogg", ".wav") != null;

    /// <summary>The template tree of a document (shared; instantiate it to use it).</summary>
    public Node? LoadTemplate(string path)
    {
        lock (gate) if (templates.TryGetValue(path, out var t)) return t;
        var file = FileFor(path, ".json");
        if (file == null)
        {
            LogMissing(path, "document");
            return null;
        }
        try
        {
            var root = ReadDocument(file);
            SetSource(root, path);
            lock (gate) templates[path] = root;
            return root;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    Node ReadDocument(string file)
    {
        // A borrowed buffer: a chapter's document is megabytes, and a fresh array of that size each time
        // would land on the large-object heap and bring on full collections.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > int.MaxValue / 2) throw new ContentException(Relative(file), "", "", "document too large");
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return DocumentReader.ReadNodeTreeForPlay(buffer.AsMemory(0, read), Relative(file), this);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static void SetSource(Node n, string path)
    {
        n.SourcePath = path;
        for (int i = 0; i < n.ChildCount; i++) if (n.GetChild(i).SourcePath == null) SetSource(n.GetChild(i), path);
    }

    /// <summary>Load a document and instantiate it under a parent (or as a scene root).</summary>
    public Node? Instantiate(string path, Node? parent = null)
    {
        var t = LoadTemplate(path);
        return t == null ? null : Cloner.Instantiate(t, parent);
    }

    /// <summary>Pictures larger than this on either side are refused: decoded whole they would take gigabytes.</summary>
    public const int MaxPictureSide = 8192;

    /// <summary>Why a PNG file cannot be a picture of the game (not a PNG, too large), or null when it can.</summary>
    public static string? PictureProblem(string file, out int width, out int height)
    {
        (width, height) = PngSize(file);
        if (width <= 0) return "not a PNG image";
        if (width > MaxPictureSide || height > MaxPictureSide)
            return $"picture of {width}x{height} pixels, more than {MaxPictureSide} a side; not loaded";
        return null;
    }

    public Sprite? LoadSprite(string path) => (Sprite?)LoadCached(path, () =>
    {
        var file = FileFor(path, ".png");
        if (file == null) return null;
        if (PictureProblem(file, out int w, out int h) is { } problem) { Log.Error($"{Relative(file)}: {problem}"); return Failed; }
        return new Sprite { Width = w, Height = h, FilePath = file };
    }, "sprite");

    public Font? LoadFont(string path) => (Font?)LoadCached(path, () =>
    {
        var file = FileFor(path, ".ttf", ".otf");
        return file == null ? null : new Font { FilePath = file };
    }, "font");

    public DataAsset? LoadDataAsset(string path) => (DataAsset?)LoadCached(path, () =>
    {
        var file = FileFor(path, ".json");
        if (file == null) return null;
        try { return DocumentReader.ReadAsset(File.ReadAllText(file), Relative(file), this); }
        catch (ContentException e) { Log.Error(e.Message); return Failed; }
    }, "data asset");

    public T? LoadDataAsset<T>(string path) where T : DataAsset => LoadDataAsset(path) as T;

    /// <summary>An asset of a registered kind ("clip").</summary>
    public Asset? LoadKind(string kind, string path)
    {
        (string[] ext, Func<string, string, Asset?> load) l;
        lock (gate)
            if (!loaders.TryGetValue(kind, out l)) { Log.Error($"no loader for {kind} ({path})"); return null; }
        return LoadCached(path, () =>
        {
            var file = FileFor(path, l.ext);
            // A file that is there but does not decode has been named by its loader: no second line for it.
            return file == null ? null : l.load(file, path) ?? Failed;
        }, kind);
    }

    // What a maker returns for a file that is there and was logged as unusable.
    static readonly Asset Failed = new FailedAsset();

    sealed class FailedAsset : Asset;

    Asset? LoadCached(string path, Func<Asset?> make, string what)
    {
        string key = what + ":" + path;
        lock (gate)
        {
            if (assets.TryGetValue(key, out var a)) return a;
            // Tried once and logged once: a damaged file is not decoded (and reported) again at every use.
            if (failed.Contains(key)) return null;
        }
        var made = make();
        if (made == Failed)
        {
            lock (gate) failed.Add(key);
            return null;
        }
        if (made == null)
        {
            LogMissing(path, what);
            return null;
        }
        made.Path = path;
        if (made.name.Length == 0) made.name = path[(path.LastIndexOf('/') + 1)..];
        lock (gate)
        {
            if (assets.TryGetValue(key, out var raced)) return raced;
            assets[key] = made;
        }
        return made;
    }

    void LogMissing(string path, string what)
    {
        bool first;
        lock (gate) first = failed.Add(what + ":" + path);
        if (first) Log.Error($"No se encuentra el recurso {path} ({what})");
    }

    string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>Loaded templates (for searches that include assets).</summary>
    public IReadOnlyCollection<Node> Templates
    {
        get { lock (gate) return templates.Values.ToArray(); }
    }

    /// <summary>Every asset currently cached.</summary>
    public IReadOnlyCollection<Asset> CachedAssets
    {
        get { lock (gate) return assets.Values.ToArray(); }
    }

    /// <summary>Forget a cached document so the next load reads the file again (authoring tools).</summary>
    public void Forget(string path)
    {
        lock (gate) templates.Remove(path);
    }

    /// <summary>
    /// Drop cached templates, and every cached asset that no live node references (sprites, clips and
    /// fonts held by component fields of the scene stay). Returns how many assets were released.
    /// </summary>
    public int UnloadUnused(IEnumerable<Node> liveRoots)
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var r in liveRoots) CollectAssets(r, used);
        List<Asset> gone = new();
        lock (gate)
        {
            templates.Clear();
            foreach (var kv in assets.ToArray())
            {
                if (used.Contains(kv.Value) || kv.Value is DataAsset) continue;
                assets.Remove(kv.Key);
                gone.Add(kv.Value);
            }
            failed.Clear();
        }
        foreach (var a in gone) Released?.Invoke(a);
        return gone.Count;
    }

    static void CollectAssets(Node n, HashSet<Asset> used)
    {
        foreach (var c in n.Components) CollectFrom(c, used, 0);
        for (int i = 0; i < n.ChildCount; i++) CollectAssets(n.GetChild(i), used);
    }

    static void CollectFrom(object o, HashSet<Asset> used, int depth)
    {
        if (depth > 4) return;
        foreach (var slot in FieldPlan.Of(o.GetType()))
        {
            var v = slot.Get(o);
            if (v == null) continue;
            if (v is Asset a) used.Add(a);
            else if (slot.Kind == FieldKind.List && (slot.ElementKind is FieldKind.Asset or FieldKind.Record))
            {
                foreach (var x in (System.Collections.IList)v)
                    if (x is Asset xa) used.Add(xa);
                    else if (x != null) CollectFrom(x, used, depth + 1);
            }
            else if (slot.Kind == FieldKind.Record) CollectFrom(v, used, depth + 1);
        }
    }

    /// <summary>Width and height from a PNG header, (0, 0) when it is not one.</summary>
    public static (int, int) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(head) < 24) return (0, 0);
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return (0, 0);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}

/// <summary>The current content store for game code ("Resources.Load" style).</summary>
public static class Resources
{
    static ResourceStore? current;

    public static ResourceStore Store
    {
        get => current ?? throw new InvalidOperationException("no content store; call Resources.Use first");
    }

    public static bool HasStore => current != null;

    public static void Use(ResourceStore store) => current = store;

    public static Node? Load(string path) => Store.LoadTemplate(path);
    public static Sprite? LoadSprite(string path) => Store.LoadSprite(path);
    public static T? LoadAsset<T>(string path) where T : DataAsset => Store.LoadDataAsset<T>(path);
    public static Node? Instantiate(string path, Node? parent = null) => Store.Instantiate(path, parent);
    public static int UnloadUnusedAssets() => Store.UnloadUnused(Frame.GameHost.Current.Roots);

    /// <summary>
    /// The content folder: ORVANE_CONTENT, else the nearest "content" folder above the program, else the nearest
    /// in or above the working folder (an installed .NET tool lives in the tools' store, far from any clone: the
    /// writer runs it from inside theirs).
    /// </summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("ORVANE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        return FindContentRoot(AppContext.BaseDirectory, Environment.CurrentDirectory);
    }

    /// <summary>The search of <see cref="FindContentRoot()"/> from these two folders; beside the program when neither finds one.</summary>
    public static string FindContentRoot(string programDir, string workingDir)
    {
        foreach (var start in new[] { programDir, workingDir })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c)) return c;
            }
        return Path.Combine(programDir, "content");
    }
}
