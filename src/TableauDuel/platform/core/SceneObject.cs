namespace TableauDuel.Platform;

/// <summary>
/// A node of the scene graph: name, tag, active flag, parent, ordered children (sibling order is
/// drawing order), a rectangle transform and components.
/// </summary>
/// <remarks>
/// Lifecycle, in this order for each component:
/// 1. Awake — once, when the component is first part of an active hierarchy (at AddComponent when the
///    object is already active, otherwise when the object is first shown).
/// 2. OnEnable — each time it becomes enabled in an active hierarchy (right after Awake the first time).
/// 3. Start — once, just before its first Update.
/// 4. Update — every frame while enabled and active, in hierarchy order (parents before children,
///    siblings in order). Components added during a frame get their first Update next frame.
/// 5. OnDisable — when it is disabled or its object leaves the active hierarchy; step tasks stop.
/// 6. OnDestroy — when its object is destroyed (at the end of the frame that asked for it; an object
///    marked for destruction gets no further Update in that frame).
/// </remarks>
public sealed class SceneObject
{
    public string name;
    public string tag = "";
    public readonly RectTransform rectTransform;
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    SceneObject? _parent;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool markedForDestroy;
    public bool destroyed { get; private set; }

    public SceneObject(string name = "Object", SceneObject? parent = null, bool active = true)
    {
        this.name = name;
        _activeSelf = active;
        rectTransform = new RectTransform(this);
        if (parent != null) SetParent(parent);
        else
        {
            Scene.current.AddRoot(this);
            _activeInHierarchy = _activeSelf;
        }
    }

    public RectTransform transform => rectTransform;
    public SceneObject? parent => _parent;
    public ReadOnlyListView<SceneObject> children => new(_children);
    public int childCount => _children.Count;
    public ReadOnlyListView<Component> components => new(_components);
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;
    /// <summary>Alive and not waiting to be destroyed.</summary>
    public bool alive => !destroyed && !markedForDestroy;

    public SceneObject GetChild(int i) => _children[i];

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public void SetParent(SceneObject? newParent)
    {
        if (destroyed || newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {name} under its own descendant");
        if (_parent != null) _parent._children.Remove(this);
        else Scene.current.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else Scene.current.AddRoot(this);
        RefreshActive();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Scene.current.roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene.current.rootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    void RefreshActive()
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        if (now) Activate(); else Deactivate();
    }

    void Activate()
    {
        _activeInHierarchy = true;
        foreach (var c in _components.ToArray()) c.OnHierarchyActivated();
        foreach (var child in _children.ToArray())
            if (child._activeSelf && !child._activeInHierarchy) child.Activate();
    }

    void Deactivate()
    {
        _activeInHierarchy = false;
        foreach (var child in _children.ToArray())
            if (child._activeInHierarchy) child.Deactivate();
        foreach (var c in _components.ToArray()) c.OnHierarchyDeactivated();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.isAttached) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        if (activeInHierarchy) component.OnHierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var ch in _children)
            if (ch.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var ch in o._children) if (ch.name == part && !ch.destroyed) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public SceneObject? FindDeep(string childName)
    {
        foreach (var ch in _children)
        {
            if (ch.name == childName && !ch.destroyed) return ch;
            if (ch.FindDeep(childName) is { } d) return d;
        }
        return null;
    }

    /// <summary>The first active object with this tag in the current scene.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var r in Scene.current.roots)
            if (r.FindTagged(tag) is { } found) return found;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in Scene.current.roots) r.CollectTagged(tag, list);
        return list;
    }

    SceneObject? FindTagged(string t)
    {
        if (!activeInHierarchy) return null;
        if (tag == t && alive) return this;
        foreach (var ch in _children) if (ch.FindTagged(t) is { } f) return f;
        return null;
    }

    void CollectTagged(string t, List<SceneObject> list)
    {
        if (!activeInHierarchy) return;
        if (tag == t && alive) list.Add(this);
        foreach (var ch in _children) ch.CollectTagged(t, list);
    }

    /// <summary>Destroys the object and its subtree at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.markedForDestroy) return;
        obj.MarkSubtree();
        Scene.current.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.markedForDestroy = true;
        Scene.current.QueueDestroy(c);
    }

    void MarkSubtree()
    {
        markedForDestroy = true;
        foreach (var ch in _children) ch.MarkSubtree();
    }

    /// <summary>Destroys now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj._activeInHierarchy) obj.Deactivate();
        obj.DestroyTree();
        if (obj._parent != null) obj._parent._children.Remove(obj);
        else Scene.current.RemoveRoot(obj);
        obj._parent = null;
    }

    void DestroyTree()
    {
        foreach (var ch in _children.ToArray()) ch.DestroyTree();
        foreach (var c in _components.ToArray()) c.DoDestroy();
        destroyed = true;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void CollectUpdatable(List<Component> into)
    {
        if (!_activeInHierarchy || markedForDestroy) return;
        foreach (var c in _components) if (c.enabled && c.awoken && !c.destroyed && !c.markedForDestroy) into.Add(c);
        foreach (var ch in _children) ch.CollectUpdatable(into);
    }

    public override string ToString() => name;

    /// <summary>Slash-separated names from the root, for log lines.</summary>
    public string path => _parent == null ? name : _parent.path + "/" + name;
}
