using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TableauDuel.Platform.Desktop;

/// <summary>A Raylib texture; render textures are stored upside down and flipped when drawn.</summary>
internal sealed class RaylibTexture : Texture
{
    public readonly Texture2D texture;
    public readonly RenderTexture2D? target;
    public bool flipped => target != null;
    internal bool disposed;

    public RaylibTexture(Texture2D texture) : base(texture.Width, texture.Height) { this.texture = texture; }
    public RaylibTexture(RenderTexture2D target) : base(target.Texture.Width, target.Texture.Height) { this.target = target; texture = target.Texture; }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Raylib may only be called on the main thread, which is where sprites are repainted.
        if (target is { } t) Raylib.UnloadRenderTexture(t); else Raylib.UnloadTexture(texture);
    }
}

/// <summary>Draws through Raylib. Main thread only, between the host's BeginDrawing and EndDrawing.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly Fonts _fonts;
    Stack<Rect> _clips = new();
    // Painted sprites are dropped with their screens (scene reloads); their GPU memory is given back
    // here, on the main thread, once nothing holds the texture any more.
    readonly List<(WeakReference<RaylibTexture> owner, RenderTexture2D handle)> _painted = new();
    int _frames;

    /// <summary>With <paramref name="fontWarmup"/>, fonts come from what it prepared beside the window's opening.</summary>
    public RaylibRenderer(FontWarmup? fontWarmup = null) { _fonts = fontWarmup != null ? new Fonts(fontWarmup) : new Fonts(); }

    /// <summary>The main font's faces in the order they were first needed.</summary>
    internal IReadOnlyList<(bool bold, int size)> fontsLoaded => _fonts.loadOrder;

    public bool canRenderTextures => true;

    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    /// <summary>Loads the matrix as translate, rotate, scale (our transforms never shear enough to matter).</summary>
    static float Push(in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float sy = sx > 1e-6f ? det / sx : 0;
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0);
        if (angle != 0) Rlgl.Rotatef(angle, 0, 0, 1);
        Rlgl.Scalef(sx, sy, 1);
        return MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
    }

    public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0)
    {
        if (r.width <= 0 || r.height <= 0) return;
        float scale = Push(m);
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) / 2);
        int segments = Math.Clamp((int)(radius * scale / 2.5f), 4, 24);
        var rect = new Rectangle(r.x, r.y, r.width, r.height);
        if (fill.a > 0)
        {
            if (radius <= 0.01f) Raylib.DrawRectangleRec(rect, ToRl(fill));
            else Raylib.DrawRectangleRounded(rect, radius * 2 / MathF.Min(r.width, r.height), segments, ToRl(fill));
        }
        if (outline.a > 0 && outlineWidth > 0)
        {
            // Raylib strokes outside the rectangle; inset it so the outline stays within our bounds.
            float t = MathF.Min(outlineWidth, MathF.Min(r.width, r.height) / 2);
            var inner = new Rectangle(r.x + t, r.y + t, r.width - 2 * t, r.height - 2 * t);
            float ir = MathF.Max(0, radius - t);
            float roundness = inner.Width > 0 && inner.Height > 0 ? ir * 2 / MathF.Min(inner.Width, inner.Height) : 0;
            Raylib.DrawRectangleRoundedLinesEx(inner, roundness, segments, t, ToRl(outline));
        }
        Rlgl.PopMatrix();
    }

    public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint)
    {
        if (texture is not RaylibTexture t || dest.width == 0 || dest.height == 0) return;
        Push(m);
        var src = t.flipped
            ? new Rectangle(source.x, t.height - source.y - source.height, source.width, -source.height)
            : new Rectangle(source.x, source.y, source.width, source.height);
        Raylib.DrawTexturePro(t.texture, src, new Rectangle(dest.x, dest.y, dest.width, dest.height), Vector2.Zero, 0, ToRl(tint));
        Rlgl.PopMatrix();
    }

    public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (positions.Length < 3) return;
        var rt = texture as RaylibTexture;
        Push(m);
        var c = ToRl(tint);
        // Degenerate quads, the path Raylib's own textured shapes take.
        var shapes = Raylib.GetShapesTexture();
        // Untextured shapes sample the white texel Raylib keeps for them (inside the default font's atlas).
        var white = Raylib.GetShapesTextureRectangle();
        var whiteUv = new Vector2((white.X + white.Width / 2) / Math.Max(1, shapes.Width), (white.Y + white.Height / 2) / Math.Max(1, shapes.Height));
        Rlgl.SetTexture(rt?.texture.Id ?? shapes.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        Span<int> order = stackalloc int[4];
        for (int i = 0; i + 2 < positions.Length; i += 3)
        {
            // Raylib culls clockwise faces; put every triangle counter-clockwise as seen on screen.
            var ab = positions[i + 1] - positions[i];
            var ac = positions[i + 2] - positions[i];
            bool swap = (ab.X * ac.Y - ab.Y * ac.X < 0) != mirrored;
            order[0] = i; order[1] = swap ? i + 2 : i + 1; order[2] = swap ? i + 1 : i + 2; order[3] = order[2];
            for (int k = 0; k < 4; k++)
            {
                int j = order[k];
                Vector2 uv = rt == null ? whiteUv : uvs.Length > j ? uvs[j] : Vector2.Zero;
                if (rt is { flipped: true }) uv.Y = 1 - uv.Y;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(positions[j].X, positions[j].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    static float Spacing(Font f, float fontSize, bool trueType) => trueType ? 0 : fontSize / 10f;

    public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color)
    {
        if (text.Length == 0 || color.a <= 0) return;
        float scale = Push(m);
        if (_fonts.Runs(text) is { } runs)
        {
            // Mixed scripts: each run in the face that has its characters, one after the other.
            var at = topLeft;
            foreach (var (run, face) in runs)
            {
                var f = _fonts.Get(face, bold, fontSize * scale);
                Raylib.DrawTextEx(f, run, at, fontSize, 0, ToRl(color));
                at.X += Raylib.MeasureTextEx(f, run, fontSize, 0).X;
            }
        }
        else
        {
            var font = _fonts.Get(bold, fontSize * scale);
            Raylib.DrawTextEx(font, text, topLeft, fontSize, Spacing(font, fontSize, _fonts.hasTrueType), ToRl(color));
        }
        Rlgl.PopMatrix();
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, fontSize);
        if (_fonts.Runs(text) is { } runs)
        {
            float width = 0;
            foreach (var (run, face) in runs) width += Raylib.MeasureTextEx(_fonts.Get(face, bold, 48), run, fontSize, 0).X;
            return new Vector2(width, fontSize);
        }
        var font = _fonts.Get(bold, 48);
        var v = Raylib.MeasureTextEx(font, text, fontSize, Spacing(font, fontSize, _fonts.hasTrueType));
        return new Vector2(v.X, fontSize);
    }

    public void PushClip(Rect pixels)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(pixels) : pixels;
        _clips.Push(r);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    void ApplyClip()
    {
        if (_clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var r = _clips.Peek();
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
    }

    public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint)
    {
        var rt = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        if (!Raylib.IsRenderTextureValid(rt)) throw new InvalidOperationException($"render texture {width}x{height} could not be created");
        var saved = _clips;
        _clips = new Stack<Rect>();
        if (saved.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        try { paint(this); }
        finally
        {
            if (_clips.Count > 0) Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            _clips = saved;
            ApplyClipIfAny();
        }
        // Bilinear, no mipmaps: trilinear sampling made a table of 52 cards cost a third more per frame
        // under software GL, and art is painted at about the size it is shown.
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var result = new RaylibTexture(rt);
        _painted.Add((new WeakReference<RaylibTexture>(result), rt));
        return result;
    }

    void ApplyClipIfAny() { if (_clips.Count > 0) ApplyClip(); }

    /// <summary>Unloads painted textures that were disposed or are no longer referenced.</summary>
    internal int ReclaimTextures()
    {
        int freed = 0;
        for (int i = _painted.Count - 1; i >= 0; i--)
        {
            var (owner, handle) = _painted[i];
            bool alive = owner.TryGetTarget(out var t);
            if (alive && !t!.disposed) continue;
            if (!alive) { Raylib.UnloadRenderTexture(handle); freed++; }
            _painted.RemoveAt(i);
        }
        return freed;
    }

    /// <summary>Now and then reclaims textures; clears clip state left by an earlier frame.</summary>
    public void BeginFrame()
    {
        if (++_frames % 120 == 0) ReclaimTextures();
        EndFrame();
    }

    /// <summary>Drops clip state left over from a frame that failed half way.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
    }

    public void Dispose()
    {
        foreach (var (owner, handle) in _painted)
            if (!owner.TryGetTarget(out var t) || !t.disposed) Raylib.UnloadRenderTexture(handle);
        _painted.Clear();
        _fonts.Dispose();
    }
}
