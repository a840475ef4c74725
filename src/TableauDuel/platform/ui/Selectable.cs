using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>Tints for a widget's states.</summary>
public record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color disabled)
{
    public static readonly ColorBlock defaults = new(Color.white, new Color(1.08f, 1.08f, 1.08f), new Color(0.78f, 0.78f, 0.78f), new Color(0.6f, 0.6f, 0.6f, 0.55f));
}

/// <summary>Base of interactive widgets: interactable flag, hover and press state, tint of a target graphic.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    bool _interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaults;
    protected bool isPointerInside, isPointerDown;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable here and not switched off by an enclosing group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var o = sceneObject; o != null; o = o.parent)
            if (o.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();
    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        ApplyTint();
    }

    protected override void Update() => ApplyTint();

    protected void ApplyTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = currentState switch
        {
            SelectionState.Disabled => colors.disabled,
            SelectionState.Pressed => colors.pressed,
            SelectionState.Highlighted => colors.highlighted,
            _ => colors.normal,
        };
    }

    public virtual void OnPointerDown(PointerEventData e) { isPointerDown = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyTint(); }
}

/// <summary>Runs its <see cref="onClick"/> callbacks when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, IKeyboardFocusable
{
    public readonly UIEvent onClick = new();
    (Color, float) _savedRing;

    bool IKeyboardFocusable.canFocus => KeyFocus.CanFocus(this);
    void IKeyboardFocusable.OnFocus() => _savedRing = KeyFocus.ShowRing(this);
    void IKeyboardFocusable.OnBlur() => KeyFocus.HideRing(this, _savedRing);

    void IKeyboardFocusable.ProcessKeyboard()
    {
        if (KeyFocus.PressKey() && IsInteractable() && isActiveAndEnabled) onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        Sound.Play(SoundEffect.ButtonClick);
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, IKeyboardFocusable
{
    bool _isOn;
    (Color, float) _savedRing;

    bool IKeyboardFocusable.canFocus => KeyFocus.CanFocus(this);
    void IKeyboardFocusable.OnFocus() => _savedRing = KeyFocus.ShowRing(this);
    void IKeyboardFocusable.OnBlur() => KeyFocus.HideRing(this, _savedRing);

    void IKeyboardFocusable.ProcessKeyboard()
    {
        if (KeyFocus.PressKey() && IsInteractable() && isActiveAndEnabled) isOn = !isOn;
    }
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    ToggleGroup? _group;
    public readonly UIEvent<bool> onValueChanged = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { RefreshGraphic(); return; }
        if (!value && _group is { allowSwitchOff: false } g && g.ActiveCount() <= 1 && notify && g.Contains(this)) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        RefreshGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    internal void TurnOffForGroup()
    {
        _isOn = false;
        RefreshGraphic();
        onValueChanged.Invoke(false);
    }

    void RefreshGraphic() { if (graphic != null) graphic.enabled = _isOn; }

    protected override void OnEnable() { base.OnEnable(); RefreshGraphic(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable() && isActiveAndEnabled) isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool Contains(Toggle t) => _toggles.Contains(t);
    internal int ActiveCount() => _toggles.Count(t => t.isOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.TurnOffForGroup();
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
}

/// <summary>A value between min and max set by clicking or dragging along the slider.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float minValue, maxValue = 1;
    public bool wholeNumbers;
    float _value;
    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => Math.Abs(maxValue - minValue) < 1e-6f ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        Set(_value, false);
    }

    /// <summary>The rectangle the pointer moves along: the handle's or fill's area, else the slider itself.</summary>
    RectTransform Track => handleRect?.parent ?? fillRect?.parent ?? rectTransform;

    /// <summary>The value a window-pixel point along the track stands for.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var t = Track;
        var local = t.InverseTransformPoint(screenPoint);
        var r = t.rect;
        float n = r.width > 0 ? Math.Clamp((local.X - r.x) / r.width, 0f, 1f) : 0f;
        float v = minValue + (maxValue - minValue) * n;
        return wholeNumbers ? MathF.Round(v) : v;
    }

    public void UpdateVisuals()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect != null) { fillRect.anchorMin = new Vector2(0, 0); fillRect.anchorMax = new Vector2(n, 1); }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(n, 0); handleRect.anchorMax = new Vector2(n, 1); }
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

/// <summary>
/// Keyboard focus of buttons and toggles: Tab reaches the ones a pointer could press now (shown,
/// interactable, not covered by a screen above), Enter or Space presses the focused one, and a
/// bright outline shows it.
/// </summary>
static class KeyFocus
{
    static readonly Color Ring = Color.FromHex("#FFD54A");

    public static bool CanFocus(Selectable s)
    {
        if (!s.IsInteractable() || !s.isActiveAndEnabled || !s.sceneObject.activeInHierarchy) return false;
        var rt = s.rectTransform;
        var hit = UIRender.Raycast(rt.TransformPoint(rt.rect.center));
        for (var o = hit; o != null; o = o.parent) if (o == s.sceneObject) return true;
        return false;
    }

    public static (Color colour, float width) ShowRing(Selectable s)
    {
        if (s.targetGraphic is not Image img) return default;
        var saved = (img.outlineColor, img.outlineWidth);
        img.outlineColor = Ring;
        img.outlineWidth = 4;
        return saved;
    }

    public static void HideRing(Selectable s, (Color colour, float width) saved)
    {
        if (s.targetGraphic is not Image img) return;
        img.outlineColor = saved.colour;
        img.outlineWidth = saved.width;
    }

    public static bool PressKey() => Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Space);
}
