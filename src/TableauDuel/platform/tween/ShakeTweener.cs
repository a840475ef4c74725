using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Shakes a vector value around the value it had when the shake started and ends exactly there.
/// <c>vibrato</c> is direction changes per second; <c>randomness</c> (0 to 180 degrees) bends each
/// change away from a straight reversal; with <c>fadeOut</c> the swings shrink to nothing.
/// X and Y of the strength swing in the plane, Z swings on its own (a rotation angle, say).
/// </summary>
public sealed class ShakeTweener : Tweener
{
    readonly Func<Vector3> _get;
    readonly Action<Vector3> _set;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut;
    Vector3 _origin;
    Vector3[] _points = [Vector3.Zero, Vector3.Zero];

    internal ShakeTweener(Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(duration)
    {
        _get = get; _set = set; _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        ease = Ease.Linear;
    }

    protected override void Initialize()
    {
        _origin = _get();
        int n = Math.Max(2, (int)MathF.Round(_vibrato * duration));
        _points = new Vector3[n + 1];
        var rng = Tween.random;
        float angle = (float)(rng.NextDouble() * 360.0);
        for (int i = 1; i < n; i++)
        {
            float fade = _fadeOut ? 1f - i / (float)n : 1f;
            angle += 180f + (float)(rng.NextDouble() * 2.0 - 1.0) * _randomness;
            float rad = angle * MathF.PI / 180f;
            float zSwing = ((i & 1) == 1 ? 1f : -1f) * (0.5f + 0.5f * (float)rng.NextDouble());
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, zSwing * _strength.Z) * fade;
        }
    }

    protected override void Render(float eased)
    {
        int n = _points.Length - 1;
        float u = Math.Clamp(eased, 0f, 1f) * n;
        int i = Math.Min((int)u, n - 1);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], u - i);
        _set(_origin + offset);
    }
}
