using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>Reads and writes the system clipboard; hosts with one install the functions.</summary>
public static class Clipboard
{
    public static Func<string?>? read;
    public static Action<string>? write;
}

/// <summary>
/// One line of editable text: caret and selection (shift+arrows, select-all), backspace/delete,
/// max length, password masking, placeholder, copy and paste. Return raises <see cref="onSubmit"/>;
/// losing focus raises <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IKeyboardFocusable, IPointerClickHandler
{
    public enum ContentType { Standard, Password }

    string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    public char asteriskChar = '•';
    /// <summary>Extra filter for typed characters (digits only, no spaces…).</summary>
    public Func<char, bool>? characterValidation;
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    public Color selectionColor = new(0.4f, 0.6f, 1f, 0.45f);
    public float caretBlinkRate = 0.85f;
    public readonly UIEvent<string> onValueChanged = new(), onSubmit = new(), onEndEdit = new();

    public int caretPosition { get; private set; }
    public int selectionAnchor { get; private set; }
    public bool isFocused { get; private set; }
    float _focusTime;

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public bool hasSelection => selectionAnchor != caretPosition;
    public (int start, int end) selection => (Math.Min(selectionAnchor, caretPosition), Math.Max(selectionAnchor, caretPosition));
    public string displayText => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        bool changed = value != _text;
        _text = value;
        caretPosition = Math.Min(caretPosition, _text.Length);
        selectionAnchor = Math.Min(selectionAnchor, _text.Length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    public bool canFocus => isActiveAndEnabled && IsInteractable();

    public void ActivateInputField() => EventSystem.SetFocus(this);
    public void DeactivateInputField()
    {
        var own = KeyboardFocus.Of(this);
        if (own.focused == this) own.Set(null);
    }

    void IKeyboardFocusable.OnFocus()
    {
        isFocused = true;
        _focusTime = Time.unscaledTime;
        SelectAll();
    }

    void IKeyboardFocusable.OnBlur()
    {
        isFocused = false;
        selectionAnchor = caretPosition;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public void SelectAll()
    {
        selectionAnchor = 0;
        caretPosition = _text.Length;
        Refresh();
    }

    /// <summary>Moves the caret; with extend the selection anchor stays.</summary>
    public void MoveCaret(int position, bool extend)
    {
        caretPosition = Math.Clamp(position, 0, _text.Length);
        if (!extend) selectionAnchor = caretPosition;
        _focusTime = Time.unscaledTime;
        Refresh();
    }

    /// <summary>Replaces the selection with the string, keeping to the limit and the filter.</summary>
    public void Insert(string s)
    {
        var filtered = new string(s.Where(ch => !char.IsControl(ch) && (characterValidation?.Invoke(ch) ?? true)).ToArray());
        var (start, end) = selection;
        string rest = _text[..start] + _text[end..];
        if (characterLimit > 0) filtered = filtered[..Math.Min(filtered.Length, Math.Max(0, characterLimit - rest.Length))];
        if (filtered.Length == 0 && start == end) return;
        string next = rest[..start] + filtered + rest[start..];
        caretPosition = selectionAnchor = start + filtered.Length;
        SetText(next, true);
    }

    void DeleteSelection() => Insert("");

    public void ProcessKeyboard()
    {
        if (!isFocused) return;
        bool shift = Input.shift, ctrl = Input.control;
        if (ctrl && Input.GetKeyDown(Key.A)) { SelectAll(); return; }
        if (ctrl && Input.GetKeyDown(Key.C)) { Copy(); return; }
        if (ctrl && Input.GetKeyDown(Key.X)) { Copy(); if (contentType != ContentType.Password) DeleteSelection(); return; }
        if (ctrl && Input.GetKeyDown(Key.V)) { if (Clipboard.read?.Invoke() is { } clip) Insert(clip.Replace("\r", "").Replace("\n", " ")); return; }
        if (Input.GetKeyDown(Key.Return)) { onSubmit.Invoke(_text); return; }
        if (Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (Input.GetKeyDownOrRepeat(Key.Backspace))
        {
            if (hasSelection) DeleteSelection();
            else if (caretPosition > 0) { selectionAnchor = caretPosition - 1; DeleteSelection(); }
            return;
        }
        if (Input.GetKeyDownOrRepeat(Key.Delete))
        {
            if (hasSelection) DeleteSelection();
            else if (caretPosition < _text.Length) { selectionAnchor = caretPosition + 1; DeleteSelection(); }
            return;
        }
        if (Input.GetKeyDownOrRepeat(Key.Left))
        {
            if (hasSelection && !shift) MoveCaret(selection.start, false);
            else MoveCaret(caretPosition - 1, shift);
            return;
        }
        if (Input.GetKeyDownOrRepeat(Key.Right))
        {
            if (hasSelection && !shift) MoveCaret(selection.end, false);
            else MoveCaret(caretPosition + 1, shift);
            return;
        }
        if (Input.GetKeyDown(Key.Home)) { MoveCaret(0, shift); return; }
        if (Input.GetKeyDown(Key.End)) { MoveCaret(_text.Length, shift); return; }
        if (!ctrl && Input.inputString.Length > 0) Insert(Input.inputString);
    }

    void Copy()
    {
        if (contentType == ContentType.Password || !hasSelection) return;
        var (s, e) = selection;
        Clipboard.write?.Invoke(_text[s..e]);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        MoveCaret(IndexAt(e.position), Input.shift);
    }

    /// <summary>The caret index nearest a window-pixel point.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        if (textComponent == null) return _text.Length;
        var local = textComponent.rectTransform.InverseTransformPoint(screenPoint);
        float x0 = LineStartX();
        var r = UIRender.renderer;
        var shown = displayText;
        for (int i = 0; i < shown.Length; i++)
        {
            float mid = x0 + (r.MeasureText(shown[..i], textComponent.fontSize, textComponent.bold).X
                            + r.MeasureText(shown[..(i + 1)], textComponent.fontSize, textComponent.bold).X) / 2;
            if (local.X < mid) return i;
        }
        return shown.Length;
    }

    float LineStartX()
    {
        if (textComponent == null) return 0;
        var layout = textComponent.Layout(UIRender.renderer);
        return layout.Count > 0 ? layout[0].topLeft.X : textComponent.rectTransform.rect.x;
    }

    /// <summary>Caret x in the text component's local space.</summary>
    public float CaretX(IRenderer r, int index)
    {
        if (textComponent == null) return 0;
        var shown = displayText;
        return LineStartX() + r.MeasureText(shown[..Math.Min(index, shown.Length)], textComponent.fontSize, textComponent.bold).X;
    }

    public bool caretVisible => isFocused && ((Time.unscaledTime - _focusTime) % caretBlinkRate) < caretBlinkRate * 0.6f;

    void Refresh()
    {
        if (textComponent is InputText it) it.owner = this;
        if (textComponent != null)
        {
            textComponent.text = displayText;
            textComponent.wrap = false;
            KeepCaretInView();
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    void KeepCaretInView()
    {
        if (textComponent == null) return;
        var r = UIRender.renderer;
        var rect = textComponent.rectTransform.rect;
        float full = r.MeasureText(displayText, textComponent.fontSize, textComponent.bold).X;
        if (full <= rect.width) { textComponent.horizontalOffset = 0; return; }
        float caret = r.MeasureText(displayText[..caretPosition], textComponent.fontSize, textComponent.bold).X;
        float off = textComponent.horizontalOffset;
        float shownX = rect.x + caret + off;
        if (shownX > rect.xMax - 4) off -= shownX - (rect.xMax - 4);
        if (shownX < rect.x) off += rect.x - shownX;
        textComponent.horizontalOffset = Math.Clamp(off, rect.width - full - 4, 0);
    }
}

/// <summary>The text of an input field: draws the selection and the caret with it.</summary>
public sealed class InputText : Text
{
    internal InputField? owner;

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var f = owner;
        if (f != null && f.isFocused && f.hasSelection)
        {
            var (s, e) = f.selection;
            float x0 = f.CaretX(r, s), x1 = f.CaretX(r, e);
            var rect = rectTransform.rect;
            float top = rect.y + (rect.height - fontSize * 1.25f) / 2;
            r.FillRect(rectTransform.WorldMatrix, new Rect(x0, top, x1 - x0, fontSize * 1.25f), f.selectionColor with { a = f.selectionColor.a * groupAlpha });
        }
        base.Draw(r, groupAlpha);
        if (f != null && f.caretVisible)
        {
            float x = f.CaretX(r, f.caretPosition);
            var rect = rectTransform.rect;
            float h = fontSize * 1.15f;
            r.FillRect(rectTransform.WorldMatrix, new Rect(x, rect.y + (rect.height - h) / 2, 2.5f, h), f.caretColor with { a = f.caretColor.a * groupAlpha });
        }
    }
}
