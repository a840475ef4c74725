namespace TableauDuel.Platform;

/// <summary>Holds the running tweens and advances them once per frame in <see cref="FramePhase.Tweens"/>.</summary>
internal static class TweenManager
{
    static readonly List<Tweener> Active = new();
    static bool _registered;
    static int _lastFrame;

    internal static int count => Active.Count(t => t.isActive);
    internal static IEnumerable<Tweener> all => Active.Where(t => t.isActive);

    internal static void Add(Tweener t)
    {
        if (!_registered)
        {
            _registered = true;
            Engine.AddSystem(FramePhase.Tweens, Step);
        }
        DropTweensOfAnEarlierRun();
        Active.Add(t);
    }

    // The engine's clock restarts between test runs; tweens of the old run must not leak into the new one.
    static void DropTweensOfAnEarlierRun()
    {
        if (Time.frameCount < _lastFrame) Clear();
        _lastFrame = Time.frameCount;
    }

    internal static void Remove(Tweener t) => Active.Remove(t);

    static void Step()
    {
        DropTweensOfAnEarlierRun();
        // Tweens created during this pass start next frame.
        foreach (var t in Active.ToArray())
        {
            if (!t.isActive) continue;
            // Paused and finished-but-kept tweens also die with their target, so nothing holds a dead object.
            if (t.targetGone) { t.Kill(); continue; }
            t.Tick(Time.deltaTime, Time.unscaledDeltaTime);
        }
        Active.RemoveAll(t => !t.isActive);
    }

    internal static void Clear()
    {
        foreach (var t in Active.ToArray()) t.Kill();
        Active.Clear();
    }
}
