namespace TableauDuel.Platform;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the tween goes back and forth.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of the tween engine. Timeline: <see cref="delay"/>, then <see cref="loops"/>
/// passes of <see cref="duration"/> (−1 loops forever). Start values are read when the delay has run out
/// (at configuration for "from" tweens). Configure with the fluent extensions in <see cref="TweenExtensions"/>.
/// A tween bound to a scene object dies quietly with it; a setter that throws kills its tween with a log line.
/// </summary>
public abstract class Tweener
{
    public float duration { get; protected set; }
    public float delay { get; internal set; }
    public Ease ease { get; internal set; } = Ease.OutQuad;
    internal Func<float, float>? customEase;
    public int loops { get; internal set; } = 1;
    public LoopType loopType { get; internal set; }
    public bool isRelative { get; internal set; }
    /// <summary>Runs on unscaled frame time.</summary>
    public bool ignoreTimeScale { get; internal set; }
    /// <summary>Killed on completion (the default); turn off to restart or rewind it later.</summary>
    public bool autoKill { get; internal set; } = true;
    public object? target { get; internal set; }
    public object? id { get; internal set; }

    internal SceneObject? boundObject;
    internal Component? boundComponent;
    internal Sequence? parentSequence;
    internal Action? onStart, onUpdate, onComplete, onStepComplete, onKill, onRewind;

    float _position;
    int _completedLoops;
    bool _startFired;
    protected bool initialized;
    /// <summary>True while <see cref="Rewind"/> renders the start.</summary>
    protected bool rewinding;

    /// <summary>False once killed; a killed tween never runs again.</summary>
    public bool isActive { get; private set; } = true;
    public bool isPlaying { get; private set; } = true;
    public bool isComplete { get; private set; }
    /// <summary>Seconds since the tween (re)started, delay included.</summary>
    public float elapsed => _position;
    public int completedLoops => _completedLoops;
    public float fullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    protected Tweener(float duration)
    {
        this.duration = MathF.Max(0f, duration);
    }

    /// <summary>Reads start values from the target.</summary>
    protected abstract void Initialize();
    /// <summary>Writes the value at eased progress (which may leave 0..1).</summary>
    protected abstract void Render(float eased);

    internal bool targetGone =>
        (boundObject != null && !boundObject.alive) || (boundComponent != null && boundComponent.destroyed);

    internal float EaseValue(float t) => customEase != null ? customEase(t) : Easing.Evaluate(ease, t);

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (!isActive || !isPlaying) return;
        GotoPosition(_position + (ignoreTimeScale ? unscaledDt : scaledDt));
    }

    /// <summary>Moves the timeline to a position (seconds, delay included) and applies it.</summary>
    internal void GotoPosition(float position)
    {
        if (!isActive) return;
        if (targetGone) { Kill(); return; }
        _position = MathF.Max(0f, position);
        if (_position < delay)
        {
            isComplete = false;
            return;
        }
        if (!initialized && !Guarded("start", Initialize)) return;
        initialized = true;
        if (!_startFired)
        {
            _startFired = true;
            Fire(onStart);
            if (!isActive) return;
        }

        float e = _position - delay;
        bool done = loops >= 0 && e >= duration * loops;
        int loop;
        float t;
        if (done) { loop = Math.Max(0, loops - 1); t = 1f; }
        else if (duration <= 0f) { loop = 0; t = 1f; }
        else
        {
            loop = (int)(e / duration);
            t = (e - loop * duration) / duration;
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        if (!Guarded("update", () => Render(EaseValue(t)))) return;

        int reached = done ? loops : loop;
        if (reached < _completedLoops) _completedLoops = reached;
        while (_completedLoops < reached)
        {
            _completedLoops++;
            Fire(onStepComplete);
            if (!isActive) return;
        }
        Fire(onUpdate);
        if (!isActive) return;
        if (done && !isComplete)
        {
            isComplete = true;
            if (parentSequence == null) isPlaying = false;
            Fire(onComplete);
            if (autoKill && parentSequence == null) Kill();
        }
        else if (!done) isComplete = false;
    }

    public void Pause() => isPlaying = false;

    public void Play()
    {
        if (!isActive) return;
        if (isComplete) Restart();
        else isPlaying = true;
    }

    /// <summary>Back to the start (the target shows its start value), paused.</summary>
    public void Rewind()
    {
        if (!isActive) return;
        if (targetGone) { Kill(); return; }
        if (initialized)
        {
            rewinding = true;
            Guarded("rewind", () => Render(EaseValue(0f)));
            rewinding = false;
        }
        _position = 0f;
        _completedLoops = 0;
        _startFired = false;
        isComplete = false;
        isPlaying = false;
        OnRewound();
        Fire(onRewind);
    }

    /// <summary>Rewinds and plays again with the same start and end values.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!isActive) return;
        Rewind();
        if (!isActive) return;
        isPlaying = true;
        if (!includeDelay) GotoPosition(delay);
    }

    /// <summary>Jumps to the end and fires the completion callback (infinite loops end on their forward end).</summary>
    public void Complete()
    {
        if (!isActive || isComplete) return;
        if (loops >= 0) { GotoPosition(fullDuration); return; }
        if (!initialized && !Guarded("start", Initialize)) return;
        initialized = true;
        if (!Guarded("complete", () => Render(EaseValue(1f)))) return;
        isComplete = true;
        isPlaying = false;
        Fire(onComplete);
        if (autoKill && parentSequence == null) Kill();
    }

    /// <summary>Stops the tween for good, optionally jumping to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Complete();
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        OnKilled();
        Fire(onKill);
    }

    protected virtual void OnKilled() { }
    protected virtual void OnRewound() { }

    /// <summary>Reads the start values now (used by "from" tweens at configuration).</summary>
    protected void MarkInitialized() => initialized = true;

    bool Guarded(string what, Action a)
    {
        try { a(); return true; }
        catch (Exception e)
        {
            Log.Warn($"tween on {target ?? "(no target)"} failed at {what}, killed: {e.GetType().Name}: {e.Message}");
            Kill();
            return false;
        }
    }

    void Fire(Action? cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception("tween callback failed", e); }
    }

    internal void SetEndLoopsForSequence() { if (loops < 0) { Log.Warn("infinite loops inside a sequence run once"); loops = 1; } }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class ValueTweener<T> : Tweener
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T, T>? _add;
    readonly T _to;
    public T startValue { get; private set; } = default!;
    public T endValue { get; private set; } = default!;
    public bool isFrom { get; private set; }

    internal ValueTweener(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
        : base(duration)
    {
        _get = get; _set = set; _to = to; _lerp = lerp; _add = add;
    }

    protected override void Initialize()
    {
        if (isFrom) return;
        startValue = _get();
        endValue = isRelative && _add != null ? _add(startValue, _to) : _to;
    }

    protected override void Render(float eased) => _set(_lerp(startValue, endValue, eased));

    /// <summary>
    /// Turns this into a "from" tween: the given value becomes the start (relative: current + value),
    /// the current value the end, and the target jumps to the start at once.
    /// </summary>
    public ValueTweener<T> From(bool relative = false) => MakeFrom(current =>
        (relative && _add != null ? _add(current, _to) : _to, current));

    /// <summary>Starts from an explicit value and ends at the tween's end value; the target jumps there at once.</summary>
    public ValueTweener<T> From(T fromValue) => MakeFrom(current =>
        (fromValue, isRelative && _add != null ? _add(current, _to) : _to));

    ValueTweener<T> MakeFrom(Func<T, (T start, T end)> values)
    {
        if (!isActive) return this;
        try
        {
            (startValue, endValue) = values(_get());
            isFrom = true;
            MarkInitialized();
            _set(startValue);
        }
        catch (Exception e)
        {
            Log.Warn($"from tween on {target ?? "(no target)"} failed, killed: {e.Message}");
            Kill();
        }
        return this;
    }
}
