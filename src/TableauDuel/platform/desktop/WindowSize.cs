namespace TableauDuel.Platform.Desktop;

/// <summary>The window's size and mode kept between runs in the settings store (per machine, not per client).</summary>
public static class WindowSize
{
    public const string WidthKey = "Window.Width", HeightKey = "Window.Height", FullscreenKey = "Window.Fullscreen";
    public const int MinWidth = DesktopHost.MinWidth, MinHeight = DesktopHost.MinHeight, MaxSide = 16384;

    /// <summary>The size asked for on the command line, else the last run's, else the default.</summary>
    public static (int width, int height) Initial(HostOptions options)
    {
        int w = options.width, h = options.height;
        if (!options.sizeGiven && Settings.store.HasKey(WidthKey) && Settings.store.HasKey(HeightKey))
            (w, h) = (Settings.store.GetInt(WidthKey, w), Settings.store.GetInt(HeightKey, h));
        // A damaged value (0, negative, huge) falls back to something that opens.
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) (w, h) = (Math.Max(MinWidth, options.width), Math.Max(MinHeight, options.height));
        return (w, h);
    }

    public static bool WasFullscreen() => Settings.store.GetInt(FullscreenKey, 0) != 0;

    public static void Remember(int width, int height, bool fullscreen)
    {
        if (width >= MinWidth && height >= MinHeight)
        {
            Settings.store.SetInt(WidthKey, width);
            Settings.store.SetInt(HeightKey, height);
        }
        Settings.store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }
}
