using System.Runtime.InteropServices;

namespace TableauDuel.Platform.Desktop;

/// <summary>
/// Shows only the changed rectangles of the window's back buffer, through GLX's sub-buffer copy
/// (GLX_MESA_copy_sub_buffer, which Mesa's software renderers have). The back buffer is never
/// swapped, so it keeps the last frame and only what changed is drawn into it and copied out. Under
/// llvmpipe this replaces a whole-window copy into the back buffer (a shader over every pixel,
/// since the formats differ) and a whole-window swap on every changed frame. X11 and GLX only;
/// elsewhere <see cref="TryStart"/> finds nothing and the host keeps its frame texture.
/// </summary>
internal sealed unsafe class PartialPresent
{
    readonly IntPtr _display, _drawable;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;

    PartialPresent(IntPtr display, IntPtr drawable, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = copy;
    }

    /// <summary>The sub-buffer copy of the current GLX window, or null (another platform, no extension, no GLX).</summary>
    public static PartialPresent? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr display = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == null ? null : new PartialPresent(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows a rectangle of the back buffer (window pixels, y down); the copy flushes the drawing first.</summary>
    public void Show(Rect r, int windowWidth, int windowHeight)
    {
        if (GlxBox(r, windowWidth, windowHeight) is { } b) _copySubBuffer(_display, _drawable, b.x, b.y, b.width, b.height);
    }

    /// <summary>Shows the changed rectangles (see <see cref="Copies"/>).</summary>
    public void Show(IReadOnlyList<Rect> rects, int windowWidth, int windowHeight)
    {
        foreach (var r in Copies(rects, windowWidth, windowHeight)) Show(r, windowWidth, windowHeight);
    }

    /// <summary>
    /// The copies that show these rectangles. Each copy waits for the X server, so rectangles whose
    /// bounding box is not much larger than they are go out as that one box.
    /// </summary>
    internal static IReadOnlyList<Rect> Copies(IReadOnlyList<Rect> rects, int windowWidth, int windowHeight)
    {
        if (rects.Count <= 1) return rects;
        var box = rects[0];
        float area = 0;
        foreach (var r in rects)
        {
            area += r.width * r.height;
            float x = MathF.Min(box.x, r.x), y = MathF.Min(box.y, r.y);
            box = new Rect(x, y, MathF.Max(box.xMax, r.xMax) - x, MathF.Max(box.yMax, r.yMax) - y);
        }
        return box.width * box.height <= MathF.Max(2 * area, windowWidth * windowHeight * 0.05f) ? [box] : rects;
    }

    /// <summary>A window rectangle as GLX's copy takes it: whole pixels inside the window, rows counted from the bottom; null when empty.</summary>
    internal static (int x, int y, int width, int height)? GlxBox(Rect r, int windowWidth, int windowHeight)
    {
        int x = Math.Max(0, (int)MathF.Floor(r.x)), y = Math.Max(0, (int)MathF.Floor(r.y));
        int right = Math.Min(windowWidth, (int)MathF.Ceiling(r.xMax)), bottom = Math.Min(windowHeight, (int)MathF.Ceiling(r.yMax));
        if (right <= x || bottom <= y) return null;
        return (x, windowHeight - bottom, right - x, bottom - y);
    }

    public void ShowAll(int windowWidth, int windowHeight) => Show(new Rect(0, 0, windowWidth, windowHeight), windowWidth, windowHeight);

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
}
