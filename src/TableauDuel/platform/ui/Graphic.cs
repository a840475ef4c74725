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
    /// <summary>
    /// On an object below a root: its subtree leaves its place and draws (and takes the pointer) as a
    /// layer of its own at <see cref="sortOrder"/>, over the root canvases up to that order, so a popup
    /// opened inside one screen can cover a board or an advert of the same client. It keeps its root's
    /// scale and the alpha of the groups above it, not the clips of masks above it.
    /// </summary>
    public bool overrideSorting;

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

    /// <summary>
    /// The order that puts a layer over every root canvas of <paramref name="o"/>'s client (a board, an
    /// advert, the shop), not over another client's; objects outside any client go over those outside any.
    /// </summary>
    public static int OrderAboveClient(SceneObject o)
    {
        var client = o.FindClientContext();
        int top = Of(o)?.sortOrder ?? 0;
        foreach (var root in Scene.current.roots)
            if (root.GetComponent<Canvas>() is { } c && root.FindClientContext() == client) top = Math.Max(top, c.sortOrder);
        return top + 1;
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

    /// <summary>Draws every active object: parents before children, siblings in order; layers at their own order.</summary>
    public static void DrawScene(IRenderer r)
    {
        Canvas.UpdateAll();
        List<(SceneObject o, float alpha)>? layers = null;
        foreach (var root in RootsInDrawOrder())
        {
            DrawLayersBelow(r, ref layers, root.GetComponent<Canvas>()?.sortOrder ?? 0);
            DrawObject(r, root, 1f, ref layers);
        }
        DrawLayersBelow(r, ref layers, int.MaxValue);
    }

    /// <summary>A sorting canvas below a root: drawn and hit as a layer of its own, not in place.</summary>
    static bool IsLayer(SceneObject o) => o.parent != null && o.GetComponent<Canvas>() is { enabled: true, overrideSorting: true };

    static int LayerOrder(SceneObject o) => o.GetComponent<Canvas>()!.sortOrder;

    /// <summary>Takes out the waiting layer that draws first among those below <paramref name="limit"/> (-1: none).</summary>
    static int NextLayer<T>(List<(SceneObject o, T state)>? layers, int limit)
    {
        int best = -1;
        if (layers == null) return best;
        for (int i = 0; i < layers.Count; i++)
            if (LayerOrder(layers[i].o) < limit && (best < 0 || LayerOrder(layers[i].o) < LayerOrder(layers[best].o))) best = i;
        return best;
    }

    static void DrawLayersBelow(IRenderer r, ref List<(SceneObject o, float alpha)>? layers, int limit)
    {
        for (int i; (i = NextLayer(layers, limit)) >= 0;)
        {
            var (o, alpha) = layers![i];
            layers.RemoveAt(i);
            DrawObject(r, o, alpha, ref layers, layer: true);
        }
    }

    static void DrawObject(IRenderer r, SceneObject o, float alpha, ref List<(SceneObject o, float alpha)>? layers, bool layer = false)
    {
        if (!o.activeInHierarchy || o.markedForDestroy) return;
        if (!layer && IsLayer(o)) { (layers ??= new()).Add((o, alpha)); return; }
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
            for (int i = 0; i < children.Count; i++) DrawObject(r, children[i], alpha, ref layers);
        }
        finally { if (clip) r.PopClip(); }
    }

    /// <summary>Every graphic under the point that takes the pointer, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        List<(SceneObject o, bool _)>? layers = null;
        foreach (var root in RootsInDrawOrder())
        {
            CollectLayersBelow(screenPoint, hits, ref layers, root.GetComponent<Canvas>()?.sortOrder ?? 0);
            Collect(root, screenPoint, hits, ref layers);
        }
        CollectLayersBelow(screenPoint, hits, ref layers, int.MaxValue);
        hits.Reverse();
        return hits;
    }

    static void CollectLayersBelow(Vector2 p, List<Graphic> hits, ref List<(SceneObject o, bool _)>? layers, int limit)
    {
        for (int i; (i = NextLayer(layers, limit)) >= 0;)
        {
            var o = layers![i].o;
            layers.RemoveAt(i);
            Collect(o, p, hits, ref layers, layer: true);
        }
    }

    /// <summary>The object of the topmost graphic under the point, or null.</summary>
    public static SceneObject? Raycast(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].sceneObject : null;
    }

    static void Collect(SceneObject o, Vector2 p, List<Graphic> hits, ref List<(SceneObject o, bool _)>? layers, bool layer = false)
    {
        if (!o.activeInHierarchy || o.markedForDestroy) return;
        if (!layer && IsLayer(o)) { (layers ??= new()).Add((o, false)); return; }
        if (o.GetComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false }) return;
        // Hidden parts of a masked subtree cannot be hit.
        if (o.GetComponent<RectMask>() is { enabled: true } mask && !mask.clipRect.Contains(p)) return;
        foreach (var c in o.components)
            if (c is Graphic { raycastTarget: true } g && g.isActiveAndEnabled && g.IsRaycastLocationValid(p)) hits.Add(g);
        foreach (var ch in o.children) Collect(ch, p, hits, ref layers);
    }
}
