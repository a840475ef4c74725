using TableauDuel.Platform;
using TableauDuel.Platform.Desktop;

namespace TableauDuel.Tests.Platform.Desktop;

public sealed class WindowSizeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("window-size-").FullName;
    readonly ISettingsStore _old = Settings.store;

    public WindowSizeTests() => Settings.store = new SettingsStore(_dir, "window");

    public void Dispose()
    {
        Settings.store = _old;
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    // stored width, stored height, --size given, expected
    [InlineData(1600, 900, false, 1600, 900)]
    [InlineData(1600, 900, true, 1280, 720)]
    [InlineData(0, 900, false, 1280, 720)]
    [InlineData(99999, 900, false, 1280, 720)]
    public void TheLastSizeIsUsedUnlessOneIsAskedForOrItIsDamaged(int w, int h, bool given, int ew, int eh)
    {
        Settings.store.SetInt(WindowSize.WidthKey, w);
        Settings.store.SetInt(WindowSize.HeightKey, h);
        Assert.Equal((ew, eh), WindowSize.Initial(new HostOptions { width = 1280, height = 720, sizeGiven = given }));
    }

    [Fact]
    public void RememberKeepsAUsableSizeAndTheMode()
    {
        WindowSize.Remember(1500, 800, fullscreen: true);
        WindowSize.Remember(100, 100, fullscreen: false);
        Assert.Equal((1500, 800), WindowSize.Initial(new HostOptions()));
        Assert.False(WindowSize.WasFullscreen());
    }
}
