using System.ComponentModel;
using System.Diagnostics;

namespace TableauDuel.Platform;

/// <summary>Opens web and mail links with the desktop's handler.</summary>
public static class UrlOpener
{
    /// <summary>Only these schemes are handed to the desktop; anything else could launch local programs.</summary>
    public static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url.Any(char.IsControl);

    /// <summary>Opens the URL; returns false (and logs) when it is refused or no handler starts.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warn("open URL refused: only http, https and mailto links are opened");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                // The URL is one argument, never parsed by a shell.
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            var p = Process.Start(psi);
            if (p == null)
            {
                Log.Warn("open URL failed: no handler started");
                return false;
            }
            // The handler reports a missing browser only through its exit code.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0) Log.Warn($"open URL failed: {psi.FileName} exited with code {p.ExitCode}");
                p.Dispose();
            };
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"open URL failed: {e.Message}");
            return false;
        }
    }
}
