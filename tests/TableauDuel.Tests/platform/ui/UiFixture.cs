using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

/// <summary>A test host with one canvas whose layout units equal window pixels, and pointer/keyboard helpers.</summary>
sealed class UiFixture
{
    public readonly TestHost host = new();
    public readonly Canvas canvas;
    public SceneObject root => canvas.sceneObject;

    public UiFixture()
    {
        EventSystem.pixelDragThreshold = 10;
        canvas = new SceneObject("Canvas").AddComponent(new Canvas { referenceResolution = new Vector2(Screen.width, Screen.height) });
        host.Step();
    }

    /// <summary>An object under the parent (the canvas by default) centred on a window point.</summary>
    public SceneObject Box(string name, float cx, float cy, float w, float h, SceneObject? parent = null, bool graphic = true)
    {
        var o = new SceneObject(name, parent ?? root);
        o.rectTransform.sizeDelta = new Vector2(w, h);
        var p = parent ?? root;
        var local = p.rectTransform.InverseTransformPoint(new Vector2(cx, cy));
        // Anchored at the parent's centre, so this offset is from the parent's pivot only when it is centred.
        o.rectTransform.anchoredPosition = local - (new Vector2(0.5f) - p.rectTransform.pivot) * p.rectTransform.size;
        if (graphic) o.AddComponent(new Image());
        return o;
    }

    public void Move(float x, float y, int frames = 1)
    {
        host.inputState.pointer = new Vector2(x, y);
        host.Step(frames);
    }

    public void Down(float x, float y) { host.inputState.pointer = new(x, y); host.inputState.pointerHeld = true; host.Step(); }
    public void Up(float x, float y) { host.inputState.pointer = new(x, y); host.inputState.pointerHeld = false; host.Step(); }
    public void Click(float x, float y) { Down(x, y); Up(x, y); }

    /// <summary>Press at from, move to to in even steps, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Down(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Move(p.X, p.Y);
        }
        Up(to.X, to.Y);
    }

    public void Press(Key k, params Key[] modifiers)
    {
        foreach (var m in modifiers) host.inputState.held.Add(m);
        host.inputState.held.Add(k);
        host.Step();
        host.inputState.held.Remove(k);
        foreach (var m in modifiers) host.inputState.held.Remove(m);
        host.Step();
    }

    public void Type(string s)
    {
        host.inputState.typed = s;
        host.Step();
        host.inputState.typed = "";
    }

    public void Scroll(float x, float y, float amount)
    {
        host.inputState.pointer = new(x, y);
        host.inputState.scroll = amount;
        host.Step();
        host.inputState.scroll = 0;
    }
}

/// <summary>Records every pointer event it gets, by kind.</summary>
sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public readonly List<string> log = new();
    public static readonly List<string> shared = new();
    void Add(string kind) { log.Add(kind); shared.Add($"{name}.{kind}"); }
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add("scroll");
}

sealed class ClickOnly : Component, IPointerClickHandler
{
    public int clicks;
    public void OnPointerClick(PointerEventData e) => clicks++;
}
