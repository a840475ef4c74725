using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Painted pictures packed into a few large textures (pages), each drawn from by its rectangle, so a
/// frame that shows many of them binds one texture instead of one per picture and the renderer's
/// batches stay long. A part is placed when it is added and painted with its whole page the first
/// time any part of the page is drawn; a part added to a page already painted has it painted again
/// on the next draw, so callers add a family of pictures at once. A part too large for a page gets a
/// page of its own size.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>Transparent pixels around each part, so smoothing never picks up a neighbour.</summary>
    public const int Gap = 2;

    public readonly string name;
    public readonly int pageWidth, pageHeight;
    readonly List<Page> _pages = new();

    public SpriteAtlas(string name, int pageWidth = 2048, int pageHeight = 2048)
    {
        this.name = name;
        this.pageWidth = pageWidth;
        this.pageHeight = pageHeight;
    }

    public int pageCount => _pages.Count;

    /// <summary>A part of <paramref name="width"/> × <paramref name="height"/> pixels, painted by <paramref name="paint"/> in its own pixel space.</summary>
    public Sprite Add(int width, int height, Action<IRenderer> paint, string partName = "")
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        foreach (var page in _pages)
            if (page.Place(width, height) is { } at) return page.Add(at, paint, partName);
        var fresh = new Page(this, Math.Max(pageWidth, width + Gap), Math.Max(pageHeight, height + Gap), _pages.Count);
        _pages.Add(fresh);
        return fresh.Add(fresh.Place(width, height)!.Value, paint, partName);
    }

    sealed class Page
    {
        readonly List<(Rect at, Action<IRenderer> paint)> _parts = new();
        // The top edge of what is placed, as segments from left to right: x, height reached, width.
        readonly List<(int x, int y, int w)> _skyline = new();
        readonly int _width, _height;
        public readonly Sprite sprite;
        bool _painted;

        public Page(SpriteAtlas atlas, int width, int height, int index)
        {
            _width = width;
            _height = height;
            _skyline.Add((0, 0, width));
            sprite = Sprite.Render(width, height, PaintAll);
            sprite.name = $"{atlas.name} page {index}";
        }

        public Sprite Add(Rect at, Action<IRenderer> paint, string partName)
        {
            _parts.Add((at, paint));
            // Painted already: paint the page again, with this part, on its next draw.
            if (_painted) { sprite.Repaint(); _painted = false; }
            var part = sprite.Sub(at);
            if (partName.Length > 0) part.name = partName;
            return part;
        }

        /// <summary>Where a part goes: the lowest place along the skyline it fits (then the leftmost), or none.</summary>
        public Rect? Place(int width, int height)
        {
            int w = width + Gap, h = height + Gap;
            int bestY = int.MaxValue, bestIndex = -1;
            for (int i = 0; i < _skyline.Count; i++)
            {
                int x = _skyline[i].x;
                if (x + w > _width) break;
                int y = 0, covered = 0;
                for (int j = i; covered < w; j++)
                {
                    y = Math.Max(y, _skyline[j].y);
                    covered += _skyline[j].w;
                }
                if (y + h <= _height && y < bestY) (bestY, bestIndex) = (y, i);
            }
            if (bestIndex < 0) return null;
            int left = _skyline[bestIndex].x, right = left + w;
            _skyline.Insert(bestIndex, (left, bestY + h, w));
            for (int k = bestIndex + 1; k < _skyline.Count;)
            {
                var s = _skyline[k];
                if (s.x >= right) break;
                if (s.x + s.w <= right) { _skyline.RemoveAt(k); continue; }
                _skyline[k] = (right, s.y, s.x + s.w - right);
                break;
            }
            for (int k = _skyline.Count - 1; k > 0; k--)
                if (_skyline[k].y == _skyline[k - 1].y)
                {
                    _skyline[k - 1] = (_skyline[k - 1].x, _skyline[k].y, _skyline[k - 1].w + _skyline[k].w);
                    _skyline.RemoveAt(k);
                }
            return new Rect(left, bestY, width, height);
        }

        void PaintAll(IRenderer r)
        {
            _painted = true;
            foreach (var (at, paint) in _parts)
            {
                // Each part in its own space and inside its own rectangle; one that fails leaves a hole.
                r.PushClip(at);
                try { paint(new Offset(r, new Vector2(at.x, at.y))); }
                catch (Exception e) { Log.Exception($"painting a part of '{sprite.name}' failed", e); }
                finally { r.PopClip(); }
            }
        }
    }

    /// <summary>Passes drawing on, moved by an offset (matrices and clip rectangles alike).</summary>
    sealed class Offset(IRenderer target, Vector2 by) : IRenderer
    {
        readonly Matrix3x2 _move = Matrix3x2.CreateTranslation(by);

        public bool canRenderTextures => target.canRenderTextures;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) =>
            target.FillRect(m * _move, r, fill, radius, outline, outlineWidth);
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) => target.DrawTexture(m * _move, texture, source, dest, tint);
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) =>
            target.DrawTriangles(m * _move, texture, positions, uvs, tint);
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) =>
            target.DrawTextLine(m * _move, topLeft, text, fontSize, bold, color);
        public Vector2 MeasureText(string text, float fontSize, bool bold) => target.MeasureText(text, fontSize, bold);
        public void PushClip(Rect pixels) => target.PushClip(new Rect(pixels.x + by.X, pixels.y + by.Y, pixels.width, pixels.height));
        public void PopClip() => target.PopClip();
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => target.CreateRenderTexture(width, height, paint);
    }
}
