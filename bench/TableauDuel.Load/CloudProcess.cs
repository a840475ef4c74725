using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LocalCloud;

namespace TableauDuel.Load;

/// <summary>
/// The local cloud as a child process of the driver (this same program with "cloud"), so a fault can
/// SIGKILL it and start it again on the same ports and data folder.
/// </summary>
public sealed class CloudProcess : IDisposable
{
    public readonly int databasePort, authPort;
    public readonly string dataDir, adminToken;
    Process? _process;

    public CloudProcess(string dataDir)
    {
        this.dataDir = dataDir;
        databasePort = FreePort();
        authPort = FreePort();
        adminToken = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    }

    public int pid => _process is { HasExited: false } p ? p.Id : 0;

    /// <summary>Starts the child and waits until it says it is listening.</summary>
    public void Start(TimeSpan timeout)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the host when this program is a framework-dependent dll started with "dotnet".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(CloudProcess).Assembly.Location);
        foreach (var a in new[] { "cloud", "--port", databasePort.ToString(), "--auth-port", authPort.ToString(), "--data", dataDir })
            info.ArgumentList.Add(a);
        info.Environment["LOCALCLOUD_ADMIN_TOKEN"] = adminToken;
        var ready = new TaskCompletionSource();
        var p = new Process { StartInfo = info, EnableRaisingEvents = true };
        p.OutputDataReceived += (_, e) => { if (e.Data == ReadyLine) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("cloud: " + line); };
        p.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the cloud process exited while starting"));
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
        if (!ready.Task.Wait(timeout)) throw new TimeoutException("the cloud process did not start in time");
    }

    /// <summary>SIGKILL: no shutdown, no flush beyond what the cloud already committed.</summary>
    public void Kill()
    {
        var p = _process;
        _process = null;
        if (p == null) return;
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        p.Dispose();
    }

    /// <summary>Resident memory of the child in bytes; 0 when it is not running.</summary>
    public long WorkingSet()
    {
        try
        {
            if (_process is not { } p || p.HasExited) return 0;
            p.Refresh();
            return p.WorkingSet64;
        }
        catch (InvalidOperationException) { return 0; }
    }

    public void Dispose() => Kill();

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public const string ReadyLine = "local cloud ready";

    /// <summary>The child's side: the cloud on the given ports until killed.</summary>
    public static async Task<int> RunChildAsync(string[] args)
    {
        var options = new CloudOptions
        {
            AdminToken = Environment.GetEnvironmentVariable("LOCALCLOUD_ADMIN_TOKEN"),
            // Sign-ups of hundreds of players at start would otherwise spend minutes hashing.
            PasswordHashIterations = 1000,
            Log = _ => { },
        };
        var rules = Path.Combine(AppContext.BaseDirectory, "rules", "database.rules.json");
        if (File.Exists(rules)) options.RulesFile = rules;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--port": options.DatabasePort = int.Parse(args[i + 1]); break;
                case "--auth-port": options.AuthPort = int.Parse(args[i + 1]); break;
                case "--data": options.DataDir = args[i + 1]; break;
            }
        }
        await using var host = await CloudHost.StartAsync(options);
        Console.WriteLine(ReadyLine);
        // Lives until the driver kills it, or its parent goes (stdin closes then).
        await Task.Run(() => { while (Console.In.Read() >= 0) { } });
        return 0;
    }
}
