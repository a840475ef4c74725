/*
 * Breaks strings into lines, places them inside a label's rectangle and draws them. Draw asks
 * Layout for lines with positions; Layout returns its cached list while the inputs are unchanged
 * and otherwise calls ComputeLayout. ComputeLayout takes its lines from TextLayout, cuts what
 * overflows and then aligns what is left. Widths come from the renderer passed in, except in
 * preferredSize, which measures with the shared UIRender.renderer.
 */
using System.Numerics;
using System.Text;

namespace TableauDuel.Platform;

/// <summary>
/// The order matters: ComputeLayout reads the column as value % 3 and the row as value / 3.
/// MiddleRight is 5, so column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to text that does not fit its rectangle vertically (or horizontally without wrapping).</summary>
public enum TextOverflow { Overflow, Truncate, Ellipsis }

/// <summary>Breaks text into lines that fit a width.</summary>
public static class TextLayout
{
    /// <summary>
    /// Returns at least one line, since splitting an empty string still gives one empty paragraph.
    /// Without wrapping, or with a width of zero or less, only line breaks in the text split it.
    /// </summary>
    public static List<string> Lines(IRenderer r, string text, float fontSize, bool bold, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || r.MeasureText(para, fontSize, bold).X <= maxWidth) { lines.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                // Repeated spaces give empty words here. Inside a line they keep their space, but
                // at the start of a line they leave it empty, so a wrapped paragraph loses its
                // leading spaces.
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (r.MeasureText(candidate, fontSize, bold).X <= maxWidth) { line.Clear().Append(candidate); continue; }
                // The word did not fit behind the others, so they are closed off as a line and the
                // word starts the next one. The space between them is dropped.
                if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
                // A word longer than the line is broken between characters.
                string rest = word;
                // Stopping at one character lets a glyph wider than the line through instead of
                // looping forever; FitCount takes at least one, so each pass shortens the rest.
                while (rest.Length > 1 && r.MeasureText(rest, fontSize, bold).X > maxWidth)
                {
                    int n = FitCount(r, rest, fontSize, bold, maxWidth);
                    lines.Add(rest[..n]);
                    rest = rest[n..];
                }
                // The tail of a broken word stays open, so the following words can join it on the
                // same line.
                line.Append(rest);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>How many leading characters fit the width (at least one).</summary>
    public static int FitCount(IRenderer r, string s, float fontSize, bool bold, float maxWidth)
    {
        // Binary search that relies on longer prefixes not being narrower. A single character is
        // accepted unmeasured, and the string must not be empty.
        int lo = 1, hi = s.Length;
        while (lo < hi)
        {
            // Rounds up so the range shrinks: with lo 1 and hi 2, mid is 2, whereas rounding down
            // would give 1 again and never finish.
            int mid = (lo + hi + 1) / 2;
            if (r.MeasureText(s[..mid], fontSize, bold).X <= maxWidth) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public static string Ellipsize(IRenderer r, string s, float fontSize, bool bold, float maxWidth)
    {
        if (r.MeasureText(s, fontSize, bold).X <= maxWidth) return s;
        // Drops at least the last character before adding the ellipsis, so a string that already
        // ends in one does not get two. If nothing fits, the bare ellipsis is returned even when
        // it is wider than the limit.
        for (int n = s.Length - 1; n > 0; n--)
        {
            var c = s[..n].TrimEnd() + "…";
            if (r.MeasureText(c, fontSize, bold).X <= maxWidth) return c;
        }
        return "…";
    }
}

/// <summary>A label: font size, colour, alignment inside its rectangle, wrapping and overflow, optional shadow and outline.</summary>
public class Text : Graphic
{
    public string text = "";
    public float fontSize = 32;
    public bool bold;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool wrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(2, 3);
    public Color outlineColor = Color.clear;
    public float outlineWidth = 2;
    /// <summary>Shifts single-line text sideways (input fields keep the caret in view with it).</summary>
    public float horizontalOffset;

    public Text() { raycastTarget = false; }

    /// <summary>The string drawn (input fields mask it).</summary>
    protected virtual string DisplayText => text;

    /// <summary>Size of the text unwrapped, in layout units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            // Ignores wrap and measures again on each read. The height matches ComputeLayout's
            // total: two lines at size 32 and spacing 1.2 give 32 × 2.2 = 70.4.
            var lines = TextLayout.Lines(UIRender.renderer, DisplayText, fontSize, bold, 0, false);
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, UIRender.renderer.MeasureText(l, fontSize, bold).X);
            return new Vector2(w, fontSize * (1 + (lines.Count - 1) * lineSpacing));
        }
    }

    // Measuring is the costly part of drawing text; most labels do not change between frames.
    (string text, float size, bool bold, Rect rect, bool wrap, TextOverflow overflow, TextAlignment alignment, float spacing, float offset, IRenderer renderer)? _cacheKey;
    /// <summary>
    /// Handed out by Layout without copying, so a caller that changes the list changes later draws
    /// too.
    /// </summary>
    List<(string line, Vector2 topLeft)>? _cache;

    /// <summary>The laid-out lines with their top-left positions in local space.</summary>
    public List<(string line, Vector2 topLeft)> Layout(IRenderer r)
    {
        // Whatever ComputeLayout reads must be in this key, or a change to it would keep showing
        // the old layout. Colours, shadow and outline are applied in Draw and need no entry.
        var key = (DisplayText, fontSize, bold, rectTransform.rect, wrap, overflow, alignment, lineSpacing, horizontalOffset, r);
        if (_cache != null && _cacheKey == key) return _cache;
        _cache = ComputeLayout(r);
        _cacheKey = key;
        return _cache;
    }

    List<(string line, Vector2 topLeft)> ComputeLayout(IRenderer r)
    {
        var rect = rectTransform.rect;
        var lines = TextLayout.Lines(r, DisplayText, fontSize, bold, rect.width, wrap);
        float step = fontSize * lineSpacing;
        if (overflow != TextOverflow.Overflow)
        {
            // The first line needs fontSize and each further one a step. Height 100, size 32 and
            // step 38.4 give floor(68 / 38.4) + 1 = 2 lines. One line is kept even in a rectangle
            // too low for it.
            int fit = Math.Max(1, (int)MathF.Floor((rect.height - fontSize) / step) + 1);
            if (lines.Count > fit)
            {
                lines.RemoveRange(fit, lines.Count - fit);
                // The ellipsis is appended first because Ellipsize returns a fitting line
                // unchanged, which would hide that lines were cut.
                if (overflow == TextOverflow.Ellipsis)
                    lines[^1] = TextLayout.Ellipsize(r, lines[^1] + "…", fontSize, bold, rect.width);
            }
            if (!wrap && overflow == TextOverflow.Ellipsis)
                for (int i = 0; i < lines.Count; i++) lines[i] = TextLayout.Ellipsize(r, lines[i], fontSize, bold, rect.width);
        }
        float total = fontSize + (lines.Count - 1) * step;
        int h = (int)alignment % 3, v = (int)alignment / 3;
        // Y grows downwards. Text taller than the rectangle gives a negative remainder when
        // centred, so it spills equally over the top and bottom.
        float y = v switch { 0 => rect.y, 1 => rect.y + (rect.height - total) / 2, _ => rect.yMax - total };
        var result = new List<(string, Vector2)>(lines.Count);
        foreach (var line in lines)
        {
            float w = r.MeasureText(line, fontSize, bold).X;
            float x = h switch { 0 => rect.x, 1 => rect.x + (rect.width - w) / 2, _ => rect.xMax - w };
            result.Add((line, new Vector2(x + horizontalOffset, y)));
            y += step;
        }
        return result;
    }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        if (string.IsNullOrEmpty(DisplayText)) return;
        var c = FinalColor(groupAlpha);
        if (c.a <= 0) return;
        var m = rectTransform.WorldMatrix;
        var layout = Layout(r);
        if (shadowColor.a > 0)
        {
            // Multiplied by the text's final alpha so the shadow fades with it: 0.35 at half alpha
            // becomes 0.175.
            var sc = shadowColor with { a = shadowColor.a * c.a };
            foreach (var (line, p) in layout) r.DrawTextLine(m, p + shadowOffset, line, fontSize, bold, sc);
        }
        if (outlineColor.a > 0 && outlineWidth > 0)
        {
            var oc = outlineColor with { a = outlineColor.a * c.a };
            // The outline is eight copies of the text, 45 degrees apart, drawn after the shadow
            // and before the text so that the fill covers their middle. With a shadow, each line
            // costs ten draw calls.
            for (int k = 0; k < 8; k++)
            {
                var d = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * outlineWidth;
                foreach (var (line, p) in layout) r.DrawTextLine(m, p + d, line, fontSize, bold, oc);
            }
        }
        foreach (var (line, p) in layout) r.DrawTextLine(m, p, line, fontSize, bold, c);
    }
}
