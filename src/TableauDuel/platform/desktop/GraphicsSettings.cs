using System.Runtime.InteropServices;

namespace TableauDuel.Platform.Desktop;

/// <summary>
/// Multisampling for the window. "Graphics.Msaa" is "on", "off" or "auto" (the default): auto is on
/// with a GPU and off under a software renderer, where every sample costs CPU time on every pixel
/// (4x MSAA was most of a 1920x1080 frame under llvmpipe). The sample count must be chosen before the
/// window exists, while the renderer is known only after, so auto uses what the last start found and
/// starts without MSAA until a start has looked.
/// </summary>
internal static class GraphicsSettings
{
    public const string MsaaKey = "Graphics.Msaa";
    public const string SoftwareRendererKey = "Graphics.SoftwareRenderer";

    /// <summary>Whether to ask for a multisampled window: the setting, else the renderer last seen.</summary>
    public static bool WantMsaa(ISettingsStore store) => store.GetString(MsaaKey, "auto").Trim().ToLowerInvariant() switch
    {
        "on" or "true" or "1" => true,
        "off" or "false" or "0" => false,
        // Unknown renderer: without MSAA, the cheap choice if it turns out to be software.
        _ => store.GetInt(SoftwareRendererKey, 1) == 0,
    };

    /// <summary>Renderer names of software rasterisers (Mesa, Windows' fallback and the like).</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("lavapipe")
            || r.Contains("software") || r.Contains("gdi generic") || r.Contains("basic render");
    }

    /// <summary>Logs the renderer and the MSAA choice, and keeps what was found for the next start; true for a software renderer.</summary>
    public static bool Report(ISettingsStore store, bool msaa)
    {
        string renderer = GlRenderer() ?? "unknown";
        bool software = IsSoftwareRenderer(renderer);
        string setting = store.GetString(MsaaKey, "auto");
        Log.Info($"graphics: renderer {renderer} ({(software ? "software" : "hardware")}); MSAA {(msaa ? "4x" : "off")} (setting {MsaaKey} = {setting}); " +
                 $"window open {Application.SinceProcessStartMs():0} ms after the process started");
        if (renderer != "unknown" && store.GetInt(SoftwareRendererKey, -1) != (software ? 1 : 0))
        {
            store.SetInt(SoftwareRendererKey, software ? 1 : 0);
            if (!software && !msaa && WantMsaa(store)) Log.Info("graphics: a GPU renderer; MSAA is on from the next start");
        }
        return software;
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    delegate nint GetStringFn(uint name);

    /// <summary>GL_RENDERER of the current context, read straight from the system's GL library.</summary>
    static string? GlRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            try
            {
                nint s = Marshal.GetDelegateForFunctionPointer<GetStringFn>(fn)(GL_RENDERER);
                if (s != 0) return Marshal.PtrToStringUTF8(s);
            }
            catch (Exception e) when (e is MarshalDirectiveException or EntryPointNotFoundException)
            {
                Log.Warn($"graphics: the renderer name could not be read: {e.Message}");
            }
        }
        return null;
    }
}
