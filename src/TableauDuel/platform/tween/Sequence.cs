namespace TableauDuel.Platform;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Tweens put in a sequence are driven by it only;
/// configure them (delay, loops) before adding them, since their length is taken when they are added.
/// A tween inside reads its start values when the sequence first reaches it. Callbacks fire on forward
/// passes, again in every restarted loop; a yoyo's backward pass fires none.
/// </summary>
public sealed class Sequence : Tweener
{
    readonly List<(float at, Tweener tween)> _items = new();
    readonly List<(float at, Action callback)> _callbacks = new();
    float _lastAppendAt;
    float _lastLocal = -1f;

    internal Sequence() : base(0f) { ease = Ease.Linear; }

    public Sequence Append(Tweener t)
    {
        _lastAppendAt = duration;
        return Insert(duration, t);
    }

    /// <summary>Runs with the tween appended last (or at the start when none was).</summary>
    public Sequence Join(Tweener t) => Insert(_lastAppendAt, t);

    public Sequence Insert(float atTime, Tweener t)
    {
        if (!t.isActive || t.parentSequence != null || t == this) return this;
        TweenManager.Remove(t);
        t.parentSequence = this;
        t.SetEndLoopsForSequence();
        atTime = MathF.Max(0f, atTime);
        _items.Add((atTime, t));
        duration = MathF.Max(duration, atTime + t.fullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action cb) => InsertCallback(duration, cb);

    public Sequence InsertCallback(float atTime, Action cb)
    {
        _callbacks.Add((MathF.Max(0f, atTime), cb));
        duration = MathF.Max(duration, atTime);
        return this;
    }

    protected override void Initialize() { }

    protected override void Render(float eased)
    {
        float local = eased * duration;
        bool forward = local >= _lastLocal;
        if (forward)
        {
            foreach (var (at, t) in _items.ToArray()) Drive(at, t, local);
            foreach (var (at, cb) in _callbacks.ToArray())
                if (at > _lastLocal && at <= local) Call(cb);
        }
        else
        {
            bool wrapped = loopType == LoopType.Restart && !rewinding;
            float back = wrapped ? 0f : local;
            for (int i = _items.Count - 1; i >= 0; i--) Drive(_items[i].at, _items[i].tween, back);
            if (wrapped)
            {
                // A new loop: everything went back to its start, now play forward to where this frame ends.
                _lastLocal = -1f;
                Render(eased);
                return;
            }
        }
        _lastLocal = local;
    }

    static void Drive(float at, Tweener t, float local)
    {
        // Tweens not yet reached stay untouched, so they read their start values when they begin.
        if (local < at && t.elapsed <= 0f) return;
        t.GotoPosition(local - at);
    }

    static void Call(Action cb)
    {
        try { cb(); }
        catch (Exception e) { Log.Exception("sequence callback failed", e); }
    }

    protected override void OnRewound() => _lastLocal = -1f;

    protected override void OnKilled()
    {
        foreach (var (_, t) in _items) t.Kill();
    }
}
