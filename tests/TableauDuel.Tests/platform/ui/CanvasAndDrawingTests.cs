using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

public class CanvasAndDrawingTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6667f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1920, 1200, 0f, 1f)]
    [InlineData(1920, 1200, 1f, 1.1111f)]
    [InlineData(1920, 1200, 0.5f, 1.0541f)]
    [InlineData(0, 720, 0.5f, 1f)]
    public void ScaleFactorMatchesWidthHeightOrBlend(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(1920, 1080), match), 3);
    }

    [Theory]
    [InlineData(1000, 1000, Canvas.ScaleMode.Expand, 0.5208f)]
    [InlineData(1000, 1000, Canvas.ScaleMode.Shrink, 0.9259f)]
    [InlineData(2560, 1080, Canvas.ScaleMode.Expand, 1f)]
    public void ExpandKeepsTheWholeReferenceVisible(int w, int h, Canvas.ScaleMode mode, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(1920, 1080), mode, 0.5f), 3);
    }

    [Fact]
    public void CanvasFollowsTheWindowSize()
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas();
        var box = Widgets.CreateImage(canvas.sceneObject, "Box", new Vector2(192, 108), Color.white);
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = Vector2.One; // bottom-right corner
        box.rectTransform.pivot = Vector2.One;
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1000, 1000) })
        {
            Screen.SetSize(w, h);
            host.Step();
            float s = canvas.scaleFactor;
            Assert.Equal(new Vector2(w, h) / s, canvas.rectTransform.size);
            var r = box.rectTransform.WorldRect;
            Assert.Equal(w, r.xMax, 2);
            Assert.Equal(h, r.yMax, 2);
            Assert.Equal(192 * s, r.width, 2);
        }
    }

    /// <summary>Writes down what was drawn.</summary>
    sealed class RecordingRenderer : IRenderer
    {
        public readonly List<string> calls = new();
        public bool canRenderTextures => false;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) => calls.Add($"rect {fill.a:0.##}");
        public readonly List<(Rect source, Rect dest)> quads = new();
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) { calls.Add("texture"); quads.Add((source, dest)); }
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) => calls.Add("triangles");
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) => calls.Add("text " + text);
        public Vector2 MeasureText(string text, float fontSize, bool bold) => NullRenderer.instance.MeasureText(text, fontSize, bold);
        public void PushClip(Rect pixels) => calls.Add("clip");
        public void PopClip() => calls.Add("unclip");
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => new Plain(width, height);
        sealed class Plain(int w, int h) : Texture(w, h);
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas();
        var sprite = Sprite.Render(60, 60, _ => { });
        sprite.border = new Vector4(10, 20, 10, 20);
        var sliced = Widgets.CreateImage(canvas.sceneObject, "Sliced", new Vector2(300, 100), Color.white);
        sliced.sprite = sprite;
        sliced.type = ImageType.Sliced;
        host.Step();
        var r = new RecordingRenderer();
        UIRender.DrawScene(r);
        Assert.Equal(9, r.quads.Count);
        var rect = sliced.rectTransform.rect;
        // Top-left corner: the sprite's 10×20 corner drawn at 10×20.
        Assert.Equal((new Rect(0, 0, 10, 20), new Rect(rect.x, rect.y, 10, 20)), r.quads[0]);
        // Centre: the sprite's 40×20 middle stretched to fill what the borders leave.
        Assert.Equal((new Rect(10, 20, 40, 20), new Rect(rect.x + 10, rect.y + 20, 280, 60)), r.quads[4]);

        // Smaller than its borders, the corners shrink together instead of overlapping.
        sliced.rectTransform.sizeDelta = new Vector2(10, 100);
        r.quads.Clear();
        UIRender.DrawScene(r);
        Assert.All(r.quads, q => Assert.True(q.dest.width <= 5.001f, $"corner wider than half: {q.dest}"));
    }

    [Fact]
    public void SceneDrawsParentsFirstSiblingsInOrderAndClipsMaskedChildren()
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas();
        var a = Widgets.CreateText(canvas.sceneObject, "A", "a", 20, new Vector2(100, 40));
        Widgets.CreateText(a.sceneObject, "A1", "a1", 20, new Vector2(100, 40));
        var masked = new SceneObject("Masked", canvas.sceneObject);
        masked.AddComponent<RectMask>();
        Widgets.CreateText(masked, "M1", "m1", 20, new Vector2(100, 40));
        var b = Widgets.CreateText(canvas.sceneObject, "B", "b", 20, new Vector2(100, 40));
        var hidden = Widgets.CreateText(canvas.sceneObject, "Hidden", "h", 20, new Vector2(100, 40));
        hidden.sceneObject.SetActive(false);
        var faded = Widgets.CreateImage(canvas.sceneObject, "Faded", new Vector2(10, 10), Color.white);
        faded.sceneObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        host.Step();

        var r = new RecordingRenderer();
        UIRender.DrawScene(r);
        Assert.Equal(new[] { "text a", "text a1", "clip", "text m1", "unclip", "text b", "rect 0.5" }, r.calls);

        // Moving B first changes the drawing order.
        b.sceneObject.SetAsFirstSibling();
        r.calls.Clear();
        UIRender.DrawScene(r);
        Assert.Equal("text b", r.calls[0]);
    }

    [Fact]
    public void SortingCanvasBelowARootDrawsAndTakesThePointerAtItsOwnOrder()
    {
        var host = new TestHost();
        var low = Widgets.CreateCanvas("Low", sortOrder: 0);
        Widgets.CreateText(low.sceneObject, "Before", "before", 20, new Vector2(100, 40));
        var faded = new SceneObject("Faded", low.sceneObject);
        faded.rectTransform.Stretch();
        faded.AddComponent(new CanvasGroup { alpha = 0.5f });
        var layer = new SceneObject("Layer", faded);
        layer.rectTransform.Stretch();
        layer.AddComponent(new Canvas { overrideSorting = true, sortOrder = 20 });
        var cover = Widgets.CreateImage(layer, "Cover", Vector2.Zero, Color.white);
        cover.rectTransform.Stretch();
        Widgets.CreateText(low.sceneObject, "After", "after", 20, new Vector2(100, 40));
        var mid = Widgets.CreateCanvas("Mid", sortOrder: 10);
        var midFill = Widgets.CreateImage(mid.sceneObject, "MidFill", Vector2.Zero, Color.white with { a = 0.25f });
        midFill.rectTransform.Stretch();
        var high = Widgets.CreateCanvas("High", sortOrder: 30);
        Widgets.CreateText(high.sceneObject, "Top", "top", 20, new Vector2(100, 40));
        host.Step();

        var r = new RecordingRenderer();
        UIRender.DrawScene(r);
        // Out of its place in Low, over Mid, under High, faded by the group above it.
        Assert.Equal(new[] { "text before", "text after", "rect 0.25", "rect 0.5", "text top" }, r.calls);
        Assert.Equal(cover, UIRender.RaycastAll(new Vector2(Screen.width - 5, Screen.height - 5))[0]);

        faded.SetActive(false);
        r.calls.Clear();
        UIRender.DrawScene(r);
        Assert.DoesNotContain("rect 0.5", r.calls);
        Assert.Equal(midFill, UIRender.RaycastAll(new Vector2(Screen.width - 5, Screen.height - 5))[0]);
    }

    [Fact]
    public void BrokenGraphicIsLoggedOnceAndTheRestStillDraws()
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas();
        canvas.sceneObject.AddComponent(new Throwing());
        Widgets.CreateText(canvas.sceneObject, "After", "after", 20, new Vector2(100, 40));
        host.Step();
        var lines = new List<string>();
        void Capture(string l) => lines.Add(l);
        Log.LineWritten += Capture;
        try
        {
            var r = new RecordingRenderer();
            UIRender.DrawScene(r);
            UIRender.DrawScene(r);
            Assert.Equal(2, r.calls.Count(c => c == "text after"));
            Assert.Single(lines, l => l.Contains("drawing Throwing"));
        }
        finally { Log.LineWritten -= Capture; }
    }

    sealed class Throwing : Graphic
    {
        public override void Draw(IRenderer renderer, float groupAlpha) => throw new InvalidOperationException("broken");
    }

    [Theory]
    [InlineData(0.125f, 0, true)]
    [InlineData(0.25f, 1, false)]
    [InlineData(0.625f, 2, true)]
    [InlineData(0.875f, 3, false)]
    [InlineData(1f, 0, true)]
    public void RadialFillOfASquareCoversItsShare(float amount, int origin, bool clockwise)
    {
        // Origins sit at edge midpoints, so every eighth of a turn sweeps exactly an eighth of a square.
        var (pos, uv) = Image.RadialFan(new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1), null, amount, origin, clockwise);
        float area = 0;
        for (int i = 0; i < pos.Length; i += 3)
        {
            var ab = pos[i + 1] - pos[i]; var ac = pos[i + 2] - pos[i];
            area += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2;
        }
        Assert.Equal(10000f * amount, area, 0);
        Assert.Equal(pos.Length, uv.Length);
    }
}
