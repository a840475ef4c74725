using TableauDuel.Platform;
using TableauDuel.Platform.Desktop;

namespace TableauDuel.Tests.Platform.Desktop;

public class PartialPresentTests
{
    [Theory]
    // Rows count from the bottom; fractions grow to whole pixels; parts outside the window are cut off.
    [InlineData(10, 20, 30, 40, 10, 1020, 30, 40)]
    [InlineData(10.5f, 20.5f, 30, 40, 10, 1019, 31, 41)]
    [InlineData(-5, 1070, 20, 30, 0, 0, 15, 10)]
    [InlineData(1910, -4, 50, 10, 1910, 1074, 10, 6)]
    public void RectanglesBecomeGlxBoxes(float x, float y, float w, float h, int gx, int gy, int gw, int gh)
    {
        Assert.Equal((gx, gy, gw, gh), PartialPresent.GlxBox(new Rect(x, y, w, h), 1920, 1080));
    }

    [Fact]
    public void NothingIsCopiedForARectangleOutsideTheWindow()
    {
        Assert.Null(PartialPresent.GlxBox(new Rect(2000, 10, 50, 50), 1920, 1080));
        Assert.Null(PartialPresent.GlxBox(new Rect(10, 10, 0, 50), 1920, 1080));
    }

    [Fact]
    public void NearbyRectanglesGoOutAsOneCopyAndDistantOnesApart()
    {
        var near = new[] { new Rect(100, 100, 80, 110), new Rect(190, 100, 80, 110) };
        Assert.Equal(new[] { new Rect(100, 100, 170, 110) }, PartialPresent.Copies(near, 1920, 1080));
        // Opposite corners: one box would copy most of the window.
        var far = new[] { new Rect(0, 0, 80, 110), new Rect(1800, 900, 80, 110) };
        Assert.Equal(far, PartialPresent.Copies(far, 1920, 1080));
    }
}
