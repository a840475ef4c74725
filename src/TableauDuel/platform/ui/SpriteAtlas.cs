using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Painted pictures packed into a few large textures (pages), each drawn from by its rectangle, so a
/// frame that shows many of them binds one texture instead of one per picture and the renderer's
/// batches stay long. A page packs its parts largest first whenever one is added, so where parts
/// land does not depend on which family of pictures was asked for first; its sprites follow their
/// parts. A page is painted whole the first time any part of it is drawn, and again after a part was
/// added to it, so callers add a family of pictures at once. A part too large for a page gets a page
/// of its own size.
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

    /// <summary>Where a part is on its page; packing the page again moves it.</summary>
    internal sealed class Slot(int width, int height, Action<IRenderer> paint, int order)
    {
        public readonly int width = width, height = height, order = order;
        public readonly Action<IRenderer> paint = paint;
        public Rect rect = new(0, 0, width, height);
    }

    /// <summary>A part of <paramref name="width"/> × <paramref name="height"/> pixels, painted by <paramref name="paint"/> in its own pixel space.</summary>
    public Sprite Add(int width, int height, Action<IRenderer> paint, string partName = "")
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var slot = new Slot(width, height, paint, _pages.Sum(p => p.count));
        var page = _pages.FirstOrDefault(p => p.TryAdd(slot));
        if (page == null)
        {
            page = new Page(this, Math.Max(pageWidth, width + Gap), Math.Max(pageHeight, height + Gap), _pages.Count);
            _pages.Add(page);
            page.TryAdd(slot);
        }
        var part = Sprite.Part(page.sprite, slot);
        part.name = partName.Length > 0 ? partName : page.sprite.name;
        return part;
    }

    sealed class Page
    {
        readonly List<Slot> _slots = new();
        readonly int _width, _height;
        public readonly Sprite sprite;
        bool _painted;

        public Page(SpriteAtlas atlas, int width, int height, int index)
        {
            _width = width;
            _height = height;
            sprite = Sprite.Render(width, height, PaintAll);
            sprite.name = $"{atlas.name} page {index}";
        }

        public int count => _slots.Count;

        /// <summary>Packs the page again with the new part; false (and nothing moved) when they do not all fit.</summary>
        public bool TryAdd(Slot slot)
        {
            var all = _slots.Append(slot).OrderByDescending(s => s.height).ThenByDescending(s => s.width).ThenBy(s => s.order).ToList();
            var places = Pack(all, _width, _height);
            if (places == null) return false;
            for (int i = 0; i < all.Count; i++) all[i].rect = places[i];
            _slots.Add(slot);
            // Painted already: paint the page again, with this part, on its next draw.
            if (_painted) { sprite.Repaint(); _painted = false; }
            return true;
        }

        void PaintAll(IRenderer r)
        {
            _painted = true;
            foreach (var slot in _slots)
            {
                // Each part in its own space and inside its own rectangle; one that fails leaves a hole.
                var at = slot.rect;
                r.PushClip(at);
                try { slot.paint(new Offset(r, new Vector2(at.x, at.y))); }
                catch (Exception e) { Log.Exception($"painting a part of '{sprite.name}' failed", e); }
                finally { r.PopClip(); }
            }
        }
    }

    /// <summary>
    /// Places the parts in order along a skyline (the top edge of what is placed, as segments from
    /// left to right): each at the lowest place it fits, then the leftmost. Null when one does not fit.
    /// </summary>
    static Rect[]? Pack(List<Slot> parts, int pageWidth, int pageHeight)
    {
        var skyline = new List<(int x, int y, int w)> { (0, 0, pageWidth) };
        var places = new Rect[parts.Count];
        for (int n = 0; n < parts.Count; n++)
        {
            int w = parts[n].width + Gap, h = parts[n].height + Gap;
            int bestY = int.MaxValue, bestIndex = -1;
            for (int i = 0; i < skyline.Count; i++)
            {
                int x = skyline[i].x;
                if (x + w > pageWidth) break;
                int y = 0, covered = 0;
                for (int j = i; covered < w; j++)
                {
                    y = Math.Max(y, skyline[j].y);
                    covered += skyline[j].w;
                }
                if (y + h <= pageHeight && y < bestY) (bestY, bestIndex) = (y, i);
            }
            if (bestIndex < 0) return null;
            int left = skyline[bestIndex].x, right = left + w;
            skyline.Insert(bestIndex, (left, bestY + h, w));
            for (int k = bestIndex + 1; k < skyline.Count;)
            {
                var s = skyline[k];
                if (s.x >= right) break;
                if (s.x + s.w <= right) { skyline.RemoveAt(k); continue; }
                skyline[k] = (right, s.y, s.x + s.w - right);
                break;
            }
            for (int k = skyline.Count - 1; k > 0; k--)
                if (skyline[k].y == skyline[k - 1].y)
                {
                    skyline[k - 1] = (skyline[k - 1].x, skyline[k].y, skyline[k - 1].w + skyline[k].w);
                    skyline.RemoveAt(k);
                }
            places[n] = new Rect(left, bestY, parts[n].width, parts[n].height);
        }
        return places;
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
