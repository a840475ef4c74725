using TableauDuel.Platform.Desktop;

namespace TableauDuel.Tests.Platform.Desktop;

public class FontWarmupTests
{
    [Theory]
    [InlineData("b48 r48 b80", "b48 r48 b80")]
    [InlineData("  r14   b160 ", "r14 b160")]
    // A damaged record loses only its bad entries.
    [InlineData("b48 x12 b rabc r-3 b0 r9999 r24", "b48 r24")]
    [InlineData("", "")]
    public void TheRecordOfFirstFacesSurvivesARoundTripAndDamage(string stored, string kept)
    {
        Assert.Equal(kept, FontWarmup.FormatFaces(FontWarmup.ParseFaces(stored)));
    }
}
