namespace TableauDuel.Platform;

/// <summary>
/// The engine clock. Scaled time runs <see cref="timeScale"/> times as fast as unscaled time.
/// The loop advances it once per frame; tests drive it through a host with a fixed frame time.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime { get; private set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }
    /// <summary>Upper bound for one frame's scaled step, so a stall does not fling everything at once.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>The fixed frame time the hosts step with when not real time.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    internal static void Advance(float unscaledDt)
    {
        if (unscaledDt < 0) unscaledDt = 0;
        unscaledDeltaTime = unscaledDt;
        unscaledTime += unscaledDt;
        deltaTime = MathF.Min(unscaledDt, maximumDeltaTime) * timeScale;
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        time = unscaledTime = deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
