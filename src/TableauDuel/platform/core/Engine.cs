namespace TableauDuel.Platform;

/// <summary>The stages of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Pointer and keyboard events are routed to the scene.</summary>
    Input,
    /// <summary>Tween engine and other time-driven systems.</summary>
    Tweens,
    /// <summary>Runs after every Update and LateUpdate (particles, layout).</summary>
    Late,
}

/// <summary>
/// One frame, always in this order: clock, input, main-thread queue, tweens, step tasks, Update,
/// LateUpdate, late systems, end-of-frame destroys, scene reload. Hosts draw after it.
/// </summary>
public static class Engine
{
    static readonly List<(FramePhase phase, int order, Action step)> Systems = new();
    static readonly List<Component> UpdateList = new();

    /// <summary>Registers a per-frame system; it survives scene reloads.</summary>
    public static void AddSystem(FramePhase phase, Action step, int order = 0)
    {
        Systems.Add((phase, order, step));
        Systems.Sort((a, b) => a.phase != b.phase ? a.phase.CompareTo(b.phase) : a.order.CompareTo(b.order));
    }

    public static void RemoveSystem(Action step) => Systems.RemoveAll(s => s.step == step);

    public static void Frame(float unscaledDt)
    {
        Time.Advance(unscaledDt);
        RunSystems(FramePhase.Input);
        MainThread.Drain();
        RunSystems(FramePhase.Tweens);
        Coroutines.StepAll();

        UpdateList.Clear();
        foreach (var root in Scene.current.roots.ToArray()) root.CollectUpdatable(UpdateList);
        foreach (var c in UpdateList)
            if (c.isActiveAndEnabled && !c.markedForDestroy && !c.sceneObject.markedForDestroy) { Input.ReadAs(c); c.RunUpdate(); }
        foreach (var c in UpdateList)
            if (c.isActiveAndEnabled && c.started && !c.markedForDestroy && !c.sceneObject.markedForDestroy) { Input.ReadAs(c); c.RunLateUpdate(); }
        Input.ReadAs(null);

        RunSystems(FramePhase.Late);
        Scene.current.FlushDestroyed();
        Scene.ProcessPendingLoad();
    }

    static void RunSystems(FramePhase phase)
    {
        foreach (var s in Systems.ToArray())
        {
            if (s.phase != phase) continue;
            try { s.step(); }
            catch (Exception e) { Log.Exception($"{phase} system failed", e); }
        }
    }

    /// <summary>Clears all state between test runs.</summary>
    internal static void ResetForTests()
    {
        Scene.ResetForTests();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Time.Reset();
        Input.Reset();
        Application.Reset();
    }
}
