namespace TableauDuel.Platform;

/// <summary>
/// Waits between tries that grow with each failure in a row: <see cref="first"/> seconds doubling up
/// to <see cref="max"/>; with <see cref="firstRetryAtOnce"/> the try after the first failure goes at
/// once and the growth starts from the second. Every retry loop of the game goes through this.
/// </summary>
public sealed class Backoff(float first, float max, bool firstRetryAtOnce = false)
{
    public readonly float first = first, max = max;
    public readonly bool firstRetryAtOnce = firstRetryAtOnce;

    /// <summary>Failures in a row since the last success.</summary>
    public int failures { get; private set; }

    /// <summary>Counts a failure; returns the seconds to wait before the next try.</summary>
    public float Fail() => DelayAfter(++failures, first, max, firstRetryAtOnce);

    /// <summary>A success: the next failure waits as little as the first.</summary>
    public void Reset() => failures = 0;

    /// <summary>Counts a failure and waits for the next try in real seconds (a step task yields it).</summary>
    public WaitForSecondsRealtime Wait() => new(Fail());

    /// <summary>The wait before the try that follows <paramref name="failures"/> failures in a row.</summary>
    public static float DelayAfter(int failures, float first, float max, bool firstRetryAtOnce = false)
    {
        if (failures <= 0 || (firstRetryAtOnce && failures == 1)) return 0f;
        int doublings = Math.Clamp(failures - (firstRetryAtOnce ? 2 : 1), 0, 16);
        return MathF.Min(first * (1 << doublings), MathF.Max(0f, max));
    }
}
