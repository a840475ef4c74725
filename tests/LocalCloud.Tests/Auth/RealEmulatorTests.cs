using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Auth;

/// <summary>
/// Runs only where firebase-tools is installed (the `firebase` command on the PATH, or its path in
/// LOCALCLOUD_FIREBASE_CLI); skipped otherwise, so CI needs no npm.
/// </summary>
public sealed class FirebaseCliFactAttribute : FactAttribute
{
    public FirebaseCliFactAttribute()
    {
        if (RealEmulatorTests.FindCli() is null) Skip = "firebase-tools not installed (set LOCALCLOUD_FIREBASE_CLI to run against the real authentication emulator)";
    }
}

public class RealEmulatorTests
{
    const string Project = "demo-localcloud";

    public static string? FindCli()
    {
        if (Environment.GetEnvironmentVariable("LOCALCLOUD_FIREBASE_CLI") is { Length: > 0 } set) return File.Exists(set) ? set : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "firebase");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [FirebaseCliFact]
    public async Task DatabaseTrustsTheRealEmulatorsTokensOnlyWithTheSetting()
    {
        var dir = Directory.CreateTempSubdirectory("lc-emulator-").FullName;
        var port = FreePort();
        File.WriteAllText(Path.Combine(dir, "firebase.json"), new JsonObject
        {
            ["emulators"] = new JsonObject
            {
                ["auth"] = new JsonObject { ["host"] = "127.0.0.1", ["port"] = port },
                ["ui"] = new JsonObject { ["enabled"] = false },
                ["hub"] = new JsonObject { ["port"] = FreePort() },
                ["logging"] = new JsonObject { ["port"] = FreePort() },
            },
        }.ToJsonString());
        var start = new ProcessStartInfo(FindCli()!, ["emulators:start", "--only", "auth", "--project", Project])
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["NO_UPDATE_NOTIFIER"] = "1";
        using var emulator = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        emulator.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        emulator.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        emulator.BeginOutputReadLine();
        emulator.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            var auth = $"http://127.0.0.1:{port}/identitytoolkit.googleapis.com/v1/accounts:signUp?key=fake-api-key";
            HttpResponseMessage? signUp = null;
            for (var deadline = DateTime.UtcNow.AddSeconds(90); signUp is null && DateTime.UtcNow < deadline && !emulator.HasExited;)
            {
                try { signUp = await http.PostAsync(auth, new StringContent("""{"email":"real@example.com","password":"secret1","returnSecureToken":true}""", System.Text.Encoding.UTF8, "application/json")); }
                catch (HttpRequestException) { await Task.Delay(500); }
            }
            if (signUp is not { IsSuccessStatusCode: true })
                lock (output) Assert.Fail("the authentication emulator did not answer the sign-up:\n" + output);
            var answer = JsonNode.Parse(await signUp!.Content.ReadAsStringAsync())!;
            var (uid, idToken) = ((string)answer["localId"]!, (string)answer["idToken"]!);

            const string rules = """{"rules": {"users": {"$uid": {".read": "auth.uid === $uid", ".write": "auth.uid === $uid && auth.token.email === 'real@example.com'"}}}}""";
            await using (var trusting = await TestCloud.StartAsync(rules, o => { o.ProjectId = Project; o.TrustEmulatorTokens = true; }))
            {
                Assert.Equal(HttpStatusCode.OK, (await trusting.Put($"/users/{uid}.json?auth={idToken}", "\"mine\"", admin: false)).Status);
                Assert.Equal("\"mine\"", (await trusting.Get($"/users/{uid}.json?auth={idToken}", admin: false)).Body);
                Assert.Equal(HttpStatusCode.Unauthorized, (await trusting.Put($"/users/someone-else.json?auth={idToken}", "1", admin: false)).Status);
            }
            await using (var strict = await TestCloud.StartAsync(rules, o => o.ProjectId = Project))
                Assert.Equal(HttpStatusCode.Unauthorized, (await strict.Put($"/users/{uid}.json?auth={idToken}", "1", admin: false)).Status);
        }
        finally
        {
            if (!emulator.HasExited) emulator.Kill(entireProcessTree: true);
            await emulator.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
