using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// Talent icons, painted by code: a round medallion in the talent's colour with its emblem, and a
/// ring of pips that grows with the level (one icon per level).
/// </summary>
public static class TalentArt
{
    /// <summary>Texture size in pixels; icons are shown at 56 to 140 layout units.</summary>
    public const int Size = 128;

    static readonly Color ink = Color.FromHex("#2B1A0E");
    static readonly Color gold = Color.FromHex("#F2C14E");
    static readonly Color white = Color.white;

    /// <summary>Medallion colours of an emblem: fill, rim.</summary>
    static (Color fill, Color rim) Palette(string emblem) => emblem switch
    {
        "insight" => (Color.FromHex("#3D7FD9"), Color.FromHex("#1F4E8C")),
        "secondThoughts" => (Color.FromHex("#8A5BD6"), Color.FromHex("#4F2F8A")),
        "breather" => (Color.FromHex("#2FA36B"), Color.FromHex("#1A6141")),
        "foresight" => (Color.FromHex("#D9883D"), Color.FromHex("#8C521F")),
        "spyglass" => (Color.FromHex("#C9484A"), Color.FromHex("#7E2426")),
        "gather" => (Color.FromHex("#D9B23D"), Color.FromHex("#8C6D1F")),
        _ => (Color.FromHex("#6B6B6B"), Color.FromHex("#3A3A3A")),
    };

    // Drawn art is shared by every client of the process.
    static readonly Dictionary<(string emblem, int levels), Sprite[]> _icons = new();

    /// <summary>One icon per level, 0 to <paramref name="maxLevel"/>; each sprite paints on first draw.</summary>
    public static Sprite[] Icons(string emblem, int maxLevel)
    {
        int levels = Math.Max(0, maxLevel) + 1;
        if (_icons.TryGetValue((emblem, levels), out var cached)) return cached;
        var icons = new Sprite[levels];
        for (int level = 0; level < levels; level++)
        {
            int l = level;
            icons[level] = Sprite.Render(Size, Size, r => Paint(r, emblem, l, levels));
            icons[level].name = $"Talent.{emblem}.{level}";
        }
        return _icons[(emblem, levels)] = icons;
    }

    public static void Paint(IRenderer r, string emblem, int level, int levels)
    {
        var m = Matrix3x2.Identity;
        var c = new Vector2(Size / 2f);
        var (fill, rim) = Palette(emblem);
        r.DrawCircle(m, c, 62, rim, 72);
        r.DrawCircle(m, c, 55, fill, 72);
        r.DrawEllipse(m, c + new Vector2(-14, -22), new Vector2(30, 16), new Color(1, 1, 1, 0.16f));
        switch (emblem)
        {
            case "insight": Bulb(r, m, c); break;
            case "secondThoughts": BackArrow(r, m, c); break;
            case "breather": Hourglass(r, m, c); break;
            case "foresight": Eye(r, m, c); break;
            case "spyglass": Spyglass(r, m, c); break;
            case "gather": Ace(r, m, c); break;
            default: r.DrawCircle(m, c, 14, white, 24); break;
        }
        // Level pips along the bottom of the rim: filled up to the level.
        for (int i = 0; i < levels && levels > 1; i++)
        {
            float a = MathF.PI / 2 + (i - (levels - 1) / 2f) * 0.32f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 56;
            r.DrawCircle(m, p, 7, ink, 16);
            r.DrawCircle(m, p, 5, i <= level ? gold : new Color(1, 1, 1, 0.35f), 16);
        }
    }

    static void Bulb(IRenderer r, in Matrix3x2 m, Vector2 c)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = -MathF.PI / 2 + (i - 3.5f) * 0.42f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.DrawLine(m, c + new Vector2(0, -8) + d * 32, c + new Vector2(0, -8) + d * 42, 4, new Color(1, 1, 0.8f, 0.8f));
        }
        r.DrawCircle(m, c + new Vector2(0, -10), 24, Color.FromHex("#FFE27A"), 40);
        r.DrawCircle(m, c + new Vector2(-8, -18), 7, new Color(1, 1, 1, 0.7f), 20);
        r.FillRect(m, new Rect(c.X - 11, c.Y + 12, 22, 18), Color.FromHex("#C9C9C9"), 4, ink, 2);
        r.DrawLine(m, c + new Vector2(-10, 19), c + new Vector2(10, 19), 2, ink);
        r.DrawLine(m, c + new Vector2(-10, 24), c + new Vector2(10, 24), 2, ink);
    }

    static void BackArrow(IRenderer r, in Matrix3x2 m, Vector2 c)
    {
        // Three quarters of a circle, ending in an arrow head pointing back.
        const int n = 20;
        float radius = 26;
        Vector2 prev = default;
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * (-0.25f + 1.5f * i / n);
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            if (i > 0) r.DrawLine(m, prev, p, 10, white);
            r.DrawCircle(m, p, 5, white, 12);
            prev = p;
        }
        var tip = c + new Vector2(MathF.Cos(-MathF.PI / 4), MathF.Sin(-MathF.PI / 4)) * radius;
        r.DrawTriangle(m, tip + new Vector2(-20, -6), tip + new Vector2(10, -18), tip + new Vector2(4, 14), white);
    }

    static void Hourglass(IRenderer r, in Matrix3x2 m, Vector2 c)
    {
        var glass = new Color(1, 1, 1, 0.85f);
        var sand = Color.FromHex("#F7D37A");
        r.FillRect(m, new Rect(c.X - 28, c.Y - 38, 56, 8), Color.FromHex("#7A4E24"), 3);
        r.FillRect(m, new Rect(c.X - 28, c.Y + 30, 56, 8), Color.FromHex("#7A4E24"), 3);
        r.DrawTriangle(m, c + new Vector2(-22, -30), c + new Vector2(22, -30), c, glass);
        r.DrawTriangle(m, c + new Vector2(-22, 30), c + new Vector2(22, 30), c, glass);
        r.DrawTriangle(m, c + new Vector2(-12, -20), c + new Vector2(12, -20), c + new Vector2(0, -4), sand);
        r.DrawTriangle(m, c + new Vector2(-18, 30), c + new Vector2(18, 30), c + new Vector2(0, 14), sand);
        r.DrawLine(m, c + new Vector2(0, -2), c + new Vector2(0, 22), 2, sand);
    }

    static void Eye(IRenderer r, in Matrix3x2 m, Vector2 c)
    {
        r.DrawEllipse(m, c, new Vector2(38, 22), white, 40);
        r.DrawCircle(m, c, 16, Color.FromHex("#2E6FB8"), 32);
        r.DrawCircle(m, c, 8, ink, 24);
        r.DrawCircle(m, c + new Vector2(-5, -5), 4, white, 12);
    }

    static void Spyglass(IRenderer r, in Matrix3x2 m, Vector2 c)
    {
        var brass = Color.FromHex("#E8C46A");
        var dark = Color.FromHex("#7A5A1E");
        var rot = Matrix3x2.CreateRotation(-0.6f, c) * m;
        r.FillRect(rot, new Rect(c.X - 40, c.Y - 9, 30, 18), dark, 4);
        r.FillRect(rot, new Rect(c.X - 12, c.Y - 12, 30, 24), brass, 4, dark, 2);
        r.FillRect(rot, new Rect(c.X + 16, c.Y - 16, 24, 32), brass, 5, dark, 2);
        r.DrawEllipse(rot, new Vector2(c.X + 40, c.Y), new Vector2(5, 15), Color.FromHex("#9FD8FF"), 20);
    }

    static void Ace(IRenderer r, in Matrix3x2 m, Vector2 c)
    {
        var rot = Matrix3x2.CreateRotation(-0.18f, c) * m;
        r.FillRect(rot, new Rect(c.X - 22, c.Y - 30, 44, 60), Color.FromHex("#FCFBF6"), 6, Color.FromHex("#8E8E86"), 2);
        r.DrawText(rot, new Rect(c.X - 20, c.Y - 28, 20, 18), "A", 16, Color.FromHex("#C8202A"), TextAlignment.MiddleCenter, false, true);
        CardArt.DrawSuit(r, rot, Suit.Hearts, c + new Vector2(0, 6), 26, CardArt.red);
        // The arrow that carries it home.
        r.DrawLine(m, c + new Vector2(14, -38), c + new Vector2(34, -38), 5, gold);
        r.DrawTriangle(m, c + new Vector2(34, -46), c + new Vector2(46, -38), c + new Vector2(34, -30), gold);
    }
}
