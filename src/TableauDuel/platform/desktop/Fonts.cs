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
    bool _warned;

    public Fonts()
    {
        _regularPath = Find("DejaVu Sans");
        _boldPath = Find("DejaVu Sans:bold") ?? _regularPath;
        if (_regularPath == null) Log.Warn("no TrueType font found through fontconfig; using the built-in font");
    }

    public bool hasTrueType => _regularPath != null;

    /// <summary>Every code point the game shows: ASCII, Latin-1, Latin Extended-A, suits, arrows, stars, bullets.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x2660; c <= 0x2667; c++) list.Add(c);
        for (int c = 0x2190; c <= 0x2195; c++) list.Add(c);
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

    /// <summary>The font rasterised closest above the pixel size; the built-in font without TrueType.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        if (_regularPath == null) return Raylib.GetFontDefault();
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.95f) { size = s; break; }
        if (_loaded.TryGetValue((bold, size), out var f)) return f;
        var path = bold ? _boldPath! : _regularPath;
        // Tall accented capitals trip a size warning per glyph; it is harmless, so keep it out of the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
        var def = Raylib.GetFontDefault();
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
