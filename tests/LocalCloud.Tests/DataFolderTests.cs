using System.Diagnostics;
using System.Net;

namespace LocalCloud.Tests;

/// <summary>One process per data folder, the folder's files readable by their owner only, and the standalone cloud's settings from its environment.</summary>
public class DataFolderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "localcloud-folder-" + Guid.NewGuid().ToString("N"));

    Process StartStandalone(Dictionary<string, string>? environment = null, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(CloudHost).Assembly.Location, "--port", "0", "--auth-port", "0", "--data", _dir }.Concat(more))
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    [Theory]
    [InlineData("--port", "abc", "not a port: abc")]
    [InlineData("--console", "maybe", "--console takes on or off, not maybe")]
    [InlineData("--rules", null, "--rules needs a value")]
    [InlineData("--bogus", null, "Unknown option --bogus")]
    public async Task ABadOptionIsOneLineAndExitTwo(string option, string? value, string line)
    {
        using var cloud = value == null ? StartStandalone(null, option) : StartStandalone(null, option, value);
        var errors = await cloud.StandardError.ReadToEndAsync();
        await cloud.WaitForExitAsync();
        Assert.Equal(2, cloud.ExitCode);
        Assert.Equal(line, errors.Split('\n')[0]);
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public async Task TheStandaloneCloudMakesConfiguredBotAccountsAndKeepsTheStandInOffTheNetwork()
    {
        using var cloud = StartStandalone(new() { ["LOCALCLOUD_BOT_EMAILS"] = "bot1@example.com", ["LOCALCLOUD_BOT_PASSWORD"] = "bot-secret" }, "--bind", "0.0.0.0");
        var errors = new List<string>();
        cloud.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(e.Data); };
        cloud.BeginErrorReadLine();
        try
        {
            Uri? auth = null;
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                while (auth is null && await cloud.StandardOutput.ReadLineAsync(cts.Token) is { } line)
                    if (line.StartsWith("Auth listening on ")) auth = new Uri(line["Auth listening on ".Length..]);
            Assert.NotNull(auth);
            var local = new Uri($"http://127.0.0.1:{auth.Port}/");
            using var http = new HttpClient();
            using var signIn = await http.PostAsync(new Uri(local, "/v1/accounts:signInWithPassword?key=k"), new StringContent("""{"email":"BOT1@example.com","password":"bot-secret"}"""));
            Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
            var token = (string)System.Text.Json.Nodes.JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!["idToken"]!;
            Assert.True((bool)TestCloud.Claims(token)["bot"]!);
            using var standIn = await http.PostAsync(new Uri(local, "/facebook-standin/token"), new StringContent("""{"name":"A","email":"a@example.com"}"""));
            Assert.Equal(HttpStatusCode.NotFound, standIn.StatusCode);
            lock (errors)
            {
                Assert.Contains("Stand-in social login off: the cloud is reachable from other machines", errors);
                Assert.Contains("Auth: bot account b***@example.com created", errors);
            }
        }
        finally
        {
            cloud.Kill(entireProcessTree: true);
            cloud.WaitForExit(10_000);
        }
    }

    [Fact]
    public async Task ASecondProcessOnTheSameFolderIsRefusedWithTheHoldersName()
    {
        using var first = StartStandalone();
        try
        {
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                while (await first.StandardOutput.ReadLineAsync(cts.Token) is { } line && !line.StartsWith("Auth listening on ")) { }

            using var second = StartStandalone();
            var stderr = second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(60_000), "the second cloud kept running");
            Assert.Equal(1, second.ExitCode);
            Assert.Contains($"Local cloud could not start: the data folder {_dir} is in use by process {first.Id} (LocalCloud, since ", await stderr);

            // In process the same: the host refuses before touching the file.
            var e = await Assert.ThrowsAsync<IOException>(() => CloudHost.StartAsync(new CloudOptions { DatabasePort = 0, AuthPort = 0, DataDir = _dir, Log = _ => { } }));
            Assert.Contains($"in use by process {first.Id}", e.Message);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
        }
        // The system released the killed holder's lock.
        await using var host = await CloudHost.StartAsync(new CloudOptions { DatabasePort = 0, AuthPort = 0, DataDir = _dir, Log = _ => { } });
    }

    [Fact]
    public async Task DatabaseFilesAndTheFolderAreOwnerOnlyAlsoWhenTheyWereNot()
    {
        if (OperatingSystem.IsWindows()) return;
        var options = () => new CloudOptions { DatabasePort = 0, AuthPort = 0, DataDir = _dir, AdminToken = TestCloud.Admin, PasswordHashIterations = 1000, Log = _ => { } };
        var db = Path.Combine(_dir, "localcloud.db");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        for (var round = 0; round < 2; round++)
        {
            await using (var host = await CloudHost.StartAsync(options()))
            {
                using var http = new HttpClient();
                using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(host.DatabaseUrl, "/x.json")) { Content = new StringContent("1") };
                req.Headers.Authorization = new("Bearer", TestCloud.Admin);
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
                foreach (var file in new[] { db, db + "-wal", db + "-shm", Path.Combine(_dir, "cloud.lock"), Path.Combine(_dir, "cloud.lock.holder") })
                    Assert.True(File.GetUnixFileMode(file) == ownerOnly, $"{Path.GetFileName(file)}: {File.GetUnixFileMode(file)}");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
            }
            // An installation from before: readable by everyone. The next start narrows it.
            File.SetUnixFileMode(db, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(_dir, File.GetUnixFileMode(_dir) | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
