using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace TableauDuel.Load.Tests;

/// <summary>
/// The short soak: the load driver plays 20 matches at once for two minutes against its own local
/// cloud, which is SIGKILLed and restarted once, while streams are cut and clients killed and signed
/// in again. Only invariants are checked (the driver's exit status and its summary): no move lost or
/// doubled, every board agreeing with its stored record, every match finished or resumable.
/// </summary>
public class ShortSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Twenty_matches_for_two_minutes_with_a_cloud_restart_lose_and_double_no_move()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TableauDuel.Load.dll");
        var data = Path.Combine(Path.GetTempPath(), "td-soak-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", dll, "--matches", "20", "--seconds", "120", "--speed", "8", "--restart-every", "60", "--restarts", "1",
                     "--cut-every", "5", "--kill-every", "20", "--settle-seconds", "240", "--data", data })
            info.ArgumentList.Add(a);
        var lines = new StringBuilder();
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Generous: two minutes of play, up to four of settling, and a slow machine's start.
        if (!p.WaitForExit(TimeSpan.FromMinutes(12)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the soak did not end in time:\n" + lines);
        }
        p.WaitForExit();
        string text;
        lock (lines) text = lines.ToString();
        output.WriteLine(text);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Assert.True(p.ExitCode == 0, $"the soak failed (exit {p.ExitCode}):\n{text}");
        Assert.Contains("load PASS:", text);
        Assert.Contains("1 restarts", text);
    }
}
