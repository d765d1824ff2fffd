/*
 * Keeps the scene tree and turns changes in it into behaviour life-cycle calls. SetParent,
 * SetActive and AttachAsRoot store the new link, flag or host, then call UpdateActiveState, which
 * works out ActiveInHierarchy down the tree and passes the behaviours of each node that flips to
 * RefreshBehaviour. That method compares the flags kept on the behaviour with the wanted state,
 * calls Awake, OnEnable or OnDisable, and registers it with the host for Start and Update. Host
 * must be set before the active state is computed, since a node without one counts as inactive.
 */
namespace Brimlow.Engine;

/// <summary>
/// A node of the scene tree: a name, children, an active flag, behaviours, and a rect transform
/// (anchors, pivot, anchored position, size, local scale) for the 2D user interface.
/// </summary>
public partial class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;
    private string _name;

    public Node(string name = "Node") => _name = name;

    public string Name
    {
        get => _name;
        set { _name = value; _path = null; }
    }

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The host this node runs in; null while the node is not in a running scene.</summary>
    public EngineHost? Host { get; private set; }
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True when this node is <paramref name="ancestor"/> or lies anywhere below it.</summary>
    public bool IsSelfOrDescendantOf(Node ancestor)
    {
        for (var p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Bumped whenever a child is added, removed or reordered.</summary>
    public int ChildrenVersion { get; private set; }

    /// <summary>
    /// Cached by Path; null means it is rebuilt on the next read. The scene root's own name is left
    /// out: root "Main" with "Canvas" and "Tabs" below gives "Canvas/Tabs". The top of a detached
    /// tree is not a scene root, so its name is kept.
    /// </summary>
    private string? _path;
    /// <summary>Slash-separated names from the scene root, e.g. "Canvas/Tabs/TabButtonCases".</summary>
    public string Path => _path ??= Parent is null || Parent.Parent is null && Parent.IsSceneRoot ? Name : Parent.Path + "/" + Name;

    internal bool IsSceneRoot { get; set; }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set => Parent?.MoveChild(this, value);
    }

    /// <summary>
    /// MoveChild clamps the index, so int.MaxValue lands on the last place.
    /// </summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    // ---- hierarchy ----

    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child node with the given name.</summary>
    public Node CreateChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node {Name} is destroyed");
        if (ReferenceEquals(parent, Parent)) return;
        // The walk starts at the new parent itself, so it also rejects a node as its own parent.
        // It runs before any link changes, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a node cannot be its own ancestor");
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.ChildrenVersion++;
            Parent.OnChildrenChanged();
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildrenVersion++;
            parent.OnChildrenChanged();
        }
        InvalidatePaths();
        OnParentChanged();
        // The host must be in place before the active state is worked out. Moving between two
        // active parents leaves ActiveInHierarchy true, so neither OnDisable nor OnEnable is
        // called.
        Attach(parent?.Host, parent?.Scene);
        UpdateActiveState();
    }

    private void MoveChild(Node child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) return;
        // The index is the final position, counted after removal. In A, B, C, moving A to 1 gives
        // B, A, C; moving it to 50 clamps to 2 and gives B, C, A.
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
        ChildrenVersion++;
        OnChildrenChanged();
    }

    private void InvalidatePaths()
    {
        _path = null;
        foreach (var c in _children) c.InvalidatePaths();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Tabs/TabButtonCases").</summary>
    public Node? Find(string path)
    {
        // Empty parts are dropped, so "" returns this node. Each step takes the first child of
        // that name and does not go back to try a later one with the same name.
        Node? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in cur!._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search for the first descendant (or self) with the given name.</summary>
    public Node? FindDeep(string name)
    {
        // Self comes before children, and each child's whole subtree before the next child, so a
        // deep match under the first child wins over the second child itself.
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.FindDeep(name) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Walks the live child lists lazily; adding or removing children in the middle of a loop makes
    /// the enumerator throw, so copy the result first.
    /// </summary>
    public IEnumerable<Node> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.DescendantsAndSelf())
                yield return d;
    }

    // ---- active state ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveState();
    }

    private void UpdateActiveState()
    {
        // A child keeps its own flag while a parent is off, so turning the parent on again brings
        // back just the children that were on before.
        bool should = _activeSelf && Host != null && !IsDestroyed && (Parent == null ? IsSceneRoot || Host.IsRoot(this) : Parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy)
        {
            // Children may still need refreshing when this node was re-attached.
            if (should) foreach (var c in _children.ToArray()) c.UpdateActiveState();
            return;
        }
        // Stored before the callbacks run, so they read the new state and a nested SetActive
        // compares against it.
        ActiveInHierarchy = should;
        OnActiveChanged(should);
        if (should)
        {
            // Turning on goes parent first, turning off goes children first. The arrays are copies
            // because callbacks may add or remove behaviours and nodes.
            foreach (var b in _behaviours.ToArray()) RefreshBehaviour(b);
            foreach (var c in _children.ToArray()) c.UpdateActiveState();
        }
        else
        {
            foreach (var c in _children.ToArray()) c.UpdateActiveState();
            foreach (var b in _behaviours.ToArray()) RefreshBehaviour(b);
        }
    }

    private void Attach(EngineHost? host, Scene? scene)
    {
        // Stops here when nothing changes, relying on the subtree sharing its top node's host and
        // scene.
        if (ReferenceEquals(Host, host) && ReferenceEquals(Scene, scene)) return;
        Host = host;
        Scene = scene;
        foreach (var c in _children) c.Attach(host, scene);
    }

    internal void AttachAsRoot(EngineHost host, Scene? scene)
    {
        IsSceneRoot = true;
        InvalidatePaths();
        Attach(host, scene);
        UpdateActiveState();
    }

    internal void DetachRoot()
    {
        Attach(null, null);
        UpdateActiveState();
    }

    // ---- behaviours ----

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Behaviour behaviour)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node {Name} is destroyed");
        // DestroyBehaviour leaves Node set, so a destroyed behaviour cannot be attached again.
        if (behaviour.Node != null) throw new InvalidOperationException("behaviour already attached");
        behaviour.Node = this;
        _behaviours.Add(behaviour);
        OnBehaviourAdded(behaviour);
        // On an active node this runs Awake and OnEnable before AddComponent returns, which is why
        // Node and the list are filled first. On an inactive node both wait.
        RefreshBehaviour(behaviour);
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if ((includeInactive || ActiveInHierarchy) && GetComponent<T>() is { } own) return own;
        foreach (var c in _children)
            if (c.GetComponentInChildren<T>(includeInactive) is { } hit) return hit;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        // Without a host nothing is active, so a detached tree is searched whole instead of giving
        // an empty list.
        if (!includeInactive && !ActiveInHierarchy && Host != null) return into;
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) into.Add(t);
        foreach (var c in _children) c.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } hit) return hit;
        return null;
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (b._destroyed) return;
        var host = Host;
        if (host == null || !ActiveInHierarchy)
        {
            if (b._enabledCalled)
            {
                b._enabledCalled = false;
                // Deactivating the node stops the behaviour's routines; setting only Enabled to
                // false, handled further down, leaves them running.
                host?.Routines.StopAllOf(b);
                SafeCall(b, static x => x.CallOnDisable(), "OnDisable");
                host?.UnregisterUpdate(b);
            }
            return;
        }
        // Awake needs only an active node, so it runs even for a behaviour with Enabled false.
        if (!b._awoken)
        {
            b._awoken = true;
            SafeCall(b, static x => x.CallAwake(), "Awake");
            // Awake may have destroyed the behaviour or switched the node off; OnEnable then must
            // not follow.
            if (b._destroyed || !ActiveInHierarchy) return;
        }
        if (b.Enabled && !b._enabledCalled)
        {
            b._enabledCalled = true;
            SafeCall(b, static x => x.CallOnEnable(), "OnEnable");
            if (b._destroyed) return;
            host.RegisterUpdate(b);
        }
        else if (!b.Enabled && b._enabledCalled)
        {
            b._enabledCalled = false;
            SafeCall(b, static x => x.CallOnDisable(), "OnDisable");
            host.UnregisterUpdate(b);
        }
    }

    internal void SafeCall(Behaviour b, Action<Behaviour> call, string what)
    {
        // A throwing callback is reported and the caller goes on, so the remaining behaviours
        // still get their calls. The flags are set before the call, so a failed Awake is not
        // retried.
        try { call(b); }
        catch (Exception e) { Host?.ReportException(e, $"{b.GetType().Name}.{what} on {Path}"); }
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b._destroyed) return;
        if (b._enabledCalled)
        {
            b._enabledCalled = false;
            SafeCall(b, static x => x.CallOnDisable(), "OnDisable");
        }
        // Comes after OnDisable, so routines started there are stopped too.
        Host?.Routines.StopAllOf(b);
        Host?.UnregisterUpdate(b);
        // Set before OnDestroy, so a nested Destroy returns at once and GetComponent no longer
        // finds it.
        b._destroyed = true;
        // A behaviour whose node was never active had no Awake and gets no OnDestroy.
        if (b._awoken) SafeCall(b, static x => x.CallOnDestroy(), "OnDestroy");
        _behaviours.Remove(b);
        OnBehaviourRemoved(b);
    }

    /// <summary>Destroys this node, its children and their behaviours, and removes it from its parent.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.DestroyInternal();
        DestroyOwn();
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.ChildrenVersion++;
            Parent.OnChildrenChanged();
            Parent = null;
        }
        // The host is cleared last because DestroyBehaviour needs it to stop routines, unregister
        // updates and report exceptions.
        Host?.ForgetRoot(this);
        Host = null;
        Scene = null;
    }

    private void DestroyInternal()
    {
        foreach (var c in _children.ToArray()) c.DestroyInternal();
        DestroyOwn();
    }

    private void DestroyOwn()
    {
        // Runs backwards because DestroyBehaviour removes the entry from this list; with three
        // behaviours it takes 2, 1, 0, newest first.
        for (int i = _behaviours.Count - 1; i >= 0; i--) DestroyBehaviour(_behaviours[i]);
        IsDestroyed = true;
        ActiveInHierarchy = false;
        OnDestroyed();
    }

    // Hooks for the user-interface layer (layout, drawing); implemented in other parts of this class.
    partial void OnChildrenChanged();
    partial void OnParentChanged();
    partial void OnActiveChanged(bool active);
    /// <summary>
    /// Called before Awake can run; the removal hook comes after OnDestroy, when the list no longer
    /// holds the behaviour.
    /// </summary>
    partial void OnBehaviourAdded(Behaviour b);
    partial void OnBehaviourRemoved(Behaviour b);
    /// <summary>
    /// Called once the node is marked destroyed but before Destroy clears Parent and Host, so both
    /// can still be read.
    /// </summary>
    partial void OnDestroyed();

    public override string ToString() => Path;
}
