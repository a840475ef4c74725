using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>A five-pointed award star: gold with a darker rim and a highlight, or a dim socket when unearned.</summary>
public sealed class StarGraphic : Graphic
{
    public Color rim = Color.FromHex("#B8862B");
    public Color shine = Color.FromHex("#FFF3C4");
    /// <summary>Inner radius as a share of the outer one.</summary>
    public float innerRatio = 0.48f;

    public StarGraphic() { raycastTarget = false; color = Color.FromHex("#F7C948"); }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        var c = rect.center;
        float outer = MathF.Min(rect.width, rect.height) / 2;
        var fill = FinalColor(groupAlpha);
        var edge = rim with { a = rim.a * fill.a };
        Points(c, outer, outer * innerRatio, _pts);
        Fan(r, m, c, _pts, edge);
        Points(c + new Vector2(0, -outer * 0.02f), outer * 0.84f, outer * 0.84f * innerRatio, _pts);
        Fan(r, m, c, _pts, fill);
        // A highlight on the upper-left arms.
        Points(c + new Vector2(-outer * 0.08f, -outer * 0.1f), outer * 0.42f, outer * 0.42f * innerRatio, _pts);
        Fan(r, m, c + new Vector2(-outer * 0.08f, -outer * 0.1f), _pts, shine with { a = 0.55f * fill.a });
    }

    readonly Vector2[] _pts = new Vector2[10];

    static void Points(Vector2 c, float outer, float inner, Vector2[] into)
    {
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            into[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
    }

    // A star is not convex: fan it from its centre.
    static void Fan(IRenderer r, in Matrix3x2 m, Vector2 c, Vector2[] pts, Color color)
    {
        Span<Vector2> tris = stackalloc Vector2[30];
        for (int i = 0; i < 10; i++)
        {
            tris[i * 3] = c;
            tris[i * 3 + 1] = pts[i];
            tris[i * 3 + 2] = pts[(i + 1) % 10];
        }
        r.DrawTriangles(m, null, tris, default, color);
    }
}

/// <summary>Slowly turning light rays behind a title or the stars.</summary>
public sealed class RaysGraphic : Graphic
{
    public int rays = 14;
    public float degreesPerSecond = 12f;

    public RaysGraphic() { raycastTarget = false; color = new Color(1f, 0.86f, 0.45f, 0.16f); }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        var c = rect.center;
        float len = MathF.Max(rect.width, rect.height) / 2;
        float turn = Time.unscaledTime * degreesPerSecond * MathF.PI / 180f;
        var col = FinalColor(groupAlpha);
        float half = MathF.PI / rays * 0.45f;
        for (int i = 0; i < rays; i++)
        {
            float a = turn + i * MathF.Tau / rays;
            r.DrawTriangle(m, c, c + new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * len,
                c + new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * len, col);
        }
        r.DrawCircle(m, c, len * 0.28f, col with { a = col.a * 0.9f });
    }
}

/// <summary>
/// A player's round avatar: the drawn picture inside a gold ring; without a picture for the id, the
/// avatar's colour and the name's initial.
/// </summary>
public sealed class AvatarGraphic : Graphic
{
    public int avatarID;
    public string displayName = "";
    public Color ring = Color.FromHex("#F2C14E");

    public AvatarGraphic() { raycastTarget = false; }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        var c = rect.center;
        float rad = MathF.Min(rect.width, rect.height) / 2;
        float a = FinalColor(groupAlpha).a;
        r.DrawCircle(m, c + new Vector2(0, rad * 0.06f), rad, new Color(0, 0, 0, 0.35f * a));
        r.DrawCircle(m, c, rad, ring with { a = ring.a * a });
        if (Avatars.GetAvatarSprite(avatarID) is { } sprite && sprite.GetTexture(r) is { } tex)
        {
            float inner = rad * 0.9f;
            r.DrawTexture(m, tex, sprite.rect, new Rect(c.X - inner, c.Y - inner, inner * 2, inner * 2), new Color(1, 1, 1, a));
            return;
        }
        r.DrawCircle(m, c, rad * 0.88f, AvatarChooser.AvatarColor(avatarID) with { a = a });
        r.DrawEllipse(m, c + new Vector2(-rad * 0.25f, -rad * 0.4f), new Vector2(rad * 0.35f, rad * 0.2f), new Color(1, 1, 1, 0.22f * a));
        string initial = displayName.Trim() is { Length: > 0 } n ? char.ToUpperInvariant(n[0]).ToString() : "?";
        float fs = rad * 1.05f;
        var size = r.MeasureText(initial, fs, true);
        r.DrawTextLine(m, c - size / 2 + new Vector2(2, 3), initial, fs, true, new Color(0, 0, 0, 0.3f * a));
        r.DrawTextLine(m, c - size / 2, initial, fs, true, new Color(1, 1, 1, a));
    }
}

/// <summary>A gold coin, for the reward rows.</summary>
public sealed class CoinGraphic : Graphic
{
    public CoinGraphic() { raycastTarget = false; color = Color.FromHex("#F2C14E"); }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        var c = rect.center;
        float rad = MathF.Min(rect.width, rect.height) / 2;
        var col = FinalColor(groupAlpha);
        r.DrawCircle(m, c, rad, Color.FromHex("#B8862B") with { a = col.a });
        r.DrawCircle(m, c, rad * 0.8f, col);
        r.DrawCircle(m, c, rad * 0.55f, Color.FromHex("#FFE08A") with { a = col.a * 0.9f });
    }
}

/// <summary>Effects and text tweens shared by the match sequences.</summary>
public static class SequenceEffects
{
    /// <summary>Confetti falling from the top edge of a rectangle, in the given colours.</summary>
    public static ParticleEffect Confetti(SceneObject parent, string name, Vector2 position, float width, params Color[] colours)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.anchoredPosition = position;
        var fx = o.AddComponent(new ParticleEffect
        {
            playOnAwake = false, looping = true, duration = 3f, emissionRate = 45f, maxParticles = 400,
            startLifetime = new FloatRange(2.2f, 3.4f), startSpeed = new FloatRange(90f, 240f),
            startSize = new FloatRange(7f, 14f), startRotation = new FloatRange(0f, 360f),
            startColorMin = colours.Length > 0 ? colours[0] : Color.white,
            startColorMax = colours.Length > 1 ? colours[^1] : Color.white,
            gravity = new Vector3(0, 260f, 0), direction = 90f, spread = 80f, shapeRadius = width / 2,
            colorOverLifetime = [(0f, Color.white), (0.8f, Color.white), (1f, Color.white with { a = 0f })],
        });
        o.AddComponent(new ParticleGraphic { sprite = ConfettiSprite() });
        return fx;
    }

    /// <summary>A burst of gold sparks, for the stars.</summary>
    public static ParticleEffect Sparkles(SceneObject parent, string name, Vector2 position, float radius)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.anchoredPosition = position;
        var fx = o.AddComponent(new ParticleEffect
        {
            playOnAwake = false, looping = true, duration = 1.6f, emissionRate = 26f, maxParticles = 300,
            bursts = [new ParticleBurst(0.5f, 30), new ParticleBurst(0.7f, 30), new ParticleBurst(0.9f, 30)],
            startLifetime = new FloatRange(0.6f, 1.4f), startSpeed = new FloatRange(60f, 260f),
            startSize = new FloatRange(4f, 11f),
            startColorMin = Color.FromHex("#FFE7A0"), startColorMax = Color.FromHex("#F2A93B"),
            gravity = new Vector3(0, 90f, 0), shapeRadius = radius,
            colorOverLifetime = [(0f, Color.white), (0.6f, Color.white), (1f, Color.white with { a = 0f })],
        });
        o.AddComponent(new ParticleGraphic());
        return fx;
    }

    static Sprite? _confetti;

    static Sprite ConfettiSprite() => _confetti ??= Sprite.Render(16, 16, r =>
        r.FillRect(Matrix3x2.Identity, new Rect(1, 4, 14, 8), Color.white, 2));
}
