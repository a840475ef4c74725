using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Animation;

/// <summary>Easing: linear progress 0..1 in, eased progress out (may overshoot).</summary>
public delegate float TweenFn(float r);

/// <summary>
/// Moves, scales, rotates and recolours one target over <see cref="duration"/> with an optional
/// easing, then destroys its own carrier object (and anything registered with <see cref="DestroyWhenDone"/>).
/// Each Animate call reads the target's current state as its start. Interpolation is unclamped.
/// </summary>
public sealed class TransformAnimator : Component
{
    public struct ColorEntry
    {
        public ISpriteRenderer renderer;
        public Color startColor, endColor;
    }

    public struct ShaderPropertyEntry
    {
        public ISpriteRenderer renderer;
        public string property;
        public float startValue, endValue;
    }

    public RectTransform? targetRectTransform;
    public RectTransform? targetTransform;
    public TweenFn? tween;
    public float duration = 1f;

    readonly List<SceneObject> _destroyWhenDone = new();
    float _delay;
    float _time;
    bool _animateAnchoredPosition; Vector2 _startAnchoredPos, _endAnchoredPos;
    bool _animateAnchoredPosition3D; Vector3 _startAnchoredPos3D, _endAnchoredPos3D;
    bool _animatePos; Vector3 _startPos, _endPos;
    bool _animateScale; Vector3 _startScale, _endScale;
    bool _animateRotate; Quaternion _startRot, _endRot;
    ColorEntry[] _colors = [];
    ShaderPropertyEntry[] _shaderProps = [];

    /// <summary>Seconds advanced so far.</summary>
    public float time => _time;

    public TransformAnimator DestroyWhenDone(SceneObject obj) { _destroyWhenDone.Add(obj); return this; }

    public TransformAnimator Delay(float amount) { _delay = amount; return this; }

    public TransformAnimator AnimateAnchoredPosition(Vector2 pos)
    {
        if (targetRectTransform == null) return this;
        _startAnchoredPos = targetRectTransform.anchoredPosition;
        _endAnchoredPos = pos;
        _animateAnchoredPosition = true;
        Log.Debug("ANIMATE ANCHORED POS: " + _startAnchoredPos + " -> " + _endAnchoredPos);
        return this;
    }

    public TransformAnimator AnimateAnchoredPosition3D(Vector3 pos)
    {
        if (targetRectTransform == null) return this;
        _startAnchoredPos3D = targetRectTransform.anchoredPosition3D;
        _endAnchoredPos3D = pos;
        _animateAnchoredPosition3D = true;
        return this;
    }

    public TransformAnimator AnimatePosition(Vector3 pos)
    {
        if (targetTransform == null) return this;
        _startPos = targetTransform.position;
        _endPos = pos;
        _animatePos = true;
        return this;
    }

    public TransformAnimator AnimateScale(float scale) => AnimateScale(new Vector3(scale, scale, scale));

    public TransformAnimator AnimateScale(Vector3 scale)
    {
        if (targetTransform == null) return this;
        _startScale = targetTransform.localScale;
        _endScale = scale;
        _animateScale = true;
        return this;
    }

    public TransformAnimator AnimateRotate(Quaternion rot)
    {
        if (targetTransform == null) return this;
        _startRot = targetTransform.rotation;
        _endRot = rot;
        _animateRotate = true;
        return this;
    }

    /// <summary>Every active renderer under the target from its colour to this one; none found keeps earlier tracks.</summary>
    public TransformAnimator AnimateColor(Color color)
    {
        var renderers = ActiveRenderers();
        if (renderers.Count == 0) return this;
        _colors = renderers.Select(r => new ColorEntry { renderer = r, startColor = r.color, endColor = color }).ToArray();
        return this;
    }

    public TransformAnimator AnimateShaderProperty(string property, float targetValue)
    {
        var renderers = ActiveRenderers();
        if (renderers.Count == 0) return this;
        _shaderProps = renderers.Select(r => new ShaderPropertyEntry
        {
            renderer = r, property = property,
            startValue = r.materialFloats.TryGetValue(property, out var v) ? v : 0f, endValue = targetValue,
        }).ToArray();
        return this;
    }

    List<ISpriteRenderer> ActiveRenderers()
    {
        if (targetTransform == null) return new List<ISpriteRenderer>();
        return SpriteRenderers.InChildren(targetTransform.sceneObject).Where(r => r.isActiveAndEnabled).ToList();
    }

    protected override void Update() => Advance(Time.deltaTime);

    internal void Advance(float frame)
    {
        float dt = frame;
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            dt = -_delay;
        }
        _time += dt;
        float r = duration > 0f ? MathF.Min(_time / duration, 1f) : 1f;
        if (tween != null) r = tween(r);

        if (targetRectTransform is { } rt && rt.sceneObject.alive)
        {
            if (_animateAnchoredPosition) rt.anchoredPosition = _startAnchoredPos + (_endAnchoredPos - _startAnchoredPos) * r;
            if (_animateAnchoredPosition3D) rt.anchoredPosition3D = _startAnchoredPos3D + (_endAnchoredPos3D - _startAnchoredPos3D) * r;
        }
        if (targetTransform is { } t && t.sceneObject.alive)
        {
            if (_animatePos) t.position = _startPos + (_endPos - _startPos) * r;
            if (_animateScale) t.localScale = _startScale + (_endScale - _startScale) * r;
            if (_animateRotate)
            {
                var q = new Quaternion(
                    _startRot.X + (_endRot.X - _startRot.X) * r, _startRot.Y + (_endRot.Y - _startRot.Y) * r,
                    _startRot.Z + (_endRot.Z - _startRot.Z) * r, _startRot.W + (_endRot.W - _startRot.W) * r);
                t.rotation = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : _endRot;
            }
            foreach (var c in _colors) c.renderer.color = Color.LerpUnclamped(c.startColor, c.endColor, r);
            foreach (var s in _shaderProps) s.renderer.materialFloats[s.property] = s.startValue + (s.endValue - s.startValue) * r;
        }

        if (_time >= duration)
        {
            foreach (var o in _destroyWhenDone) SceneObject.Destroy(o);
            SceneObject.Destroy(sceneObject);
        }
    }
}

/// <summary>Holds a target and objects to destroy; it has no behaviour of its own.</summary>
public sealed class RectTransformAnimator : Component
{
    public RectTransform? targetTransform;
    public List<SceneObject> _destroyWhenDone = new();
}

/// <summary>Factory of transform animators; each runs on a carrier object of its own.</summary>
public sealed class AnimUtils : Component
{
    /// <summary>Builds a fresh carrier object with a <see cref="TransformAnimator"/>; the default makes a bare one.</summary>
    public Func<SceneObject> animatorTemplate = () =>
    {
        var o = new SceneObject("TransformAnimator");
        o.AddComponent<TransformAnimator>();
        return o;
    };

    /// <summary>Animates a rectangle's anchored position; configure the result in the same frame.</summary>
    public TransformAnimator Animate(RectTransform transform, float duration)
    {
        var a = NewAnimator();
        a.targetRectTransform = transform;
        a.duration = duration;
        return a;
    }

    /// <summary>Animates an object's position, scale, rotation, colours and material values.</summary>
    public TransformAnimator Animate(SceneObject target, float duration)
    {
        var a = NewAnimator();
        a.targetTransform = target.rectTransform;
        a.duration = duration;
        return a;
    }

    /// <summary>Sets the colour of every renderer of the object and its descendants at once.</summary>
    public static void SetColor(RectTransform t, Color color)
    {
        foreach (var r in SpriteRenderers.InChildren(t.sceneObject, includeInactive: true)) r.color = color;
    }

    TransformAnimator NewAnimator()
    {
        var o = animatorTemplate();
        return o.GetComponent<TransformAnimator>() ?? o.AddComponent<TransformAnimator>();
    }
}
