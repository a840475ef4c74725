using System.Collections.Concurrent;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace TableauDuel.Platform.Desktop;

/// <summary>
/// Finds the font files and rasterises the faces the first screens need on worker threads while
/// the window opens, so the first frame only uploads their atlases. Rasterising was a third of the
/// time from window to first frame. Which faces to prepare comes from what the last start used
/// ("Graphics.FirstFonts"); a first start prepares the common sizes.
/// </summary>
internal sealed class FontWarmup
{
    public const string FirstFontsKey = "Graphics.FirstFonts";

    /// <summary>The faces a start without a record prepares: what the sign-in screen uses at common window sizes.</summary>
    static readonly (bool bold, int size)[] DefaultFaces =
        [(true, 48), (false, 48), (true, 80), (true, 32), (false, 18), (false, 24), (true, 24), (true, 14), (false, 32), (true, 64), (false, 14)];

    /// <summary>The regular and bold font files (fontconfig), null when none was found.</summary>
    public readonly Task<(string? regular, string? bold)> files;
    readonly ConcurrentDictionary<(bool bold, int size), Task<Prepared?>> _faces = new();
    readonly int[] _codepoints;

    /// <summary>A face rasterised into an atlas image in memory: everything of a font but its texture.</summary>
    internal sealed unsafe class Prepared
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public RlImage atlas;
        public int count, size;
    }

    FontWarmup(int[] codepoints, Func<(string?, string?)> findFiles, IEnumerable<(bool bold, int size)> faces)
    {
        _codepoints = codepoints;
        files = Task.Run(findFiles);
        // One worker, in the order the last start needed them: the first faces are ready soonest, and
        // a busy machine's other cores stay with the cloud's start and the compiler.
        var order = faces.Distinct().ToList();
        var pending = order.ToDictionary(f => f, _ => new TaskCompletionSource<Prepared?>(TaskCreationOptions.RunContinuationsAsynchronously));
        foreach (var (face, done) in pending) _faces[face] = done.Task;
        files.ContinueWith(f =>
        {
            foreach (var face in order)
            {
                try { pending[face].SetResult(f.IsCompletedSuccessfully ? Rasterise(face.bold ? f.Result.bold : f.Result.regular, face.size) : null); }
                catch (Exception e) { pending[face].SetException(e); }
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Starts finding the files and preparing the faces the last start recorded in <paramref name="settings"/>.</summary>
    public static FontWarmup Start(ISettingsStore settings, int[] codepoints, Func<(string?, string?)> findFiles) =>
        new(codepoints, findFiles, ParseFaces(settings.GetString(FirstFontsKey, "")) is { Count: > 0 } recorded ? recorded : DefaultFaces);

    /// <summary>"b48 r48 b80": b bold, r regular, then the pixel size; unreadable entries are skipped.</summary>
    internal static List<(bool bold, int size)> ParseFaces(string text)
    {
        var faces = new List<(bool, int)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part.Length > 1 && part[0] is 'b' or 'r' && int.TryParse(part.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture, out int size) && size is > 0 and <= 512)
                faces.Add((part[0] == 'b', size));
        return faces;
    }

    internal static string FormatFaces(IEnumerable<(bool bold, int size)> faces) =>
        string.Join(' ', faces.Select(f => (f.bold ? "b" : "r") + f.size.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The prepared face as a font (its atlas uploaded here, on the main thread), waiting for it if it
    /// is still being rasterised; null when it was not asked for or could not be made.
    /// </summary>
    public unsafe Font? Take(bool bold, int size)
    {
        if (!_faces.TryRemove((bold, size), out var task)) return null;
        Prepared? p;
        try { p = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // Any failure only costs the head start: the caller loads the face itself.
            Log.Warn($"font {(bold ? "bold" : "regular")} {size} could not be prepared: {e.Message}");
            return null;
        }
        if (p == null) return null;
        var font = new Font
        {
            BaseSize = p.size, GlyphCount = p.count, GlyphPadding = Padding,
            Glyphs = p.glyphs, Recs = p.recs, Texture = Raylib.LoadTextureFromImage(p.atlas),
        };
        Raylib.UnloadImage(p.atlas);
        return font;
    }

    /// <summary>Frees the faces nobody took (the window closed first).</summary>
    public unsafe void Discard()
    {
        foreach (var key in _faces.Keys.ToList())
        {
            if (!_faces.TryRemove(key, out var task)) continue;
            if (!task.Wait(TimeSpan.FromSeconds(5)) || !task.IsCompletedSuccessfully || task.Result is not { } p) continue;
            Raylib.UnloadImage(p.atlas);
            Raylib.UnloadFontData(p.glyphs, p.count);
            Raylib.MemFree(p.recs);
        }
    }

    // Raylib's own padding for TrueType atlases, so a prepared font lays out like a loaded one.
    const int Padding = 4;

    /// <summary>What Raylib's font loading does before the upload, on this thread: glyphs, atlas, per-glyph images.</summary>
    unsafe Prepared? Rasterise(string? path, int size)
    {
        if (path == null) return null;
        byte[] data = File.ReadAllBytes(path);
        Quiet.Enter();
        try
        {
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = _codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, size, cps, _codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, Padding, 0);
            // Raylib keeps each glyph's image as a copy out of the atlas (used when drawing text into images).
            for (int i = 0; i < _codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Prepared { glyphs = glyphs, recs = recs, atlas = atlas, count = _codepoints.Length, size = size };
        }
        finally { Quiet.Exit(); }
    }

    /// <summary>
    /// Keeps Raylib's log to errors while any font is being made: tall accented capitals trip a harmless
    /// size warning per glyph. Counted, because faces are made on several threads at once.
    /// </summary>
    internal static class Quiet
    {
        static int _depth;
        static readonly object Gate = new();

        public static void Enter()
        {
            lock (Gate) if (_depth++ == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }

        public static void Exit()
        {
            lock (Gate) if (--_depth == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
