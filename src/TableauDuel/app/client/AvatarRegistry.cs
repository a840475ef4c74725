using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>One avatar template: its id and its picture.</summary>
public sealed class SelectAvatar
{
    public int avatarID;
    public Sprite? sprite;
}

/// <summary>
/// The avatar templates the controller hands out. Until the drawn avatars are wired in, each is a
/// coloured disc with its number, distinct enough to tell players apart.
/// </summary>
public static class AvatarRegistry
{
    public const int Count = 27;
    public const int ComputerAvatarId = 25;
    public const int ReservedAvatarId = 26;

    public static SelectAvatar[] BuildTemplates()
    {
        var list = new SelectAvatar[Count];
        for (int id = 0; id < Count; id++) list[id] = new SelectAvatar { avatarID = id, sprite = Placeholder(id) };
        return list;
    }

    static Sprite Placeholder(int id)
    {
        var colour = Hsv(id * 67 % 360 / 360f, 0.5f, 0.8f);
        var sprite = Sprite.Render(128, 128, r =>
        {
            r.DrawCircle(Matrix3x2.Identity, new Vector2(64, 64), 62, Color.FromHex("#1B2A22"));
            r.DrawCircle(Matrix3x2.Identity, new Vector2(64, 64), 56, colour);
            r.DrawCircle(Matrix3x2.Identity, new Vector2(64, 50), 20, Color.FromHex("#F3E3CC"));
            r.DrawEllipse(Matrix3x2.Identity, new Vector2(64, 100), new Vector2(34, 22), Color.FromHex("#F3E3CC"));
        });
        sprite.name = "avatar " + id;
        return sprite;
    }

    static Color Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1);
    }
}
