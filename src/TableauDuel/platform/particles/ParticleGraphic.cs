using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Draws the live particles of the <see cref="ParticleEffect"/> on the same object, in drawing order
/// with the rest of the scene. Particles are simulated in window pixels, so they are drawn unmatrixed.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    /// <summary>Optional sprite per particle; without one each particle is a soft dot.</summary>
    public Sprite? sprite;
    ParticleEffect? _effect;
    readonly List<ParticleSprite> _list = new();

    protected override void Awake()
    {
        raycastTarget = false;
        _effect = GetComponent<ParticleEffect>();
    }

    public override void Draw(IRenderer renderer, float groupAlpha)
    {
        _effect ??= GetComponent<ParticleEffect>();
        if (_effect == null) return;
        _effect.GetDrawList(_list);
        var identity = Matrix3x2.Identity;
        foreach (var p in _list)
        {
            var c = (p.color * color).WithAlpha(p.color.a * color.a * groupAlpha);
            if (c.a <= 0.003f || p.size <= 0) continue;
            float half = p.size / 2;
            if (sprite != null)
            {
                var m = Matrix3x2.CreateRotation(p.rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.position);
                renderer.DrawSprite(m, sprite, new Rect(-half, -half, p.size, p.size), c);
            }
            else
            {
                renderer.DrawCircle(identity, p.position, half, c);
            }
        }
    }
}
