using System.Numerics;
using System.Runtime.InteropServices;

namespace TableauDuel.Platform;

/// <summary>
/// Records a frame's drawing instead of doing it, and tells whether it differs from the frame
/// recorded before. The host draws only changed frames and otherwise keeps showing the last one, so
/// an idle menu or board costs no GPU work while nothing moves, blinks or fades; any change to what
/// is drawn (a position, a colour, a text, a texture) is a changed frame. Painting render textures
/// and measuring text go straight to the real renderer.
/// </summary>
public sealed class FrameRecorder(IRenderer target) : IRenderer
{
    enum Kind : byte { Rect, Texture, Triangles, Text, PushClip, PopClip }

    struct Command
    {
        public Kind kind;
        public bool bold;
        public Matrix3x2 m;
        public Rect a, b;
        public Color c1, c2;
        public float f1, f2;
        public object? obj;
        public int start, count;
        public Vector2 at;
        /// <summary>Window pixels the command may touch (clips: their rectangle).</summary>
        public Rect bounds;
    }

    const int MaxDamageRects = 6;
    bool _damageAll;
    readonly List<Rect> _damage = new();

    /// <summary>
    /// The window pixels that may differ from the last frame, as a few rectangles: the old and new
    /// places of every command that changed. Null when the whole window must be drawn (the nesting of
    /// clips changed).
    /// </summary>
    public IReadOnlyList<Rect>? damage => _damageAll ? null : _damage;

    /// <summary>Marks the whole window as changed (a new render target, a resize).</summary>
    public void DamageAll() { _damageAll = true; _changed = true; }

    void Damage(Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return;
        _changed = true;
        // Rectangles that touch become one, so a moving thing is one rectangle over its old and new place.
        for (int i = 0; i < _damage.Count; i++)
        {
            if (!Overlaps(Grown(_damage[i], 8), r)) continue;
            r = Union(r, _damage[i]);
            _damage.RemoveAt(i);
            i = -1;
        }
        _damage.Add(r);
        if (_damage.Count <= MaxDamageRects) return;
        // Too many: join the two whose union adds the least area.
        int bi = 0, bj = 1;
        float best = float.MaxValue;
        for (int i = 0; i < _damage.Count; i++)
            for (int j = i + 1; j < _damage.Count; j++)
            {
                var u = Union(_damage[i], _damage[j]);
                float cost = u.width * u.height - _damage[i].width * _damage[i].height - _damage[j].width * _damage[j].height;
                if (cost < best) (best, bi, bj) = (cost, i, j);
            }
        var joined = Union(_damage[bi], _damage[bj]);
        _damage.RemoveAt(bj);
        _damage.RemoveAt(bi);
        Damage(joined);
    }

    static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new Rect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    static Rect Grown(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    void AddDamage(in Command now, Command? before)
    {
        _changed = true;
        bool clip = now.kind is Kind.PushClip or Kind.PopClip || before is { kind: Kind.PushClip or Kind.PopClip };
        // A clip that moved changes what the commands inside it touch, but only inside the old and new
        // rectangles; a clip that appeared or went changes the nesting of everything after it.
        if (clip && (before is not { } b || b.kind != now.kind || now.kind == Kind.PopClip)) { DamageAll(); return; }
        Damage(now.bounds);
        if (before is { } old) Damage(old.bounds);
    }

    Rect Bounds(in Command c)
    {
        switch (c.kind)
        {
            case Kind.PushClip: return c.a;
            case Kind.PopClip: return default;
            case Kind.Rect: return Transformed(c.m, c.a, 1);
            case Kind.Texture: return Transformed(c.m, c.b, 1);
            case Kind.Text:
            {
                // Glyphs may reach a little outside the measured box (descenders, overhangs).
                var size = target.MeasureText((string)c.obj!, c.f1, c.bold);
                return Transformed(c.m, new Rect(c.at.X - c.f1 * 0.25f, c.at.Y - c.f1 * 0.25f, size.X + c.f1 * 0.5f, c.f1 * 1.6f), 1);
            }
            default:
            {
                var p = CollectionsMarshal.AsSpan(_points).Slice(c.start, (int)c.f1);
                if (p.Length == 0) return default;
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var v in p) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
                return Transformed(c.m, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), 1);
            }
        }
    }

    /// <summary>The window-pixel box around a local rectangle, grown by a pixel for smoothing.</summary>
    static Rect Transformed(in Matrix3x2 m, Rect r, float pad)
    {
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var c = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
        return new Rect(min.X - pad, min.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);
    }

    List<Command> _commands = new(), _previous = new();
    List<Vector2> _points = new(), _previousPoints = new();
    bool _changed;

    public readonly IRenderer target = target;

    /// <summary>True when the last recorded frame differs from the one before it.</summary>
    public bool changed => _changed;
    public int commandCount => _commands.Count;

    public bool canRenderTextures => target.canRenderTextures;

    /// <summary>Starts a frame; the last one is kept to compare with.</summary>
    public void Begin()
    {
        (_previous, _commands) = (_commands, _previous);
        (_previousPoints, _points) = (_points, _previousPoints);
        _commands.Clear();
        _points.Clear();
        _changed = _damageAll = false;
        _damage.Clear();
    }

    /// <summary>Ends the frame; a frame shorter or longer than the last one is a change.</summary>
    public void End()
    {
        if (!_damageAll) Compare();
        // Painted textures dropped during the frame must not stay referenced by the kept copy.
        _previous.Clear();
        _previousPoints.Clear();
    }

    void Add(Command c)
    {
        c.bounds = Bounds(c);
        _commands.Add(c);
    }

    const int Lookahead = 48;

    /// <summary>
    /// Lines this frame's commands up with the last frame's, keeping their order: a command drawn the
    /// same in both is matched, and every other one damages its old and new place. Order matters for
    /// overlapping things, so only an ordered match proves a pixel unchanged; a command put in or left
    /// out (a spinner's segment, a row scrolled in) shifts the rest without damaging it.
    /// </summary>
    void Compare()
    {
        var now = CollectionsMarshal.AsSpan(_commands);
        var before = CollectionsMarshal.AsSpan(_previous);
        int i = 0, j = 0;
        while (i < now.Length && j < before.Length && !_damageAll)
        {
            if (Same(now[i], before[j])) { i++; j++; continue; }
            if (now[i].kind == Kind.PushClip && before[j].kind == Kind.PushClip) { AddDamage(now[i], before[j]); i++; j++; continue; }
            int skipBefore = -1, skipNow = -1;
            for (int k = 1; k <= Lookahead; k++)
            {
                if (j + k < before.Length && Same(now[i], before[j + k])) { skipBefore = k; break; }
                if (i + k < now.Length && Same(now[i + k], before[j])) { skipNow = k; break; }
            }
            if (skipBefore > 0) { for (int k = 0; k < skipBefore; k++) AddDamage(before[j + k], null); j += skipBefore; }
            else if (skipNow > 0) { for (int k = 0; k < skipNow; k++) AddDamage(now[i + k], null); i += skipNow; }
            else { AddDamage(now[i], before[j]); i++; j++; }
        }
        for (; i < now.Length && !_damageAll; i++) AddDamage(now[i], null);
        for (; j < before.Length && !_damageAll; j++) AddDamage(before[j], null);
    }

    /// <summary>Whether a command of this frame (x) draws the same as one of the last (y).</summary>
    bool Same(in Command x, in Command y)
    {
        if (x.kind != y.kind || x.bold != y.bold || x.m != y.m || x.a != y.a || x.b != y.b || x.c1 != y.c1 || x.c2 != y.c2
            || x.f1 != y.f1 || x.f2 != y.f2 || x.at != y.at || x.count != y.count) return false;
        if (x.obj is string s ? !string.Equals(s, y.obj as string, StringComparison.Ordinal) : !ReferenceEquals(x.obj, y.obj)) return false;
        if (x.count == 0) return true;
        var now = CollectionsMarshal.AsSpan(_points).Slice(x.start, x.count);
        var before = CollectionsMarshal.AsSpan(_previousPoints).Slice(y.start, y.count);
        return now.SequenceEqual(before);
    }

    /// <summary>
    /// Draws the recorded frame through the real renderer; with <paramref name="only"/>, the drawing
    /// commands wholly outside it are left out (the caller clips to it).
    /// </summary>
    public void Replay(Rect? only = null)
    {
        var points = CollectionsMarshal.AsSpan(_points);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_commands))
        {
            if (only is { } o && c.kind is not (Kind.PushClip or Kind.PopClip) && !Overlaps(c.bounds, o)) continue;
            switch (c.kind)
            {
                case Kind.Rect: target.FillRect(c.m, c.a, c.c1, c.f1, c.c2, c.f2); break;
                case Kind.Texture: target.DrawTexture(c.m, (Texture)c.obj!, c.a, c.b, c.c1); break;
                case Kind.Triangles:
                {
                    int n = (int)c.f1;
                    target.DrawTriangles(c.m, c.obj as Texture, points.Slice(c.start, n), points.Slice(c.start + n, c.count - n), c.c1);
                    break;
                }
                case Kind.Text: target.DrawTextLine(c.m, c.at, (string)c.obj!, c.f1, c.bold, c.c1); break;
                case Kind.PushClip: target.PushClip(c.a); break;
                case Kind.PopClip: target.PopClip(); break;
            }
        }
    }

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) =>
        Add(new Command { kind = Kind.Rect, m = m, a = r, c1 = fill, f1 = radius, c2 = outline, f2 = outlineWidth });

    public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) =>
        Add(new Command { kind = Kind.Texture, m = m, obj = texture, a = source, b = dest, c1 = tint });

    public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        // Positions, then the uvs as given; a replay hands back both spans.
        int start = _points.Count;
        _points.AddRange(positions);
        _points.AddRange(uvs);
        Add(new Command { kind = Kind.Triangles, m = m, obj = texture, c1 = tint, start = start, count = positions.Length + uvs.Length, f1 = positions.Length });
    }

    public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) =>
        Add(new Command { kind = Kind.Text, m = m, at = topLeft, obj = text, f1 = fontSize, bold = bold, c1 = color });

    public Vector2 MeasureText(string text, float fontSize, bool bold) => target.MeasureText(text, fontSize, bold);

    public void PushClip(Rect pixels) => Add(new Command { kind = Kind.PushClip, a = pixels });
    public void PopClip() => Add(new Command { kind = Kind.PopClip });

    /// <summary>Painting happens at once: the texture is part of this frame's drawing.</summary>
    public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint)
    {
        return target.CreateRenderTexture(width, height, paint);
    }
}
