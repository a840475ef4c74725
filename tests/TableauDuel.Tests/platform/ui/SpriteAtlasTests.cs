using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Tests.Platform.UI;

public class SpriteAtlasTests
{
    /// <summary>Paints pages into itself, keeping where each rectangle landed and the clips around it.</summary>
    sealed class PagePainter : IRenderer
    {
        sealed class Page(int w, int h) : Texture(w, h);
        public readonly List<string> log = new();
        public int pagesPainted;
        public bool canRenderTextures => true;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) =>
            log.Add($"rect {Vector2.Transform(new Vector2(r.x, r.y), m)}");
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) { }
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) { }
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) { }
        public Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize / 2, fontSize);
        public void PushClip(Rect pixels) => log.Add($"clip {pixels.x},{pixels.y} {pixels.width}x{pixels.height}");
        public void PopClip() => log.Add("unclip");
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint)
        {
            pagesPainted++;
            paint(this);
            return new Page(width, height);
        }
    }

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Fact]
    public void PartsArePackedApartOnFewPagesAndPaintedInTheirOwnRectangles()
    {
        var atlas = new SpriteAtlas("test", 512, 512);
        var sizes = new[] { (300, 200), (100, 100), (100, 100), (180, 60), (60, 300), (200, 200), (40, 40) };
        var parts = sizes.Select((s, i) => atlas.Add(s.Item1, s.Item2, r => r.FillRect(Matrix3x2.Identity, new Rect(0, 0, 1, 1), Color.white), "part" + i)).ToList();
        // Too big for a page: a page of its own size.
        var huge = atlas.Add(900, 100, _ => { });

        var painter = new PagePainter();
        var textures = parts.Select(p => p.GetTexture(painter)).ToList();
        Assert.Single(textures.Distinct());
        Assert.Equal(1, painter.pagesPainted);
        Assert.Equal(2, atlas.pageCount);
        Assert.Equal(900, huge.rect.width);
        Assert.True(huge.GetTexture(painter)!.width >= 900);
        for (int i = 0; i < parts.Count; i++)
        {
            var a = parts[i].rect;
            Assert.Equal(sizes[i], ((int)a.width, (int)a.height));
            Assert.True(a.x >= 0 && a.y >= 0 && a.xMax <= 512 && a.yMax <= 512, $"{a} leaves the page");
            var grown = new Rect(a.x, a.y, a.width + SpriteAtlas.Gap, a.height + SpriteAtlas.Gap);
            for (int j = 0; j < i; j++) Assert.False(Overlap(grown, parts[j].rect), $"{a} and {parts[j].rect} touch");
            // Painted at its own place, inside a clip of its own rectangle.
            int at = painter.log.IndexOf($"clip {a.x},{a.y} {a.width}x{a.height}");
            Assert.True(at >= 0, $"no clip for {a}");
            Assert.Equal($"rect {new Vector2(a.x, a.y)}", painter.log[at + 1]);
            Assert.Equal("unclip", painter.log[at + 2]);
        }

        // A part added to a painted page has the page painted again, with it.
        var late = atlas.Add(50, 50, r => r.FillRect(Matrix3x2.Identity, new Rect(0, 0, 1, 1), Color.white));
        painter.log.Clear();
        Assert.NotSame(textures[0], late.GetTexture(painter));
        Assert.Same(late.GetTexture(painter), parts[0].GetTexture(painter));
        Assert.Contains($"rect {new Vector2(late.rect.x, late.rect.y)}", painter.log);
        Assert.Contains($"rect {new Vector2(parts[0].rect.x, parts[0].rect.y)}", painter.log);
    }

    [Fact]
    public void WhereFamiliesLandDoesNotDependOnWhichCameFirst()
    {
        // The picture atlas's families: a deck block, 27 avatars, 24 emotes.
        var families = new (string name, int count, int w, int h)[] { ("cards", 1, 1408, 1680), ("avatars", Avatars.Count, Avatars.Size, Avatars.Size), ("emotes", EmoteArt.count, EmoteArt.Size, EmoteArt.Size) };
        Dictionary<string, Rect> Layout(int[] order)
        {
            var atlas = new SpriteAtlas("order");
            var parts = new List<(string, Sprite)>();
            foreach (int f in order)
                for (int i = 0; i < families[f].count; i++)
                    parts.Add(($"{families[f].name} {i}", atlas.Add(families[f].w, families[f].h, _ => { })));
            Assert.Equal(1, atlas.pageCount);
            return parts.ToDictionary(p => p.Item1, p => p.Item2.rect);
        }
        var menuFirst = Layout([1, 2, 0]);
        Assert.Equal(menuFirst, Layout([0, 1, 2]));
        Assert.Equal(menuFirst, Layout([2, 0, 1]));
    }

    [Fact]
    public void AvatarsAndEmotesShareTheDecksTexture()
    {
        var painter = new PagePainter();
        // Every family in first (a family added later has the page painted again, as a new texture).
        var styles = new[] { new CardStyle(), new CardStyle(fourColour: true) };
        foreach (var s in styles) CardArt.Face(0, s);
        EmoteArt.Get(0);
        var avatar = Avatars.GetAvatarSprite(3)!.GetTexture(painter);
        Assert.NotNull(avatar);
        for (int id = 0; id < Avatars.Count; id++) Assert.Same(avatar, Avatars.GetAvatarSprite(id)!.GetTexture(painter));
        for (int id = 0; id < EmoteArt.count; id++) Assert.Same(avatar, EmoteArt.Get(id).GetTexture(painter));
        // The deck asked for first in this process is on that page; a second style on a page of its own.
        var decks = styles.Select(s => CardArt.Face(0, s).GetTexture(painter)).ToList();
        Assert.Contains(avatar, decks);
        Assert.NotSame(decks[0], decks[1]);
        foreach (var (s, deck) in styles.Zip(decks)) Assert.Same(deck, CardArt.Back(s).GetTexture(painter));
    }
}
