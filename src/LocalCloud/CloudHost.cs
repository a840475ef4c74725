using System.Net;
using LocalCloud.Auth;
using LocalCloud.Database;
using LocalCloud.Hosting;
using LocalCloud.Rules;
using LocalCloud.WebConsole;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LocalCloud;

/// <summary>
/// A running local cloud: the database service and the authentication service, each on its own port, sharing one
/// storage. The game starts one in process; <c>dotnet run --project src/LocalCloud</c> runs one alone.
/// </summary>
public sealed class CloudHost : IAsyncDisposable
{
    readonly Storage _storage;
    readonly DatabaseService _db;
    readonly WebApplication _dbApp;
    readonly WebApplication _authApp;
    readonly CancellationTokenSource _stop = new();
    readonly Task _ticker;
    DataFolderLock? _folderLock;
    ConsoleEndpoint? _console;
    int _stopped;

    public Uri DatabaseUrl { get; }
    public Uri AuthUrl { get; }
    public int DatabasePort { get; }
    public int AuthPort { get; }

    CloudHost(Storage storage, DatabaseService db, AccountManager accounts, WebApplication dbApp, WebApplication authApp, string host, int dbPort, int authPort, TimeSpan keepAlive)
    {
        Accounts = accounts;
        _storage = storage;
        _db = db;
        _dbApp = dbApp;
        _authApp = authApp;
        DatabasePort = dbPort;
        AuthPort = authPort;
        DatabaseUrl = new Uri($"http://{host}:{dbPort}/");
        AuthUrl = new Uri($"http://{host}:{authPort}/");
        _ticker = Tick(keepAlive);
    }

    internal int OpenStreams => _db.StreamCount;

    /// <summary>The stored objects at /top/key in memory and in the rows only.</summary>
    internal (int Hot, int Cold) SlotCounts => _db.SlotCounts;

    /// <summary>Lets what has been idle for <paramref name="idle"/> go cold now, as the periodic sweep does; how many went.</summary>
    internal Task<int> CoolAsync(TimeSpan idle) => _db.CoolAsync(idle);

    /// <summary>Account management for admin surfaces: list, disable, delete, revoke, out-of-band messages.</summary>
    internal AccountManager Accounts { get; }

    public static async Task<CloudHost> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        var sink = options.Log ?? (line => Console.Error.WriteLine(line));
        var logTail = new LogTail();
        Action<string> log = line => { logTail.Add(line); sink(line); };
        var address = ParseAddress(options.BindAddress);
        if (!IPAddress.IsLoopback(address)) log($"Local cloud listening on {address}, reachable from other machines");
        if (options.TrustEmulatorTokens)
        {
            // Anyone can write an unsigned token: only a machine's own programs may be trusted with them.
            if (!IPAddress.IsLoopback(address))
                throw new ArgumentException("Trusting emulator tokens is refused when the local cloud listens off loopback");
            log($"Trusting the authentication emulator's unsigned ID tokens for project {options.ProjectId}");
        }

        var (rules, rulesText, rulesSource) = LoadRules(options, log);
        var folderLock = TakeFolder(options);
        Storage storage;
        try
        {
            storage = new Storage(options.DataDir, log);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
        WebApplication? dbApp = null, authApp = null;
        DatabaseService? db = null;
        ConsoleEndpoint? console = null;
        try
        {
            db = new DatabaseService(storage, rules, log, options.ColdAfter);
            var tokens = new IdTokens(storage, options.ProjectId, log);
            var accounts = new Accounts(storage, options.PasswordHashIterations);
            var dbEndpoint = new DatabaseEndpoint(options, db, tokens, log);
            dbEndpoint.SetRulesText(rulesText, rulesSource);
            var accountManager = new AccountManager(storage, accounts, options, log);
            var loopback = IPAddress.IsLoopback(address);
            var standIn = loopback || options.StandInLoginOffLoopback;
            log(!standIn ? "Stand-in social login off: the cloud is reachable from other machines"
                : loopback ? "Stand-in social login on (loopback only)"
                : "Stand-in social login on for other machines too (operator setting)");
            var authService = new AuthService(options, accounts, tokens, accountManager, log, standIn);
            authService.CreateBotAccounts();
            console = ConsoleFor(options, address, storage, db, accountManager, authService.IsBot, dbEndpoint, logTail, log);
            RequestDelegate dbHandler = console is null ? dbEndpoint.HandleAsync
                : http => ConsoleEndpoint.Owns(http.Request.Path) ? console.HandleAsync(http) : dbEndpoint.HandleAsync(http);

            int dbPort, authPort;
            (dbApp, dbPort) = await Listen(address, options.DatabasePort, options.FallBackToFreePort, dbHandler, ct);
            (authApp, authPort) = await Listen(address, options.AuthPort, options.FallBackToFreePort, authService.HandleAsync, ct);
            // Streams hold their requests open; end them first so the server can stop promptly.
            dbApp.Lifetime.ApplicationStopping.Register(db.CloseAllStreams);

            var host = address.Equals(IPAddress.Any) ? "127.0.0.1"
                : address.Equals(IPAddress.IPv6Any) ? "[::1]"
                : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
            log($"Local cloud storage: {storage.Location}");
            if (console is not null)
            {
                console.Accounts.AuthUrl = new Uri($"http://{host}:{authPort}/");
                log($"Console at http://{host}:{dbPort}{ConsoleEndpoint.Prefix}/");
            }
            return new CloudHost(storage, db, accountManager, dbApp, authApp, host, dbPort, authPort, options.KeepAliveInterval) { _folderLock = folderLock, _console = console };
        }
        catch
        {
            if (dbApp is not null) await dbApp.DisposeAsync();
            if (authApp is not null) await authApp.DisposeAsync();
            console?.Dispose();
            if (db is not null) await db.StopAsync();
            storage.Dispose();
            folderLock?.Dispose();
            throw;
        }
    }

    static ConsoleEndpoint? ConsoleFor(CloudOptions options, IPAddress address, Storage storage, DatabaseService db,
        AccountManager accounts, Func<Account, bool> isBot, DatabaseEndpoint dbEndpoint, LogTail logTail, Action<string> log)
    {
        if (!(options.WebConsole ?? IPAddress.IsLoopback(address))) return null;
        if (options.AdminToken is not { Length: > 0 })
        {
            if (options.WebConsole == true) log("Console off: it signs in with the admin token, and none is set");
            return null;
        }
        return new ConsoleEndpoint(options, new ConsoleAccounts(accounts, options, log), new RulesSimulator(db, accounts, isBot),
            new CloudHealth(db, storage, logTail), () => dbEndpoint.RulesState, log);
    }

    /// <summary>
    /// One process per data folder: two clouds on one file would each keep their own tree. Returns the lock this host
    /// took (and releases when it stops), or null when there is no folder or the caller holds the lock.
    /// </summary>
    static DataFolderLock? TakeFolder(CloudOptions options)
    {
        if (options.DataDir == "") return null;
        if (options.DataFolderLock is { } held)
        {
            if (held.Folder != Path.GetFullPath(options.DataDir))
                throw new ArgumentException($"the data folder lock is for {held.Folder}, not {Path.GetFullPath(options.DataDir)}");
            return null;
        }
        return DataFolderLock.Acquire(options.DataDir);
    }

    static IPAddress ParseAddress(string bind) =>
        bind is "" or "localhost" ? IPAddress.Loopback
        : IPAddress.TryParse(bind, out var ip) ? ip
        : throw new ArgumentException($"Bind address is not an IP address: {bind}");

    /// <summary>The rules, their text and where they came from (shown by the console).</summary>
    static (RuleSet, string, string) LoadRules(CloudOptions options, Action<string> log)
    {
        if (options.RulesJson is not null) return (RuleSet.Parse(options.RulesJson), options.RulesJson, "the settings");
        if (options.RulesFile is not null) return (RuleSet.Load(options.RulesFile), File.ReadAllText(options.RulesFile), options.RulesFile);
        var beside = Path.Combine(AppContext.BaseDirectory, "rules", "database.rules.json");
        if (File.Exists(beside)) return (RuleSet.Load(beside), File.ReadAllText(beside), beside);
        log("No database rules found: only admin requests are allowed");
        return (RuleSet.DenyAll, "{\"rules\":{}}", "none found: only admin requests are allowed");
    }

    static async Task<(WebApplication, int)> Listen(IPAddress address, int port, bool fallBack, RequestDelegate handler, CancellationToken ct)
    {
        try
        {
            return await ListenOnce(address, port, handler, ct);
        }
        catch (IOException) when (fallBack && port != 0)
        {
            return await ListenOnce(address, 0, handler, ct);
        }
    }

    static async Task<(WebApplication, int)> ListenOnce(IPAddress address, int port, RequestDelegate handler, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, port);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = null; // the endpoints cap bodies themselves, with the real service's error
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MaxConcurrentUpgradedConnections = null;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        app.Run(handler);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(bound).Port);
    }

    async Task Tick(TimeSpan keepAlive)
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(keepAlive.TotalMilliseconds, 50, 250));
        var nextKeepAlive = DateTime.UtcNow + keepAlive;
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                var due = DateTime.UtcNow >= nextKeepAlive;
                if (due) nextKeepAlive = DateTime.UtcNow + keepAlive;
                _db.Tick(due);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stop.Cancel();
        await _ticker;
        _console?.Dispose();
        _db.CloseAllStreams();
        await Task.WhenAll(_dbApp.StopAsync(), _authApp.StopAsync());
        await _dbApp.DisposeAsync();
        await _authApp.DisposeAsync();
        await _db.StopAsync();
        lock (_storage.Gate) _storage.Dispose();
        _folderLock?.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
