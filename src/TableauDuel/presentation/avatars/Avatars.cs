using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>The avatar shown on a copy made from a template; the menus compare ids to avoid needless rebuilds.</summary>
public sealed class PlayerAvatar : Component
{
    public int avatarID = -1;
}

/// <summary>One avatar picture: its id, a name for logs, and the look the painter uses.</summary>
public sealed class AvatarTemplate
{
    public int avatarID;
    public string name = "";
    public Color background;
    public Color skin;
    public Color hair;
    /// <summary>0 short, 1 long, 2 curly, 3 bald with beard, 4 spiky.</summary>
    public int hairStyle;
    public bool glasses;
    public bool hat;
    /// <summary>The computer opponent's picture: a card-table robot instead of a face.</summary>
    public bool robot;
    /// <summary>The picture nobody chooses: a silhouette with a question mark.</summary>
    public bool mystery;

    /// <summary>A copy of the picture under parent: a circle image with a <see cref="PlayerAvatar"/> naming its id.</summary>
    public SceneObject Create(SceneObject parent, float size)
    {
        var o = Widgets.Object("Avatar" + avatarID, parent, new Vector2(size, size));
        o.AddComponent(new Image { sprite = Avatars.GetAvatarSprite(avatarID), raycastTarget = false });
        o.AddComponent(new PlayerAvatar { avatarID = avatarID });
        return o;
    }
}

/// <summary>
/// The 27 avatar pictures, painted by code on first use. Id 25 is the computer opponent's and 26 the
/// one random avatars never take; players choose from the rest.
/// </summary>
public static class Avatars
{
    public const int Count = 27;
    public const int ComputerAvatarId = 25;
    public const int MysteryAvatarId = 26;
    /// <summary>Texture size in pixels; avatars are shown at up to about 200 layout units.</summary>
    public const int Size = 192;

    static readonly Color[] Skins = [Color.FromHex("#F6D2B0"), Color.FromHex("#E8B48A"), Color.FromHex("#C68650"), Color.FromHex("#8D5A36"), Color.FromHex("#5E3A22")];
    static readonly Color[] Hairs = [Color.FromHex("#2B1B10"), Color.FromHex("#6B3E1E"), Color.FromHex("#D9A441"), Color.FromHex("#A23A1E"), Color.FromHex("#3A3A44"), Color.FromHex("#C9C9C9")];
    static readonly string[] Names =
    [
        "Ace", "Birdie", "Clover", "Dealer", "Ember", "Fox", "Gambit", "Harper", "Ivy", "Jack", "Kestrel", "Lark", "Maple",
        "Nova", "Onyx", "Pip", "Quill", "Rook", "Sable", "Tally", "Umber", "Vale", "Wren", "Xander", "Yarrow", "Computer", "Mystery",
    ];

    static List<AvatarTemplate>? _templates;
    static readonly Sprite?[] Sprites = new Sprite?[Count];

    /// <summary>Every template in id order.</summary>
    public static IReadOnlyList<AvatarTemplate> templates => _templates ??= BuildTemplates();

    static List<AvatarTemplate> BuildTemplates()
    {
        var list = new List<AvatarTemplate>(Count);
        for (int id = 0; id < Count; id++)
        {
            list.Add(new AvatarTemplate
            {
                avatarID = id,
                name = Names[id],
                background = Hsv(id * 67 % 360 / 360f, 0.45f, 0.78f),
                skin = Skins[id * 3 % Skins.Length],
                hair = Hairs[id * 5 % Hairs.Length],
                hairStyle = id * 7 % 5,
                glasses = id % 4 == 1,
                hat = id % 6 == 4,
                robot = id == ComputerAvatarId,
                mystery = id == MysteryAvatarId,
            });
        }
        list[ComputerAvatarId].background = Color.FromHex("#3C4A5C");
        list[MysteryAvatarId].background = Color.FromHex("#4A4A52");
        return list;
    }

    /// <summary>The first template with that id, or none.</summary>
    public static AvatarTemplate? Find(int avatarID) => avatarID is >= 0 and < Count ? templates[avatarID] : null;

    /// <summary>The picture of an avatar id, or none for an id without a template.</summary>
    public static Sprite? GetAvatarSprite(int avatarID)
    {
        var t = Find(avatarID);
        if (t == null) return null;
        AddTo(PictureAtlas.atlas);
        return Sprites[avatarID];
    }

    /// <summary>Adds every avatar to the atlas, together so it is painted once.</summary>
    internal static void AddTo(SpriteAtlas atlas)
    {
        if (Sprites[^1] != null) return;
        foreach (var t in templates)
            Sprites[t.avatarID] ??= atlas.Add(Size, Size, r => Paint(r, t), "avatar " + t.name);
    }

    /// <summary>A copy of the avatar under parent, or none for an id without a template.</summary>
    public static SceneObject? CreateAvatar(SceneObject parent, int avatarID, float size) => Find(avatarID)?.Create(parent, size);

    // ---- painting, in a Size × Size space ----

    static void Paint(IRenderer r, AvatarTemplate t)
    {
        var m = Matrix3x2.CreateScale(Size / 100f);
        var c = new Vector2(50, 50);
        r.DrawCircle(m, c, 49, Color.FromHex("#00000040"), 64);
        r.DrawCircle(m, c, 47, t.background, 64);
        r.DrawCircle(m, c + new Vector2(-10, -14), 26, t.background * new Color(1.12f, 1.12f, 1.12f), 48);
        if (t.robot) { Robot(r, m); return; }
        if (t.mystery) { Mystery(r, m); return; }

        var shirt = Hsv((t.avatarID * 41 + 180) % 360 / 360f, 0.5f, 0.55f);
        // Shoulders, clipped to the circle by staying inside it.
        r.DrawEllipse(m, new Vector2(50, 96), new Vector2(34, 24), shirt, 48);
        r.FillRect(m, new Rect(43, 66, 14, 12), t.skin * new Color(0.9f, 0.9f, 0.9f));

        if (t.hairStyle == 1) r.FillRect(m, new Rect(25, 36, 50, 40), t.hair, 14);
        r.DrawEllipse(m, new Vector2(50, 46), new Vector2(21, 24), t.skin, 48);
        // Ears.
        r.DrawCircle(m, new Vector2(29, 48), 5, t.skin, 16);
        r.DrawCircle(m, new Vector2(71, 48), 5, t.skin, 16);

        switch (t.hairStyle)
        {
            case 0:
            case 1:
                r.DrawEllipse(m, new Vector2(50, 30), new Vector2(22, 12), t.hair, 40);
                r.DrawEllipse(m, new Vector2(36, 34), new Vector2(9, 8), t.hair, 20);
                break;
            case 2:
                for (int i = 0; i < 7; i++)
                    r.DrawCircle(m, new Vector2(30 + i * 6.7f, 27 + (i % 2) * 3), 7, t.hair, 18);
                break;
            case 3:
                r.DrawEllipse(m, new Vector2(50, 62), new Vector2(17, 12), t.hair, 32);
                r.DrawEllipse(m, new Vector2(50, 55), new Vector2(12, 4), t.skin, 24);
                break;
            default:
                for (int i = 0; i < 5; i++)
                {
                    float x = 32 + i * 9;
                    r.DrawTriangle(m, new Vector2(x - 6, 34), new Vector2(x + 6, 34), new Vector2(x + 1, 16 + (i % 2) * 5), t.hair);
                }
                r.DrawEllipse(m, new Vector2(50, 32), new Vector2(21, 7), t.hair, 32);
                break;
        }

        var ink = Color.FromHex("#2A1A10");
        r.DrawEllipse(m, new Vector2(42, 47), new Vector2(2.6f, 3.4f), ink, 12);
        r.DrawEllipse(m, new Vector2(58, 47), new Vector2(2.6f, 3.4f), ink, 12);
        r.DrawLine(m, new Vector2(43, 58), new Vector2(50, 61), 2.2f, ink);
        r.DrawLine(m, new Vector2(50, 61), new Vector2(57, 58), 2.2f, ink);
        r.DrawCircle(m, new Vector2(36, 55), 3.5f, new Color(0.9f, 0.35f, 0.35f, 0.25f), 12);
        r.DrawCircle(m, new Vector2(64, 55), 3.5f, new Color(0.9f, 0.35f, 0.35f, 0.25f), 12);

        if (t.glasses)
        {
            var frame = Color.FromHex("#1E1E24");
            r.FillRect(m, new Rect(35, 42, 14, 10), new Color(1, 1, 1, 0.15f), 4, frame, 1.8f);
            r.FillRect(m, new Rect(51, 42, 14, 10), new Color(1, 1, 1, 0.15f), 4, frame, 1.8f);
            r.DrawLine(m, new Vector2(49, 46), new Vector2(51, 46), 1.8f, frame);
        }
        if (t.hat)
        {
            var hat = Color.FromHex("#2A2A34");
            r.FillRect(m, new Rect(26, 26, 48, 6), hat, 3);
            r.FillRect(m, new Rect(34, 10, 32, 18), hat, 4);
            r.FillRect(m, new Rect(34, 22, 32, 4), Color.FromHex("#C0262D"));
        }
    }

    static void Robot(IRenderer r, in Matrix3x2 m)
    {
        var metal = Color.FromHex("#B8C2CC");
        var dark = Color.FromHex("#1E2630");
        var glow = Color.FromHex("#F2C14E");
        r.DrawLine(m, new Vector2(50, 22), new Vector2(50, 12), 2.5f, metal);
        r.DrawCircle(m, new Vector2(50, 11), 4, glow, 16);
        r.DrawEllipse(m, new Vector2(50, 96), new Vector2(32, 22), Color.FromHex("#5A6878"), 48);
        r.FillRect(m, new Rect(25, 22, 50, 46), metal, 10, Color.FromHex("#7A8896"), 2);
        r.FillRect(m, new Rect(20, 36, 6, 16), Color.FromHex("#7A8896"), 2);
        r.FillRect(m, new Rect(74, 36, 6, 16), Color.FromHex("#7A8896"), 2);
        r.FillRect(m, new Rect(31, 32, 38, 18), dark, 5);
        r.FillRect(m, new Rect(36, 37, 10, 8), glow, 2);
        r.FillRect(m, new Rect(54, 37, 10, 8), glow, 2);
        for (int i = 0; i < 5; i++) r.FillRect(m, new Rect(35 + i * 6.4f, 56, 4, 6), dark, 1);
        // A spade on the chest: the table's own machine.
        var chest = new Vector2(50, 84);
        r.DrawCircle(m, chest + new Vector2(-3.4f, 1.5f), 3.6f, dark, 12);
        r.DrawCircle(m, chest + new Vector2(3.4f, 1.5f), 3.6f, dark, 12);
        r.DrawTriangle(m, chest + new Vector2(0, -7), chest + new Vector2(6.8f, 0.5f), chest + new Vector2(-6.8f, 0.5f), dark);
        r.DrawTriangle(m, chest + new Vector2(0, 2), chest + new Vector2(2.4f, 7), chest + new Vector2(-2.4f, 7), dark);
    }

    static void Mystery(IRenderer r, in Matrix3x2 m)
    {
        var shade = Color.FromHex("#2A2A30");
        r.DrawEllipse(m, new Vector2(50, 96), new Vector2(34, 24), shade, 48);
        r.DrawEllipse(m, new Vector2(50, 46), new Vector2(21, 24), shade, 48);
        r.DrawTextLine(m, new Vector2(41, 29), "?", 34, true, Color.FromHex("#F2C14E"));
    }

    static Color Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = h * 6 - i, p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }
}
