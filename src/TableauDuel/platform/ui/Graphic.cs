using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>A component that draws itself and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic (and so reach handlers on it and its parents).</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplied into <see cref="color"/>; set by widgets for their hover and press states.</summary>
    public Color tint = Color.white;

    public float alpha { get => color.a; set => color = color.WithAlpha(value); }

    /// <summary>The colour to draw with, under the alpha of the enclosing groups.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = color * tint;
        return c with { a = c.a * groupAlpha };
    }

    /// <summary>Draws under <see cref="RectTransform.WorldMatrix"/>; groupAlpha comes from enclosing <see cref="CanvasGroup"/>s.</summary>
    public abstract void Draw(IRenderer renderer, float groupAlpha);

    /// <summary>Whether a window-pixel point hits this graphic.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => rectTransform.ContainsWorldPoint(screenPoint);
}

/// <summary>Clips the drawing and the pointer hits of its object's descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
    /// <summary>The clip rectangle in window pixels.</summary>
    public Rect clipRect => rectTransform.WorldRect;
}

/// <summary>Fades a subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
}

/// <summary>
/// Scales a root object's layout units to the window: a reference resolution matched to the window's
/// width, height or a blend (0 = width, 1 = height, geometric blend between); or, with
/// <see cref="ScaleMode.Expand"/>, the largest scale at which the whole reference area stays visible.
/// </summary>
public sealed class Canvas : Component
{
    public enum ScaleMode { MatchWidthOrHeight, Expand, Shrink }

    public Vector2 referenceResolution = new(1920, 1080);
    public ScaleMode screenMatchMode = ScaleMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in increasing order; later ones are on top and get the pointer first.</summary>
    public int sortOrder;

    /// <summary>Window pixels per layout unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    protected override void Awake()
    {
        if (sceneObject.parent == null) rectTransform.Stretch();
        Apply();
        EventSystem.EnsureInstalled();
    }

    /// <summary>The canvas of an object (its root's).</summary>
    public static Canvas? Of(SceneObject o)
    {
        var root = o;
        while (root.parent != null) root = root.parent;
        return root.GetComponent<Canvas>();
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, ScaleMode mode, float matchWidthOrHeight)
    {
        if (mode == ScaleMode.MatchWidthOrHeight || screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
            return ScaleFor(screen, reference, matchWidthOrHeight);
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return mode == ScaleMode.Expand ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
    }

    internal void Apply()
    {
        if (sceneObject.parent != null) return;
        var screen = new Vector2(Screen.width, Screen.height);
        scaleFactor = ScaleFor(screen, referenceResolution, screenMatchMode, matchWidthOrHeight);
        rectTransform.rootSize = screen / scaleFactor;
        rectTransform.rootMatrix = Matrix3x2.CreateScale(scaleFactor);
    }

    /// <summary>Refreshes every root canvas for the current window size.</summary>
    public static void UpdateAll()
    {
        foreach (var root in Scene.current.roots)
            if (root.GetComponent<Canvas>() is { } c) c.Apply();
    }
}

/// <summary>Draws the scene and finds what the pointer hits, in the same order.</summary>
public static class UIRender
{
    /// <summary>The renderer text is measured with (the desktop host installs its own).</summary>
    public static IRenderer renderer = NullRenderer.instance;
    static readonly HashSet<Graphic> Failed = new();

    /// <summary>Roots in drawing order: by canvas sort order, then scene order.</summary>
    public static List<SceneObject> RootsInDrawOrder()
    {
        var roots = Scene.current.roots.ToList();
        var keyed = roots.Select((r, i) => (r, i, order: r.GetComponent<Canvas>()?.sortOrder ?? 0)).ToList();
        keyed.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.i.CompareTo(b.i));
        return keyed.Select(k => k.r).ToList();
    }

    /// <summary>Draws every active object: parents before children, siblings in order.</summary>
    public static void DrawScene(IRenderer r)
    {
        Canvas.UpdateAll();
        foreach (var root in RootsInDrawOrder()) DrawObject(r, root, 1f);
    }

    static void DrawObject(IRenderer r, SceneObject o, float alpha)
    {
        if (!o.activeInHierarchy || o.markedForDestroy) return;
        if (o.GetComponent<CanvasGroup>() is { enabled: true } g) alpha *= g.alpha;
        if (alpha <= 0.001f) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.isActiveAndEnabled) continue;
            try { graphic.Draw(r, alpha); }
            catch (Exception e)
            {
                // One line per broken graphic, not one per frame.
                if (Failed.Add(graphic)) Log.Exception($"drawing {graphic.GetType().Name} on '{o.path}' failed", e);
            }
        }
        bool clip = o.GetComponent<RectMask>() is { enabled: true };
        if (clip) r.PushClip(o.rectTransform.WorldRect);
        try
        {
            var children = o.children;
            for (int i = 0; i < children.Count; i++) DrawObject(r, children[i], alpha);
        }
        finally { if (clip) r.PopClip(); }
    }

    /// <summary>Every graphic under the point that takes the pointer, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        foreach (var root in RootsInDrawOrder()) Collect(root, screenPoint, hits);
        hits.Reverse();
        return hits;
    }

    /// <summary>The object of the topmost graphic under the point, or null.</summary>
    public static SceneObject? Raycast(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].sceneObject : null;
    }

    static void Collect(SceneObject o, Vector2 p, List<Graphic> hits)
    {
        if (!o.activeInHierarchy || o.markedForDestroy) return;
        if (o.GetComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false }) return;
        // Hidden parts of a masked subtree cannot be hit.
        if (o.GetComponent<RectMask>() is { enabled: true } mask && !mask.clipRect.Contains(p)) return;
        foreach (var c in o.components)
            if (c is Graphic { raycastTarget: true } g && g.isActiveAndEnabled && g.IsRaycastLocationValid(p)) hits.Add(g);
        foreach (var ch in o.children) Collect(ch, p, hits);
    }
}
