using System.Globalization;

namespace LocalCloud.Hosting;

/// <summary>
/// The exclusive lock on a data folder: one process at a time may run a cloud on it. The lock is an exclusive open of
/// "cloud.lock", which the system releases when the process ends, however it ends. Its holder writes who it is into
/// "cloud.lock.holder", so a refused process can name it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cloud.lock";
    const string HolderFileName = "cloud.lock.holder";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly FileStream _file;

    /// <summary>The folder, as a full path.</summary>
    public string Folder { get; }

    DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>Takes the lock, creating the folder owner-only if needed; null when another holder has it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        FileStream file;
        try
        {
            var o = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = OwnerOnly;
            file = new FileStream(Path.Combine(folder, FileName), o);
        }
        catch (IOException)
        {
            return null;
        }
        var held = new DataFolderLock(folder, file);
        held.WriteHolder();
        return held;
    }

    /// <summary>Takes the lock or throws <see cref="IOException"/> with a message that names the holder.</summary>
    public static DataFolderLock Acquire(string folder) =>
        TryAcquire(folder) ?? throw new IOException($"the data folder {Path.GetFullPath(folder)} is in use by {Holder(folder)}");

    /// <summary>Who holds the folder, as far as its holder file tells: "process 1234 (LocalCloud, since …)".</summary>
    public static string Holder(string folder)
    {
        try
        {
            var parts = File.ReadAllText(Path.Combine(Path.GetFullPath(folder), HolderFileName)).Trim().Split(' ', 3);
            if (parts.Length == 3 && int.TryParse(parts[0], out var pid))
                return $"process {pid} ({parts[2]}, since {parts[1]})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "another process";
    }

    void WriteHolder()
    {
        var program = Path.GetFileNameWithoutExtension(Environment.GetCommandLineArgs().FirstOrDefault() ?? "") is { Length: > 0 } p ? p : "unknown program";
        var text = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId} {DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss'Z'} {program}\n");
        var path = Path.Combine(Folder, HolderFileName);
        try
        {
            var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = OwnerOnly;
            using var f = new FileStream(path, o);
            f.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the refusal message of a second process is poorer for it.
        }
    }

    public void Dispose() => _file.Dispose();
}
