/*
 * Builds tweens from a getter, a setter and an end value, and finds live ones again by target or
 * id. Create and Shake construct the tweener, bind it to its target and hand it to TweenManager,
 * which advances it each frame with no further call from the owner. The control methods go through
 * ForEach and Matches, so they agree on which tweens a key selects.
 */
using System.Globalization;
using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>Entry point of the tween engine: generic tweens, sequences, and control by target.</summary>
public static class Tween
{
    /// <summary>Random source of shakes; tests replace it with a seeded one.</summary>
    public static Random random = new();

    public static int activeCount => TweenManager.count;

    /// <summary>
    /// No target is passed, so only SetTarget or SetId makes this tween findable by key, and only
    /// SetTarget can tie it to a scene object.
    /// </summary>
    public static ValueTweener<float> To(Func<float> get, Action<float> set, float to, float duration) =>
        Create(get, set, to, duration, Lerp.Float, (a, b) => a + b, null);

    /// <summary>An int tween: the value is the interpolated float rounded to the nearest integer.</summary>
    public static ValueTweener<int> To(Func<int> get, Action<int> set, int to, float duration) =>
        Create(get, set, to, duration, Lerp.Int, (a, b) => a + b, null);

    public static ValueTweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Create(get, set, to, duration, Vector2.Lerp, (a, b) => a + b, null);

    public static ValueTweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Create(get, set, to, duration, Vector3.Lerp, (a, b) => a + b, null);

    /// <summary>
    /// Colours have no add function, so SetRelative changes nothing here and the end is the given
    /// colour.
    /// </summary>
    public static ValueTweener<Color> To(Func<Color> get, Action<Color> set, Color to, float duration) =>
        Create(get, set, to, duration, Color.LerpUnclamped, null, null);

    /// <summary>Counts a number up (or down) in a text, formatted with the invariant culture.</summary>
    public static ValueTweener<int> CountUp(ITextTarget text, int from, int to, float duration, string format = "0") =>
        CountUp(s => text.text = s, from, to, duration, format, text);

    public static ValueTweener<int> CountUp(Text text, int from, int to, float duration, string format = "0") =>
        CountUp(s => text.text = s, from, to, duration, format, text);

    static ValueTweener<int> CountUp(Action<string> write, int from, int to, float duration, string format, object target)
    {
        // The count lives in this captured local; the text is only written, never parsed. It keeps
        // its old string until the delay has run out.
        int value = from;
        return Create(() => value, v => { value = v; write(v.ToString(format, CultureInfo.InvariantCulture)); },
            to, duration, Lerp.Int, (a, b) => a + b, target);
    }

    /// <summary>An empty sequence, running from the next frame.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenManager.Add(s);
        return s;
    }

    /// <summary>Kills every tween whose target is this object (or whose id equals it).</summary>
    public static int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, t => t.Kill(complete));
    public static int Complete(object targetOrId) => ForEach(targetOrId, t => t.Complete());
    public static int Rewind(object targetOrId) => ForEach(targetOrId, t => t.Rewind());
    public static int Restart(object targetOrId) => ForEach(targetOrId, t => t.Restart());
    public static int Pause(object targetOrId) => ForEach(targetOrId, t => t.Pause());
    public static int Play(object targetOrId) => ForEach(targetOrId, t => t.Play());

    /// <summary>
    /// True during the delay too, since a tween plays from creation; paused and finished ones don't
    /// count.
    /// </summary>
    public static bool IsTweening(object targetOrId) => TweenManager.all.Any(t => Matches(t, targetOrId) && t.isPlaying);

    public static List<Tweener> TweensOf(object targetOrId) => TweenManager.all.Where(t => Matches(t, targetOrId)).ToList();

    public static void KillAll(bool complete = false)
    {
        foreach (var t in TweenManager.all.ToArray()) t.Kill(complete);
    }

    static int ForEach(object key, Action<Tweener> a)
    {
        // The array is taken first because callbacks run by the action may add tweens, which would
        // break enumeration of the live list.
        var list = TweenManager.all.Where(t => Matches(t, key)).ToArray();
        foreach (var t in list) a(t);
        return list.Length;
    }

    /// <summary>
    /// A scene object as key also selects tweens of its transform and components through
    /// boundObject, while a component as key selects only tweens targeting that same instance. Ids
    /// compare with Equals, so a boxed 3 matches another boxed 3. A null key matches tweens without
    /// a target.
    /// </summary>
    static bool Matches(Tweener t, object key) =>
        ReferenceEquals(t.target, key) || (t.id != null && t.id.Equals(key))
        || (key is SceneObject o && t.boundObject == o);

    internal static ValueTweener<T> Create<T>(Func<T> get, Action<T> set, T to, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add, object? target)
    {
        var t = new ValueTweener<T>(get, set, to, duration, lerp, add);
        Bind(t, target);
        TweenManager.Add(t);
        return t;
    }

    internal static ShakeTweener Shake(Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, object? target)
    {
        var t = new ShakeTweener(get, set, duration, strength, vibrato, randomness, fadeOut);
        Bind(t, target);
        TweenManager.Add(t);
        return t;
    }

    internal static void Bind(Tweener t, object? target)
    {
        t.target = target;
        switch (target)
        {
            case RectTransform rt: t.boundObject = rt.sceneObject; break;
            case SceneObject o: t.boundObject = o; break;
            case Component c:
                t.boundComponent = c;
                // An unattached component has no scene object to read yet, so the tween then
                // depends on the component's own destruction alone.
                if (c.isAttached) t.boundObject = c.sceneObject;
                break;
        }
    }

    static class Lerp
    {
        public static float Float(float a, float b, float t) => a + (b - a) * t;
        /// <summary>
        /// Subtracting as float avoids int overflow for far-apart ends. Halves round to even: 0 to
        /// 5 at 0.5 gives 2.5, written as 2.
        /// </summary>
        public static int Int(int a, int b, float t) => (int)MathF.Round(a + (b - (float)a) * t);
    }
}
