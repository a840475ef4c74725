using System.Numerics;

namespace TableauDuel.Platform;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite or, without one, a filled rounded rectangle. Filled images show <see cref="fillAmount"/>
/// of themselves: horizontally (origin 0 left, 1 right), vertically (0 bottom, 1 top) or radially
/// (origin 0 bottom, 1 right, 2 top, 3 left).
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Corner radius in layout units for sprite-less images.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var c = FinalColor(groupAlpha);
        if (c.a <= 0.001f && !(outlineColor.a > 0 && outlineWidth > 0)) return;
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        if (preserveAspect && sprite is { width: > 0, height: > 0 }) rect = FitAspect(rect, sprite.width / sprite.height);
        var tex = sprite?.GetTexture(r);
        if (sprite != null && tex == null) return;

        if (type == ImageType.Filled && fillAmount < 1f)
        {
            DrawFilled(r, m, rect, tex, c);
            return;
        }
        if (tex == null)
        {
            var oc = outlineColor with { a = outlineColor.a * groupAlpha };
            r.FillRect(m, rect, c, cornerRadius, oc, outlineWidth);
            return;
        }
        if (type == ImageType.Sliced && sprite!.border != Vector4.Zero) DrawSliced(r, m, rect, sprite, tex, c);
        else r.DrawTexture(m, tex, sprite!.rect, rect, c);
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / MathF.Max(r.height, 1e-4f) > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    static void DrawSliced(IRenderer r, in Matrix3x2 m, Rect d, Sprite s, Texture tex, Color c)
    {
        var b = s.border; var src = s.rect;
        // Borders shrink together when the rectangle is smaller than they are.
        float kx = MathF.Min(1, d.width / MathF.Max(b.X + b.Z, 1e-4f)), ky = MathF.Min(1, d.height / MathF.Max(b.Y + b.W, 1e-4f));
        float[] sx = [src.x, src.x + b.X, src.xMax - b.Z, src.xMax];
        float[] sy = [src.y, src.y + b.Y, src.yMax - b.W, src.yMax];
        float[] dx = [d.x, d.x + b.X * kx, d.xMax - b.Z * kx, d.xMax];
        float[] dy = [d.y, d.y + b.Y * ky, d.yMax - b.W * ky, d.yMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var sr = new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dr = new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (sr.width > 0 && sr.height > 0 && dr.width > 0 && dr.height > 0) r.DrawTexture(m, tex, sr, dr, c);
            }
    }

    void DrawFilled(IRenderer r, in Matrix3x2 m, Rect d, Texture? tex, Color c)
    {
        float f = Math.Clamp(fillAmount, 0f, 1f);
        if (f <= 0) return;
        var src = sprite?.rect ?? new Rect(0, 0, 1, 1);
        if (fillMethod == FillMethod.Horizontal || fillMethod == FillMethod.Vertical)
        {
            Rect dr = d, sr = src;
            if (fillMethod == FillMethod.Horizontal)
            {
                dr = dr with { width = d.width * f }; sr = sr with { width = src.width * f };
                if (fillOrigin == 1) { dr = dr with { x = d.xMax - dr.width }; sr = sr with { x = src.xMax - sr.width }; }
            }
            else
            {
                dr = dr with { height = d.height * f }; sr = sr with { height = src.height * f };
                if (fillOrigin != 1) { dr = dr with { y = d.yMax - dr.height }; sr = sr with { y = src.yMax - sr.height }; }
            }
            if (tex != null) r.DrawTexture(m, tex, sr, dr, c);
            else r.FillRect(m, dr, c, MathF.Min(cornerRadius, MathF.Min(dr.width, dr.height) / 2));
            return;
        }
        var (pos, uv) = RadialFan(d, src, tex, f, fillOrigin, fillClockwise);
        r.DrawTriangles(m, tex, pos, uv, c);
    }

    /// <summary>Triangles covering the swept part of the rectangle, from its centre.</summary>
    internal static (Vector2[] pos, Vector2[] uv) RadialFan(Rect d, Rect src, Texture? tex, float amount, int origin, bool clockwise)
    {
        // Screen angles grow clockwise because y points down.
        float start = origin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f } * MathF.PI / 180f;
        float sweep = amount * MathF.Tau * (clockwise ? 1 : -1);
        var center = d.center;
        var angles = new List<float>();
        const int steps = 48;
        for (int i = 0; i <= steps; i++) angles.Add(start + sweep * i / steps);
        // Exact corners keep the edges straight.
        foreach (var corner in new[] { d.min, new Vector2(d.xMax, d.y), d.max, new Vector2(d.x, d.yMax) })
        {
            float a = MathF.Atan2(corner.Y - center.Y, corner.X - center.X);
            for (int k = -2; k <= 2; k++)
            {
                float ak = a + k * MathF.Tau;
                if ((ak - start) * MathF.Sign(sweep) > 0 && MathF.Abs(ak - start) < MathF.Abs(sweep)) angles.Add(ak);
            }
        }
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        var rim = angles.Select(a => EdgePoint(d, center, a)).ToArray();
        var pos = new Vector2[(rim.Length - 1) * 3];
        var uv = new Vector2[pos.Length];
        for (int i = 0; i < rim.Length - 1; i++)
        {
            pos[i * 3] = center; pos[i * 3 + 1] = rim[i]; pos[i * 3 + 2] = rim[i + 1];
        }
        if (tex != null)
            for (int i = 0; i < pos.Length; i++)
            {
                var t = (pos[i] - d.min) / new Vector2(MathF.Max(d.width, 1e-4f), MathF.Max(d.height, 1e-4f));
                uv[i] = new Vector2((src.x + t.X * src.width) / tex.width, (src.y + t.Y * src.height) / tex.height);
            }
        return (pos, uv);
    }

    static Vector2 EdgePoint(Rect d, Vector2 c, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = d.width / 2, hy = d.height / 2;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }
}

/// <summary>A rounded panel for dialogs and groups.</summary>
public class Panel : Image
{
    public Panel()
    {
        color = UiTheme.panel;
        cornerRadius = 24;
        outlineColor = UiTheme.panelEdge;
        outlineWidth = 2;
    }
}
