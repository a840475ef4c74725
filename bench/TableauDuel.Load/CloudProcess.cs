using System.Diagnostics;
using System.Globalization;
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
    TaskCompletionSource<string>? _memoryAnswer;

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
        // The driver runs the server collector (see the project file); the cloud keeps the workstation one it has
        // always had here, as in a game that embeds it, so its latency and memory figures stay comparable.
        info.Environment["DOTNET_gcServer"] = "0";
        info.Environment.Remove("DOTNET_GCHeapCount");
        var ready = new TaskCompletionSource();
        var p = new Process { StartInfo = info, EnableRaisingEvents = true };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == ReadyLine) ready.TrySetResult();
            else if (e.Data is { } line && line.StartsWith(MemoryLine + " ", StringComparison.Ordinal)) _memoryAnswer?.TrySetResult(line);
        };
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

    /// <summary>The child's live bytes after its last full collection and its resident memory; zeros when it does not answer.</summary>
    public (long live, long resident) Memory(TimeSpan timeout)
    {
        if (_process is not { HasExited: false } p) return (0, 0);
        var answer = _memoryAnswer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            p.StandardInput.WriteLine(MemoryLine);
            p.StandardInput.Flush();
        }
        catch (IOException) { return (0, 0); }
        catch (InvalidOperationException) { return (0, 0); }
        if (!answer.Task.Wait(timeout)) return (0, 0);
        var parts = answer.Task.Result.Split(' ');
        return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Bytes held after the last full collection (not what merely awaits collection); asks for a background
    /// one, so the next sample is at most one sampling period old.
    /// </summary>
    public static long LiveBytes()
    {
        GCMemoryInfo background = GC.GetGCMemoryInfo(GCKind.Background), blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var last = background.Index >= blocking.Index ? background : blocking;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return last.Index == 0 ? GC.GetTotalMemory(false) : last.HeapSizeBytes - last.FragmentedBytes;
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

    public const string ReadyLine = "local cloud ready", MemoryLine = "memory";

    /// <summary>The child's side: the cloud on the given ports until killed.</summary>
    public static async Task<int> RunChildAsync(string[] args)
    {
        var options = new CloudOptions
        {
            AdminToken = Environment.GetEnvironmentVariable("LOCALCLOUD_ADMIN_TOKEN"),
            // Sign-ups of hundreds of players at start would otherwise spend minutes hashing.
            PasswordHashIterations = 1000,
            // Every player signs up from this one address: at the default 20 a minute, 200 players took ten minutes
            // to get in, so the run reached its matches at once only then, well after its first memory figure.
            SignUpsPerAddressPerMinute = 0,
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
        // Lives until the driver kills it, or its parent goes (stdin closes then); answers memory questions meanwhile.
        await Task.Run(() =>
        {
            while (Console.In.ReadLine() is { } line)
                if (line == MemoryLine) Console.Out.WriteLine($"{MemoryLine} {LiveBytes()} {Environment.WorkingSet}");
        });
        return 0;
    }
}
