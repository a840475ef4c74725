using TableauDuel.Platform;
using TableauDuel.Platform.Desktop;

namespace TableauDuel.Tests.Platform.Desktop;

public class GraphicsSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-graphics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Software Rasterizer (swrast)", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void SoftwareRenderersAreToldFromTheirNames(string renderer, bool software) =>
        Assert.Equal(software, GraphicsSettings.IsSoftwareRenderer(renderer));

    [Theory]
    // setting, renderer the last start found (null: none yet), multisampled window
    [InlineData(null, null, false)]
    [InlineData(null, 1, false)]
    [InlineData(null, 0, true)]
    [InlineData("auto", 0, true)]
    [InlineData("on", 1, true)]
    [InlineData("off", 0, false)]
    [InlineData("OFF ", null, false)]
    [InlineData("nonsense", 0, true)]
    public void MsaaFollowsTheSettingElseTheRendererLastSeen(string? setting, int? software, bool msaa)
    {
        var store = new SettingsStore(_dir);
        if (setting != null) store.SetString(GraphicsSettings.MsaaKey, setting);
        if (software is { } s) store.SetInt(GraphicsSettings.SoftwareRendererKey, s);
        Assert.Equal(msaa, GraphicsSettings.WantMsaa(store));
    }
}
