using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests;

/// <summary>Runs the service as a child process, kills it without warning, and reads the data back after a restart.</summary>
public class DurabilityTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "localcloud-durability-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    sealed class Child(Process process, Uri db, Uri auth) : IDisposable
    {
        public Process Process { get; } = process;
        public Uri Db { get; } = db;
        public Uri Auth { get; } = auth;
        public void Kill() { Process.Kill(entireProcessTree: true); Process.WaitForExit(10_000); }
        public void Dispose() { if (!Process.HasExited) Kill(); Process.Dispose(); }
    }

    async Task<Child> StartChildAsync()
    {
        var dll = typeof(CloudHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--auth-port", "0", "--data", _dir, "--rules", TestCloud.RepoFile("rules/database.rules.json") })
            psi.ArgumentList.Add(a);
        psi.Environment["LOCALCLOUD_ADMIN_TOKEN"] = TestCloud.Admin;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Uri? db = null, auth = null;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (db is null || auth is null)
        {
            var line = await p.StandardOutput.ReadLineAsync(cts.Token) ?? throw new Xunit.Sdk.XunitException("child exited before listening");
            if (line.StartsWith("Database listening on ")) db = new Uri(line["Database listening on ".Length..]);
            if (line.StartsWith("Auth listening on ")) auth = new Uri(line["Auth listening on ".Length..]);
        }
        return new Child(p, db, auth);
    }

    async Task<(HttpStatusCode, string)> Send(HttpMethod method, Uri url, string? body = null, bool admin = true)
    {
        using var req = new HttpRequestMessage(method, url);
        if (body is not null) req.Content = new StringContent(body);
        if (admin) req.Headers.Authorization = new("Bearer", TestCloud.Admin);
        using var res = await _http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AcknowledgedWritesAccountsAndTokensSurviveAKill()
    {
        string uid, idToken, refreshToken;
        var pushed = new List<string>();
        using (var child = await StartChildAsync())
        {
            var (_, signUp) = await Send(HttpMethod.Post, new Uri(child.Auth, "/v1/accounts:signUp?key=k"), """{"email":"keep@example.com","password":"secret1","displayName":"Keep"}""", admin: false);
            var s = JsonNode.Parse(signUp)!;
            (uid, idToken, refreshToken) = ((string)s["localId"]!, (string)s["idToken"]!, (string)s["refreshToken"]!);

            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, new Uri(child.Db, $"/user/{uid}/account.json?auth={idToken}"), """{"coins":10,"name":"Keep"}""", admin: false)).Item1);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Patch, new Uri(child.Db, "/.json"), """{"lobby/a":{"fixed":true},"challengers":{"list":[1,2]}}""")).Item1);
            for (var i = 0; i < 20; i++)
                pushed.Add((string)JsonNode.Parse((await Send(HttpMethod.Post, new Uri(child.Db, "/lobby.json"), $$"""{"n":{{i}}}""")).Item2)!["name"]!);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Delete, new Uri(child.Db, $"/lobby/{pushed[0]}.json"))).Item1);
            child.Kill();
        }

        using (var child = await StartChildAsync())
        {
            // The ID token from before the kill still verifies: the signing key was kept.
            var (status, account) = await Send(HttpMethod.Get, new Uri(child.Db, $"/user/{uid}/account.json?auth={idToken}"), admin: false);
            Assert.Equal((HttpStatusCode.OK, """{"coins":10,"name":"Keep"}"""), (status, account));
            var lobby = JsonNode.Parse((await Send(HttpMethod.Get, new Uri(child.Db, "/lobby.json"))).Item2)!.AsObject();
            Assert.Equal(pushed.Skip(1).Append("a").ToList(), lobby.Select(kv => kv.Key).ToList());
            Assert.Equal("""{"list":[1,2]}""", (await Send(HttpMethod.Get, new Uri(child.Db, "/challengers.json"))).Item2);

            var (signInStatus, _) = await Send(HttpMethod.Post, new Uri(child.Auth, "/v1/accounts:signInWithPassword?key=k"), """{"email":"keep@example.com","password":"secret1"}""", admin: false);
            Assert.Equal(HttpStatusCode.OK, signInStatus);
            var (tokenStatus, exchanged) = await Send(HttpMethod.Post, new Uri(child.Auth, "/v1/token?key=k"), $$"""{"grant_type":"refresh_token","refresh_token":"{{refreshToken}}"}""", admin: false);
            Assert.Equal(HttpStatusCode.OK, tokenStatus);
            Assert.Equal(uid, (string)JsonNode.Parse(exchanged)!["user_id"]!);
        }
    }

    [Fact]
    public async Task AKillDuringABurstOfConcurrentWritesLosesNoAcknowledgedWrite()
    {
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        using (var child = await StartChildAsync())
        {
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
            {
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        // Rewrites of one key as well as new keys: the last acknowledged value must be the one kept.
                        var key = $"w{w}/k{n / 2}";
                        var (status, _) = await Send(HttpMethod.Put, new Uri(child.Db, $"/burst/{key}.json"), n.ToString());
                        if (status == HttpStatusCode.OK) acknowledged[key] = n;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                }
            })).ToList();
            while (acknowledged.Count < 2000) await Task.Delay(10);
            child.Kill();
            stop.Cancel();
            await Task.WhenAll(writers);
        }

        using (var child = await StartChildAsync())
        {
            var stored = JsonNode.Parse((await Send(HttpMethod.Get, new Uri(child.Db, "/burst.json"))).Item2)!;
            var lost = acknowledged.Where(kv => stored[kv.Key.Split('/')[0]]?[kv.Key.Split('/')[1]]?.GetValue<int>() is not { } v || v < kv.Value).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged writes lost, e.g. {string.Join(", ", lost.Take(3))}");
        }
    }

    [Fact]
    public async Task RefreshTokensAndPasswordsAreNotStoredInTheClear()
    {
        string refreshToken;
        await using (var host = await CloudHost.StartAsync(new CloudOptions { DatabasePort = 0, AuthPort = 0, DataDir = _dir, PasswordHashIterations = 1000, Log = _ => { } }))
        {
            var (_, body) = await Send(HttpMethod.Post, new Uri(host.AuthUrl, "/v1/accounts:signUp?key=k"), """{"email":"plain@example.com","password":"VisibleSecret1"}""", admin: false);
            refreshToken = (string)JsonNode.Parse(body)!["refreshToken"]!;
        }
        var bytes = File.ReadAllBytes(Path.Combine(_dir, "localcloud.db"));
        var wal = Path.Combine(_dir, "localcloud.db-wal");
        if (File.Exists(wal)) bytes = [.. bytes, .. File.ReadAllBytes(wal)];
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("VisibleSecret1", text);
        Assert.DoesNotContain(refreshToken, text);
        Assert.Contains("plain@example.com", text);
    }

    [Fact]
    public async Task DamagedRowsAndADamagedKeyAreLoggedAndTheRestLoads()
    {
        var options = () => new CloudOptions { DatabasePort = 0, AuthPort = 0, DataDir = _dir, AdminToken = TestCloud.Admin, PasswordHashIterations = 1000, Log = _ => { } };
        await using (var host = await CloudHost.StartAsync(options()))
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, new Uri(host.DatabaseUrl, "/d.json"), """{"good":1,"bad":2,"slot":{"good":1,"bad":2}}""")).Item1);

        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "localcloud.db")};Pooling=false"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE nodes SET value = '{broken' WHERE path IN ('/d/bad', '/d/slot/bad'); UPDATE meta SET value = 'not-a-key' WHERE name = 'signing_key';";
            Assert.Equal(3, cmd.ExecuteNonQuery());
        }

        var log = new List<string>();
        var again = options();
        again.Log = line => { lock (log) log.Add(line); };
        await using (var host = await CloudHost.StartAsync(again))
        {
            // /d/slot stays in the rows until this read loads it, skipping its damaged row then.
            Assert.Equal("""{"good":1,"slot":{"good":1}}""", (await Send(HttpMethod.Get, new Uri(host.DatabaseUrl, "/d.json"))).Item2);
            var (status, _) = await Send(HttpMethod.Post, new Uri(host.AuthUrl, "/v1/accounts:signUp?key=k"), "{}", admin: false);
            Assert.Equal(HttpStatusCode.OK, status);
        }
        Assert.Contains("Skipped damaged database row at /d/bad", log);
        Assert.Contains("Skipped damaged database row at /d/slot/bad", log);
        Assert.Contains("Token signing key was damaged; created a new one", log);
    }

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
