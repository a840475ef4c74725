namespace TableauDuel.Platform;

/// <summary>
/// Which control has one client's keyboard focus. Every client keeps its own in its context, so Tab,
/// a click or Esc in one client's form leaves the other client's focus where it was; objects outside
/// any client (engine demos, bare tests) share the scene's. <see cref="EventSystem"/> hands the keys
/// to the focus of the client that has the keyboard (<see cref="Input.keyboardClient"/>).
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>The client whose controls this focus moves between; null for objects outside any client.</summary>
    public readonly ClientContext? client;
    IKeyboardFocusable? _focused;

    internal KeyboardFocus(ClientContext? client) { this.client = client; }

    public IKeyboardFocusable? focused => _focused;
    /// <summary>A text field has the keys: screens leave every key to it.</summary>
    public bool typing => _focused is InputField;
    /// <summary>A button or toggle has the focus: Enter and Space press it, screens leave those two keys alone.</summary>
    public bool buttonFocused => _focused != null && _focused is not InputField;

    /// <summary>The focus of <paramref name="client"/>, made on first use; the scene's for null.</summary>
    public static KeyboardFocus Of(ClientContext? client) =>
        client == null ? EventSystem.sceneFocus : client.Get<KeyboardFocus>() ?? client.Provide(new KeyboardFocus(client));

    /// <summary>The focus that <paramref name="f"/> belongs to: its client's.</summary>
    public static KeyboardFocus Of(IKeyboardFocusable f) => Of(ClientOf(f));

    internal static ClientContext? ClientOf(IKeyboardFocusable f) => f is Component c ? c.clientContext : f.sceneObject.FindClientContext();

    internal bool Owns(IKeyboardFocusable f) => ClientOf(f) == client;

    /// <summary>Moves the focus to <paramref name="f"/> (one of this client's, or null); the old one is blurred first.</summary>
    public void Set(IKeyboardFocusable? f)
    {
        if (f == _focused) return;
        var old = _focused;
        _focused = null;
        try { old?.OnBlur(); }
        catch (Exception e) { Log.Exception("focus change failed", e); }
        if (f is { canFocus: true })
        {
            _focused = f;
            try { f.OnFocus(); }
            catch (Exception e) { Log.Exception("focus change failed", e); }
        }
    }

    /// <summary>Focus order: this client's focusables in drawing order.</summary>
    public List<IKeyboardFocusable> Focusables() => EventSystem.FocusablesWhere(f => Owns(f) && !Modal.Blocks(f.sceneObject, client));

    /// <summary>Tab (+1) and Shift+Tab (−1) among this client's focusables, wrapping round.</summary>
    public void Move(int direction) => MoveAmong(Focusables(), direction);

    internal void MoveAmong(List<IKeyboardFocusable> all, int direction)
    {
        if (all.Count == 0) return;
        int i = _focused != null ? all.IndexOf(_focused) : -1;
        int next = i < 0 ? (direction > 0 ? 0 : all.Count - 1) : ((i + direction) % all.Count + all.Count) % all.Count;
        EventSystem.SetFocus(all[next]);
    }

    /// <summary>Lets go of a focused control that is gone, can no longer take the keys, or is behind an open modal.</summary>
    internal void ForgetGone()
    {
        if (_focused != null && (!_focused.sceneObject.alive || !_focused.canFocus || Modal.Blocks(_focused.sceneObject, client))) Set(null);
    }

    public override string ToString() => $"keyboard focus of {client?.ToString() ?? "the scene"}";
}
