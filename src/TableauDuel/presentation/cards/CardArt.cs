using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// The procedural card art: 52 faces and one back, painted once (on first draw) into a block of the
/// <see cref="PictureAtlas"/> and then drawn from it every frame, so a board of cards, avatars and
/// emotes draws without texture switches.
/// Painted at twice the card's layout size so they stay crisp on large windows; the renderer's
/// mipmaps keep them clean when smaller. Each cell carries the card's resting shadow.
/// </summary>
public static class CardArt
{
    /// <summary>Card size in layout units.</summary>
    public static readonly Vector2 cardSize = new(80, 112);
    public const int TextureScale = 2;
    static int W => (int)cardSize.X * TextureScale;
    static int H => (int)cardSize.Y * TextureScale;

    public static readonly Color red = Color.FromHex("#C8202A");
    public static readonly Color black = Color.FromHex("#1A1A1E");
    /// <summary>The four-colour deck's clubs and diamonds.</summary>
    public static readonly Color green = Color.FromHex("#1E8A3C");
    public static readonly Color blue = Color.FromHex("#1F5FC8");
    static readonly Color paper = Color.FromHex("#FCFBF6");
    static readonly Color edge = Color.FromHex("#8E8E86");
    // High contrast: white paper, a near-black edge and deeper inks.
    static readonly Color contrastPaper = Color.FromHex("#FFFFFF");
    static readonly Color contrastEdge = Color.FromHex("#202020");
    static readonly Color contrastRed = Color.FromHex("#B00010");
    static readonly Color contrastBlack = Color.FromHex("#000000");
    static readonly Color contrastGreen = Color.FromHex("#006B24");
    static readonly Color contrastBlue = Color.FromHex("#0036A8");

    /// <summary>Shadow margin of each atlas cell beyond the card, right and below, in layout units.</summary>
    public const float ShadowMargin = 4;
    const int Columns = 8, Rows = 7, Gap = 8;
    static int CellW => W + (int)(ShadowMargin * TextureScale) + Gap;
    static int CellH => H + (int)(ShadowMargin * TextureScale) + Gap;

    // One block of the picture atlas per style, painted when first drawn (a cache of drawn art).
    static readonly Dictionary<CardStyle, Sprite> _atlases = new();
    static readonly Dictionary<CardStyle, Sprite?[]> _cells = new();

    static Sprite Atlas(CardStyle s)
    {
        if (_atlases.TryGetValue(s, out var a)) return a;
        _atlases[s] = a = PictureAtlas.atlas.Add(Columns * CellW, Rows * CellH, r => PaintAtlas(r, s), $"cards {s}");
        // A board shows avatars and emotes beside the cards: in the atlas with the deck, they are
        // painted with it instead of painting the page again when the first emote is sent.
        Avatars.AddTo(PictureAtlas.atlas);
        EmoteArt.AddTo(PictureAtlas.atlas);
        return a;
    }

    /// <summary>
    /// A card's face in a style with its shadow: draw it over the card rectangle grown by
    /// <see cref="ShadowMargin"/>. The style is the drawing client's (<see cref="CardStyleChoice"/>).
    /// </summary>
    public static Sprite Face(int cardid, CardStyle s) => Cell(cardid, s);

    /// <summary>The back, from the same atlas as the style's faces so a board binds one texture.</summary>
    public static Sprite Back(CardStyle s) => Cell(CardFace.Count, s);

    static Sprite Cell(int i, CardStyle s)
    {
        if (!_cells.TryGetValue(s, out var cells)) _cells[s] = cells = new Sprite?[CardFace.Count + 1];
        return cells[i] ??= Atlas(s).Sub(new Rect(i % Columns * CellW, i / Columns * CellH,
            W + ShadowMargin * TextureScale, H + ShadowMargin * TextureScale));
    }

    /// <summary>Paints the whole atlas of a style: the 52 faces in card-id order, then the back.</summary>
    public static void PaintAtlas(IRenderer r, CardStyle s)
    {
        for (int i = 0; i <= CardFace.Count; i++)
        {
            var at = Matrix3x2.CreateTranslation(i % Columns * CellW, i / Columns * CellH);
            float k = TextureScale;
            r.FillRect(at, new Rect(1.5f * k, 2.5f * k, W, H), new Color(0, 0, 0, 0.24f), 7 * k);
            if (i < CardFace.Count) PaintFace(r, at, CardFace.OfId(i), s);
            else PaintBack(r, at);
        }
    }

    public static string RankText(int value) => value switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => value.ToString() };

    public static Color SuitColor(Suit s) => SuitColor(s, default);

    public static Color SuitColor(Suit s, CardStyle style) => (s, style.fourColour, style.highContrast) switch
    {
        (Suit.Clubs, true, false) => green,
        (Suit.Diamonds, true, false) => blue,
        (Suit.Clubs, true, true) => contrastGreen,
        (Suit.Diamonds, true, true) => contrastBlue,
        (Suit.Hearts or Suit.Diamonds, _, false) => red,
        (Suit.Hearts or Suit.Diamonds, _, true) => contrastRed,
        (_, _, false) => black,
        _ => contrastBlack,
    };

    /// <summary>The court cards' panel: a pale shade of the suit's colour (white in high contrast).</summary>
    public static Color CourtTint(Suit s, CardStyle style) => style.highContrast ? contrastPaper : (s, style.fourColour) switch
    {
        (Suit.Clubs, true) => Color.FromHex("#E0F0E4"),
        (Suit.Diamonds, true) => Color.FromHex("#E0E8F8"),
        (Suit.Hearts or Suit.Diamonds, _) => Color.FromHex("#FBE3E1"),
        _ => Color.FromHex("#E4E8F0"),
    };

    static void PaintFace(IRenderer r, Matrix3x2 m, CardFace card, CardStyle style)
    {
        float radius = 7 * TextureScale;
        if (style.highContrast) r.FillRect(m, new Rect(0, 0, W, H), contrastPaper, radius, contrastEdge, 2.5f * TextureScale);
        else r.FillRect(m, new Rect(0, 0, W, H), paper, radius, edge, 1.5f * TextureScale);
        var ink = SuitColor(card.suit, style);
        string rank = RankText(card.value);

        // Both corners: rank with a small suit beside it, so a fanned stack still shows it.
        PaintCorner(r, m, card.suit, rank, ink);
        var flipped = Matrix3x2.CreateRotation(MathF.PI, new Vector2(W / 2f, H / 2f)) * m;
        PaintCorner(r, flipped, card.suit, rank, ink);

        var centre = new Vector2(W / 2f, H / 2f + 6 * TextureScale);
        if (card.value >= 11)
        {
            var panel = new Rect(15 * TextureScale, 27 * TextureScale, W - 30 * TextureScale, H - 54 * TextureScale);
            var tintBg = CourtTint(card.suit, style);
            r.FillRect(m, panel, tintBg, 5 * TextureScale, Color.FromHex("#C9A23A"), 1.5f * TextureScale);
            float fs = 30 * TextureScale;
            var size = r.MeasureText(rank, fs, true);
            r.DrawTextLine(m, new Vector2(W / 2f - size.X / 2, panel.y + 2 * TextureScale), rank, fs, true, ink);
            DrawSuit(r, m, card.suit, new Vector2(W / 2f, panel.yMax - 12 * TextureScale), 16 * TextureScale, ink);
        }
        else if (card.value == 1)
            DrawSuit(r, m, card.suit, centre, 46 * TextureScale, ink);
        else
            DrawSuit(r, m, card.suit, centre, 36 * TextureScale, ink);
    }

    static void PaintCorner(IRenderer r, in Matrix3x2 m, Suit suit, string rank, Color ink)
    {
        float fs = 23 * TextureScale;
        var pos = new Vector2(5 * TextureScale, 2 * TextureScale);
        var size = r.MeasureText(rank, fs, true);
        // "10" is wide: squeeze the gap so the suit still fits beside it.
        r.DrawTextLine(m, pos, rank, fs, true, ink);
        float suitSize = 14 * TextureScale;
        DrawSuit(r, m, suit, new Vector2(pos.X + size.X + suitSize * 0.55f + 1 * TextureScale, pos.Y + fs * 0.55f), suitSize, ink);
    }

    /// <summary>A suit symbol of the given height centred on c.</summary>
    public static void DrawSuit(IRenderer r, in Matrix3x2 m, Suit suit, Vector2 c, float s, Color ink)
    {
        switch (suit)
        {
            case Suit.Diamonds:
            {
                Span<Vector2> p = [c + new Vector2(0, -s / 2), c + new Vector2(s * 0.38f, 0), c + new Vector2(0, s / 2), c + new Vector2(-s * 0.38f, 0)];
                r.DrawPolygon(m, p, ink);
                break;
            }
            case Suit.Hearts:
            {
                float cr = s * 0.265f;
                r.DrawCircle(m, c + new Vector2(-s * 0.235f, -s * 0.2f), cr, ink);
                r.DrawCircle(m, c + new Vector2(s * 0.235f, -s * 0.2f), cr, ink);
                Span<Vector2> p = [c + new Vector2(-s * 0.49f, -s * 0.12f), c + new Vector2(s * 0.49f, -s * 0.12f), c + new Vector2(0, s * 0.48f)];
                r.DrawPolygon(m, p, ink);
                Span<Vector2> fill = [c + new Vector2(-s * 0.3f, -s * 0.25f), c + new Vector2(s * 0.3f, -s * 0.25f), c + new Vector2(0, s * 0.1f)];
                r.DrawPolygon(m, fill, ink);
                break;
            }
            case Suit.Spades:
            {
                float cr = s * 0.25f;
                r.DrawCircle(m, c + new Vector2(-s * 0.225f, s * 0.06f), cr, ink);
                r.DrawCircle(m, c + new Vector2(s * 0.225f, s * 0.06f), cr, ink);
                Span<Vector2> p = [c + new Vector2(-s * 0.47f, s * 0.0f), c + new Vector2(s * 0.47f, s * 0.0f), c + new Vector2(0, -s * 0.5f)];
                r.DrawPolygon(m, p, ink);
                Span<Vector2> stem = [c + new Vector2(0, s * 0.05f), c + new Vector2(s * 0.19f, s * 0.5f), c + new Vector2(-s * 0.19f, s * 0.5f)];
                r.DrawPolygon(m, stem, ink);
                break;
            }
            default:
            {
                float cr = s * 0.215f;
                r.DrawCircle(m, c + new Vector2(0, -s * 0.25f), cr, ink);
                r.DrawCircle(m, c + new Vector2(-s * 0.25f, s * 0.07f), cr, ink);
                r.DrawCircle(m, c + new Vector2(s * 0.25f, s * 0.07f), cr, ink);
                r.DrawCircle(m, c + new Vector2(0, -s * 0.02f), s * 0.13f, ink);
                Span<Vector2> stem = [c + new Vector2(0, -s * 0.02f), c + new Vector2(s * 0.18f, s * 0.5f), c + new Vector2(-s * 0.18f, s * 0.5f)];
                r.DrawPolygon(m, stem, ink);
                break;
            }
        }
    }

    static void PaintBack(IRenderer r, Matrix3x2 m)
    {
        float k = TextureScale;
        r.FillRect(m, new Rect(0, 0, W, H), Color.FromHex("#F4F1E8"), 7 * k, edge, 1.5f * k);
        var inner = new Rect(5 * k, 5 * k, W - 10 * k, H - 10 * k);
        r.FillRect(m, inner, Color.FromHex("#7A1F2B"), 5 * k);
        // A lattice of small diamonds.
        var light = Color.FromHex("#9A3441");
        float step = 12 * k;
        for (float y = inner.y + step / 2; y < inner.yMax; y += step)
            for (float x = inner.x + step / 2 + ((int)((y - inner.y) / step) % 2) * step / 2; x < inner.xMax; x += step)
            {
                Span<Vector2> d = [new(x, y - step * 0.42f), new(x + step * 0.32f, y), new(x, y + step * 0.42f), new(x - step * 0.32f, y)];
                r.DrawPolygon(m, d, light);
            }
        var frame = new Rect(inner.x + 5 * k, inner.y + 5 * k, inner.width - 10 * k, inner.height - 10 * k);
        r.FillRect(m, frame, Color.clear, 4 * k, Color.FromHex("#E8C872"), 1.2f * k);
        var c = new Vector2(W / 2f, H / 2f);
        r.DrawCircle(m, c, 17 * k, Color.FromHex("#5E1520"));
        r.DrawCircle(m, c, 15 * k, Color.FromHex("#E8C872"));
        DrawSuit(r, m, Suit.Spades, c, 18 * k, Color.FromHex("#5E1520"));
    }
}
