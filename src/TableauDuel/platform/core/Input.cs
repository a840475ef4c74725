using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>Keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Return, Escape, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the host read from the devices for one frame.</summary>
public sealed class InputState
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 pointer;
    public bool pointerHeld;
    public float scroll;
    public readonly HashSet<Key> held = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public string typed = "";
    /// <summary>Keys that auto-repeated this frame while held (backspace, arrows).</summary>
    public readonly HashSet<Key> repeated = new();
    /// <summary>
    /// Button changes seen since the last frame, in order. A tap can press and release between two
    /// frames; the held flag alone would never show it, so hosts that see the changes report them here.
    /// </summary>
    public readonly List<PointerButtonEvent> pointerEvents = new();
    /// <summary>Keys that went down since the last frame, even if already released again.</summary>
    public readonly HashSet<Key> pressed = new();

    /// <summary>Forgets the one-frame events once the frame has taken them.</summary>
    public void ClearEvents()
    {
        pointerEvents.Clear();
        pressed.Clear();
    }
}

/// <summary>One press or release of the primary pointer button, where it happened.</summary>
public readonly record struct PointerButtonEvent(Vector2 position, bool down);

/// <summary>
/// Per-frame keyboard and pointer state, with edges (down/up this frame). The devices are the
/// process's; the keyboard belongs to one client at a time (<see cref="keyboardClient"/>).
/// </summary>
public static class Input
{
    static InputState _now = new(), _before = new();
    static bool _pointerBefore;
    static bool _keysMuted;

    /// <summary>
    /// The client the keyboard belongs to when several clients share the window (the one in front);
    /// null when none is singled out, as with one client. While a component of another client runs its
    /// hooks or step tasks, every key reads as up and nothing is typed, so a key pressed for the
    /// client in front (Esc, a shortcut) never acts in the one behind. Code outside any client always
    /// reads the keyboard. Kept per scene.
    /// </summary>
    public static ClientContext? keyboardClient
    {
        get => Scene.current.keyboardClient;
        set => Scene.current.keyboardClient = value;
    }

    /// <summary>
    /// The engine calls this before running a component's code (null: code outside any component);
    /// cheap while no client is singled out and no <see cref="Modal"/> is open. A component outside
    /// the modal its client has open reads every key as up too.
    /// </summary>
    internal static void ReadAs(Component? c) => _keysMuted = c != null
        && ((keyboardClient is { } k && c.clientContext is { } own && own != k) || Modal.Blocks(c.sceneObject, c.clientContext));

    public static Vector2 mousePosition => _now.pointer;
    public static float mouseScrollDelta => _now.scroll;
    public static string inputString => _keysMuted ? "" : _now.typed;
    /// <summary>Button presses and releases since the last frame, in order (may be empty).</summary>
    public static IReadOnlyList<PointerButtonEvent> pointerEvents => _now.pointerEvents;

    public static bool GetMouseButton(int button = 0) => button == 0 && _now.pointerHeld;
    public static bool GetMouseButtonDown(int button = 0) => button == 0 && _now.pointerHeld && !_pointerBefore;
    public static bool GetMouseButtonUp(int button = 0) => button == 0 && !_now.pointerHeld && _pointerBefore;

    public static bool GetKey(Key k) => !_keysMuted && _now.held.Contains(k);
    public static bool GetKeyDown(Key k) => !_keysMuted && ((_now.held.Contains(k) && !_before.held.Contains(k)) || _now.pressed.Contains(k));
    public static bool GetKeyUp(Key k) => !_keysMuted && !_now.held.Contains(k) && _before.held.Contains(k);
    /// <summary>Down this frame, or auto-repeating while held.</summary>
    public static bool GetKeyDownOrRepeat(Key k) => GetKeyDown(k) || (!_keysMuted && _now.repeated.Contains(k));
    public static bool control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public static bool shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Hosts call this once per frame, before the frame runs.</summary>
    public static void Feed(InputState state)
    {
        _pointerBefore = _now.pointerHeld;
        var old = _before;
        _before = _now;
        // Reuse the old snapshot as the new "now" copy so the host can keep mutating its own state object.
        old.pointer = state.pointer;
        old.pointerHeld = state.pointerHeld;
        old.scroll = state.scroll;
        old.typed = state.typed;
        old.held.Clear(); old.held.UnionWith(state.held);
        old.repeated.Clear(); old.repeated.UnionWith(state.repeated);
        old.pointerEvents.Clear(); old.pointerEvents.AddRange(state.pointerEvents);
        old.pressed.Clear(); old.pressed.UnionWith(state.pressed);
        _now = old;
    }

    internal static void Reset()
    {
        _now = new InputState();
        _before = new InputState();
        _pointerBefore = false;
        _keysMuted = false;
    }
}
