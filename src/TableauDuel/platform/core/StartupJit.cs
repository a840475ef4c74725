using System.Runtime;

namespace TableauDuel.Platform;

/// <summary>
/// The runtime's multicore JIT for the window's start: a start records which methods it compiled up
/// to its first frame, and the next start compiles those on background threads ahead of the main
/// thread, which otherwise spent most of building the scene compiling. The record lives beside the
/// game's data ("TableauDuel/jit"); a missing or unreadable one only means a start without the help.
/// </summary>
public static class StartupJit
{
    static bool _recording;

    public static void Begin(string name)
    {
        try
        {
            string dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TableauDuel", "jit");
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(name + ".jitprofile");
            _recording = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Debug($"startup JIT profile not used: {e.Message}");
        }
    }

    /// <summary>Writes the record (the start is over); later compilation is not part of it.</summary>
    public static void End()
    {
        if (!_recording) return;
        _recording = false;
        // Starting "no profile" stops the recording and writes what it has.
        ProfileOptimization.StartProfile(null);
    }
}
