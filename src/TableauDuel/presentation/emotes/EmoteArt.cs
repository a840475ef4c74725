using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// The emote pictures, painted by code into one texture each on first draw: faces, hands, hearts,
/// stars and a few table-side ones. Ids are indexes into <see cref="names"/>; the automated client
/// sends ids up to 19, the picker offers them all.
/// </summary>
public static class EmoteArt
{
    /// <summary>Texture size in pixels; emotes are shown at about 120 layout units.</summary>
    public const int Size = 128;

    public static readonly string[] names =
    [
        "Smile", "Grin", "Laugh", "Wink", "Sad", "Cry", "Angry", "Surprised",
        "Cool", "Love", "Thinking", "Sleepy", "Tongue", "Neutral", "ThumbsUp", "ThumbsDown",
        "Heart", "BrokenHeart", "Star", "Trophy", "Fire", "Crown", "Spade", "GoodGame",
    ];

    public static int count => names.Length;

    static readonly Color faceFill = Color.FromHex("#FFCB3D");
    static readonly Color faceEdge = Color.FromHex("#D99A12");
    static readonly Color ink = Color.FromHex("#4A2A12");
    static readonly Color mouthRed = Color.FromHex("#B5302A");
    static readonly Color tongue = Color.FromHex("#F07A8A");
    static readonly Color heartRed = Color.FromHex("#E5334B");
    static readonly Color gold = Color.FromHex("#F2C14E");
    static readonly Color goldDark = Color.FromHex("#B8862B");
    static readonly Color skin = Color.FromHex("#F6C58F");
    static readonly Color skinDark = Color.FromHex("#C98B52");
    static readonly Color tear = Color.FromHex("#5AB4F0");
    static readonly Color white = Color.white;

    static Sprite?[]? _sprites;

    /// <summary>The picture of an emote id; ids outside the set wrap round so a stray id still shows something.</summary>
    public static Sprite Get(int id)
    {
        AddTo(PictureAtlas.atlas);
        int i = ((id % count) + count) % count;
        return _sprites![i]!;
    }

    /// <summary>Adds every emote to the atlas, together so it is painted once.</summary>
    internal static void AddTo(SpriteAtlas atlas)
    {
        if (_sprites != null) return;
        _sprites = new Sprite?[count];
        for (int i = 0; i < count; i++)
        {
            int id = i;
            _sprites[i] ??= atlas.Add(Size, Size, r => Paint(r, id), "emote " + names[id]);
        }
    }

    /// <summary>Paints emote id into a renderer whose space is <see cref="Size"/> pixels square.</summary>
    public static void Paint(IRenderer r, int id)
    {
        var m = Matrix3x2.Identity;
        var c = new Vector2(Size / 2f);
        switch (names[id])
        {
            case "Smile": Face(r, m); Eyes(r, m); Smile(r, m, 26, 6); break;
            case "Grin": Face(r, m); Eyes(r, m); OpenMouth(r, m, 30, 22, false); break;
            case "Laugh": Face(r, m); ClosedEyes(r, m, true); OpenMouth(r, m, 32, 26, true); break;
            case "Wink":
                Face(r, m);
                r.DrawEllipse(m, new Vector2(46, 52), new Vector2(7, 10), ink);
                Arc(r, m, new Vector2(82, 56), 9, 200, 340, 5, ink);
                Smile(r, m, 24, 6);
                break;
            case "Sad": Face(r, m); Eyes(r, m); Frown(r, m, 22); break;
            case "Cry":
                Face(r, m); ClosedEyes(r, m, false); Frown(r, m, 20);
                Drop(r, m, new Vector2(44, 74), 8, tear);
                Drop(r, m, new Vector2(86, 80), 7, tear);
                break;
            case "Angry":
                Circle(r, m, c, 58, Color.FromHex("#B5332A"));
                Circle(r, m, c, 54, Color.FromHex("#F0643C"));
                r.DrawLine(m, new Vector2(32, 38), new Vector2(56, 48), 6, ink);
                r.DrawLine(m, new Vector2(96, 38), new Vector2(72, 48), 6, ink);
                r.DrawEllipse(m, new Vector2(46, 58), new Vector2(6, 7), ink);
                r.DrawEllipse(m, new Vector2(82, 58), new Vector2(6, 7), ink);
                Frown(r, m, 20);
                break;
            case "Surprised":
                Face(r, m); Eyes(r, m, 9, 12);
                r.DrawEllipse(m, new Vector2(64, 90), new Vector2(11, 14), ink);
                r.DrawEllipse(m, new Vector2(64, 92), new Vector2(7, 9), mouthRed);
                break;
            case "Cool":
                Face(r, m);
                r.FillRect(m, new Rect(24, 42, 80, 6), ink, 3);
                r.FillRect(m, new Rect(26, 44, 34, 22), ink, 9);
                r.FillRect(m, new Rect(68, 44, 34, 22), ink, 9);
                r.FillRect(m, new Rect(32, 48, 12, 5), new Color(1, 1, 1, 0.45f), 2);
                r.FillRect(m, new Rect(74, 48, 12, 5), new Color(1, 1, 1, 0.45f), 2);
                Smile(r, m, 22, 5);
                break;
            case "Love":
                Face(r, m);
                Heart(r, m, new Vector2(44, 54), 13, heartRed);
                Heart(r, m, new Vector2(84, 54), 13, heartRed);
                OpenMouth(r, m, 24, 16, false);
                break;
            case "Thinking":
                Face(r, m); Eyes(r, m);
                r.DrawLine(m, new Vector2(72, 36), new Vector2(92, 32), 5, ink);
                r.DrawLine(m, new Vector2(50, 90), new Vector2(80, 86), 5, ink);
                // A hand at the chin.
                r.FillRect(m, new Rect(30, 94, 30, 18), skin, 9, skinDark, 2);
                r.FillRect(m, new Rect(50, 84, 10, 18), skin, 5, skinDark, 2);
                break;
            case "Sleepy":
                Face(r, m); ClosedEyes(r, m, false);
                r.DrawEllipse(m, new Vector2(64, 92), new Vector2(7, 6), ink);
                Zee(r, m, new Vector2(94, 14), 16);
                Zee(r, m, new Vector2(108, 36), 10);
                break;
            case "Tongue":
                Face(r, m); Eyes(r, m);
                r.DrawLine(m, new Vector2(40, 84), new Vector2(88, 84), 6, ink);
                r.FillRect(m, new Rect(54, 84, 22, 22), tongue, 11);
                r.DrawLine(m, new Vector2(65, 88), new Vector2(65, 100), 2, mouthRed);
                break;
            case "Neutral":
                Face(r, m); Eyes(r, m);
                r.DrawLine(m, new Vector2(44, 88), new Vector2(84, 88), 6, ink);
                break;
            case "ThumbsUp": Thumb(r, m, up: true); break;
            case "ThumbsDown": Thumb(r, m, up: false); break;
            case "Heart":
                Heart(r, m, new Vector2(64, 68), 52, Color.FromHex("#A81F33"));
                Heart(r, m, new Vector2(64, 66), 46, heartRed);
                r.DrawEllipse(m, new Vector2(42, 46), new Vector2(9, 6), new Color(1, 1, 1, 0.55f));
                break;
            case "BrokenHeart":
                Heart(r, m, new Vector2(60, 66), 44, heartRed);
                Heart(r, m, new Vector2(70, 70), 44, Color.FromHex("#C22A40"));
                ZigZag(r, m, [new(64, 34), new(56, 52), new(70, 64), new(58, 80), new(66, 100)], 6, Color.FromHex("#3A1015"));
                break;
            case "Star":
                Star(r, m, c + new Vector2(0, 4), 60, 26, goldDark);
                Star(r, m, c + new Vector2(0, 4), 52, 22, gold);
                break;
            case "Trophy": Trophy(r, m); break;
            case "Fire":
                Drop(r, m, new Vector2(64, 80), 40, Color.FromHex("#E5482B"));
                Drop(r, m, new Vector2(64, 90), 28, Color.FromHex("#F5902A"));
                Drop(r, m, new Vector2(64, 100), 15, Color.FromHex("#FFE066"));
                break;
            case "Crown":
                r.DrawPolygon(m, [new(18, 96), new(18, 44), new(42, 70), new(64, 30), new(86, 70), new(110, 44), new(110, 96)], gold);
                r.DrawTriangle(m, new(18, 96), new(42, 70), new(18, 44), gold);
                r.DrawTriangle(m, new(110, 96), new(110, 44), new(86, 70), gold);
                r.FillRect(m, new Rect(16, 94, 96, 16), goldDark, 4);
                Circle(r, m, new Vector2(18, 42), 7, gold);
                Circle(r, m, new Vector2(64, 28), 8, gold);
                Circle(r, m, new Vector2(110, 42), 7, gold);
                Circle(r, m, new Vector2(64, 78), 8, heartRed);
                Circle(r, m, new Vector2(38, 84), 6, tear);
                Circle(r, m, new Vector2(90, 84), 6, tear);
                break;
            case "Spade":
                r.FillRect(m, new Rect(20, 8, 88, 112), Color.FromHex("#FCFBF6"), 12, Color.FromHex("#8E8E86"), 3);
                Heart(r, m, new Vector2(64, 50), 30, Color.FromHex("#1A1A1E"), upsideDown: true);
                r.DrawTriangle(m, new(64, 70), new(50, 96), new(78, 96), Color.FromHex("#1A1A1E"));
                r.DrawText(m, new Rect(24, 10, 30, 30), "A", 26, Color.FromHex("#1A1A1E"), TextAlignment.MiddleCenter, false, true);
                break;
            case "GoodGame":
                r.FillRect(m, new Rect(8, 18, 112, 76), Color.FromHex("#2E7D4F"), 24, white, 4);
                r.DrawTriangle(m, new(34, 90), new(58, 90), new(30, 116), white);
                r.DrawTriangle(m, new(38, 88), new(54, 88), new(34, 106), Color.FromHex("#2E7D4F"));
                r.DrawText(m, new Rect(8, 18, 112, 76), "GG", 48, white, TextAlignment.MiddleCenter, false, true);
                break;
        }
    }

    // ---- parts ----

    static void Circle(IRenderer r, in Matrix3x2 m, Vector2 c, float radius, Color color) => r.DrawCircle(m, c, radius, color, 64);

    static void Face(IRenderer r, in Matrix3x2 m)
    {
        var c = new Vector2(Size / 2f);
        Circle(r, m, c, 58, faceEdge);
        Circle(r, m, c, 54, faceFill);
    }

    static void Eyes(IRenderer r, in Matrix3x2 m, float rx = 7, float ry = 10)
    {
        r.DrawEllipse(m, new Vector2(46, 52), new Vector2(rx, ry), ink);
        r.DrawEllipse(m, new Vector2(82, 52), new Vector2(rx, ry), ink);
    }

    static void ClosedEyes(IRenderer r, in Matrix3x2 m, bool happy)
    {
        if (happy)
        {
            Arc(r, m, new Vector2(46, 58), 10, 200, 340, 5, ink);
            Arc(r, m, new Vector2(82, 58), 10, 200, 340, 5, ink);
        }
        else
        {
            Arc(r, m, new Vector2(46, 48), 10, 20, 160, 5, ink);
            Arc(r, m, new Vector2(82, 48), 10, 20, 160, 5, ink);
        }
    }

    static void Smile(IRenderer r, in Matrix3x2 m, float radius, float thickness) =>
        Arc(r, m, new Vector2(64, 66), radius, 25, 155, thickness, ink);

    static void Frown(IRenderer r, in Matrix3x2 m, float radius) =>
        Arc(r, m, new Vector2(64, 108), radius, 215, 325, 6, ink);

    /// <summary>A half-disc mouth, flat edge up; with teeth a white band along the top.</summary>
    static void OpenMouth(IRenderer r, in Matrix3x2 m, float halfWidth, float depth, bool teeth)
    {
        var top = new Vector2(64, 76);
        var pts = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float a = MathF.PI * i / 24;
            pts.Add(top + new Vector2(MathF.Cos(a) * halfWidth, MathF.Sin(a) * depth));
        }
        r.DrawPolygon(m, pts.ToArray(), ink);
        var inner = pts.Select(p => top + (p - top) * 0.82f + new Vector2(0, 1)).ToArray();
        r.DrawPolygon(m, inner, mouthRed);
        if (teeth) r.FillRect(m, new Rect(top.X - halfWidth * 0.75f, top.Y, halfWidth * 1.5f, depth * 0.28f), white, 2);
        r.DrawEllipse(m, top + new Vector2(0, depth * 0.62f), new Vector2(halfWidth * 0.4f, depth * 0.2f), tongue);
    }

    static void Arc(IRenderer r, in Matrix3x2 m, Vector2 c, float radius, float fromDeg, float toDeg, float thickness, Color color)
    {
        const int steps = 18;
        Vector2 prev = default;
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            if (i > 0) r.DrawLine(m, prev, p, thickness, color);
            // Round joints keep a thick arc from showing its segments.
            r.DrawCircle(m, p, thickness / 2, color, 12);
            prev = p;
        }
    }

    static void ZigZag(IRenderer r, in Matrix3x2 m, Vector2[] points, float thickness, Color color)
    {
        for (int i = 1; i < points.Length; i++) r.DrawLine(m, points[i - 1], points[i], thickness, color);
        foreach (var p in points) r.DrawCircle(m, p, thickness / 2, color, 12);
    }

    /// <summary>A heart centred on c, about 2 × size wide; upside down it is the body of a spade.</summary>
    static void Heart(IRenderer r, in Matrix3x2 m, Vector2 c, float size, Color color, bool upsideDown = false)
    {
        float s = upsideDown ? -1 : 1;
        float lobe = size * 0.52f;
        var left = c + new Vector2(-size * 0.48f, -size * 0.28f * s);
        var right = c + new Vector2(size * 0.48f, -size * 0.28f * s);
        Circle(r, m, left, lobe, color);
        Circle(r, m, right, lobe, color);
        var tip = c + new Vector2(0, size * 0.95f * s);
        r.DrawPolygon(m, [left + new Vector2(-lobe * 0.95f, lobe * 0.25f * s), right + new Vector2(lobe * 0.95f, lobe * 0.25f * s), tip], color);
        r.DrawTriangle(m, left, right, tip, color);
    }

    static void Star(IRenderer r, in Matrix3x2 m, Vector2 c, float outer, float inner, Color color)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90 + i * 36) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        var core = new Vector2[5];
        for (int i = 0; i < 5; i++) core[i] = pts[i * 2 + 1];
        r.DrawPolygon(m, core, color);
        for (int i = 0; i < 5; i++) r.DrawTriangle(m, pts[(i * 2 + 9) % 10], pts[i * 2], pts[i * 2 + 1], color);
    }

    /// <summary>A tear or flame: a disc with a point above it.</summary>
    static void Drop(IRenderer r, in Matrix3x2 m, Vector2 c, float radius, Color color)
    {
        Circle(r, m, c, radius, color);
        r.DrawTriangle(m, c + new Vector2(-radius * 0.94f, -radius * 0.34f), c + new Vector2(radius * 0.94f, -radius * 0.34f), c + new Vector2(0, -radius * 2f), color);
    }

    static void Zee(IRenderer r, in Matrix3x2 m, Vector2 topLeft, float size)
    {
        var a = topLeft; var b = topLeft + new Vector2(size, 0);
        var cc = topLeft + new Vector2(0, size); var d = topLeft + new Vector2(size, size);
        r.DrawLine(m, a, b, 4, Color.FromHex("#3C6FD8"));
        r.DrawLine(m, b, cc, 4, Color.FromHex("#3C6FD8"));
        r.DrawLine(m, cc, d, 4, Color.FromHex("#3C6FD8"));
    }

    static void Thumb(IRenderer r, in Matrix3x2 m, bool up)
    {
        // Drawn thumb-up; thumb-down is the same hand turned half round.
        var mm = up ? m : Matrix3x2.CreateRotation(MathF.PI, new Vector2(Size / 2f)) * m;
        r.FillRect(mm, new Rect(10, 56, 24, 56), Color.FromHex("#2E7D4F"), 6, Color.FromHex("#1C5234"), 3);
        r.FillRect(mm, new Rect(32, 52, 62, 60), skin, 14, skinDark, 3);
        for (int i = 1; i < 4; i++) r.DrawLine(mm, new Vector2(70, 52 + i * 15), new Vector2(92, 52 + i * 15), 3, skinDark);
        r.FillRect(mm, new Rect(46, 12, 24, 50), skin, 12, skinDark, 3);
        r.FillRect(mm, new Rect(48, 46, 22, 14), skin, 4);
    }

    static void Trophy(IRenderer r, in Matrix3x2 m)
    {
        Arc(r, m, new Vector2(30, 40), 16, 90, 270, 7, goldDark);
        Arc(r, m, new Vector2(98, 40), 16, -90, 90, 7, goldDark);
        var pts = new List<Vector2> { new(28, 20), new(100, 20) };
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.PI * i / 16;
            pts.Add(new Vector2(64 + MathF.Cos(a) * 36, 48 + MathF.Sin(a) * 30));
        }
        r.DrawPolygon(m, pts.ToArray(), gold);
        r.FillRect(m, new Rect(56, 76, 16, 20), goldDark);
        r.FillRect(m, new Rect(38, 94, 52, 10), gold, 3);
        r.FillRect(m, new Rect(32, 102, 64, 16), goldDark, 4);
        Star(r, m, new Vector2(64, 46), 14, 6, white);
    }
}
