using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// What widgets draw through. Every call takes the world matrix of the thing drawn (local layout
/// units to window pixels); rectangles and points are in that local space. Clip rectangles are in
/// window pixels (or texture pixels while painting a render texture).
/// </summary>
public interface IRenderer
{
    /// <summary>False for renderers that cannot produce pixels (headless, tests).</summary>
    bool canRenderTextures { get; }

    /// <summary>A filled rectangle with optional rounded corners and an outline drawn inside its edge.</summary>
    void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0);

    /// <summary>Part of a texture (source in texture pixels, y down) stretched over dest.</summary>
    void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint);

    /// <summary>A triangle list; uv in 0..1 of the texture (ignored without one). Either winding.</summary>
    void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>One line of text with its top-left corner at the given point.</summary>
    void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color);

    /// <summary>Size of one line of text in the same units as fontSize.</summary>
    Vector2 MeasureText(string text, float fontSize, bool bold);

    /// <summary>Restricts drawing to the intersection of this and the current clip rectangle.</summary>
    void PushClip(Rect pixels);
    void PopClip();

    /// <summary>Paints once into a new texture (origin top-left, y down, texture pixels).</summary>
    Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint);
}

/// <summary>A texture owned by a renderer.</summary>
public abstract class Texture : IDisposable
{
    public readonly int width, height;
    protected Texture(int width, int height) { this.width = width; this.height = height; }
    public virtual void Dispose() { }
}

/// <summary>
/// A texture, or a rectangle of one, usable by <see cref="Image"/>. Painted sprites are produced by
/// the active renderer the first time they are drawn, so they can be made before any window exists.
/// </summary>
public sealed class Sprite
{
    Texture? _texture;
    readonly Action<IRenderer>? _paint;
    readonly Sprite? _atlas;
    IRenderer? _paintedBy;
    // Within _atlas: where this rectangle is, relative to the parent's own rectangle.
    readonly Rect _local;
    readonly SpriteAtlas.Slot? _slot;

    /// <summary>
    /// Source rectangle in texture pixels. A part of a <see cref="SpriteAtlas"/> page (and a rectangle
    /// of one) follows its part when the page is packed again.
    /// </summary>
    public Rect rect => _slot != null ? _slot.rect
        : _atlas != null ? new Rect(_atlas.rect.x + _local.x, _atlas.rect.y + _local.y, _local.width, _local.height)
        : _local;
    /// <summary>Nine-slice borders in pixels: left, top, right, bottom.</summary>
    public Vector4 border;
    public string name = "";

    Sprite(Texture? texture, Action<IRenderer>? paint, Sprite? atlas, Rect rect, SpriteAtlas.Slot? slot = null)
    {
        _texture = texture; _paint = paint; _atlas = atlas; _local = rect; _slot = slot;
    }

    /// <summary>A part of an atlas page, at whatever place the page's packing gives it.</summary>
    internal static Sprite Part(Sprite page, SpriteAtlas.Slot slot) => new(null, null, page, default, slot);

    public float width => _slot?.rect.width ?? _local.width;
    public float height => _slot?.rect.height ?? _local.height;

    public static Sprite FromTexture(Texture texture, Rect? rect = null) =>
        new(texture, null, null, rect ?? new Rect(0, 0, texture.width, texture.height));

    /// <summary>
    /// A sprite painted by code (vector shapes, text) into a render texture of the given pixel size.
    /// The painting runs once, when the sprite is first drawn.
    /// </summary>
    public static Sprite Render(int width, int height, Action<IRenderer> paint) =>
        new(null, paint, null, new Rect(0, 0, width, height));

    /// <summary>A rectangle of this sprite's texture (atlases).</summary>
    public Sprite Sub(Rect pixels) => new(null, null, this, pixels) { name = name };

    /// <summary>The texture for this renderer, painting it on first use; null when nothing can be drawn.</summary>
    public Texture? GetTexture(IRenderer renderer)
    {
        if (_atlas != null) return _atlas.GetTexture(renderer);
        if (_paint == null) return _texture;
        // A frame recorder's textures are its target's: a sprite drawn in a frame and inside another
        // sprite's painting (which goes straight to the target) is painted once, not once for each.
        if (renderer is FrameRecorder recorder) renderer = recorder.target;
        if (_texture != null && _paintedBy == renderer) return _texture;
        _texture?.Dispose();
        _texture = null;
        _paintedBy = renderer;
        try { _texture = renderer.CreateRenderTexture((int)rect.width, (int)rect.height, _paint); }
        catch (Exception e) { Log.Exception($"painting sprite '{name}' failed", e); }
        return _texture;
    }

    /// <summary>Paints again on the next draw.</summary>
    public void Repaint()
    {
        if (_paint == null) return;
        _texture?.Dispose();
        _texture = null;
        _paintedBy = null;
    }
}

/// <summary>Draws nothing; measures text approximately. Paints render textures so their code still runs.</summary>
public sealed class NullRenderer : IRenderer
{
    sealed class NullTexture(int w, int h) : Texture(w, h);

    public static readonly NullRenderer instance = new();
    public int clipDepth { get; private set; }

    public bool canRenderTextures => false;
    public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) { }
    public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) { }
    public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) { }
    public Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * (bold ? 0.6f : 0.55f), fontSize);
    public void PushClip(Rect pixels) => clipDepth++;
    public void PopClip() => clipDepth = Math.Max(0, clipDepth - 1);

    public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint)
    {
        paint(this);
        return new NullTexture(width, height);
    }
}

/// <summary>Vector shapes built on the renderer's primitives.</summary>
public static class RendererShapes
{
    public static void DrawCircle(this IRenderer r, in Matrix3x2 m, Vector2 center, float radius, Color color, int segments = 0)
        => r.DrawEllipse(m, center, new Vector2(radius), color, segments);

    public static void DrawEllipse(this IRenderer r, in Matrix3x2 m, Vector2 center, Vector2 radii, Color color, int segments = 0)
    {
        int n = segments > 0 ? segments : Math.Clamp((int)(MathF.Max(radii.X, radii.Y) * 0.7f), 16, 72);
        Span<Vector2> ring = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            ring[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        r.DrawPolygon(m, ring, color);
    }

    /// <summary>A convex polygon (points in order, either direction).</summary>
    public static void DrawPolygon(this IRenderer r, in Matrix3x2 m, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var tris = new Vector2[(points.Length - 2) * 3];
        for (int i = 1; i < points.Length - 1; i++)
        {
            tris[(i - 1) * 3] = points[0];
            tris[(i - 1) * 3 + 1] = points[i];
            tris[(i - 1) * 3 + 2] = points[i + 1];
        }
        r.DrawTriangles(m, null, tris, default, color);
    }

    public static void DrawTriangle(this IRenderer r, in Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> p = [a, b, c];
        r.DrawTriangles(m, null, p, default, color);
    }

    public static void DrawLine(this IRenderer r, in Matrix3x2 m, Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Span<Vector2> quad = [a + n, b + n, b - n, a + n, b - n, a - n];
        r.DrawTriangles(m, null, quad, default, color);
    }

    /// <summary>Text laid out inside a rectangle: alignment, optional wrapping, lines 1.2 sizes apart.</summary>
    public static void DrawText(this IRenderer r, in Matrix3x2 m, Rect rect, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool wrap = true, bool bold = false)
    {
        var lines = TextLayout.Lines(r, text, fontSize, bold, rect.width, wrap);
        float step = fontSize * 1.2f, total = fontSize + (lines.Count - 1) * step;
        int h = (int)alignment % 3, v = (int)alignment / 3;
        float y = v switch { 0 => rect.y, 1 => rect.y + (rect.height - total) / 2, _ => rect.yMax - total };
        foreach (var line in lines)
        {
            float w = r.MeasureText(line, fontSize, bold).X;
            float x = h switch { 0 => rect.x, 1 => rect.x + (rect.width - w) / 2, _ => rect.xMax - w };
            r.DrawTextLine(m, new Vector2(x, y), line, fontSize, bold, color);
            y += step;
        }
    }

    /// <summary>A sprite stretched over dest.</summary>
    public static void DrawSprite(this IRenderer r, in Matrix3x2 m, Sprite sprite, Rect dest, Color tint)
    {
        if (sprite.GetTexture(r) is { } t) r.DrawTexture(m, t, sprite.rect, dest, tint);
    }
}
