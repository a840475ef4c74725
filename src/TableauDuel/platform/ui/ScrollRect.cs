using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// A viewport showing part of a larger content rectangle, moved by dragging and the wheel. The
/// viewport clips (it carries a <see cref="RectMask"/>). Normalized positions follow the usual
/// convention: vertical 1 is the top, 0 the bottom.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal, vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    /// <summary>Layout units per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public Scrollbar? verticalScrollbar;
    /// <summary>Hides the bar while the content fits the view (a full-length handle only says "nothing to scroll").</summary>
    public bool hideScrollbarWhenFits;
    public readonly UIEvent<Vector2> onValueChanged = new();

    public Vector2 velocity;
    protected bool dragging;
    Vector2 _pointerStartLocal, _contentStartPosition;
    Vector2 _prevPosition;
    bool _updatingBar;

    public RectTransform viewRect => viewport ?? rectTransform;

    protected override void Awake()
    {
        if (verticalScrollbar != null) verticalScrollbar.onValueChanged.AddListener(OnBarChanged);
    }

    void OnBarChanged(float v)
    {
        if (!_updatingBar) verticalNormalizedPosition = v;
    }

    /// <summary>Content bounds in the viewport's local space.</summary>
    protected Rect ContentBounds()
    {
        if (content == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetWorldCorners(c);
        var view = viewRect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var p = view.InverseTransformPoint(w);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far the content must move to sit within the allowed range (viewport units).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var view = viewRect.rect;
        var b = ContentBounds();
        b = b with { x = b.x + delta.X, y = b.y + delta.Y };
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (b.width <= view.width) offset.X = view.x - b.x;
            else if (b.x > view.x) offset.X = view.x - b.x;
            else if (b.xMax < view.xMax) offset.X = view.xMax - b.xMax;
        }
        if (vertical)
        {
            if (b.height <= view.height) offset.Y = view.y - b.y;
            else if (b.y > view.y) offset.Y = view.y - b.y;
            else if (b.yMax < view.yMax) offset.Y = view.yMax - b.yMax;
        }
        // Bounds come through matrix inverses; ignore their rounding so a settled view stays still.
        if (MathF.Abs(offset.X) < 1e-3f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 1e-3f) offset.Y = 0;
        return offset;
    }

    /// <summary>0 at the bottom, 1 at the top; 1 when the content fits.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var view = viewRect.rect; var b = ContentBounds();
            float hidden = b.height - view.height;
            if (hidden <= 0.001f) return 1f;
            return 1f - (view.y - b.y) / hidden;
        }
        set
        {
            if (content == null) return;
            var view = viewRect.rect; var b = ContentBounds();
            float hidden = b.height - view.height;
            if (hidden <= 0) return;
            float targetY = view.y - (1f - Math.Clamp(value, 0f, 1f)) * hidden;
            SetContentAnchoredPosition(content.anchoredPosition + new Vector2(0, targetY - b.y));
            velocity = Vector2.Zero;
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            var view = viewRect.rect; var b = ContentBounds();
            float hidden = b.width - view.width;
            return hidden <= 0.001f ? 0f : (view.x - b.x) / hidden;
        }
        set
        {
            if (content == null) return;
            var view = viewRect.rect; var b = ContentBounds();
            float hidden = b.width - view.width;
            if (hidden <= 0) return;
            float targetX = view.x - Math.Clamp(value, 0f, 1f) * hidden;
            SetContentAnchoredPosition(content.anchoredPosition + new Vector2(targetX - b.x, 0));
            velocity = Vector2.Zero;
        }
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        if (position == content.anchoredPosition) return;
        content.anchoredPosition = position;
        UpdateScrollbar();
        onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }

    protected void UpdateScrollbar()
    {
        if (verticalScrollbar == null || content == null) return;
        _updatingBar = true;
        var view = viewRect.rect; var b = ContentBounds();
        verticalScrollbar.size = b.height > 0 ? Math.Clamp(view.height / b.height, 0.05f, 1f) : 1f;
        verticalScrollbar.value = verticalNormalizedPosition;
        if (hideScrollbarWhenFits)
        {
            bool show = b.height > view.height + 0.5f;
            if (verticalScrollbar.sceneObject.activeSelf != show) verticalScrollbar.sceneObject.SetActive(show);
        }
        _updatingBar = false;
    }

    Vector2 PointerLocal(PointerEventData e) => viewRect.InverseTransformPoint(e.position);

    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        dragging = true;
        _pointerStartLocal = PointerLocal(e);
        _contentStartPosition = content.anchoredPosition;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var pos = _contentStartPosition + (PointerLocal(e) - _pointerStartLocal);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var vr = viewRect.rect;
            var view = new Vector2(vr.width, vr.height);
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta * scrollSensitivity;
        if (!vertical && horizontal) d = new Vector2(d.Y, 0);
        var pos = content.anchoredPosition + new Vector2(d.X, d.Y);
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentAnchoredPosition(pos);
        velocity = Vector2.Zero;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Spring back over roughly `elasticity` seconds.
                    float k = 1 - MathF.Exp(-dt / MathF.Max(elasticity, 0.01f) * 2.5f);
                    p += off * k;
                    v = 0;
                    if (MathF.Abs(off * (1 - k)) < 0.5f) p += off * (1 - k);
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
                pos += CalculateOffset(pos - content.anchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        _prevPosition = content.anchoredPosition;
        UpdateScrollbar();
    }
}

/// <summary>
/// A vertical bar whose handle shows the visible part of a scroll view; value 1 puts the handle at
/// the top. Dragging the handle or clicking the track moves it.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float _value = 1f, _size = 0.2f;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _value) { UpdateVisuals(); return; }
            _value = v;
            UpdateVisuals();
            onValueChanged.Invoke(v);
        }
    }

    public float size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    RectTransform Track => handleRect?.parent ?? rectTransform;

    public void UpdateVisuals()
    {
        if (handleRect == null) return;
        float top = (1 - _value) * (1 - _size);
        handleRect.anchorMin = new Vector2(0, top);
        handleRect.anchorMax = new Vector2(1, top + _size);
    }

    /// <summary>The value that centres the handle on a window-pixel point.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var t = Track;
        var r = t.rect;
        float local = t.InverseTransformPoint(screenPoint).Y;
        float free = r.height * (1 - _size);
        if (free <= 0) return _value;
        float top = (local - r.y - r.height * _size / 2) / free;
        return 1 - Math.Clamp(top, 0f, 1f);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) value = ValueAt(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) value = ValueAt(e.position);
    }
}
