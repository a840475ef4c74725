namespace TableauDuel.Platform;

/// <summary>The set of root objects, the end-of-frame destroy queue and scene reload.</summary>
public sealed class Scene
{
    static Scene? _current;
    public static Scene current => _current ??= new Scene("Scene1");

    /// <summary>Builders that create a scene's objects from scratch, by scene name.</summary>
    public static readonly Dictionary<string, Action<Scene>> builders = new();

    public readonly string sceneName;
    internal readonly List<SceneObject> rootList = new();
    readonly List<object> _destroyQueue = new();
    static string? _pendingLoad;

    Scene(string name) { sceneName = name; }

    public List<SceneObject> roots => rootList;

    /// <summary>See <see cref="Input.keyboardClient"/>; a new scene starts with none singled out.</summary>
    internal ClientContext? keyboardClient;
    /// <summary>The enabled <see cref="Modal"/>s, oldest first.</summary>
    internal readonly List<Modal> modals = new();

    internal void AddRoot(SceneObject o) { if (!rootList.Contains(o)) rootList.Add(o); }
    internal void RemoveRoot(SceneObject o) => rootList.Remove(o);
    internal void QueueDestroy(object o) => _destroyQueue.Add(o);

    /// <summary>Rebuilds everything from scratch at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        _pendingLoad = name;
    }

    /// <summary>A reload is queued for the end of this frame: what the old scene shows now is never seen.</summary>
    public static bool loadPending => _pendingLoad != null;

    /// <summary>Destroys every object and builds the named scene now (hosts call this at start).</summary>
    internal static void LoadNow(string name)
    {
        var old = _current;
        if (old != null)
            foreach (var r in old.rootList.ToArray()) SceneObject.DestroyImmediate(r);
        Coroutines.Clear();
        _current = new Scene(name);
        Log.Info($"scene {name} loaded");
        if (builders.TryGetValue(name, out var build))
        {
            try { build(_current); }
            catch (Exception e) { Log.Exception($"building scene {name} failed", e); }
        }
    }

    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        var items = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var item in items)
        {
            switch (item)
            {
                case SceneObject o: SceneObject.DestroyImmediate(o); break;
                case Component c: c.DoDestroy(); break;
            }
        }
    }

    internal static void ProcessPendingLoad()
    {
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            LoadNow(name);
        }
    }

    /// <summary>Test hosts start from an empty scene.</summary>
    internal static void ResetForTests()
    {
        if (_current != null)
            foreach (var r in _current.rootList.ToArray()) SceneObject.DestroyImmediate(r);
        _current = new Scene("Scene1");
        _pendingLoad = null;
        Coroutines.Clear();
    }
}
