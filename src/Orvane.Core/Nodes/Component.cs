using Orvane.Core.Frame;

namespace Orvane.Core.Nodes;

/// <summary>
/// A piece of behaviour or data attached to a node. Lifecycle, in order:
/// <see cref="OnCreate"/> (the first time the node is active in the hierarchy, or at once for a template),
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> (each time it becomes active and enabled, or stops being),
/// <see cref="Start"/> (once, before its first <see cref="Update"/>, only while active),
/// <see cref="Update"/> (every frame while active and enabled), <see cref="OnInterface"/> (the interface pass,
/// after timed calls and routines), <see cref="OnDestroy"/> (when it or its node is destroyed).
/// Fields are plain public data; documents set them by name.
/// </summary>
public abstract class Component
{
    internal Node? node;
    internal bool created, started, enabledState, destroyed, inUpdateList, listedUpdate, listedInterface;
    bool enabledFlag = true;

    /// <summary>The node that carries this component.</summary>
    public Node Node => node ?? throw new InvalidOperationException("component is not attached");

    /// <summary>True once destroyed; a destroyed component must not be used.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The component's own switch; a disabled component gets no per-frame steps.</summary>
    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            node?.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy of a live scene.</summary>
    public bool IsActiveAndEnabled => enabledState;

    public string Name => node?.Name ?? GetType().Name;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnInterface() { }
    protected virtual void OnDestroy() { }

    // The host and nodes call the lifecycle through these, so subclasses override plain protected methods.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunInterface() => OnInterface();
    internal void RunDestroy() => OnDestroy();

    /// <summary>Copy of this component with its fields, for instantiation; references are remapped by the cloner.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.node = null;
        c.created = c.started = c.enabledState = c.destroyed = c.inUpdateList = c.listedUpdate = c.listedInterface = false;
        return c;
    }

    // Conveniences that mirror the node's lookups.
    public T? GetComponent<T>() where T : class => node?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class => node?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class => node?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => node?.GetComponentInParent<T>(includeInactive);

    // Timed calls on the game clock. They run whether or not the node is active, until the component is destroyed.
    public void Invoke(Action call, float seconds) => GameHost.Current.Timers.Add(this, call, seconds, -1f);
    public void InvokeRepeating(Action call, float firstDelay, float interval) => GameHost.Current.Timers.Add(this, call, firstDelay, interval);
    public void CancelInvoke(Action call) => GameHost.Current.Timers.Cancel(this, call);
    public void CancelInvoke() => GameHost.Current.Timers.CancelAll(this);
    public bool IsInvoking(Action call) => GameHost.Current.Timers.IsPending(this, call);

    // Step routines; they stop when the component's node is deactivated or destroyed.
    public Routine? StartRoutine(IEnumerator<object?> steps) => GameHost.Current.Routines.Start(this, steps);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => GameHost.Current.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {node?.Path ?? "(detached)"}";
}
