using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>Where children sit along an axis of a layout container; <see cref="Stretch"/> fills it.</summary>
public enum Align { Start, Center, End, Stretch }

/// <summary>Insets of a container's content, in layout units.</summary>
public readonly record struct Padding(float left, float top, float right, float bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public Padding(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// How one child takes part in its container's layout: left out altogether, or given a share of the
/// free space along the container's main axis.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>Placed by hand; the container neither moves nor counts it.</summary>
    public bool ignoreLayout;
    /// <summary>Weight of this child's share of the free main-axis space (0: keeps its own size).</summary>
    public float flexible;
}

/// <summary>
/// Places its active children in a row, a column or a grid. Children keep their size and pivot; the
/// container sets their anchors to its top-left corner and their positions from its own rectangle.
/// Hidden children are skipped. The layout runs when the container is built (call <see cref="Layout"/>)
/// and again after every frame's updates, so a shown or resized child moves its siblings.
/// </summary>
public abstract class LayoutContainer : Component
{
    public Padding padding;
    /// <summary>Makes the container as wide as its content plus padding.</summary>
    public bool fitWidth;
    /// <summary>Makes the container as tall as its content plus padding.</summary>
    public bool fitHeight;

    /// <summary>Sets both fit flags.</summary>
    public bool fitContent { set { fitWidth = value; fitHeight = value; } }

    protected override void LateUpdate() => Layout();

    /// <summary>Places the children now (nested containers first, so their fitted size counts).</summary>
    public void Layout()
    {
        var children = LaidOutChildren();
        foreach (var c in children)
            foreach (var comp in c.components)
                if (comp is LayoutContainer nested && comp.enabled) nested.Layout();
        Arrange(children);
        _laidOutSize = rectTransform.size;
        // A child this container stretched or shared space out to is laid out again at its new size.
        foreach (var c in children)
            foreach (var comp in c.components)
                if (comp is LayoutContainer nested && comp.enabled && nested.rectTransform.size != nested._laidOutSize) nested.Layout();
    }

    Vector2 _laidOutSize;

    protected abstract void Arrange(List<SceneObject> children);

    // Kept between passes: every container lays out every frame. A pass never re-enters its own container.
    readonly List<SceneObject> _laidOut = new();

    List<SceneObject> LaidOutChildren()
    {
        var list = _laidOut;
        list.Clear();
        foreach (var c in sceneObject.children)
        {
            if (!c.activeSelf || !c.alive) continue;
            if (c.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>The container's size, fitted to <paramref name="content"/> along the axes that fit.</summary>
    protected Vector2 FitSize(Vector2 content)
    {
        var rt = rectTransform;
        var size = rt.size;
        var want = new Vector2(fitWidth ? content.X + padding.horizontal : size.X, fitHeight ? content.Y + padding.vertical : size.Y);
        if (want != size) rt.SetSize(want.X, want.Y);
        return want;
    }

    /// <summary>Puts a child's rectangle at <paramref name="topLeft"/> (container space, from its top-left) with that size.</summary>
    protected static void Place(SceneObject child, Vector2 topLeft, Vector2 size)
    {
        var rt = child.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = topLeft + rt.pivot * size;
    }

    protected static float Offset(Align align, float free) => align switch
    {
        Align.Center => free / 2,
        Align.End => free,
        _ => 0,
    };
}

/// <summary>Children one after another along one axis, with spacing between them.</summary>
public abstract class StackContainer : LayoutContainer
{
    public float spacing;
    /// <summary>Cross-axis placement of each child; <see cref="Align.Stretch"/> makes it as wide (or tall) as the content area.</summary>
    public Align childAlignment = Align.Center;
    /// <summary>Main-axis placement of the whole run when it is shorter than the container.</summary>
    public Align justify = Align.Start;

    protected abstract bool vertical { get; }

    Vector2[] _sizes = [];
    float[] _weights = [];

    protected override void Arrange(List<SceneObject> children)
    {
        static float Main(Vector2 v, bool vert) => vert ? v.Y : v.X;
        static float Cross(Vector2 v, bool vert) => vert ? v.X : v.Y;
        static Vector2 Make(float main, float cross, bool vert) => vert ? new(cross, main) : new(main, cross);

        bool vert = vertical;
        int n = children.Count;
        // Loops over kept arrays rather than queries: this runs for every container every frame. Sums add up
        // in double, as the queries did, so the layout comes out the same to the last bit.
        if (_sizes.Length < n) { _sizes = new Vector2[n]; _weights = new float[n]; }
        var sizes = _sizes.AsSpan(0, n);
        var weights = _weights.AsSpan(0, n);
        double weightSum = 0, fixedSum = 0, mainSum = 0;
        float maxCross = 0;
        for (int i = 0; i < n; i++)
        {
            sizes[i] = children[i].rectTransform.size;
            weights[i] = children[i].GetComponent<LayoutElement>()?.flexible ?? 0f;
            weightSum += weights[i];
            if (weights[i] <= 0) fixedSum += Main(sizes[i], vert);
            mainSum += Main(sizes[i], vert);
            maxCross = i == 0 ? Cross(sizes[i], vert) : MathF.Max(maxCross, Cross(sizes[i], vert));
        }
        float gaps = spacing * Math.Max(0, n - 1);
        float totalWeight = (float)weightSum;
        float fixedMain = gaps + (float)fixedSum;

        // A fitted axis follows the content; flexible children then keep their own size on it.
        bool fitMain = vert ? fitHeight : fitWidth;
        float contentMain = fitMain || totalWeight <= 0 ? gaps + (float)mainSum : 0;
        var size = FitSize(Make(contentMain, maxCross, vert));
        var inner = size - new Vector2(padding.horizontal, padding.vertical);
        float innerMain = Main(inner, vert), innerCross = Cross(inner, vert);

        if (!fitMain && totalWeight > 0)
        {
            float free = MathF.Max(0, innerMain - fixedMain);
            for (int i = 0; i < n; i++)
                if (weights[i] > 0) sizes[i] = Make(free * weights[i] / totalWeight, Cross(sizes[i], vert), vert);
        }

        double runSum = 0;
        for (int i = 0; i < n; i++) runSum += Main(sizes[i], vert);
        float run = gaps + (float)runSum;
        float at = Offset(justify, innerMain - run);
        var origin = new Vector2(padding.left, padding.top);
        for (int i = 0; i < children.Count; i++)
        {
            float childMain = Main(sizes[i], vert);
            float childCross = childAlignment == Align.Stretch ? innerCross : Cross(sizes[i], vert);
            float crossAt = Offset(childAlignment, innerCross - childCross);
            Place(children[i], origin + Make(at, crossAt, vert), Make(childMain, childCross, vert));
            at += childMain + spacing;
        }
    }
}

/// <summary>A column: children top to bottom.</summary>
public sealed class VerticalStack : StackContainer
{
    protected override bool vertical => true;
}

/// <summary>A row: children left to right.</summary>
public sealed class HorizontalStack : StackContainer
{
    protected override bool vertical => false;
}

/// <summary>
/// Equal cells in rows of <see cref="columns"/>, filled left to right, top to bottom. Each child is
/// sized to its cell; with <see cref="stretchColumns"/> the cells share the container's width.
/// </summary>
public sealed class Grid : LayoutContainer
{
    public int columns = 2;
    public Vector2 cellSize = new(100, 100);
    /// <summary>Gap between columns (x) and rows (y).</summary>
    public Vector2 spacing;
    /// <summary>Cells as wide as the content area allows (<see cref="cellSize"/>.X is then ignored).</summary>
    public bool stretchColumns;
    /// <summary>Placement of the block of cells inside the content area when it is smaller.</summary>
    public Align horizontalAlignment = Align.Start, verticalAlignment = Align.Start;

    protected override void Arrange(List<SceneObject> children)
    {
        int cols = Math.Max(1, columns);
        int rows = (children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, children.Count);
        var size = rectTransform.size;
        float cellW = stretchColumns
            ? MathF.Max(0, (size.X - padding.horizontal - spacing.X * (cols - 1)) / cols)
            : cellSize.X;
        var cell = new Vector2(cellW, cellSize.Y);
        var content = new Vector2(
            usedCols * cell.X + Math.Max(0, usedCols - 1) * spacing.X,
            rows * cell.Y + Math.Max(0, rows - 1) * spacing.Y);
        size = FitSize(content);
        var free = size - new Vector2(padding.horizontal, padding.vertical) - content;
        var origin = new Vector2(padding.left + Offset(horizontalAlignment, free.X), padding.top + Offset(verticalAlignment, free.Y));
        for (int i = 0; i < children.Count; i++)
        {
            int r = i / cols, c = i % cols;
            Place(children[i], origin + new Vector2(c * (cell.X + spacing.X), r * (cell.Y + spacing.Y)), cell);
        }
    }
}
