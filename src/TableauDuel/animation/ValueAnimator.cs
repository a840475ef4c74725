using TableauDuel.Platform;

namespace TableauDuel.Animation;

/// <summary>
/// Counts on-screen counters (coins, gems) from an old to a new value while the stored value has
/// already changed. One queue per counter name; only the head of a queue advances; frozen names hold.
/// </summary>
public sealed class ValueAnimator : Component
{
    public delegate void TweenCallback();

    /// <summary>
    /// The stored value of a counter, shown when nothing animates it. The client's player account
    /// sets this when it becomes live; until then counters read 0.
    /// </summary>
    public Func<string, int> storedValueProvider = _ => 0;

    readonly List<string> _frozenEntries = new();
    readonly Dictionary<string, List<AnimationEntry>> _animationEntries = new();

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>One per-frame pass with the given frame duration.</summary>
    internal void Advance(float dt)
    {
        // A callback may queue under a new name during the pass; that queue starts next frame.
        foreach (var id in _animationEntries.Keys.ToArray())
        {
            var queue = _animationEntries[id];
            if (queue.Count == 0 || _frozenEntries.Contains(id)) continue;
            var head = queue[0];
            if (head.Progress(dt) && queue.Count > 0 && queue[0] == head) queue.RemoveAt(0);
        }
    }

    public AnimationEntry AddAnimation(string id, int startValue, int endValue)
    {
        var entry = new AnimationEntry(this, id, startValue, endValue);
        if (!_animationEntries.TryGetValue(id, out var queue)) _animationEntries[id] = queue = new List<AnimationEntry>();
        queue.Add(entry);
        return entry;
    }

    public int GetValue(string key)
    {
        if (_animationEntries.TryGetValue(key, out var queue) && queue.Count > 0) return queue[0].GetValue();
        try { return storedValueProvider(key); }
        catch (Exception e)
        {
            Log.Warn($"stored value of '{key}' unavailable: {e.Message}");
            return 0;
        }
    }

    public bool IsFieldAnimating(string id) => _animationEntries.TryGetValue(id, out var q) && q.Count > 0;

    public float FieldAnimatingTimeLeft(string id)
    {
        if (!_animationEntries.TryGetValue(id, out var q) || q.Count == 0) return 0f;
        float sum = 0f;
        foreach (var e in q) sum += e.timeLeft;
        return sum;
    }

    public void FreezeEntry(string id)
    {
        if (!_frozenEntries.Contains(id)) _frozenEntries.Add(id);
    }

    public void UnfreezeEntry(string id) => _frozenEntries.Remove(id);

    public bool IsFrozen(string id) => _frozenEntries.Contains(id);

    /// <summary>One queued count from a start to an end value.</summary>
    public sealed class AnimationEntry
    {
        readonly ValueAnimator _owner;
        readonly string _id;
        readonly int _startValue, _endValue;
        float _duration;
        float _timeTaken;
        float _delay;
        TweenCallback? _onStart, _onUpdate, _onComplete;

        internal AnimationEntry(ValueAnimator owner, string id, int startValue, int endValue)
        {
            _owner = owner; _id = id; _startValue = startValue; _endValue = endValue;
        }

        public string id => _id;
        public bool finished => _duration <= _timeTaken;
        public float timeLeft => _delay + (_duration - _timeTaken);

        public AnimationEntry SetDelay(float d) { _delay = d; return this; }
        public AnimationEntry SetDuration(float d) { _duration = d; return this; }
        public AnimationEntry OnStart(TweenCallback cb) { _onStart = cb; return this; }
        public AnimationEntry OnUpdate(TweenCallback cb) { _onUpdate = cb; return this; }
        public AnimationEntry OnComplete(TweenCallback cb) { _onComplete = cb; return this; }
        public AnimationEntry Freeze() { _owner.FreezeEntry(_id); return this; }

        public int GetValue()
        {
            if (_duration <= _timeTaken) return _endValue;
            float r = Math.Clamp(_timeTaken / _duration, 0f, 1f);
            return (int)(_startValue + (_endValue - _startValue) * r); // truncates toward zero
        }

        /// <summary>Advances by dt; true once finished.</summary>
        public bool Progress(float timeDelta)
        {
            float dt = timeDelta;
            if (_delay > 0f)
            {
                if (dt < _delay) { _delay -= dt; return false; }
                dt -= _delay;
                _delay = 0f;
            }
            _timeTaken += dt;
            if (_onStart != null)
            {
                var cb = _onStart;
                _onStart = null;
                Call(cb, "start");
            }
            if (_onUpdate != null) Call(_onUpdate, "update");
            if (_duration <= _timeTaken)
            {
                if (_onComplete != null)
                {
                    var cb = _onComplete;
                    _onComplete = null;
                    Call(cb, "complete");
                }
                return true;
            }
            return false;
        }

        void Call(TweenCallback cb, string what)
        {
            try { cb(); }
            catch (Exception e) { Log.Exception($"value animation '{_id}' {what} callback failed", e); }
        }
    }
}
