namespace TableauDuel.Platform;

/// <summary>Quit requests and pause/resume notices (window minimised or focus lost, and back).</summary>
public static class Application
{
    public static bool quitRequested { get; private set; }
    public static bool isPaused { get; private set; }
    public static bool isHeadless { get; internal set; }
    /// <summary>The process exit status the hosts return once the loop stops.</summary>
    public static int exitCode;
    /// <summary>Raised on the main thread with true when the app pauses and false when it resumes.</summary>
    public static event Action<bool>? Paused;
    public static event Action? Quitting;

    /// <summary>Milliseconds since the process started (launch timings in the log); NaN where unknown.</summary>
    public static double SinceProcessStartMs()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return double.NaN; }
    }

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception("quit handler failed", e); }
    }

    /// <summary>Hosts call this when focus or minimised state changes.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        Log.Info(paused ? "application paused" : "application resumed");
        try { Paused?.Invoke(paused); }
        catch (Exception e) { Log.Exception("pause handler failed", e); }
    }

    internal static void Reset()
    {
        quitRequested = false;
        isPaused = false;
        exitCode = 0;
    }
}

/// <summary>The window (or virtual screen) size in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    public static void SetSize(int w, int h) { width = w; height = h; }
}
