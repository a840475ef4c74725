/*
 * Configures tweeners by setting their fields and returning the same instance in its concrete
 * type, so calls chain in any order before the first tick. The shortcut tweens wrap a property in
 * a getter and setter and pass them to Tween.Create or Tween.Shake with the object itself as
 * target, which is what lets Tween.Kill find them later. Each callback slot holds one delegate, so
 * a second call replaces the first.
 */
using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Fluent configuration and the shortcut tweens of transforms and coloured things, e.g.
/// <c>rt.TweenAnchorPos(to, 0.3f).SetEase(Ease.OutQuad).SetDelay(0.1f).OnComplete(done)</c>.
/// Configure in the frame the tween is made: it starts advancing with the next frame.
/// </summary>
public static class TweenExtensions
{
    // ---- configuration ----

    public static T SetEase<T>(this T t, Ease ease) where T : Tweener { t.ease = ease; t.customEase = null; return t; }

    /// <summary>A custom easing function; its values are applied as they are, also outside 0..1.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tweener { t.ease = Ease.Custom; t.customEase = ease; return t; }

    /// <summary>
    /// Negative delays become 0. Nothing is written to the target while the delay runs, and the
    /// start value is read only after it.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tweener { t.delay = MathF.Max(0f, seconds); return t; }

    /// <summary>Number of passes; −1 repeats forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tweener
    {
        // Any negative count becomes −1, and 0 becomes 1: −5 gives −1, 0 gives 1, 3 stays 3.
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    /// <summary>The end value is an offset from the start value read when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener { t.isRelative = relative; return t; }

    public static T SetUnscaledTime<T>(this T t, bool unscaled = true) where T : Tweener { t.ignoreTimeScale = unscaled; return t; }

    /// <summary>
    /// With false, a finished tween stays registered but stopped until it is killed or its target
    /// goes, so the owner has to end it.
    /// </summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tweener { t.autoKill = autoKill; return t; }

    /// <summary>
    /// The id works beside the target, not instead of it: either one selects the tween in
    /// Tween.Kill and its siblings.
    /// </summary>
    public static T SetId<T>(this T t, object id) where T : Tweener { t.id = id; return t; }

    /// <summary>Binds the tween to a target: it dies with the target's scene object.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tweener { Tween.Bind(t, target); return t; }

    /// <summary>
    /// Fires once, after the delay and after the start value is read but before the first write.
    /// Rewind re-arms it, so a restarted tween fires it again.
    /// </summary>
    public static T OnStart<T>(this T t, Action cb) where T : Tweener { t.onStart = cb; return t; }
    /// <summary>
    /// Runs after the value is written and after any step callbacks of the same tick, but not
    /// during the delay.
    /// </summary>
    public static T OnUpdate<T>(this T t, Action cb) where T : Tweener { t.onUpdate = cb; return t; }
    /// <summary>
    /// Runs before the automatic kill, so OnKill follows it. An exception thrown here is logged and
    /// the kill still happens.
    /// </summary>
    public static T OnComplete<T>(this T t, Action cb) where T : Tweener { t.onComplete = cb; return t; }
    /// <summary>After each finished loop.</summary>
    public static T OnStepComplete<T>(this T t, Action cb) where T : Tweener { t.onStepComplete = cb; return t; }
    /// <summary>
    /// Also fires when the tween dies because its target is gone, so the callback must not assume
    /// the object is still alive.
    /// </summary>
    public static T OnKill<T>(this T t, Action cb) where T : Tweener { t.onKill = cb; return t; }
    /// <summary>
    /// Restart goes through Rewind and so fires this too, before the tween plays again.
    /// </summary>
    public static T OnRewind<T>(this T t, Action cb) where T : Tweener { t.onRewind = cb; return t; }

    // ---- rectangle transforms ----

    public static ValueTweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tween.Create(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration, Vector2.Lerp, (a, b) => a + b, rt);

    /// <summary>
    /// The setter rereads the position and replaces X alone, so a Y tween can run on the same
    /// transform at the same time.
    /// </summary>
    public static ValueTweener<float> TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tween.Create(() => rt.anchoredPosition.X, v => rt.anchoredPosition = rt.anchoredPosition with { X = v },
            to, duration, LerpF, (a, b) => a + b, rt);

    public static ValueTweener<float> TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tween.Create(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = rt.anchoredPosition with { Y = v },
            to, duration, LerpF, (a, b) => a + b, rt);

    /// <summary>
    /// Writes the whole vector each tick, so it competes with a single-axis tween on the same
    /// transform.
    /// </summary>
    public static ValueTweener<Vector3> TweenAnchorPos3D(this RectTransform rt, Vector3 to, float duration) =>
        Tween.Create(() => rt.anchoredPosition3D, v => rt.anchoredPosition3D = v, to, duration, Vector3.Lerp, (a, b) => a + b, rt);

    /// <summary>World position.</summary>
    public static ValueTweener<Vector3> TweenPosition(this RectTransform rt, Vector3 to, float duration) =>
        Tween.Create(() => rt.position, v => rt.position = v, to, duration, Vector3.Lerp, (a, b) => a + b, rt);

    /// <summary>
    /// A relative scale is added, not multiplied: from 2 with an offset of 0.5 it ends at 2.5.
    /// </summary>
    public static ValueTweener<Vector3> TweenScale(this RectTransform rt, Vector3 to, float duration) =>
        Tween.Create(() => rt.localScale, v => rt.localScale = v, to, duration, Vector3.Lerp, (a, b) => a + b, rt);

    public static ValueTweener<Vector3> TweenScale(this RectTransform rt, float to, float duration) =>
        rt.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>World rotation about the view axis, in degrees (360 turns once).</summary>
    public static ValueTweener<float> TweenRotate(this RectTransform rt, float angle, float duration) =>
        Tween.Create(() => rt.WorldAngle, v => rt.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f),
            angle, duration, LerpF, (a, b) => a + b, rt);

    /// <summary>
    /// The angle is interpolated as a plain number with no shortest-way choice: a start read as 350
    /// with an end of 10 turns back through 340 degrees.
    /// </summary>
    public static ValueTweener<float> TweenLocalRotate(this RectTransform rt, float angle, float duration) =>
        Tween.Create(() => rt.localAngle, v => rt.localAngle = v, angle, duration, LerpF, (a, b) => a + b, rt);

    /// <summary>
    /// The Z strength is 0 because the shake is meant for the view plane; use the vector overload
    /// for separate strengths per axis.
    /// </summary>
    public static ShakeTweener ShakePosition(this RectTransform rt, float duration, float strength = 10f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        rt.ShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    public static ShakeTweener ShakePosition(this RectTransform rt, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => rt.anchoredPosition3D, v => rt.anchoredPosition3D = v, duration, strength, vibrato, randomness, fadeOut, rt);

    /// <summary>Shakes the angle about the view axis by up to <paramref name="degrees"/>.</summary>
    public static ShakeTweener ShakeRotation(this RectTransform rt, float duration, float degrees = 15f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => new Vector3(0, 0, rt.localAngle), v => rt.localAngle = v.Z, duration,
            new Vector3(0, 0, degrees), vibrato, randomness, fadeOut, rt);

    /// <summary>
    /// Strength is in scale units, so 0.1 is a tenth of a scale of 1, with none given to Z.
    /// </summary>
    public static ShakeTweener ShakeScale(this RectTransform rt, float duration, float strength = 0.1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => rt.localScale, v => rt.localScale = v, duration,
            new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut, rt);

    // ---- colours ----

    public static ValueTweener<Color> TweenColor(this IColorTarget g, Color to, float duration) =>
        Tween.Create(() => g.color, v => g.color = v, to, duration, Color.LerpUnclamped, null, g);

    /// <summary>Alpha only; the colour channels stay.</summary>
    public static ValueTweener<float> TweenAlpha(this IColorTarget g, float to, float duration) =>
        Tween.Create(() => g.color.a, v => g.color = g.color with { a = v }, to, duration, LerpF, (a, b) => a + b, g);

    /// <summary>
    /// The graphic itself is the target here, so Tween.Kill(graphic) finds the tween. A renderer
    /// from SpriteRenderers.InChildren may be a wrapper, and its tweens then carry that wrapper as
    /// target.
    /// </summary>
    public static ValueTweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tween.Create(() => g.color, v => g.color = v, to, duration, Color.LerpUnclamped, null, g);

    /// <summary>Alpha only; the colour channels stay.</summary>
    public static ValueTweener<float> TweenAlpha(this Graphic g, float to, float duration) =>
        Tween.Create(() => g.color.a, v => g.color = g.color with { a = v }, to, duration, LerpF, (a, b) => a + b, g);

    /// <summary>Kills the tweens of this transform (or of anything bound to its object).</summary>
    public static int KillTweens(this RectTransform rt, bool complete = false) => Tween.Kill(rt, complete);

    /// <summary>
    /// Progress is not clamped, so easings that leave 0..1 overshoot: 0 to 10 at 1.1 gives 11.
    /// </summary>
    static float LerpF(float a, float b, float t) => a + (b - a) * t;
}
