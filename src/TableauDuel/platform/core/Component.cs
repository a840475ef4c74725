using System.Collections;

namespace TableauDuel.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the hooks; see <see cref="SceneObject"/>
/// for their order. A hook that throws is logged with the object's name and does not stop the loop.
/// </summary>
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;
    internal bool awoken, started, enabledCalled, markedForDestroy;
    public bool destroyed { get; private set; }

    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public SceneObject gameObject => sceneObject;
    public RectTransform transform => sceneObject.rectTransform;
    public RectTransform rectTransform => sceneObject.rectTransform;
    public string name => _sceneObject?.name ?? GetType().Name;

    ClientContext? _clientContext;

    /// <summary>
    /// The client this component belongs to: found once by walking up to the nearest
    /// <see cref="ClientRoot"/>, then kept. Null for objects outside any client (engine demos, bare tests).
    /// </summary>
    public ClientContext? clientContext => _clientContext ??= _sceneObject.FindClientContext();

    /// <summary>This component's client's <typeparamref name="T"/>, or null.</summary>
    public T? FromClient<T>() where T : class => clientContext?.Get<T>();

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _sceneObject is { activeInHierarchy: true } && !destroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || destroyed) return;
            _enabled = value;
            if (_sceneObject is not { activeInHierarchy: true } || !awoken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    /// <summary>Once, when first part of an active hierarchy.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first Update.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    /// <summary>After every component's Update in the frame.</summary>
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(SceneObject o) => _sceneObject = o;
    internal bool isAttached => _sceneObject != null;

    internal void OnHierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Guard("Awake", Awake);
            if (destroyed || _sceneObject is not { activeInHierarchy: true }) return;
        }
        if (_enabled) CallEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (!awoken || destroyed) return;
        if (_enabled) CallDisable();
    }

    void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        Guard("OnEnable", OnEnable);
    }

    void CallDisable()
    {
        Coroutines.StopAllFor(this);
        if (!enabledCalled) return;
        enabledCalled = false;
        Guard("OnDisable", OnDisable);
    }

    internal void RunUpdate()
    {
        if (!started)
        {
            started = true;
            Guard("Start", Start);
            if (!isActiveAndEnabled) return;
        }
        // Not through Guard: a delegate made for every component twice a frame was most of what a client allocated.
        try { Update(); }
        catch (Exception e) { Failed("Update", e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Failed("LateUpdate", e); }
    }

    internal void DoDestroy()
    {
        if (destroyed) return;
        if (enabledCalled) CallDisable();
        Coroutines.StopAllFor(this);
        if (awoken) Guard("OnDestroy", OnDestroy);
        destroyed = true;
        _sceneObject?.RemoveComponent(this);
    }

    void Guard(string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { Failed(hook, e); }
    }

    void Failed(string hook, Exception e) => Log.Exception($"{GetType().Name}.{hook} on '{_sceneObject?.path}' failed", e);

    // ---- step tasks ----

    /// <summary>
    /// Starts a step task: it runs to its first yield now, then continues each frame. It stops when
    /// this component is disabled, its object is hidden, or either is destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!isActiveAndEnabled)
        {
            Log.Warn($"step task {routine.GetType().Name} not started: '{_sceneObject?.path}' is inactive");
            co.Finish();
            return co;
        }
        Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co) { if (co != null) Coroutines.Stop(co); }
    public void StopAllCoroutines() => Coroutines.StopAllFor(this);

    /// <summary>Calls the action after a delay in scaled seconds.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    static IEnumerator InvokeAfter(Action a, float s)
    {
        yield return new WaitForSeconds(s);
        a();
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
}
