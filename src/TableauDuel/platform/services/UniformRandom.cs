namespace TableauDuel.Platform;

/// <summary>
/// The game's shared random numbers, seeded from the clock at start. Main thread only; code that needs
/// a reproducible sequence makes its own <see cref="System.Random"/> with a seed.
/// </summary>
public static class UniformRandom
{
    static Random _random = CreateClockSeeded();

    /// <summary>A generator seeded from the current clock.</summary>
    public static Random CreateClockSeeded() => new((int)(DateTime.UtcNow.Ticks ^ Environment.TickCount64));

    /// <summary>Reseeds the shared generator (tests and tools that replay a run).</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float in [0, 1).</summary>
    public static float value => (float)_random.NextDouble();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
