using System.Numerics;

namespace TableauDuel.Platform;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called on press for the object that would be dragged; may clear <see cref="PointerEventData.useDragThreshold"/>.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

/// <summary>Something that takes the keyboard while focused (input fields).</summary>
public interface IKeyboardFocusable
{
    SceneObject sceneObject { get; }
    bool canFocus { get; }
    void OnFocus();
    void OnBlur();
    /// <summary>Called once per frame while focused.</summary>
    void ProcessKeyboard();
}

/// <summary>The pointer as the event handlers see it. Positions are window pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position, delta, pressPosition;
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public Vector2 scrollDelta;
    /// <summary>The object whose down handler took the press (or that would take the click).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object hit when the press began, whether or not it handles it.</summary>
    public SceneObject? rawPointerPress;
    public SceneObject? pointerClick;
    public SceneObject? pointerDrag;
    /// <summary>The topmost object under the pointer this frame.</summary>
    public SceneObject? pointerCurrentRaycast;
    /// <summary>The deepest object the pointer is inside (receives enter/exit with its parents).</summary>
    public SceneObject? pointerEnter;
    public readonly List<SceneObject> hovered = new();
    public bool dragging, eligibleForClick, useDragThreshold = true;
    public float clickTime;
    public int clickCount;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>
/// Routes the pointer and keyboard to the scene each frame: hit the topmost graphic under the pointer,
/// then bubble up its parents to the first handler of each event kind. The keys go to the focused
/// control of the client that has the keyboard (<see cref="Input.keyboardClient"/>); every client
/// keeps its own <see cref="KeyboardFocus"/>.
/// </summary>
public static class EventSystem
{
    /// <summary>Pointer travel in window pixels before a press becomes a drag.</summary>
    public static int pixelDragThreshold = 10;
    public static readonly PointerEventData pointer = new();
    static KeyboardFocus _sceneFocus = new(null);
    /// <summary>While no client is singled out: the focus that took the keys last (one focus in the window at a time).</summary>
    static KeyboardFocus? _lastFocus;
    static bool _installed;
    static Scene? _scene;
    static bool _wasHeld;
    static Vector2 _lastPosition;

    /// <summary>The focus of objects outside any client.</summary>
    internal static KeyboardFocus sceneFocus => _sceneFocus;

    /// <summary>The focus the keys go to now: the keyboard client's, else the one that took them last.</summary>
    public static KeyboardFocus keyboardFocus =>
        Input.keyboardClient is { } client ? KeyboardFocus.Of(client) : _lastFocus ?? _sceneFocus;

    /// <summary>The control that has the keys now (see <see cref="keyboardFocus"/>).</summary>
    public static IKeyboardFocusable? focused => keyboardFocus.focused;
    /// <summary>A text field has the keys: screens leave every key to it.</summary>
    public static bool typing => keyboardFocus.typing;
    /// <summary>A button or toggle has the focus: Enter and Space press it, screens leave those two keys alone.</summary>
    public static bool buttonFocused => keyboardFocus.buttonFocused;

    /// <summary>Registers the routing step once per process; canvases call this.</summary>
    public static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        Engine.AddSystem(FramePhase.Input, Step);
    }

    /// <summary>First enabled component on the object or its parents that handles T.</summary>
    public static T? GetEventHandler<T>(SceneObject? o) where T : class => Handler<T>(GetHandlerObject<T>(o));

    /// <summary>The object that holds the first handler of T from o upwards; events do not bubble out of a <see cref="Modal"/>.</summary>
    public static SceneObject? GetHandlerObject<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.parent)
        {
            if (Handler<T>(o) != null) return o;
            if (o.GetComponent<Modal>() is { enabled: true }) break;
        }
        return null;
    }

    static T? Handler<T>(SceneObject? o) where T : class
    {
        if (o == null || !o.activeInHierarchy || !o.alive) return null;
        foreach (var c in o.components)
            if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Calls every enabled handler of T on this one object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (o == null || !o.activeInHierarchy || !o.alive) return false;
        bool any = false;
        foreach (var c in o.components.ToArray())
        {
            if (c is not T t || !c.isActiveAndEnabled) continue;
            any = true;
            try { call(t, e); }
            catch (Exception ex) { Log.Exception($"{typeof(T).Name} on '{o.path}' failed", ex); }
        }
        return any;
    }

    /// <summary>Bubbles up from o to the first object handling T and calls it there; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = GetHandlerObject<T>(o);
        if (target != null) Execute(target, e, call);
        return target;
    }

    /// <summary>
    /// Ends the current drag now: the dragged object gets its end-drag call and no further drag
    /// events until the next press. The press itself can no longer click.
    /// </summary>
    public static void CancelDrag()
    {
        var p = pointer;
        if (p.dragging && p.pointerDrag != null) Execute<IEndDragHandler>(p.pointerDrag, p, (h, e) => h.OnEndDrag(e));
        p.dragging = false;
        p.pointerDrag = null;
        p.eligibleForClick = false;
    }

    /// <summary>
    /// Focuses <paramref name="f"/> in its own client's focus; null clears the focus that has the keys.
    /// While no client is singled out there is one focus in the window, so focusing a control of
    /// another client (or outside any) blurs the previous one.
    /// </summary>
    public static void SetFocus(IKeyboardFocusable? f)
    {
        if (f == null) { keyboardFocus.Set(null); return; }
        var scope = KeyboardFocus.Of(f);
        if (Input.keyboardClient == null)
        {
            if (_lastFocus != null && _lastFocus != scope) _lastFocus.Set(null);
            _lastFocus = scope;
        }
        scope.Set(f);
    }

    /// <summary>Focus order: the focusables of the client that has the keyboard (every one while none is singled out), in drawing order.</summary>
    public static List<IKeyboardFocusable> Focusables() =>
        Input.keyboardClient == null ? FocusablesWhere(f => !Modal.Blocks(f.sceneObject, KeyboardFocus.ClientOf(f))) : keyboardFocus.Focusables();

    internal static List<IKeyboardFocusable> FocusablesWhere(Func<IKeyboardFocusable, bool> keep)
    {
        var list = new List<IKeyboardFocusable>();
        foreach (var root in UIRender.RootsInDrawOrder())
            foreach (var f in root.GetComponentsInChildren<IKeyboardFocusable>())
                if (f.canFocus && keep(f)) list.Add(f);
        return list;
    }

    /// <summary>Tab (+1) and Shift+Tab (−1) within <see cref="Focusables"/>.</summary>
    public static void MoveFocus(int direction) => keyboardFocus.MoveAmong(Focusables(), direction);

    static void ResetState()
    {
        var p = pointer;
        p.pointerPress = p.rawPointerPress = p.pointerClick = p.pointerDrag = p.pointerEnter = p.pointerCurrentRaycast = null;
        p.hovered.Clear();
        p.dragging = p.eligibleForClick = false;
        _sceneFocus = new KeyboardFocus(null);
        _lastFocus = null;
        _wasHeld = false;
    }

    static void Step()
    {
        if (_scene != Scene.current)
        {
            _scene = Scene.current;
            ResetState();
        }
        Canvas.UpdateAll();
        ForgetDead();
        ProcessPointer();
        ProcessKeyboard();
    }

    static void ForgetDead()
    {
        var p = pointer;
        static SceneObject? Alive(SceneObject? o) => o is { alive: true } ? o : null;
        p.pointerPress = Alive(p.pointerPress);
        p.rawPointerPress = Alive(p.rawPointerPress);
        p.pointerClick = Alive(p.pointerClick);
        if (p.pointerDrag is { alive: false }) { p.pointerDrag = null; p.dragging = false; }
        p.hovered.RemoveAll(o => !o.alive);
        keyboardFocus.ForgetGone();
    }

    static void ProcessPointer()
    {
        // Replay the button changes of this frame in order, so a press and release that both fell
        // between two frames still press, click and release; then the frame's own state.
        foreach (var e in Input.pointerEvents)
            if (e.down != _wasHeld) ProcessPointerSample(e.position, e.down, 0);
        ProcessPointerSample(Input.mousePosition, Input.GetMouseButton(), Input.mouseScrollDelta);
    }

    static void ProcessPointerSample(Vector2 pos, bool held, float scroll)
    {
        var p = pointer;
        p.Reset();
        p.delta = pos - _lastPosition;
        p.position = pos;
        _lastPosition = pos;
        var over = UIRender.Raycast(pos);
        p.pointerCurrentRaycast = over;
        bool pressed = held && !_wasHeld, released = !held && _wasHeld;
        _wasHeld = held;

        if (pressed) Press(p, over);
        UpdateHover(p, over);
        if (scroll != 0)
        {
            p.scrollDelta = new Vector2(0, scroll);
            ExecuteHierarchy<IScrollHandler>(over, p, (h, e) => h.OnScroll(e));
        }
        else p.scrollDelta = Vector2.Zero;
        if (held && !pressed) Drag(p);
        if (released) Release(p, over);
    }

    static void Press(PointerEventData p, SceneObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        if (focused is { } f && !IsSelfOrAncestor(f.sceneObject, over)) SetFocus(null);

        var press = ExecuteHierarchy<IPointerDownHandler>(over, p, (h, e) => h.OnPointerDown(e));
        var click = GetHandlerObject<IPointerClickHandler>(over);
        press ??= click;
        float now = Time.unscaledTime;
        if (press == p.pointerPress && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = press;
        p.rawPointerPress = over;
        p.pointerClick = click;
        p.pointerDrag = GetHandlerObject<IDragHandler>(over);
        if (p.pointerDrag != null) Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, (h, e) => h.OnInitializePotentialDrag(e));
    }

    static void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            bool beyond = !p.useDragThreshold || (p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond) return;
            Execute<IBeginDragHandler>(p.pointerDrag, p, (h, e) => h.OnBeginDrag(e));
            p.dragging = true;
        }
        if (p.pointerPress != p.pointerDrag)
        {
            // Dragging something else (a scroll view under a button) cancels the press and its click.
            Execute<IPointerUpHandler>(p.pointerPress, p, (h, e) => h.OnPointerUp(e));
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.delta != Vector2.Zero || p.useDragThreshold == false)
            Execute<IDragHandler>(p.pointerDrag, p, (h, e) => h.OnDrag(e));
    }

    static void Release(PointerEventData p, SceneObject? over)
    {
        Execute<IPointerUpHandler>(p.pointerPress, p, (h, e) => h.OnPointerUp(e));
        var clickHandler = GetHandlerObject<IPointerClickHandler>(over);
        if (p.pointerClick != null && p.pointerClick == clickHandler && p.eligibleForClick)
            Execute<IPointerClickHandler>(p.pointerClick, p, (h, e) => h.OnPointerClick(e));
        if (p.dragging && p.pointerDrag != null)
        {
            ExecuteHierarchy<IDropHandler>(over, p, (h, e) => h.OnDrop(e));
            Execute<IEndDragHandler>(p.pointerDrag, p, (h, e) => h.OnEndDrag(e));
        }
        p.eligibleForClick = false;
        p.pointerPress = p.rawPointerPress = p.pointerClick = p.pointerDrag = null;
        p.dragging = false;
    }

    static void UpdateHover(PointerEventData p, SceneObject? over)
    {
        var chain = new List<SceneObject>();
        for (var o = over; o != null; o = o.parent) chain.Add(o);
        // Exits deepest first for objects the pointer left, then enters for objects it reached.
        foreach (var old in Enumerable.Reverse(p.hovered.ToArray()))
            if (!chain.Contains(old))
            {
                p.hovered.Remove(old);
                Execute<IPointerExitHandler>(old, p, (h, e) => h.OnPointerExit(e));
            }
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!p.hovered.Contains(chain[i]))
            {
                p.hovered.Add(chain[i]);
                Execute<IPointerEnterHandler>(chain[i], p, (h, e) => h.OnPointerEnter(e));
            }
        p.pointerEnter = over;
    }

    static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject? o)
    {
        for (; o != null; o = o.parent) if (o == ancestor) return true;
        return false;
    }

    static void ProcessKeyboard()
    {
        if (Input.GetKeyDown(Key.Tab))
        {
            MoveFocus(Input.shift ? -1 : 1);
            return;
        }
        var f = focused;
        if (f == null) return;
        try { f.ProcessKeyboard(); }
        catch (Exception e) { Log.Exception($"keyboard handling on '{f.sceneObject.path}' failed", e); }
    }
}
