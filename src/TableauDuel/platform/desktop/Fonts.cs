using System.Diagnostics;
using Raylib_cs;

namespace TableauDuel.Platform.Desktop;

/// <summary>
/// TrueType fonts found through fontconfig, rasterised lazily at a few pixel sizes so text stays crisp
/// at any scale; Raylib's built-in font when none is found.
/// </summary>
internal sealed class Fonts : IDisposable
{
    static readonly int[] Sizes = [14, 18, 24, 32, 40, 48, 64, 80, 100, 128, 160];
    readonly Dictionary<(bool bold, int size), Font> _loaded = new();
    readonly string? _regularPath, _boldPath;
    readonly int[] _codepoints = Codepoints();
    readonly HashSet<int> _primary;
    readonly List<FallbackFace> _fallbacks = new();
    // Which fallback face serves each 256-code-point page (-1: none on this machine); asked once per page.
    readonly Dictionary<int, int> _pageFace = new();
    readonly Func<int, string?> _findCovering;
    readonly FontWarmup? _warmup;
    readonly List<(bool bold, int size)> _loadOrder = new();
    bool _warned;

    /// <summary>A font found for code points the main font lacks, loaded with just the code points met so far.</summary>
    sealed class FallbackFace(string path)
    {
        public readonly string path = path;
        public readonly HashSet<int> codepoints = new();
        public readonly Dictionary<int, (Font font, int count)> loaded = new();
    }

    /// <summary>What stands in for a character no font on the machine has.</summary>
    public const int MissingGlyph = 0x25A1;

    public Fonts() : this(FindCovering) { }
    internal Fonts(FontWarmup warmup) : this(FindCovering, warmup) { }

    /// <summary>With <paramref name="warmup"/>, the files it found and the faces it prepared are used.</summary>
    internal Fonts(Func<int, string?> findCovering, FontWarmup? warmup = null)
    {
        _findCovering = findCovering;
        _warmup = warmup;
        _primary = new HashSet<int>(_codepoints);
        (_regularPath, _boldPath) = warmup != null ? FilesOf(warmup) : FindFiles();
        if (_regularPath == null) Log.Warn("no TrueType font found through fontconfig; using the built-in font");
    }

    public bool hasTrueType => _regularPath != null;

    /// <summary>The main faces in the order they were first needed.</summary>
    public IReadOnlyList<(bool bold, int size)> loadOrder => _loadOrder;

    static (string?, string?) FilesOf(FontWarmup warmup)
    {
        try { return warmup.files.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warn($"fonts: the search beside the window failed ({e.Message}); searching again");
            return FindFiles();
        }
    }

    /// <summary>The regular and bold files of the main font, through fontconfig.</summary>
    internal static (string? regular, string? bold) FindFiles()
    {
        var regular = Find("DejaVu Sans");
        return (regular, Find("DejaVu Sans:bold") ?? regular);
    }

    /// <summary>Every code point the game shows: ASCII, Latin-1, Latin Extended-A, suits, arrows, stars, bullets.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x2660; c <= 0x2667; c++) list.Add(c);
        for (int c = 0x2190; c <= 0x2195; c++) list.Add(c);
        // Greek and Cyrillic: the main font has them, and player names and chat use them.
        for (int c = 0x370; c <= 0x3FF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        list.Add(MissingGlyph);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x25CF, 0x25CB, 0x2665]);
        return list.Distinct().ToArray();
    }

    static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            bool ok = file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            return ok ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>A font file that has the code point, through fontconfig; colour-bitmap and collection files are skipped.</summary>
    static string? FindCovering(int codepoint)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", [$":charset={codepoint:x}", "file"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var files = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Trim().TrimEnd(':').Trim())
                .Where(f => (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                    && !f.Contains("Color", StringComparison.OrdinalIgnoreCase) && File.Exists(f))
                // Symbol fonts hold a scatter of other scripts' characters; a script's own font draws them better.
                .OrderBy(f => f.Contains("Symbol", StringComparison.OrdinalIgnoreCase))
                .ThenBy(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase) || f.Contains("Italic", StringComparison.OrdinalIgnoreCase) || f.Contains("Oblique", StringComparison.OrdinalIgnoreCase))
                .ThenBy(f => f, StringComparer.Ordinal)
                .ToList();
            p.WaitForExit(3000);
            return files.FirstOrDefault();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Splits text into runs drawn with one face each: 0 is the main font, k &gt; 0 the k-th fallback.
    /// Characters no font has become <see cref="MissingGlyph"/> in the main font. Null when the main
    /// font draws all of it (the common case, which allocates nothing).
    /// </summary>
    public List<(string text, int face)>? Runs(string text)
    {
        if (_regularPath == null) return null;
        bool simple = true;
        foreach (char c in text)
            if (!_primary.Contains(c)) { simple = false; break; }
        if (simple) return null;
        var runs = new List<(string, int)>();
        var sb = new System.Text.StringBuilder();
        int current = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int face = _primary.Contains(cp) ? 0 : FaceFor(cp);
            string piece = face < 0 ? char.ConvertFromUtf32(MissingGlyph) : rune.ToString();
            if (face < 0) face = 0;
            if (face != current && sb.Length > 0) { runs.Add((sb.ToString(), current)); sb.Clear(); }
            current = face;
            sb.Append(piece);
        }
        if (sb.Length > 0) runs.Add((sb.ToString(), current));
        return runs;
    }

    int FaceFor(int cp)
    {
        int page = cp >> 8;
        if (!_pageFace.TryGetValue(page, out int index))
        {
            index = -1;
            if (_findCovering(cp) is { } path)
            {
                index = _fallbacks.FindIndex(f => f.path == path);
                if (index < 0) { _fallbacks.Add(new FallbackFace(path)); index = _fallbacks.Count - 1; }
                Log.Info($"fallback font for U+{cp:X4}: {Path.GetFileName(path)}");
            }
            else Log.Info($"no font on this machine has U+{cp:X4}; shown as a box");
            _pageFace[page] = index;
        }
        if (index < 0) return -1;
        _fallbacks[index].codepoints.Add(cp);
        return index + 1;
    }

    /// <summary>The face of a run at the pixel size: the main font for face 0, else that fallback.</summary>
    public Font Get(int face, bool bold, float pixelSize)
    {
        if (face <= 0 || face > _fallbacks.Count) return Get(bold, pixelSize);
        var fb = _fallbacks[face - 1];
        int size = SizeFor(pixelSize);
        if (fb.loaded.TryGetValue(size, out var have))
        {
            if (have.count == fb.codepoints.Count) return have.font;
            Raylib.UnloadFont(have.font);
        }
        var cps = fb.codepoints.ToArray();
        FontWarmup.Quiet.Enter();
        var f = Raylib.LoadFontEx(fb.path, size, cps, cps.Length);
        FontWarmup.Quiet.Exit();
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0) return Get(bold, pixelSize);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fb.loaded[size] = (f, cps.Length);
        return f;
    }

    static int SizeFor(float pixelSize)
    {
        foreach (var s in Sizes) if (s >= pixelSize * 0.95f) return s;
        return Sizes[^1];
    }

    /// <summary>The font rasterised closest above the pixel size; the built-in font without TrueType.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        if (_regularPath == null) return Raylib.GetFontDefault();
        int size = SizeFor(pixelSize);
        if (_loaded.TryGetValue((bold, size), out var f)) return f;
        var path = bold ? _boldPath! : _regularPath;
        _loadOrder.Add((bold, size));
        if (_warmup?.Take(bold, size) is { } prepared && Raylib.IsFontValid(prepared) && prepared.GlyphCount > 0) f = prepared;
        else
        {
            FontWarmup.Quiet.Enter();
            f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            FontWarmup.Quiet.Exit();
        }
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            if (!_warned) Log.Warn($"font {path} failed to load; using the built-in font");
            _warned = true;
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded[(bold, size)] = f;
        return f;
    }

    public void Dispose()
    {
        _warmup?.Discard();
        var def = Raylib.GetFontDefault();
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
        foreach (var fb in _fallbacks)
            foreach (var (f, _) in fb.loaded.Values) Raylib.UnloadFont(f);
        _fallbacks.Clear();
    }
}
