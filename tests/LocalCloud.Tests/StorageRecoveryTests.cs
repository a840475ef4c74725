using System.Net;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests;

/// <summary>A damaged SQLite file is moved aside on start, its readable rows are salvaged, and the cloud serves again.</summary>
public class StorageRecoveryTests : IDisposable
{
    const int PageSize = 4096, Nodes = 300, AccountCount = 3;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "localcloud-recovery-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    readonly List<string> _log = new();

    string DbFile => Path.Combine(_dir, "localcloud.db");

    CloudOptions Options() => new()
    {
        DatabasePort = 0, AuthPort = 0, DataDir = _dir, AdminToken = TestCloud.Admin, PasswordHashIterations = 1000,
        RulesJson = TestCloud.OpenRules, Log = line => { lock (_log) _log.Add(line); },
    };

    async Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, Uri url, string? body = null)
    {
        using var req = new HttpRequestMessage(method, url);
        if (body is not null) req.Content = new StringContent(body);
        req.Headers.Authorization = new("Bearer", TestCloud.Admin);
        using var res = await _http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    async Task<string> FillAsync()
    {
        await using var host = await CloudHost.StartAsync(Options());
        for (var i = 0; i < AccountCount; i++)
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, new Uri(host.AuthUrl, "/v1/accounts:signUp?key=k"), $$"""{"email":"p{{i}}@example.com","password":"secret1"}""")).Status);
        var rows = new JsonObject();
        for (var i = 0; i < Nodes; i++) rows[$"n{i:D4}"] = new string((char)('a' + i % 26), 100);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, new Uri(host.DatabaseUrl, "/rows.json"), rows.ToJsonString())).Status);
        var (_, signIn) = await Send(HttpMethod.Post, new Uri(host.AuthUrl, "/v1/accounts:signInWithPassword?key=k"), """{"email":"p0@example.com","password":"secret1"}""");
        return (string)JsonNode.Parse(signIn)!["idToken"]!;
    }

    static void Damage(string file, string how)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        var pages = f.Length / PageSize;
        Assert.True(pages > 8, $"only {pages} pages");
        switch (how)
        {
            case "truncated last page":
                f.SetLength(f.Length - PageSize);
                break;
            case "zeroed middle page":
            {
                // The page holding a row from the middle of the tree, so the rows on both sides of it must be salvaged.
                var bytes = new byte[f.Length];
                f.ReadExactly(bytes);
                var at = bytes.AsSpan().IndexOf("/rows/n0150"u8);
                Assert.True(at > 0, "row n0150 not found in the file");
                f.Position = at / PageSize * PageSize;
                f.Write(new byte[PageSize]);
                break;
            }
            case "zeroed header":
                f.Write(new byte[100]);
                break;
        }
    }

    [Theory]
    [InlineData("truncated last page")]
    [InlineData("zeroed middle page")]
    [InlineData("zeroed header")]
    public async Task ADamagedFileIsMovedAsideAndItsReadableRowsRecovered(string how)
    {
        var idToken = await FillAsync();
        Assert.False(File.Exists(DbFile + "-wal"), "a clean stop leaves no write-ahead log");
        Damage(DbFile, how);

        await using (var host = await CloudHost.StartAsync(Options()))
        {
            string[] lines;
            lock (_log) lines = [.. _log];
            var moved = lines.Single(l => l.Contains("is damaged"));
            var aside = Directory.GetFiles(_dir, "localcloud-damaged-*.db").Single();
            Assert.Contains(aside, moved);
            var recovered = lines.Single(l => l.StartsWith("Recovered "));
            var words = recovered.Split(' ');
            var (nodes, accounts) = (int.Parse(words[1]), int.Parse(words[4]));
            Assert.Contains($"from {aside} into a fresh {DbFile}", recovered);

            var rows = JsonNode.Parse((await Send(HttpMethod.Get, new Uri(host.DatabaseUrl, "/rows.json"))).Body) as JsonObject;
            Assert.Equal(nodes, rows?.Count ?? 0);
            if (how == "zeroed header") Assert.Equal((Nodes, AccountCount), (nodes, accounts));
            else Assert.True(nodes is > Nodes / 2 and < Nodes, recovered);
            if (how == "zeroed middle page")
            {
                // Rows before and after the destroyed page came back.
                Assert.NotNull(rows!["n0000"]);
                Assert.NotNull(rows["n0299"]);
                Assert.Null(rows["n0150"]);
            }
            foreach (var (key, value) in rows ?? [])
                Assert.Equal(new string((char)('a' + int.Parse(key[1..]) % 26), 100), (string)value!);

            // The service takes writes and sign-ups again.
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, new Uri(host.DatabaseUrl, "/after.json"), "1")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, new Uri(host.AuthUrl, "/v1/accounts:signUp?key=k"), """{"email":"new@example.com","password":"secret1"}""")).Status);
            if (accounts == AccountCount)
            {
                var (status, _) = await Send(HttpMethod.Post, new Uri(host.AuthUrl, "/v1/accounts:signInWithPassword?key=k"), """{"email":"p2@example.com","password":"secret1"}""");
                Assert.Equal(HttpStatusCode.OK, status);
            }
            if (how == "zeroed header")
            {
                // The signing key came back too: a token from before the damage still verifies.
                using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(host.DatabaseUrl, $"/after.json?auth={idToken}"));
                Assert.Equal("1", await (await _http.SendAsync(req)).Content.ReadAsStringAsync());
            }
        }
        // The recovered file is sound: a second start finds nothing to repair.
        lock (_log) _log.Clear();
        await using (var again = await CloudHost.StartAsync(Options()))
            Assert.Equal("1", (await Send(HttpMethod.Get, new Uri(again.DatabaseUrl, "/after.json"))).Body);
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains("damaged"));
    }

    [Fact]
    public async Task AFileThatIsNotADatabaseIsMovedAsideAndTheCloudStartsEmpty()
    {
        Directory.CreateDirectory(_dir);
        await File.WriteAllTextAsync(DbFile, "this is not a database file, but it is long enough to have a header........................................................");
        await using var host = await CloudHost.StartAsync(Options());
        Assert.Equal("null", (await Send(HttpMethod.Get, new Uri(host.DatabaseUrl, "/.json"))).Body);
        lock (_log) Assert.Contains(_log, l => l.StartsWith("Recovered 0 nodes and 0 accounts"));
        Assert.Single(Directory.GetFiles(_dir, "localcloud-damaged-*.db"));
    }

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
