namespace LocalCloud;

/// <summary>Settings of one local cloud: where it listens, where it keeps its data and who may do what.</summary>
public sealed class CloudOptions
{
    /// <summary>Database port; 0 picks any free port.</summary>
    public int DatabasePort = 9000;
    /// <summary>Authentication port; 0 picks any free port. Kept apart from the database port, as the emulator does.</summary>
    public int AuthPort = 9099;
    /// <summary>Address to listen on. Anything but loopback must be chosen explicitly.</summary>
    public string BindAddress = "127.0.0.1";
    /// <summary>Folder of the SQLite file; "" keeps everything in memory (tests).</summary>
    public string DataDir = "";
    /// <summary>A lock on <see cref="DataDir"/> that the caller holds and keeps; null: the cloud takes the lock itself and a second process on the folder is refused.</summary>
    public Hosting.DataFolderLock? DataFolderLock;
    /// <summary>Rules file; null = rules/database.rules.json next to the app if present, else deny-all except admin.</summary>
    public string? RulesFile;
    /// <summary>Rules text, used instead of <see cref="RulesFile"/> when set.</summary>
    public string? RulesJson;
    /// <summary>Web API key expected in <c>?key=</c>; null accepts any non-empty key.</summary>
    public string? ApiKey;
    /// <summary>Bearer token that bypasses the rules; null = no admin access.</summary>
    public string? AdminToken;
    /// <summary>The web console at <c>/_console/</c> on the database port; null = on only when bound to loopback.
    /// It signs in with <see cref="AdminToken"/>, so without one it stays off.</summary>
    public bool? WebConsole;
    public TimeSpan IdTokenLifetime = TimeSpan.FromHours(1);
    /// <summary>How long an out-of-band code (a password reset) stays usable; each is usable once.</summary>
    public TimeSpan OobCodeLifetime = TimeSpan.FromHours(1);
    public TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(30);
    public string ProjectId = "tableau-duel-local";
    /// <summary>
    /// E-mail addresses whose ID tokens carry the custom claim <c>"bot": true</c>, compared case-folded and normalised;
    /// only accounts the operator made (<see cref="BotAccountPasswords"/> or a sign-up with the admin token) get it.
    /// </summary>
    public List<string> BotAccountEmails = new();
    /// <summary>Bot accounts to make at start, e-mail to password; their e-mails count as bot e-mails.</summary>
    public Dictionary<string, string> BotAccountPasswords = new();
    /// <summary>Failed password sign-ins for one account within <see cref="SignInFailureWindow"/> before TOO_MANY_ATTEMPTS_TRY_LATER; 0 = no limit.</summary>
    public int SignInFailuresAllowed = 5;
    public TimeSpan SignInFailureWindow = TimeSpan.FromMinutes(5);
    /// <summary>Anonymous and e-mail sign-ups per client address per minute (admin sign-ups aside); 0 = no limit.</summary>
    public int SignUpsPerAddressPerMinute = 20;
    /// <summary>Password-reset messages one address may be sent per hour; 0 = no limit.</summary>
    public int PasswordResetsPerHour = 5;
    /// <summary>Clock of the sign-in and sign-up limits.</summary>
    public TimeProvider Clock = TimeProvider.System;
    /// <summary>Serve the stand-in identity provider also when <see cref="BindAddress"/> is not loopback (it makes identities for anyone who asks).</summary>
    public bool StandInLoginOffLoopback = false;

    /// <summary>
    /// Accept on the database the unsigned ID tokens of the real authentication emulator for <see cref="ProjectId"/>
    /// (issuer, audience and expiry checked). Refused unless bound to loopback.
    /// </summary>
    public bool TrustEmulatorTokens = false;

    /// <summary>When a fixed port is taken, listen on a free one instead of failing.</summary>
    public bool FallBackToFreePort = false;
    /// <summary>Largest accepted write body in bytes (the real service allows 256 MB).</summary>
    public long MaxWriteBytes = 16 * 1024 * 1024;
    /// <summary>Largest number of keys in one write body: bounds what a single write costs.</summary>
    public long MaxWriteKeys = 100_000;
    /// <summary>PBKDF2 iterations for stored passwords; tests lower it to stay fast.</summary>
    public int PasswordHashIterations = 210_000;
    /// <summary>
    /// How long a stored object at /top/key (a match, a player's record) stays in memory after its last read or write
    /// with no stream open on it; then only its rows keep it until it is used again. Zero keeps everything once loaded.
    /// </summary>
    public TimeSpan ColdAfter = TimeSpan.FromSeconds(90);
    /// <summary>Receives the service's log lines; null writes them to standard error.</summary>
    public Action<string>? Log;
}
