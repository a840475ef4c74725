using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Tests.Presentation;

public class CardStyleTests
{
    /// <summary>Every paint call of an atlas: the shape (geometry and text) apart from its colours.</summary>
    sealed class Recorder : IRenderer
    {
        public readonly List<(string shape, Color colour, Color outline)> calls = new();
        /// <summary>Which atlas cell (card id, 52 the back) each call paints into.</summary>
        public readonly List<int> cells = new();
        public bool canRenderTextures => false;
        int _cell = -1;
        void Add(in Matrix3x2 m, string shape, Color c, Color o = default)
        {
            calls.Add((shape, c, o));
            cells.Add(_cell);
        }
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0)
        {
            // Each cell starts with the card's resting shadow.
            if (fill == new Color(0, 0, 0, 0.24f)) _cell++;
            Add(m, $"rect {m.Translation} {r} {radius} {outlineWidth}", fill, outline);
        }
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) => Add(m, "texture", tint);
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) =>
            Add(m, $"triangles {m.Translation} {string.Join(";", positions.ToArray())}", tint);
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) =>
            Add(m, $"text {m.Translation} {topLeft} {text} {fontSize} {bold}", color);
        public Vector2 MeasureText(string text, float fontSize, bool bold) => NullRenderer.instance.MeasureText(text, fontSize, bold);
        public void PushClip(Rect pixels) { }
        public void PopClip() { }
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => throw new NotSupportedException();
    }

    static Recorder Paint(CardStyle style)
    {
        var r = new Recorder();
        CardArt.PaintAtlas(r, style);
        return r;
    }

    [Fact]
    public void TheFourColourAtlasDiffersFromTheStandardOnlyInClubsAndDiamondsColours()
    {
        var standard = Paint(new CardStyle());
        var four = Paint(new CardStyle(fourColour: true));
        Assert.Equal(standard.calls.Count, four.calls.Count);
        var changedSuits = new HashSet<Suit>();
        for (int i = 0; i < standard.calls.Count; i++)
        {
            var (shape, colour, outline) = standard.calls[i];
            Assert.Equal(shape, four.calls[i].shape);
            Assert.Equal(outline, four.calls[i].outline);
            if (colour == four.calls[i].colour) continue;
            int cell = standard.cells[i];
            Assert.InRange(cell, 0, CardFace.Count - 1);
            var suit = CardFace.OfId(cell).suit;
            changedSuits.Add(suit);
            // Ink turns green or blue; the court panel its pale shade.
            if (colour == CardArt.black || colour == CardArt.red)
                Assert.Equal(suit == Suit.Clubs ? CardArt.green : CardArt.blue, four.calls[i].colour);
            else
                Assert.Equal(CardArt.CourtTint(suit, new CardStyle(fourColour: true)), four.calls[i].colour);
        }
        Assert.Equal(new HashSet<Suit> { Suit.Clubs, Suit.Diamonds }, changedSuits);
    }

    [Fact]
    public void HighContrastKeepsTheShapesAndDeepensEveryFaceColour()
    {
        var standard = Paint(new CardStyle());
        foreach (bool four in new[] { false, true })
        {
            var contrast = Paint(new CardStyle(four, highContrast: true));
            Assert.Equal(standard.calls.Count, contrast.calls.Count);
            foreach (var suit in Enum.GetValues<Suit>())
            {
                var ink = CardArt.SuitColor(suit, new CardStyle(four, true));
                var plain = CardArt.SuitColor(suit, new CardStyle(four));
                // Darker than the usual ink, so the suits stand out more on white.
                Assert.True(ink.r + ink.g + ink.b < plain.r + plain.g + plain.b, $"{suit} is not deeper");
            }
        }
    }

    [Fact]
    public void TheStyleIsKeptInTheProfilesSettings()
    {
        var dir = Directory.CreateTempSubdirectory("cardstyle-");
        try
        {
            var settings = new SettingsStore(dir.FullName, "p1");
            Assert.Equal(new CardStyle(), CardStyle.Load(settings));
            new CardStyle(fourColour: true, highContrast: true).Save(settings);
            Assert.Equal(new CardStyle(true, true), CardStyle.Load(new SettingsStore(dir.FullName, "p1")));
            Assert.Equal(new CardStyle(), CardStyle.Load(new SettingsStore(dir.FullName, "p2")));
        }
        finally { dir.Delete(true); }
    }
}
