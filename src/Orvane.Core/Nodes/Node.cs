using Orvane.Core.Frame;
using Orvane.Core.UI;

namespace Orvane.Core.Nodes;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a parent, ordered children and components.
/// Nodes live either in the host's scene (live) or in a loaded document (a template, which never runs).
/// </summary>
public sealed class Node
{
    internal Node? parent;
    internal readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    internal GameHost? host;
    bool activeSelf = true;
    bool activeInHierarchy;
    internal bool destroyed, destroyQueued, keepAcrossLoads;

    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Culling layer (0 to 31) matched against camera masks.</summary>
    public int Layer { get; set; }

    /// <summary>Layout rectangle on the reference canvas.</summary>
    public RectTransform Rect { get; }

    /// <summary>The document this node was loaded from, if any (templates and their instances).</summary>
    public string? SourcePath { get; internal set; }

    /// <summary>The panel document this node was composed from, kept so a rewrite keeps the composition.</summary>
    public string? IncludePath { get; set; }

    Node(string name, GameHost? host)
    {
        Name = name;
        this.host = host;
        Rect = new RectTransform(this);
    }

    /// <summary>A new live node: under <paramref name="parent"/>, or a root of the current scene.</summary>
    public static Node Create(string name, Node? parent = null)
    {
        var host = parent?.host ?? (parent == null ? GameHost.Current : null);
        var n = new Node(name, host);
        if (parent != null) n.AttachTo(parent, -1);
        else host!.AddRoot(n);
        n.activeInHierarchy = n.ComputeActiveInHierarchy();
        return n;
    }

    /// <summary>A node outside any scene, as documents are loaded; its components never run.</summary>
    public static Node CreateTemplate(string name, Node? parent = null)
    {
        var n = new Node(name, null);
        if (parent != null) n.AttachTo(parent, -1);
        return n;
    }

    /// <summary>Room for this many more children and components, so a tree built from a document or a copy
    /// does not grow its lists step by step.</summary>
    internal void Reserve(int moreChildren, int moreComponents)
    {
        // Exactly the room asked for: growing by doubling would leave most of a leaf's list empty.
        if (moreChildren > 0 && children.Capacity < children.Count + moreChildren) children.Capacity = children.Count + moreChildren;
        if (moreComponents > 0 && components.Capacity < components.Count + moreComponents) components.Capacity = components.Count + moreComponents;
    }

    public bool IsTemplate => host == null;
    public bool IsDestroyed => destroyed;
    public Node? Parent => parent;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and through every ancestor, inside a live scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public int SiblingIndex => parent?.children.IndexOf(this) ?? host?.RootIndex(this) ?? 0;

    public Node Root
    {
        get { var n = this; while (n.parent != null) n = n.parent; return n; }
    }

    /// <summary>Slash-separated names from the root, the root's own name first.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    /// <summary>Path of this node below <paramref name="ancestor"/>, "" for the ancestor itself.</summary>
    public string PathFrom(Node ancestor)
    {
        if (this == ancestor) return "";
        var parts = new List<string>();
        for (var n = this; n != null && n != ancestor; n = n.parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Child by a slash-separated path of names ("Panel/Button"); null when absent.</summary>
    public Node? Find(string path)
    {
        if (path.Length == 0) return this;
        var n = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { n = n.parent; if (n == null) return null; continue; }
            Node? next = null;
            foreach (var c in n.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    /// <summary>The first node of this subtree (self included, depth-first) with that name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    bool ComputeActiveInHierarchy() =>
        host != null && !destroyed && activeSelf && (parent == null ? host.IsRoot(this) : parent.activeInHierarchy);

    internal void RefreshHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy)
        {
            // Below an unchanged node nothing changes either.
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            // Components see activation before the children, as a parent is ready first.
            for (int i = 0; i < components.Count; i++) RefreshComponentState(components[i]);
            for (int i = 0; i < children.Count; i++) children[i].RefreshHierarchy();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) children[i].RefreshHierarchy();
            host?.Routines.StopAllOn(this);
            for (int i = 0; i < components.Count; i++) RefreshComponentState(components[i]);
        }
    }

    internal void RefreshComponentState(Component c)
    {
        if (host == null || c.destroyed) return;
        if (activeInHierarchy && !c.created)
        {
            c.created = true;
            host.Run(c, GameHost.LifeStep.Create);
            if (c.destroyed || c.node != this) return;
        }
        bool want = activeInHierarchy && c.Enabled;
        if (want == c.enabledState) return;
        c.enabledState = want;
        if (want)
        {
            host.OnComponentEnabled(c);
            host.Run(c, GameHost.LifeStep.Enable);
        }
        else
        {
            host.OnComponentDisabled(c);
            host.Run(c, GameHost.LifeStep.Disable);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attach a component made elsewhere (documents build them this way).</summary>
    public Component AddComponent(Component c)
    {
        if (c.node != null) throw new InvalidOperationException("component already attached");
        c.node = this;
        components.Add(c);
        if (host != null) RefreshComponentState(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>First match depth-first: own components in attachment order, then each child in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !IsVisibleForSearch()) return null;
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !IsVisibleForSearch()) return;
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var ch in children) ch.CollectInChildren(into, includeInactive);
    }

    /// <summary>Upward: this node, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (!includeInactive && !n.IsVisibleForSearch()) continue;
            var f = n.GetComponent<T>();
            if (f != null) return f;
        }
        return null;
    }

    // Templates have no hierarchy activity; their own flags decide what "inactive" means for a search.
    bool IsVisibleForSearch() => host != null ? activeInHierarchy : activeSelf;

    /// <summary>Move under another parent (null: become a scene root), at the end or at an index.</summary>
    public void SetParent(Node? newParent, int index = -1)
    {
        if (newParent == parent && newParent != null) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a node cannot be its own ancestor");
        Detach();
        if (newParent != null) AttachTo(newParent, index);
        else if (host != null) host.AddRoot(this);
        if (newParent != null && newParent.host != host) MoveToHost(newParent.host);
        RefreshHierarchy();
    }

    void MoveToHost(GameHost? h)
    {
        host = h;
        foreach (var ch in children) ch.MoveToHost(h);
    }

    void AttachTo(Node p, int index)
    {
        parent = p;
        if (index < 0 || index > p.children.Count) p.children.Add(this);
        else p.children.Insert(index, this);
    }

    void Detach()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
        else host?.RemoveRoot(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Survive scene loads (roots only, as a loaded scene replaces the roots).</summary>
    public void KeepAcrossLoads()
    {
        if (parent != null) SetParent(null);
        keepAcrossLoads = true;
    }

    /// <summary>Destroy at the end of this frame.</summary>
    public void Destroy()
    {
        if (destroyed || destroyQueued) return;
        if (host == null) { DestroyNow(); return; }
        destroyQueued = true;
        host.QueueDestroy(this);
    }

    /// <summary>Destroy now: disable, detach and notify every component below.</summary>
    public void DestroyNow()
    {
        if (destroyed) return;
        if (activeInHierarchy)
        {
            activeSelf = false;
            RefreshHierarchy();
        }
        Detach();
        MarkDestroyed();
    }

    void MarkDestroyed()
    {
        destroyed = true;
        foreach (var ch in children.ToArray()) ch.MarkDestroyed();
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (host != null)
            {
                host.Timers.CancelAll(c);
                host.Routines.StopAll(c);
                if (c.created) host.Run(c, GameHost.LifeStep.Destroy);
            }
        }
    }

    /// <summary>Remove one component (at the end of the frame, like nodes).</summary>
    public static void DestroyComponent(Component c)
    {
        if (c.destroyed || c.node == null) return;
        var n = c.node;
        if (n.host == null) { n.components.Remove(c); c.destroyed = true; return; }
        n.host.QueueDestroy(c);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledState)
        {
            c.enabledState = false;
            host?.OnComponentDisabled(c);
            host?.Run(c, GameHost.LifeStep.Disable);
        }
        c.destroyed = true;
        components.Remove(c);
        if (host != null)
        {
            host.Timers.CancelAll(c);
            host.Routines.StopAll(c);
            if (c.created) host.Run(c, GameHost.LifeStep.Destroy);
        }
    }

    public override string ToString() => Path;
}
