using TableauDuel.Platform.Desktop;

namespace TableauDuel.Tests.Platform.Desktop;

public class FontRunTests
{
    [Fact]
    public void MixedScriptsSplitIntoRunsAndMissingCharactersBecomeBoxes()
    {
        var asked = new List<int>();
        var fonts = new Fonts(cp => { asked.Add(cp); return cp is >= 0x4E00 and <= 0x9FFF or >= 0x3040 and <= 0x30FF ? "/fonts/cjk.ttf" : null; });
        if (!fonts.hasTrueType) return; // no DejaVu here: everything draws with the built-in font

        // Latin, Greek and Cyrillic need no fallback at all.
        Assert.Null(fonts.Runs("Ana, Ωμέγα, Жора"));
        var runs = fonts.Runs("gg 中文 ok ひらがな")!;
        Assert.Equal(new[] { ("gg ", 0), ("中文", 1), (" ok ", 0), ("ひらがな", 1) }, runs);
        // An emoji no font has is a box in the main font, not a question mark.
        var emoji = fonts.Runs("hi \U0001F600")!;
        Assert.Equal(new[] { ("hi " + char.ConvertFromUtf32(Fonts.MissingGlyph), 0) }, emoji);
        // Fontconfig is asked once per page, not per character.
        fonts.Runs("中文中文");
        Assert.Equal(4, asked.Count); // the pages of 中, 文, the kana and the emoji
    }
}
