using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.UI;

public class LayoutTests
{
    /// <summary>
    /// A container at the window's top-left (so world rectangles are container rectangles) holding
    /// children of the given sizes; a child size of 0x0 marks a hidden child.
    /// </summary>
    static (SceneObject box, List<SceneObject> children) Build(LayoutContainer container, Vector2 size, params Vector2[] childSizes)
    {
        var box = new SceneObject("Box");
        box.rectTransform.pivot = Vector2.Zero;
        box.rectTransform.sizeDelta = size;
        var children = new List<SceneObject>();
        foreach (var s in childSizes)
        {
            var c = new SceneObject("Child" + children.Count, box);
            c.rectTransform.sizeDelta = s;
            if (s == Vector2.Zero) c.SetActive(false);
            children.Add(c);
        }
        box.AddComponent(container);
        container.Layout();
        return (box, children);
    }

    static string Rects(IEnumerable<SceneObject> objects) =>
        string.Join(" ", objects.Where(o => o.activeSelf).Select(o => o.rectTransform.WorldRect)
            .Select(r => $"{r.x:0},{r.y:0},{r.width:0}x{r.height:0}"));

    static string BoxSize(SceneObject box) => $"{box.rectTransform.size.X:0}x{box.rectTransform.size.Y:0}";

    public static TheoryData<string, Func<LayoutContainer>, string, string> Cases() => new()
    {
        { "column, spacing, centred", () => new VerticalStack { spacing = 10 },
            "50,0,100x20 25,30,150x40", "200x100" },
        { "column, padding, start", () => new VerticalStack { spacing = 5, padding = new Padding(8, 4, 0, 0), childAlignment = Align.Start },
            "8,4,100x20 8,29,150x40", "200x100" },
        { "column, end, justified to the bottom", () => new VerticalStack { childAlignment = Align.End, justify = Align.End },
            "100,40,100x20 50,60,150x40", "200x100" },
        { "column, stretched, fitted height", () => new VerticalStack { spacing = 10, padding = new Padding(10), childAlignment = Align.Stretch, fitHeight = true },
            "10,10,180x20 10,40,180x40", "200x90" },
        { "column, fitted to content", () => new VerticalStack { spacing = 10, padding = new Padding(5), fitContent = true },
            "30,5,100x20 5,35,150x40", "160x80" },
        { "row, spacing, centred both ways", () => new HorizontalStack { spacing = 10, justify = Align.Center },
            "-30,40,100x20 80,30,150x40", "200x100" },
        { "row, top, fitted width", () => new HorizontalStack { spacing = 4, padding = new Padding(2), childAlignment = Align.Start, fitWidth = true },
            "2,2,100x20 106,2,150x40", "258x100" },
        { "grid, two columns, spacing", () => new Grid { columns = 2, cellSize = new(40, 30), spacing = new(10, 5) },
            "0,0,40x30 50,0,40x30", "200x100" },
        { "grid, stretched columns, fitted height", () => new Grid { columns = 2, cellSize = new(0, 30), spacing = new(10, 5), padding = new Padding(10), stretchColumns = true, fitHeight = true },
            "10,10,85x30 105,10,85x30", "200x50" },
        { "grid, centred block", () => new Grid { columns = 3, cellSize = new(40, 30), horizontalAlignment = Align.Center, verticalAlignment = Align.Center },
            "60,35,40x30 100,35,40x30", "200x100" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChildrenLandOnTheirComputedRectangles(string name, Func<LayoutContainer> make, string rects, string boxSize)
    {
        _ = new TestHost();
        var (box, children) = Build(make(), new Vector2(200, 100), new(100, 20), new(150, 40));
        Assert.True(rects == Rects(children), $"{name}: {Rects(children)}");
        Assert.Equal(boxSize, BoxSize(box));
    }

    [Fact]
    public void HiddenChildrenAndIgnoredChildrenTakeNoPlace()
    {
        var host = new TestHost();
        var (box, children) = Build(new VerticalStack { spacing = 10, childAlignment = Align.Start, fitHeight = true },
            new Vector2(200, 0), new(100, 20), Vector2.Zero, new(50, 20), new(60, 60));
        children[3].AddComponent(new LayoutElement { ignoreLayout = true });
        children[3].rectTransform.anchoredPosition = new Vector2(37, 37);
        box.GetComponent<VerticalStack>()!.Layout();
        Assert.Equal("0,0,100x20 0,30,50x20 7,7,60x60", Rects(children));
        Assert.Equal("200x50", BoxSize(box));

        // Shown again, the hidden child takes its place after the next frame's layout.
        children[1].rectTransform.sizeDelta = new Vector2(80, 10);
        children[1].SetActive(true);
        host.Step();
        Assert.Equal("0,0,100x20 0,30,80x10 0,50,50x20 7,7,60x60", Rects(children));
        Assert.Equal("200x70", BoxSize(box));
    }

    [Fact]
    public void FlexibleChildrenShareTheFreeSpaceByWeight()
    {
        _ = new TestHost();
        var (box, children) = Build(new HorizontalStack { spacing = 10, childAlignment = Align.Stretch },
            new Vector2(310, 40), new(50, 0), new(1, 1), new(1, 1));
        children[1].AddComponent(new LayoutElement { flexible = 1 });
        children[2].AddComponent(new LayoutElement { flexible = 2 });
        box.GetComponent<HorizontalStack>()!.Layout();
        Assert.Equal("0,0,50x40 60,0,80x40 150,0,160x40", Rects(children));
    }

    [Fact]
    public void NestedStacksFitBeforeTheOuterStackPlacesThem()
    {
        _ = new TestHost();
        var outer = new SceneObject("Outer");
        outer.rectTransform.pivot = Vector2.Zero;
        outer.rectTransform.sizeDelta = new Vector2(400, 300);
        var rows = new List<SceneObject>();
        for (int r = 0; r < 2; r++)
        {
            var row = new SceneObject("Row" + r, outer);
            for (int i = 0; i <= r; i++) new SceneObject("Cell", row).rectTransform.sizeDelta = new Vector2(30, 20 + 10 * r);
            row.AddComponent(new HorizontalStack { spacing = 6, padding = new Padding(5), fitContent = true });
            rows.Add(row);
        }
        outer.AddComponent(new VerticalStack { spacing = 10, childAlignment = Align.Center, padding = new Padding(0, 20, 0, 0) }).Layout();
        // Row 0 fits one cell (40x30), row 1 two taller cells (76x40); both centred in 400.
        Assert.Equal("180,20,40x30 162,60,76x40", Rects(rows));
        Assert.Equal("167,65,30x30 203,65,30x30", Rects(rows[1].children));
    }
}
