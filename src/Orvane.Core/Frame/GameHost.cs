using System.Collections.Concurrent;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Frame;

/// <summary>
/// Owns the scene and runs it one frame at a time. The phases of <see cref="Step(float)"/>, in order:
/// 1. input: the frame's input state is in place (filled by the desktop or a test before the call);
/// 2. interface events: pointer presses and releases reach the topmost widget, focus moves, typed text
///    reaches the focused input field;
/// 3. first-frame steps (Start) of components enabled since the last frame;
/// 4. per-frame steps (Update) of active, enabled, started components, in the order they were enabled;
/// 5. timed calls that are due on the game clock, earliest first;
/// 6. step routines whose wait is over;
/// 7. the interface pass (OnInterface);
/// 8. end-of-frame destruction of nodes and components destroyed during the frame;
/// 9. the one-frame parts of the input are cleared; the frame is ready to draw.
/// </summary>
public sealed class GameHost
{
    // The host follows the flow of work that made it current (its frame loop, the tasks and threads it
    // starts), so two games in one process (parallel tests) each reach their own through the facades.
    static readonly AsyncLocal<GameHost?> flowCurrent = new();
    static GameHost? shared;

    /// <summary>The host of this flow of work (set by <see cref="MakeCurrent"/>); game code reaches it through static facades.</summary>
    public static GameHost Current => stepping ?? flowCurrent.Value ?? shared ?? throw new InvalidOperationException("no game host");

    public static bool HasCurrent => (stepping ?? flowCurrent.Value ?? shared) != null;

    // The host whose frame this thread is running, if any.
    [ThreadStatic] static GameHost? stepping;

    readonly List<Node> roots = new();
    readonly List<Component> updatables = new(), interfaces = new(), pendingStart = new();
    readonly List<Node> destroyNodes = new();
    readonly List<Component> destroyComponents = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    int updatablesDead, interfacesDead;

    public GameHost(IClock? clock = null)
    {
        Clock = clock ?? new FixedClock(1f / 60);
        Timers = new Timers(this);
        Routines = new Routines(this);
        Ui = new EventSystem(this);
        MakeCurrent();
    }

    public IClock Clock { get; set; }
    public Timers Timers { get; }
    public Routines Routines { get; }
    public EventSystem Ui { get; }
    public InputState InputState { get; } = new();

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>The longest frame the game clock takes at once; a stall does not jump the story ahead.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3;

    /// <summary>Window or screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Measures texts as the window draws them; null when nothing draws (headless runs).</summary>
    public Orvane.Core.UI.ITextMeasure? TextMeasure { get; set; }

    /// <summary>Something on screen changed since the last draw (the desktop draws only then, or while animating).</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>Raised with exceptions caught from components; tests may rethrow.</summary>
    public event Action<Exception>? Exception;

    /// <summary>Called after the frame's phases; the desktop draws here.</summary>
    public event Action? FrameDone;

    public void MakeCurrent()
    {
        // Setting the same value again costs nothing; the frame loop does it every step.
        if (flowCurrent.Value != this) flowCurrent.Value = this;
        shared = this;
        // A host made current inside another's frame (the writers' warp plays a game of its own) is the
        // current one until that frame ends.
        if (stepping != null) stepping = this;
    }

    public IReadOnlyList<Node> Roots => roots;

    internal void AddRoot(Node n) { roots.Add(n); }
    internal void RemoveRoot(Node n) { roots.Remove(n); }
    internal bool IsRoot(Node n) => n.parent == null && roots.Contains(n);
    internal int RootIndex(Node n) => roots.IndexOf(n);

    /// <summary>
    /// Run work on the main thread at the start of the next frame (background work hands results back this
    /// way). The window is woken at once, so a reply does not wait for the next input.
    /// </summary>
    public void Post(Action a)
    {
        mainThreadQueue.Enqueue(a);
        WakeNow();
    }

    /// <summary>
    /// Called from any thread when the host needs a step now (posted work, a finished request); the desktop
    /// sets it to wake its window from its wait. It must be safe to call from any thread and cheap.
    /// </summary>
    public Action? Wake { get; set; }

    /// <summary>Wake the window for a step as soon as it can take one (safe from any thread).</summary>
    public void WakeNow() => Wake?.Invoke();

    // Real seconds from the end of the last step until a component asked for its next one.
    double frameRequestedIn = double.PositiveInfinity;
    // Posted work, a timed call or a routine step ran in the last step: what it set is looked at in the next.
    bool activity;

    /// <summary>
    /// A component that counts time in its per-frame step says it needs another step within this many real
    /// seconds (0: the next frame). Asked again on every step it counts; a window that sleeps while nothing
    /// moves wakes in time for it. Requests made by the last step are what <see cref="NextFrameIn"/> reads.
    /// </summary>
    public void RequestFrame(double realSeconds = 0)
    {
        if (double.IsNaN(realSeconds)) realSeconds = 0;
        frameRequestedIn = Math.Min(frameRequestedIn, Math.Max(0, realSeconds));
    }

    /// <summary>The same on the game clock: nothing while the clock is stopped.</summary>
    public void RequestFrameOnGameClock(double gameSeconds)
    {
        if (timeScale > 0) RequestFrame(gameSeconds / timeScale);
    }

    /// <summary>
    /// Real seconds from now until the host needs its next step: 0 when work is waiting (posted work,
    /// components to start, a routine that waits a frame or polls a condition, a step after activity),
    /// the earliest timed call or routine wait, what components asked for; infinity when nothing is due,
    /// so a still screen can sleep until input. Asked after a step.
    /// </summary>
    public double NextFrameIn
    {
        get
        {
            if (!mainThreadQueue.IsEmpty || activity) return 0;
            foreach (var c in pendingStart)
                if (!c.started && !c.destroyed && c.enabledState) return 0;
            double next = frameRequestedIn;
            if (next <= 0) return 0;
            next = Math.Min(next, ToReal(Timers.NextDue - GameTime));
            next = Math.Min(next, Routines.NextWake());
            return Math.Max(0, next);
        }
    }

    internal double ToReal(double gameSeconds) =>
        double.IsPositiveInfinity(gameSeconds) ? gameSeconds : timeScale > 0 ? gameSeconds / timeScale : double.PositiveInfinity;

    internal void NoteActivity() => activity = true;

    /// <summary>Run one frame with the clock's frame time.</summary>
    public void Step() => Step(Clock.NextFrameTime());

    /// <summary>Run one frame of <paramref name="frameTime"/> real seconds.</summary>
    public void Step(float frameTime) => Step(frameTime, 0);

    /// <summary>
    /// Run one frame of <paramref name="frameTime"/> real seconds, of which <paramref name="idle"/> the window
    /// slept because <see cref="NextFrameIn"/> said nothing was due before. The game clock takes the idle
    /// part whole (a timer due in 2 s fires after a 2 s sleep); only the rest is a stall, cut to
    /// <see cref="MaxFrameTime"/> so a stall does not jump the story ahead.
    /// </summary>
    public void Step(float frameTime, float idle)
    {
        MakeCurrent();
        // Everything the frame runs on this thread is this host's: the facades find it without the flow lookup.
        var outer = stepping;
        stepping = this;
        try
        {
            RunFrame(frameTime, idle);
        }
        finally
        {
            stepping = outer;
        }
    }

    void RunFrame(float frameTime, float idle)
    {
        if (frameTime < 0) frameTime = 0;
        idle = Math.Clamp(idle, 0, frameTime);
        FrameCount++;
        UnscaledDeltaTime = frameTime;
        float clamped = Math.Min(frameTime - idle, MaxFrameTime) + idle;
        DeltaTime = clamped * timeScale;
        GameTime += DeltaTime;
        UnscaledTime += frameTime;
        frameRequestedIn = double.PositiveInfinity;
        activity = false;

        while (mainThreadQueue.TryDequeue(out var a))
        {
            activity = true;
            SafeCall(null, a, "posted work");
        }

        Ui.Process();

        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.enabledState) continue;
            c.started = true;
            Run(c, LifeStep.Start);
        }
        if (pendingStart.Count > 0) pendingStart.RemoveAll(static c => c.started || c.destroyed);

        // Called directly rather than through SafeCall: a delegate per call would allocate every frame.
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (!c.enabledState || !c.started) continue;
            try { c.RunUpdate(); }
            catch (Exception e) { Fault(c, "Update", e); }
        }
        Compact(updatables, ref updatablesDead, true);

        Timers.RunDue();
        Routines.Resume();

        n = interfaces.Count;
        for (int i = 0; i < n; i++)
        {
            var c = interfaces[i];
            if (!c.enabledState || !c.started) continue;
            try { c.RunInterface(); }
            catch (Exception e) { Fault(c, "OnInterface", e); }
        }
        Compact(interfaces, ref interfacesDead, false);

        FlushDestroyed();
        InputState.EndFrame();
        FrameDone?.Invoke();
    }

    /// <summary>Run frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000, float frameTime = 1f / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Run frames for this many seconds of real time.</summary>
    public void StepSeconds(float seconds, float frameTime = 1f / 60)
    {
        int frames = (int)Math.Ceiling(seconds / frameTime - 1e-4);
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    // A plain loop: a lambda capturing the flag would allocate on every call, even when nothing is removed.
    static void Compact(List<Component> list, ref int dead, bool updateList)
    {
        if (dead == 0) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.inUpdateList) { list[w++] = c; continue; }
            if (updateList) c.listedUpdate = false; else c.listedInterface = false;
        }
        list.RemoveRange(w, list.Count - w);
        dead = 0;
    }

    internal void FlushDestroyed()
    {
        while (destroyNodes.Count > 0 || destroyComponents.Count > 0)
        {
            var nodes = destroyNodes.ToArray();
            destroyNodes.Clear();
            foreach (var d in nodes) d.DestroyNow();
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps) c.node?.DestroyComponentNow(c);
        }
    }

    internal void QueueDestroy(Node n) => destroyNodes.Add(n);
    internal void QueueDestroy(Component c) => destroyComponents.Add(c);


    internal void OnComponentEnabled(Component c)
    {
        Dirty = true;
        var k = Kinds.Of(c.GetType());
        if (!c.started)
        {
            if (k.Start || k.Update || k.Interface) pendingStart.Add(c);
            else c.started = true;
        }
        if (k.Update || k.Interface)
        {
            c.inUpdateList = true;
            if (k.Update && !c.listedUpdate) { c.listedUpdate = true; updatables.Add(c); }
            if (k.Interface && !c.listedInterface) { c.listedInterface = true; interfaces.Add(c); }
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        Dirty = true;
        if (c.inUpdateList)
        {
            c.inUpdateList = false;
            updatablesDead++;
            interfacesDead++;
        }
    }

    internal enum LifeStep { Create, Enable, Disable, Start, Destroy }

    /// <summary>One lifecycle step of a component, its failure logged; no delegate, so nothing is allocated.</summary>
    internal void Run(Component c, LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Create: c.RunCreate(); break;
                case LifeStep.Enable: c.RunEnable(); break;
                case LifeStep.Disable: c.RunDisable(); break;
                case LifeStep.Start: c.RunStart(); break;
                case LifeStep.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception e) { Fault(c, "On" + step, e); }
    }

    internal void SafeCall(Component? c, Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Fault(c, what, e); }
    }

    void Fault(Component? c, string what, Exception e)
    {
        Log.Error($"{what} de {c?.ToString() ?? "?"}: {e.GetType().Name}: {e.Message}");
        ReportException(e);
    }

    internal void ReportException(Exception e) => Exception?.Invoke(e);

    /// <summary>Every live component of a type, depth-first from the roots, inactive ones included.</summary>
    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) r.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Every loaded component of a type: the live scene's, then those of cached document templates.</summary>
    public List<T> FindAllLoaded<T>() where T : class
    {
        var list = FindAll<T>();
        if (Content.Resources.HasStore)
            foreach (var t in Content.Resources.Store.Templates) t.CollectInChildren(list);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = true) where T : class
    {
        foreach (var r in roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A root or a node below the roots by path ("Root/Child").</summary>
    public Node? FindNode(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
            if (r.Name == head) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    /// <summary>Destroy every root that is not kept across loads (a scene load in single mode).</summary>
    public void ClearScene()
    {
        foreach (var r in roots.ToArray()) if (!r.keepAcrossLoads) r.DestroyNow();
    }

    // What the layers above keep per game (the game's server connection, its transcript, the device and
    // stores the facades reach): one slot per type, so a new host starts clean and two hosts never share.
    object?[] services = [];
    readonly object servicesLock = new();

    /// <summary>This host's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Service<T>(Func<GameHost, T> make) where T : class
    {
        int i = ServiceSlot<T>.Index;
        var all = Volatile.Read(ref services);
        if (i < all.Length && all[i] is T found) return found;
        lock (servicesLock)
        {
            if (i < services.Length && services[i] is T made) return made;
            var value = make(this);
            Put(i, value);
            return value;
        }
    }

    /// <summary>Give this host its <typeparamref name="T"/> (a device, a store, a service injected by the desktop or a test).</summary>
    public void SetService<T>(T value) where T : class
    {
        lock (servicesLock) Put(ServiceSlot<T>.Index, value);
    }

    // Readers on other threads see either the old array or the new one, both whole.
    void Put(int i, object? value)
    {
        var copy = services;
        if (i >= copy.Length) Array.Resize(ref copy, Math.Max(i + 1, copy.Length * 2));
        else copy = (object?[])copy.Clone();
        copy[i] = value;
        Volatile.Write(ref services, copy);
    }

    static int serviceSlots = -1;

    // Each service type gets its index once per process; typeof-free, so the native build needs nothing more.
    static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref serviceSlots);
    }

    /// <summary>Which lifecycle steps a component type overrides, so the loop visits only those.</summary>
    static class Kinds
    {
        public readonly record struct K(bool Start, bool Update, bool Interface);
        static readonly ConcurrentDictionary<Type, K> cache = new();

        public static K Of(Type t) => cache.GetOrAdd(t, static t =>
        {
            // Written at build time; a type the build did not describe is visited for every step, which
            // costs a call to an empty method and is never wrong.
            var g = Content.GeneratedTypes.Find(t);
            return g == null ? new K(true, true, true) : new K(g.Start, g.Update, g.Interface);
        });
    }
}
