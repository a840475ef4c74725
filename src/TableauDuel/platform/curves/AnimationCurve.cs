namespace TableauDuel.Platform;

/// <summary>A key point of a curve: value at a time, with the slopes arriving and leaving.</summary>
public record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A curve through key points, cubic Hermite between neighbouring keys, held at the first and last
/// value outside the key range. An infinite tangent makes a step (the left key's value holds).
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> keys => _keys;
    public int length => _keys.Count;

    /// <summary>Adds a key in time order; a key at an existing time replaces it.</summary>
    public void AddKey(Keyframe k)
    {
        if (!float.IsFinite(k.time) || !float.IsFinite(k.value)) return;
        int i = _keys.FindIndex(x => x.time >= k.time);
        if (i < 0) _keys.Add(k);
        else if (_keys[i].time == k.time) _keys[i] = k;
        else _keys.Insert(i, k);
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0].time) return _keys[0].value;
        var last = _keys[^1];
        if (time >= last.time) return last.value;

        int hi = 1;
        while (_keys[hi].time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        if (time == b.time) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float dt = b.time - a.time;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat at both ends (smoothstep between two points).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    // ---- content form ----

    /// <summary>One key in the content JSON.</summary>
    public sealed class KeyData
    {
        public float time;
        public float value;
        public float inTangent;
        public float outTangent;
    }

    /// <summary>The content JSON form: <c>{"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":0}]}</c>.</summary>
    public sealed class Data
    {
        public List<KeyData> keys = new();
    }

    public Data ToData() => new()
    {
        keys = _keys.Select(k => new KeyData { time = k.time, value = k.value, inTangent = k.inTangent, outTangent = k.outTangent }).ToList(),
    };

    public static AnimationCurve FromData(Data data)
    {
        var c = new AnimationCurve();
        foreach (var k in data.keys ?? new List<KeyData>())
            if (k != null) c.AddKey(new Keyframe(k.time, k.value, k.inTangent, k.outTangent));
        return c;
    }

    public string ToJson() => RecordSerializer.ToJson(ToData());

    /// <summary>Reads the content form; damaged text gives a log line, false and an empty curve.</summary>
    public static bool TryFromJson(string? json, out AnimationCurve curve, string source = "curve")
    {
        if (!RecordSerializer.TryFromJson<Data>(json, out var data, out var error))
        {
            Log.Warn($"could not read {source}: {error}");
            curve = new AnimationCurve();
            return false;
        }
        curve = FromData(data);
        return true;
    }
}
