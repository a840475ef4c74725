namespace TableauDuel.Platform;

/// <summary>The window's full-screen switch, filled in by a host that has a window (none when headless).</summary>
public static class WindowMode
{
    public static Func<bool>? isFullscreen;
    public static Action? toggle;
}
