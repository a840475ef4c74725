using TableauDuel.Cloud;

namespace TableauDuel.Tests.Cloud;

public sealed class CloudConfigTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-cloudcfg-" + Guid.NewGuid().ToString("N"));

    public CloudConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static Func<string, string?> Env(params (string k, string v)[] vars) =>
        name => vars.FirstOrDefault(p => p.k == name).v;

    [Fact]
    public void NothingConfiguredMeansTheEmbeddedCloud()
    {
        Assert.Null(CloudConfig.Resolve([], Env(), _dir));
    }

    [Fact]
    public void EmulatorVariablesGiveEmulatorUrlsAndAPlaceholderKey()
    {
        var cfg = CloudConfig.Resolve([], Env(("FIREBASE_DATABASE_EMULATOR_HOST", "127.0.0.1:9000"), ("FIREBASE_AUTH_EMULATOR_HOST", "localhost:9099")), _dir);
        Assert.NotNull(cfg);
        Assert.Equal("http://127.0.0.1:9000", cfg.databaseUrl);
        Assert.Equal("http://localhost:9099/www.googleapis.com/identitytoolkit/v3/relyingparty/verifyPassword?key=" + CloudConfig.EmulatorPlaceholderKey,
            cfg.IdentityRequestUrl("verifyPassword"));
        Assert.Equal("http://localhost:9099/securetoken.googleapis.com/v1/token?key=" + CloudConfig.EmulatorPlaceholderKey, cfg.TokenRequestUrl());
    }

    [Fact]
    public void FileThenEnvironmentOverridesFieldByField()
    {
        var file = Path.Combine(_dir, "other.json");
        File.WriteAllText(file, """
            {"databaseUrl":"https://db.example.org","identityUrl":"https://id.example.org","secureTokenUrl":"https://st.example.org","apiKey":"from-file"}
            """);
        var cfg = CloudConfig.Resolve(["--cloud-config", file], Env(("TABLEAUDUEL_API_KEY", "from-env")), _dir);
        Assert.NotNull(cfg);
        Assert.Equal("https://db.example.org", cfg.databaseUrl);
        Assert.Equal("from-env", cfg.apiKey);
        Assert.Equal("https://id.example.org/identitytoolkit/v3/relyingparty/signupNewUser?key=from-env", cfg.IdentityRequestUrl("signupNewUser"));

        // the config directory's cloud.json is read when no file is named
        File.Copy(file, Path.Combine(_dir, CloudConfig.FileName));
        Assert.Equal("from-file", CloudConfig.Resolve([], Env(), _dir)!.apiKey);
    }

    // Each row is a complete configuration except for one bad or missing value, so it falls back to the embedded cloud.
    [Theory]
    [InlineData("http://db.example.org", "https://id.example.org")]     // plain HTTP to another machine
    [InlineData("https://db.example.org/path", "https://id.example.org")] // database URL with a path
    [InlineData("ftp://db.example.org", "https://id.example.org")]
    [InlineData("https://db.example.org", "")]                          // identity URL missing
    [InlineData("https://db.example.org?x=1", "https://id.example.org")]
    public void UnusableOrIncompleteConfigurationFallsBackToTheEmbeddedCloud(string db, string id)
    {
        var cfg = CloudConfig.Resolve([], Env(("TABLEAUDUEL_DATABASE_URL", db), ("TABLEAUDUEL_IDENTITY_URL", id),
            ("TABLEAUDUEL_SECURETOKEN_URL", "https://st.example.org"), ("TABLEAUDUEL_API_KEY", "k")), _dir);
        Assert.Null(cfg);
    }

    [Fact]
    public void PlainHttpIsAcceptedOnLoopbackAndADamagedFileIsIgnored()
    {
        File.WriteAllText(Path.Combine(_dir, CloudConfig.FileName), "{ not json");
        var cfg = CloudConfig.Resolve([], Env(("TABLEAUDUEL_DATABASE_URL", "http://[::1]:9000/"), ("TABLEAUDUEL_IDENTITY_URL", "http://127.0.0.1:9099/x"),
            ("TABLEAUDUEL_SECURETOKEN_URL", "http://localhost:9099/y"), ("TABLEAUDUEL_API_KEY", "k")), _dir);
        Assert.NotNull(cfg);
        Assert.Equal("http://[::1]:9000", cfg.databaseUrl);
        Assert.Equal("http://localhost:9099/y/v1/token?key=k", cfg.TokenRequestUrl());
    }
}
