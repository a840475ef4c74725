using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TableauDuel.Platform;

/// <summary>The persistent key-value settings store: string, int and float values.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    /// <summary>Stores a string; <paramref name="protect"/> keeps it encrypted at rest (login cookie).</summary>
    void SetString(string key, string value, bool protect = false);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Deletes every key that starts with <paramref name="prefix"/> (one client's settings).</summary>
    void DeletePrefixed(string prefix);
}

/// <summary>
/// Settings of one profile in one JSON file, written atomically on every change. Protected values are
/// encrypted with AES-GCM under a random device key kept beside the file, readable by the owner only.
/// A file that does not parse is set aside under a timestamped name and the store starts empty.
/// </summary>
/// <remarks>
/// File shape: <c>{"version":1,"values":{"Key":{"s":"text"},"N":{"i":3},"V":{"f":0.5},"C":{"p":"…"}}}</c>.
/// Entries of a shape this version does not know are kept and written back unchanged.
/// </remarks>
public sealed class SettingsStore : ISettingsStore
{
    public const string DeviceKeyFileName = "device.key";
    const int KeyBytes = 32, NonceBytes = 12, TagBytes = 16;
    const string CipherPrefix = "v1:";

    readonly object _gate = new();
    readonly string _directory;
    readonly string _file;
    readonly Dictionary<string, object?> _values = new();
    byte[]? _deviceKey;

    public string filePath => _file;
    public string deviceKeyPath => Path.Combine(_directory, DeviceKeyFileName);

    /// <summary>The settings of <paramref name="profile"/> in <paramref name="directory"/>.</summary>
    public SettingsStore(string directory, string profile = "default")
    {
        if (!IsValidProfileName(profile)) throw new ArgumentException("profile names take letters, digits, '-' and '_' only", nameof(profile));
        _directory = directory;
        _file = Path.Combine(directory, profile + ".json");
        Load();
    }

    /// <summary>The user's config directory for the game (~/.config/TableauDuel on Linux).</summary>
    public static string DefaultDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TableauDuel");

    public static bool IsValidProfileName(string profile) =>
        profile.Length is > 0 and <= 64 && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    // ---- reading and writing the file ----

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(_file)) return;
            text = File.ReadAllText(_file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {_file} could not be read ({e.Message}); starting with empty settings");
            return;
        }
        if (JsonTree.TryParse(text, out var tree, out var error)
            && JsonTree.Get(tree, "values") is Dictionary<string, object?> values)
        {
            foreach (var (k, v) in values) _values[k] = v;
            return;
        }
        if (error == "") error = "no \"values\" map";
        string aside = $"{_file}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(_file, aside);
            Log.Error($"settings file {_file} is damaged ({error}); set aside as {Path.GetFileName(aside)}, starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {_file} is damaged ({error}) and could not be set aside ({e.Message}); starting with empty settings");
        }
    }

    void Save()
    {
        var doc = new Dictionary<string, object?> { ["version"] = 1.0, ["values"] = _values };
        string tmp = $"{_file}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            CreatePrivateDirectory(_directory);
            using (var fs = new FileStream(tmp, PrivateFileOptions(FileMode.CreateNew)))
            {
                var bytes = Encoding.UTF8.GetBytes(JsonTree.Write(doc));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings could not be saved to {_file}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    static FileStreamOptions PrivateFileOptions(FileMode mode)
    {
        var o = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return o;
    }

    static void CreatePrivateDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // ---- values ----

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var entry)) return defaultValue;
            if (JsonTree.Get(entry, "s") is string s) return s;
            if (JsonTree.Get(entry, "p") is string p) return Decrypt(key, p) ?? defaultValue;
            return defaultValue;
        }
    }

    public void SetString(string key, string value, bool protect = false)
    {
        lock (_gate)
        {
            object? entry = protect && Encrypt(key, value) is { } cipher
                ? new Dictionary<string, object?> { ["p"] = cipher }
                : protect ? null : new Dictionary<string, object?> { ["s"] = value };
            if (entry == null)
            {
                // Never fall back to storing a protected value in the clear.
                Log.Error($"setting {key} not stored: the device key is unavailable");
                return;
            }
            _values[key] = entry;
            Save();
        }
    }

    public void SetProtectedString(string key, string value) => SetString(key, value, protect: true);

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && JsonTree.Get(e, "i") is double d && d is >= int.MinValue and <= int.MaxValue
                ? (int)d : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _values[key] = new Dictionary<string, object?> { ["i"] = (double)value };
            Save();
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && JsonTree.Get(e, "f") is double d ? (float)d : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            // Stored through its shortest text so 0.1f reads back as exactly 0.1f.
            _values[key] = new Dictionary<string, object?>
            { ["f"] = float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : 0.0 };
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    public void DeletePrefixed(string prefix)
    {
        lock (_gate)
        {
            var keys = _values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            if (keys.Count == 0) return;
            foreach (var k in keys) _values.Remove(k);
            Save();
        }
    }

    // ---- protected values ----

    string? Encrypt(string key, string value)
    {
        var deviceKey = DeviceKey();
        if (deviceKey == null) return null;
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = blob.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(deviceKey, TagBytes);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceBytes, plain.Length), blob.AsSpan(NonceBytes + plain.Length), AssociatedData(key));
        return CipherPrefix + Convert.ToBase64String(blob);
    }

    string? Decrypt(string key, string stored)
    {
        var deviceKey = DeviceKey();
        try
        {
            if (deviceKey == null || !stored.StartsWith(CipherPrefix, StringComparison.Ordinal)) throw new FormatException("unknown format");
            var blob = Convert.FromBase64String(stored[CipherPrefix.Length..]);
            if (blob.Length < NonceBytes + TagBytes) throw new FormatException("too short");
            int n = blob.Length - NonceBytes - TagBytes;
            var plain = new byte[n];
            using var aes = new AesGcm(deviceKey, TagBytes);
            aes.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes, n), blob.AsSpan(NonceBytes + n), plain, AssociatedData(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warn($"protected setting {key} could not be decrypted ({e.GetType().Name}); it counts as absent");
            return null;
        }
    }

    // Binds a ciphertext to its key name, so a value copied under another key does not decrypt.
    static byte[] AssociatedData(string key) => Encoding.UTF8.GetBytes("TableauDuel.Settings/" + key);

    byte[]? DeviceKey()
    {
        if (_deviceKey != null) return _deviceKey;
        string path = deviceKeyPath;
        try
        {
            CreatePrivateDirectory(_directory);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (File.Exists(path))
                {
                    var bytes = File.ReadAllBytes(path);
                    if (bytes.Length == KeyBytes)
                    {
                        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                        {
                            Log.Warn($"device key {path} was readable by others; restricting it to its owner");
                            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                        }
                        return _deviceKey = bytes;
                    }
                    string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
                    File.Move(path, aside);
                    Log.Error($"device key {path} is damaged; set aside, protected settings saved with it are lost");
                    continue;
                }
                var key = RandomNumberGenerator.GetBytes(KeyBytes);
                string tmp = $"{path}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
                using (var fs = new FileStream(tmp, PrivateFileOptions(FileMode.CreateNew)))
                {
                    fs.Write(key);
                    fs.Flush(flushToDisk: true);
                }
                try
                {
                    // A move that refuses to overwrite: when two processes race, one key wins and both use it.
                    File.Move(tmp, path, overwrite: false);
                    return _deviceKey = key;
                }
                catch (IOException) when (File.Exists(path))
                {
                    File.Delete(tmp);
                }
            }
            Log.Error($"device key {path} could not be created");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device key {path} is unavailable: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// The process's settings store: one file for the profile the start-up chose ("--profile", default
/// "default"). Clients that share the process keep their keys apart by prefix.
/// </summary>
public static class Settings
{
    static ISettingsStore? _store;
    static string _profile = "default";
    static readonly object Gate = new();

    public static ISettingsStore store
    {
        get
        {
            lock (Gate) return _store ??= new SettingsStore(SettingsStore.DefaultDirectory, _profile);
        }
        set { lock (Gate) _store = value; }
    }

    /// <summary>Chooses the profile before the store is first used; an invalid name keeps "default".</summary>
    public static void UseProfile(string? profile)
    {
        lock (Gate) _profile = profile != null && SettingsStore.IsValidProfileName(profile) ? profile : "default";
    }
}
