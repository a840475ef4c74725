/*
 * Holds the default colours and assembles ready-made widgets from scene objects. Most Create
 * methods start with Object, which makes the node under its parent, then add graphics and child
 * nodes, and return the main component so the caller can adjust it or attach listeners. In the
 * interactive widgets the child parts are built before the logic component that refers to them,
 * and starting values are set after that. Sizes inside a widget are mostly derived from the size
 * passed in.
 */
using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>The default looks' colours: constants, the same for every client (no setting changes them).</summary>
public static class UiTheme
{
    public static readonly Color felt = Color.FromHex("#0F5A32");
    public static readonly Color feltDark = Color.FromHex("#0A3F23");
    public static readonly Color panel = Color.FromHex("#14301FE6");
    public static readonly Color panelEdge = Color.FromHex("#FFFFFF26");
    public static readonly Color accent = Color.FromHex("#F2C14E");
    public static readonly Color button = Color.FromHex("#2E7D4F");
    public static readonly Color text = Color.FromHex("#F4F1E8");
    public static readonly Color textDark = Color.FromHex("#1C1C1C");
    public static readonly Color fieldBackground = Color.FromHex("#F4F1E8");
    public static readonly Color placeholder = Color.FromHex("#8A8A80");
    public static readonly Color track = Color.FromHex("#00000059");
}

/// <summary>
/// Builds widgets with the default looks: the object tree, its graphics and the wiring. Widget logic
/// lives in the components; screens that want other looks build their own trees.
/// </summary>
public static class Widgets
{
    /// <summary>
    /// Without a position the new object's own default is kept. The size goes into sizeDelta, so
    /// callers that later spread the anchors must set it again or call Stretch.
    /// </summary>
    public static SceneObject Object(string name, SceneObject? parent, Vector2 size, Vector2? position = null)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.sizeDelta = size;
        if (position is { } p) o.rectTransform.anchoredPosition = p;
        return o;
    }

    /// <summary>A root with a canvas scaled from the reference resolution.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, float width = 1920, float height = 1080)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent(new Canvas { referenceResolution = new Vector2(width, height), sortOrder = sortOrder });
        return c;
    }

    public static Panel CreatePanel(SceneObject parent, string name, Vector2 size, Vector2? position = null)
        => Object(name, parent, size, position).AddComponent(new Panel());

    public static Image CreateImage(SceneObject parent, string name, Vector2 size, Color color, float radius = 0, Vector2? position = null)
        => Object(name, parent, size, position).AddComponent(new Image { color = color, cornerRadius = radius });

    /// <summary>
    /// Uses the theme's light text colour; callers on a light background set color afterwards, as
    /// CreateToggle does for its tick.
    /// </summary>
    public static Text CreateText(SceneObject parent, string name, string text, float fontSize, Vector2 size,
        TextAlignment alignment = TextAlignment.MiddleCenter, Vector2? position = null, bool bold = false)
    {
        return Object(name, parent, size, position).AddComponent(new Text
        {
            text = text, fontSize = fontSize, alignment = alignment, color = UiTheme.text, bold = bold,
        });
    }

    public static Button CreateButton(SceneObject parent, string name, string label, Vector2 size, Action? onClick = null, Vector2? position = null)
    {
        var o = Object(name, parent, size, position);
        // The radius is capped at half the height, so a button 24 high gets 12 and has fully round
        // ends.
        var bg = o.AddComponent(new Image { color = UiTheme.button, cornerRadius = MathF.Min(18, size.Y / 2), outlineColor = Color.FromHex("#FFFFFF40"), outlineWidth = 2 });
        var b = o.AddComponent(new Button { targetGraphic = bg });
        // The font follows the height up to a cap: 60 high gives 27, and from about 89 upwards it
        // stays at 40.
        var t = CreateText(o, "Label", label, MathF.Min(40, size.Y * 0.45f), size, bold: true);
        // Replaces the fixed size just passed, so the label follows the button's size with 8 units
        // free at each side.
        t.rectTransform.Stretch(8, 0, 8, 0);
        t.shadowColor = new Color(0, 0, 0, 0.35f);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static InputField CreateInputField(SceneObject parent, string name, string placeholderText, Vector2 size,
        bool password = false, Vector2? position = null)
    {
        var o = Object(name, parent, size, position);
        var bg = o.AddComponent(new Image { color = UiTheme.fieldBackground, cornerRadius = 12, outlineColor = Color.FromHex("#00000040"), outlineWidth = 2 });
        var area = new SceneObject("Text Area", o);
        area.rectTransform.Stretch(16, 6, 16, 6);
        // Neither text below wraps, so a long entry runs past the area; the mask cuts it off at
        // the inset edge.
        area.AddComponent<RectMask>();
        float fs = MathF.Min(36, size.Y * 0.5f);
        var ph = new SceneObject("Placeholder", area).AddComponent(new Text
        {
            text = placeholderText, fontSize = fs, alignment = TextAlignment.MiddleLeft, color = UiTheme.placeholder, wrap = false,
        });
        ph.rectTransform.Stretch();
        var txt = new SceneObject("Text", area).AddComponent(new InputText
        {
            fontSize = fs, alignment = TextAlignment.MiddleLeft, color = UiTheme.textDark, wrap = false,
        });
        txt.rectTransform.Stretch();
        // Added once the background and both texts exist, because the field is given all three
        // here.
        var f = o.AddComponent(new InputField
        {
            targetGraphic = bg, textComponent = txt, placeholder = ph,
            contentType = password ? InputField.ContentType.Password : InputField.ContentType.Standard,
        });
        // Replaces just the highlighted tint and keeps the others as the component set them.
        f.colors = f.colors with { highlighted = new Color(0.97f, 0.97f, 0.97f) };
        f.SetTextWithoutNotify("");
        return f;
    }

    public static Slider CreateSlider(SceneObject parent, string name, Vector2 size, float min = 0, float max = 1, float value = 0, Vector2? position = null)
    {
        var o = Object(name, parent, size, position);
        // Transparent hit area over the whole slider so clicks near the thin track still land.
        o.AddComponent(new Image { color = Color.clear });
        // A quarter of the height but at least 8: a slider 40 high gets a track of 10, one below
        // 32 gets 8.
        float trackH = MathF.Max(8, size.Y * 0.25f);
        var track = CreateImage(o, "Background", Vector2.Zero, UiTheme.track, trackH / 2);
        track.rectTransform.anchorMin = new Vector2(0, 0.5f); track.rectTransform.anchorMax = new Vector2(1, 0.5f);
        // With the anchors at both ends, the negative width shortens the track by half a handle on
        // each side. A slider of 300 × 40 has its track from 20 to 280.
        track.rectTransform.sizeDelta = new Vector2(-size.Y, trackH);
        var fillArea = new SceneObject("Fill Area", o);
        fillArea.rectTransform.anchorMin = new Vector2(0, 0.5f); fillArea.rectTransform.anchorMax = new Vector2(1, 0.5f);
        // Same anchors and size as the track, so the fill lies exactly over it.
        fillArea.rectTransform.sizeDelta = new Vector2(-size.Y, trackH);
        var fill = CreateImage(fillArea, "Fill", Vector2.Zero, UiTheme.accent, trackH / 2);
        // Pinned at its left edge, so a change of width extends the fill to the right only.
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        var slideArea = new SceneObject("Handle Slide Area", o);
        // Inset by half the handle's width, which gives the slide area the same ends as the track,
        // 20 and 280 in a slider 300 wide. Change the handle's width and these insets must change
        // too.
        slideArea.rectTransform.Stretch(size.Y / 2, 0, size.Y / 2, 0);
        var handle = CreateImage(slideArea, "Handle", new Vector2(size.Y, 0), Color.white, size.Y / 2);
        handle.outlineColor = Color.FromHex("#00000040"); handle.outlineWidth = 2;
        var s = o.AddComponent(new Slider { minValue = min, maxValue = max, fillRect = fill.rectTransform, handleRect = handle.rectTransform, targetGraphic = handle });
        // Comes after the initializer so that the range and both rectangles are in place when the
        // value is applied.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle CreateToggle(SceneObject parent, string name, string label, Vector2 size, bool isOn = false, Vector2? position = null)
    {
        var o = Object(name, parent, size, position);
        // An invisible hit area over the whole row, so that a click on the label counts as well as
        // one on the box.
        o.AddComponent(new Image { color = Color.clear });
        var box = CreateImage(o, "Background", new Vector2(size.Y, size.Y), UiTheme.fieldBackground, 8);
        // Anchors and pivot both sit at the middle of the left side, which puts the square box
        // flush with the row's left edge.
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = new Vector2(0, 0.5f);
        box.rectTransform.pivot = new Vector2(0, 0.5f);
        // A tick, not a filled square: a square reads as a button, not as "on".
        var check = CreateText(box.sceneObject, "Checkmark", "\u2713", size.Y * 0.8f, new Vector2(size.Y, size.Y), TextAlignment.MiddleCenter, bold: true);
        check.color = UiTheme.button;
        var t = CreateText(o, "Label", label, size.Y * 0.6f, Vector2.Zero, TextAlignment.MiddleLeft);
        // Starts the label 14 units after the box, at 54 for a row 40 high, and lets it take the
        // remaining width; the zero size passed above has no effect.
        t.rectTransform.Stretch(size.Y + 14, 0, 0, 0);
        // The box is the graphic that reacts to the pointer, while the tick is the one that shows
        // the state.
        var tg = o.AddComponent(new Toggle { targetGraphic = box, graphic = check });
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A vertical scroll view: viewport with a mask, content anchored to the top, a bar on the right.</summary>
    public static ScrollRect CreateScrollView(SceneObject parent, string name, Vector2 size, float contentHeight, Vector2? position = null)
    {
        var o = Object(name, parent, size, position);
        o.AddComponent(new Image { color = new Color(0, 0, 0, 0.25f), cornerRadius = 16 });
        const float bar = 18;
        var viewport = new SceneObject("Viewport", o);
        // The right inset is the bar's width plus 8 on either side of it. In a view 400 wide the
        // viewport ends at 366 and the bar runs from 374 to 392.
        viewport.rectTransform.Stretch(8, 8, bar + 16, 8);
        viewport.AddComponent<RectMask>();
        // Invisible, but gives the pointer something to hit in the gaps between the content's
        // items.
        viewport.AddComponent(new Image { color = Color.clear });
        var content = new SceneObject("Content", viewport);
        var ct = content.rectTransform;
        // Anchored along the viewport's top edge with the pivot there too, so a larger height
        // extends the content downwards and leaves its top in place. The zero width in sizeDelta
        // means as wide as the viewport.
        ct.anchorMin = new Vector2(0, 0); ct.anchorMax = new Vector2(1, 0); ct.pivot = new Vector2(0.5f, 0);
        ct.sizeDelta = new Vector2(0, contentHeight);
        var sbo = Object("Scrollbar Vertical", o, new Vector2(bar, 0));
        sbo.rectTransform.anchorMin = new Vector2(1, 0); sbo.rectTransform.anchorMax = new Vector2(1, 1);
        sbo.rectTransform.pivot = new Vector2(1, 0.5f);
        // Overrides the size given to Object: the anchors span the full height, and -16 leaves 8
        // free above and below.
        sbo.rectTransform.sizeDelta = new Vector2(bar, -16);
        sbo.rectTransform.anchoredPosition = new Vector2(-8, 0);
        sbo.AddComponent(new Image { color = UiTheme.track, cornerRadius = bar / 2 });
        var slide = new SceneObject("Sliding Area", sbo);
        slide.rectTransform.Stretch();
        var handle = CreateImage(slide, "Handle", Vector2.Zero, new Color(1, 1, 1, 0.7f), bar / 2);
        var sb = sbo.AddComponent(new Scrollbar { handleRect = handle.rectTransform, targetGraphic = handle });
        // Added last, since it ties together the content, viewport and scrollbar made above.
        // Hiding the bar is left to the component; the inset kept free for it is fixed here.
        return o.AddComponent(new ScrollRect { content = ct, viewport = viewport.rectTransform, verticalScrollbar = sb, hideScrollbarWhenFits = true });
    }
}
