using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

public class FrameRecorderTests
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>Records one frame: the felt, then the given drawing.</summary>
    static void Frame(FrameRecorder r, Action<FrameRecorder> draw)
    {
        r.Begin();
        r.FillRect(Matrix3x2.Identity, new Rect(0, 0, 1000, 800), Blue);
        draw(r);
        r.End();
    }

    static bool Covers(IReadOnlyList<Rect> damage, Rect what) =>
        damage.Any(d => d.x <= what.x && d.y <= what.y && d.xMax >= what.xMax && d.yMax >= what.yMax);

    static bool Touches(IReadOnlyList<Rect> damage, Rect what) =>
        damage.Any(d => d.x < what.xMax && what.x < d.xMax && d.y < what.yMax && what.y < d.yMax);

    [Fact]
    public void AFrameLikeTheLastIsUnchangedAndAMovedThingDamagesOnlyItsOldAndNewPlace()
    {
        var r = new FrameRecorder(NullRenderer.instance);
        void Card(FrameRecorder f, float x) => f.FillRect(Matrix3x2.CreateTranslation(x, 100), new Rect(0, 0, 50, 70), Red, 4);
        void Label(FrameRecorder f) => f.DrawTextLine(Matrix3x2.Identity, new Vector2(600, 500), "Your turn", 20, true, Red);
        Frame(r, f => { Card(f, 10); Label(f); });
        Frame(r, f => { Card(f, 10); Label(f); });
        Assert.False(r.changed);
        Assert.Empty(r.damage!);

        Frame(r, f => { Card(f, 200); Label(f); });
        Assert.True(r.changed);
        var damage = r.damage!;
        Assert.True(Covers(damage, new Rect(10, 100, 50, 70)), "old place");
        Assert.True(Covers(damage, new Rect(200, 100, 50, 70)), "new place");
        Assert.False(Touches(damage, new Rect(600, 500, 100, 20)), "the label did not change");
        Assert.False(Touches(damage, new Rect(0, 600, 1000, 200)), "the felt below did not change");
    }

    [Fact]
    public void TextColourAndTextureChangesAreChanges()
    {
        var r = new FrameRecorder(NullRenderer.instance);
        var t1 = NullRenderer.instance.CreateRenderTexture(8, 8, _ => { });
        var t2 = NullRenderer.instance.CreateRenderTexture(8, 8, _ => { });
        var cases = new (Action<FrameRecorder> a, Action<FrameRecorder> b)[]
        {
            (f => f.DrawTextLine(Matrix3x2.Identity, new Vector2(5, 5), "00:03", 20, false, Red),
             f => f.DrawTextLine(Matrix3x2.Identity, new Vector2(5, 5), "00:04", 20, false, Red)),
            (f => f.FillRect(Matrix3x2.Identity, new Rect(5, 5, 10, 10), Red),
             f => f.FillRect(Matrix3x2.Identity, new Rect(5, 5, 10, 10), Red with { a = 0.5f })),
            (f => f.DrawTexture(Matrix3x2.Identity, t1, new Rect(0, 0, 8, 8), new Rect(5, 5, 8, 8), Red),
             f => f.DrawTexture(Matrix3x2.Identity, t2, new Rect(0, 0, 8, 8), new Rect(5, 5, 8, 8), Red)),
            (f => f.DrawTriangles(Matrix3x2.Identity, null, [new(5, 5), new(15, 5), new(5, 15)], default, Red),
             f => f.DrawTriangles(Matrix3x2.Identity, null, [new(5, 5), new(16, 5), new(5, 15)], default, Red)),
        };
        foreach (var (a, b) in cases)
        {
            Frame(r, a);
            Frame(r, a);
            Assert.False(r.changed);
            Frame(r, b);
            Assert.True(r.changed);
            Assert.True(Touches(r.damage!, new Rect(5, 5, 8, 8)));
        }
    }

    [Fact]
    public void AThingPutInShiftsTheRestWithoutDamagingIt()
    {
        var r = new FrameRecorder(NullRenderer.instance);
        void Rows(FrameRecorder f)
        {
            for (int i = 0; i < 20; i++) f.FillRect(Matrix3x2.Identity, new Rect(500, i * 30, 200, 25), Red, 3);
        }
        Frame(r, Rows);
        Frame(r, f => { f.FillRect(Matrix3x2.Identity, new Rect(10, 10, 20, 20), Red); Rows(f); });
        Assert.True(r.changed);
        Assert.True(Covers(r.damage!, new Rect(10, 10, 20, 20)));
        Assert.False(Touches(r.damage!, new Rect(500, 0, 200, 600)));
    }

    [Fact]
    public void OverlappingThingsDrawnInAnotherOrderDamageWhereTheyOverlap()
    {
        var r = new FrameRecorder(NullRenderer.instance);
        void A(FrameRecorder f) => f.FillRect(Matrix3x2.Identity, new Rect(100, 100, 50, 50), Red);
        void B(FrameRecorder f) => f.FillRect(Matrix3x2.Identity, new Rect(120, 120, 50, 50), Blue);
        Frame(r, f => { A(f); B(f); });
        Frame(r, f => { B(f); A(f); });
        Assert.True(r.changed);
        Assert.True(Covers(r.damage!, new Rect(120, 120, 30, 30)));
    }

    [Fact]
    public void AClipThatAppearsDamagesEverythingAndAMovedClipItsOldAndNewRectangles()
    {
        var r = new FrameRecorder(NullRenderer.instance);
        void Content(FrameRecorder f) => f.FillRect(Matrix3x2.Identity, new Rect(0, 0, 1000, 800), Red);
        Frame(r, Content);
        Frame(r, f => { f.PushClip(new Rect(10, 10, 100, 100)); Content(f); f.PopClip(); });
        Assert.True(r.changed);
        Assert.Null(r.damage);

        Frame(r, f => { f.PushClip(new Rect(10, 10, 100, 100)); Content(f); f.PopClip(); });
        Assert.False(r.changed);
        Frame(r, f => { f.PushClip(new Rect(300, 10, 100, 100)); Content(f); f.PopClip(); });
        Assert.True(Covers(r.damage!, new Rect(10, 10, 100, 100)));
        Assert.True(Covers(r.damage!, new Rect(300, 10, 100, 100)));
        Assert.False(Touches(r.damage!, new Rect(0, 300, 1000, 500)));
    }

    [Fact]
    public void ReplayDrawsTheFrameAndLeavesOutWhatIsOutsideTheRectangle()
    {
        var counting = new CountingRenderer();
        var r = new FrameRecorder(counting);
        Frame(r, f =>
        {
            f.FillRect(Matrix3x2.Identity, new Rect(10, 10, 10, 10), Red);
            f.DrawTextLine(Matrix3x2.Identity, new Vector2(500, 500), "far away", 16, false, Red);
            f.DrawTriangles(Matrix3x2.Identity, null, [new(12, 12), new(18, 12), new(12, 18)], default, Red);
        });
        r.Replay();
        Assert.Equal(4, counting.calls);
        counting.calls = 0;
        r.Replay(new Rect(0, 0, 50, 50));
        Assert.Equal(3, counting.calls);
    }

    [Fact]
    public void RedrawingAChangeUnderAnOverlayDrawsTheOverlayOverItAgain()
    {
        // A dialog's dim over the whole window and a label behind it that changes (a clock, a hover).
        var seen = new ListRenderer();
        var r = new FrameRecorder(seen);
        var dim = new Color(0, 0, 0, 0.6f);
        void Under(FrameRecorder f, string label)
        {
            f.DrawTextLine(Matrix3x2.Identity, new Vector2(600, 500), label, 20, false, Red);
            f.FillRect(Matrix3x2.Identity, new Rect(0, 0, 1000, 800), dim);
        }
        Frame(r, f => Under(f, "00:03"));
        Frame(r, f => Under(f, "00:04"));
        var damage = Assert.Single(r.damage!);
        Assert.True(damage.width < 500, "only the label changed");
        r.Replay(damage);
        Assert.Equal(new[] { "rect 1", "text 00:04", "rect 0.6" }, seen.calls);
    }

    sealed class ListRenderer : IRenderer
    {
        public readonly List<string> calls = new();
        public bool canRenderTextures => false;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) => calls.Add($"rect {fill.a:0.##}");
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) => calls.Add("texture");
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) => calls.Add("triangles");
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) => calls.Add("text " + text);
        public Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * 0.5f, fontSize);
        public void PushClip(Rect pixels) => calls.Add("clip");
        public void PopClip() => calls.Add("unclip");
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => throw new NotSupportedException();
    }

    sealed class CountingRenderer : IRenderer
    {
        public int calls;
        public bool canRenderTextures => false;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) => calls++;
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) => calls++;
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
        {
            Assert.Equal(3, positions.Length);
            Assert.Equal(0, uvs.Length);
            calls++;
        }
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) => calls++;
        public Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * 0.5f, fontSize);
        public void PushClip(Rect pixels) => calls++;
        public void PopClip() => calls++;
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => NullRenderer.instance.CreateRenderTexture(width, height, paint);
    }
}
