using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Placement of a scene object inside its parent's rectangle, in layout units with y pointing down.
/// Anchors are fractions of the parent rectangle (0,0 top-left); the pivot is a fraction of this
/// rectangle. Local space has its origin at the pivot. World space is window pixels: the root canvas
/// carries the canvas scale factor.
/// </summary>
public sealed class RectTransform
{
    public readonly SceneObject sceneObject;
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _anchoredPosition, _sizeDelta = new(100, 100);
    Vector3 _localScale = Vector3.One;
    Quaternion _localRotation = Quaternion.Identity;
    float _z;

    internal RectTransform(SceneObject owner) { sceneObject = owner; }

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector3 anchoredPosition3D { get => new(_anchoredPosition, _z); set { _anchoredPosition = new(value.X, value.Y); _z = value.Z; } }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }

    /// <summary>Rotation about the view axis, degrees, clockwise on screen.</summary>
    public float localAngle
    {
        get => AngleOf(_localRotation);
        set => _localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public RectTransform? parent => sceneObject.parent?.rectTransform;

    /// <summary>Overrides the parent rectangle size for roots (the canvas sets this to the window size in layout units).</summary>
    internal Vector2? rootSize;
    /// <summary>Extra transform applied above roots (the canvas scale factor).</summary>
    internal Matrix3x2 rootMatrix = Matrix3x2.Identity;

    Vector2 ParentSize => parent is { } p ? p.size : rootSize ?? Vector2.Zero;

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 size => (_anchorMax - _anchorMin) * ParentSize + _sizeDelta;

    /// <summary>This rectangle in local space (origin at the pivot).</summary>
    public Rect rect { get { var s = size; return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y); } }

    /// <summary>Sets the size along both axes, keeping anchors (like setting sizeDelta for fixed anchors).</summary>
    public void SetSize(float w, float h) => _sizeDelta = new Vector2(w, h) - (_anchorMax - _anchorMin) * ParentSize;

    /// <summary>Fills the parent rectangle, with optional insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new(0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Local-to-parent matrix (row vectors: v * M).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var ps = ParentSize;
            // The parent's local space has its origin at the parent's pivot; its rectangle starts at -pivot*size.
            var parentTopLeft = parent is { } p ? -p._pivot * ps : Vector2.Zero;
            var aMin = parentTopLeft + _anchorMin * ps;
            var aMax = parentTopLeft + _anchorMax * ps;
            var reference = Vector2.Lerp(aMin, aMax, _pivot);
            var origin = reference + _anchoredPosition;
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                 * Matrix3x2.CreateRotation(AngleOf(_localRotation) * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(origin);
        }
    }

    public Matrix3x2 WorldMatrix => parent is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix * rootMatrix;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;

    /// <summary>World position of the pivot (z carried from the anchored 3D position).</summary>
    public Vector3 position
    {
        get { var p = TransformPoint(Vector2.Zero); return new Vector3(p, _z); }
        set
        {
            var parentMatrix = parent?.WorldMatrix ?? rootMatrix;
            var local = LocalMatrix;
            var currentOriginInParent = new Vector2(local.M31, local.M32);
            Vector2 target = Matrix3x2.Invert(parentMatrix, out var inv) ? Vector2.Transform(new Vector2(value.X, value.Y), inv) : Vector2.Zero;
            _anchoredPosition += target - currentOriginInParent;
            _z = value.Z;
        }
    }

    /// <summary>World rotation about the view axis.</summary>
    public Quaternion rotation
    {
        get => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, WorldAngle * MathF.PI / 180f);
        set
        {
            float parentAngle = parent?.WorldAngle ?? 0f;
            localAngle = AngleOf(value) - parentAngle;
        }
    }

    public float WorldAngle => AngleOf(_localRotation) + (parent?.WorldAngle ?? 0f);

    /// <summary>Product of the scales up the hierarchy (including the canvas scale factor).</summary>
    public Vector2 lossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    /// <summary>The four corners in world space: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect; var m = WorldMatrix;
        corners[0] = Vector2.Transform(new(r.x, r.y), m);
        corners[1] = Vector2.Transform(new(r.xMax, r.y), m);
        corners[2] = Vector2.Transform(new(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new(r.x, r.yMax), m);
    }

    /// <summary>Axis-aligned world bounds of this rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the world point lies inside this (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => rect.Contains(InverseTransformPoint(world));

    static float AngleOf(Quaternion q)
    {
        // Rotation about z only: angle = 2*atan2(z, w).
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }
}

public record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 min => new(x, y);
    public Vector2 max => new(xMax, yMax);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public bool Overlaps(Rect o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;

    /// <summary>Area of the intersection of two rectangles (0 when apart).</summary>
    public float OverlapArea(Rect o)
    {
        float w = MathF.Min(xMax, o.xMax) - MathF.Max(x, o.x);
        float h = MathF.Min(yMax, o.yMax) - MathF.Max(y, o.y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
