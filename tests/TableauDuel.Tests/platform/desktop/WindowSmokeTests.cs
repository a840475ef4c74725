using System.Diagnostics;
using Xunit.Abstractions;

namespace TableauDuel.Tests.Platform.Desktop;

/// <summary>
/// Opens the real window in a child process and looks at its screenshot. Uses the display when one is
/// set, otherwise a private Xvfb when installed; without either it reports why and does nothing.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void WindowOpensDrawsTheStartScreenAndSavesAScreenshot()
    {
        using var display = TestDisplay.Open(out string? why);
        if (display == null)
        {
            output.WriteLine($"skipped: {why}");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "td-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shots", "start.png");
            var (code, log) = RunGame(display.name, dir, "--start-screen", "--screenshot", shot, "--quit-after", "2", "--size", "1024x576");
            output.WriteLine(log);
            Assert.True(code == 0, $"game exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{log}");

            var png = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1024, 576), (png.width, png.height));
            var colours = new HashSet<int>();
            int green = 0, light = 0, samples = 0;
            for (int y = 0; y < png.height; y += 4)
                for (int x = 0; x < png.width; x += 4)
                {
                    var (r, g, b, _) = png.Pixel(x, y);
                    colours.Add(r << 16 | g << 8 | b);
                    samples++;
                    if (g > r + 20 && g > b + 10) green++;
                    if (r > 200 && g > 200 && b > 180) light++;
                }
            output.WriteLine($"{colours.Count} colours, {green * 100 / samples}% felt green, {light * 100 / samples}% light");
            // The felt covers most of the screen, and cards, fields and text draw light pixels on it.
            Assert.True(green > samples / 3, $"expected mostly green felt, got {green} of {samples} samples");
            Assert.True(light > samples / 100, $"expected light cards and text, got {light} of {samples} samples");
            Assert.True(colours.Count > 200, $"a drawn screen has many colours; got {colours.Count}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4093")]
    public void WithoutAReachableDisplayTheWindowHostFailsCleanly(string display)
    {
        string dir = Path.Combine(Path.GetTempPath(), "td-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, log) = RunGame(display, dir, "--quit-after", "1");
            Assert.NotEqual(0, code);
            Assert.Contains("no display", log);
            Assert.DoesNotContain("Unhandled exception", log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(null, "not set")]
    [InlineData("", "not set")]
    [InlineData("nonsense", "not a display name")]
    [InlineData(":x", "not a display name")]
    [InlineData(":4093.0", "cannot be reached")]
    public void DisplayNamesAreCheckedBeforeRaylibIsCalled(string? display, string problem)
    {
        Assert.Contains(problem, TableauDuel.Platform.Desktop.DesktopHost.XDisplayProblem(display));
    }

    static (int code, string log) RunGame(string? display, string stateDir, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "TableauDuel.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display ?? "";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Keep the child's log and settings out of the user's directories.
        psi.Environment["XDG_STATE_HOME"] = stateDir;
        psi.Environment["XDG_CONFIG_HOME"] = stateDir;
        psi.Environment["XDG_DATA_HOME"] = stateDir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            return (-1, "game did not exit within 90 s\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>The X display to test on: the session's, or a private Xvfb started for the test.</summary>
sealed class TestDisplay : IDisposable
{
    public readonly string name;
    readonly Process? _xvfb;

    TestDisplay(string name, Process? xvfb) { this.name = name; _xvfb = xvfb; }

    public static TestDisplay? Open(out string? why)
    {
        why = null;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d) return new TestDisplay(d, null);
        if (!OperatingSystem.IsLinux()) { why = "no DISPLAY and not on Linux"; return null; }
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { why = "no DISPLAY and Xvfb is not installed"; return null; }
        for (int n = 90 + Environment.ProcessId % 50, tries = 0; tries < 20; n++, tries++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new TestDisplay($":{n}", p);
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        why = "Xvfb could not be started";
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
