namespace TableauDuel.Platform;

/// <summary>
/// Delays for retrying a refused or failed request: doubling from <see cref="first"/> up to
/// <see cref="cap"/>, each with up to half of it added at random so two clients that collided once
/// do not collide again in step.
/// </summary>
public sealed class Backoff(float first = 0.25f, float cap = 4f, int? seed = null)
{
    readonly Random _random = seed is { } s ? new Random(s) : new Random();
    float _next = first;

    public int attempts { get; private set; }

    /// <summary>The next delay in seconds.</summary>
    public float NextDelay()
    {
        attempts++;
        float d = _next * (1f + 0.5f * (float)_random.NextDouble());
        _next = MathF.Min(_next * 2f, cap);
        return MathF.Min(d, cap * 1.5f);
    }

    public void Reset()
    {
        attempts = 0;
        _next = first;
    }
}
