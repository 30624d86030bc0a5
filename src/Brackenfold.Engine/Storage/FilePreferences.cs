using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brackenfold.Engine.Storage;

/// <summary>
/// The saved game on disk. Every save writes a temporary file, forces it to the disk, then
/// swaps it in over the old file, which stays behind as the backup; a crash at any moment
/// leaves either the old or the new save complete. A damaged save falls back to the backup.
/// Only one running copy of the game may write: a second one gets the save read-only.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    public const string FileName = "preferences.dat";
    private const string Header = "PLUMTIDE-PREFERENCES 1";

    private readonly Action<string> _log;
    private FileStream? _lock;
    private bool _dirty;
    private bool _toldNotSaving;

    private FilePreferences(string directory, Action<string>? log)
    {
        DirectoryPath = directory;
        _log = log ?? (_ => { });
    }

    public string DirectoryPath { get; }
    public string FilePath => Path.Combine(DirectoryPath, FileName);
    public string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";
    private string LockPath => Path.Combine(DirectoryPath, "preferences.lock");

    /// <summary>False when another copy of the game owns the save or the folder is unusable; changes then live in memory only.</summary>
    public bool IsWritable => _lock is not null;

    /// <summary>Where the game keeps its data when the caller names no folder: the XDG data home.</summary>
    public static string DefaultDirectory(Func<string, string?>? environment = null)
    {
        if (environment is null && OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "plumtide");
        environment ??= Environment.GetEnvironmentVariable;
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "plumtide");
    }

    /// <summary>Opens the save in <paramref name="directory"/>. Never throws: whatever is wrong is logged and play goes on.</summary>
    public static FilePreferences Open(string directory, Action<string>? log = null)
    {
        var store = new FilePreferences(directory, log);
        store.AcquireLock();
        store.LoadNewestReadable();
        return store;
    }

    public override void Save()
    {
        if (!_dirty) return;
        if (_lock is null)
        {
            if (!_toldNotSaving) _log("Preferences: this copy of the game does not own the save; progress is kept in memory only");
            _toldNotSaving = true;
            return;
        }
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encode());
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still dirty: the next save tries again.
            _log($"Preferences: could not write the save ({e.Message})");
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    protected override void Changed() => _dirty = true;

    private void AcquireLock()
    {
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(LockPath))
        {
            _log($"Preferences: another copy of Plumtide is using the save in {DirectoryPath}; this one opens it read-only ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log($"Preferences: the data folder \"{DirectoryPath}\" cannot be used; progress is kept in memory only ({e.Message})");
        }
    }

    private void LoadNewestReadable()
    {
        if (TryLoad(FilePath, out var problem, out var damaged)) return;
        var mainProblem = problem;
        if (mainProblem is not null)
        {
            _log($"Preferences: the save {FilePath} {(damaged ? "is damaged" : "cannot be read")} ({mainProblem})");
            if (damaged) SetDamagedAside();
        }
        if (TryLoad(BackupPath, out problem, out _))
        {
            if (mainProblem is not null) _log("Preferences: restored the previous save from the backup");
            else _log("Preferences: the save was missing; restored it from the backup");
            _dirty = true; // writes the restored save back as the main file at the next save
            return;
        }
        if (problem is not null) _log($"Preferences: the backup {BackupPath} is damaged too ({problem})");
        if (mainProblem is not null || problem is not null) _log("Preferences: starting with an empty save");
    }

    // Keeps the damaged file for a look later instead of letting the next save destroy it.
    private void SetDamagedAside()
    {
        if (_lock is null) return;
        try
        {
            File.Move(FilePath, FilePath + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Preferences: could not set the damaged save aside ({e.Message})");
        }
    }

    /// <summary>True when the file was read; otherwise problem says why, or is null when the file is simply absent.</summary>
    private bool TryLoad(string path, out string? problem, out bool damaged)
    {
        problem = null;
        damaged = false;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        try
        {
            var entries = Decode(bytes);
            Values.Clear();
            foreach (var (key, value) in entries) Values[key] = value;
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            damaged = true;
            return false;
        }
    }

    private byte[] Encode()
    {
        using var payload = new MemoryStream();
        using (var json = new Utf8JsonWriter(payload))
        {
            json.WriteStartObject();
            WriteKind(json, "int", PreferenceKind.Int, v => json.WriteNumberValue(v.Int));
            WriteKind(json, "float", PreferenceKind.Float, v => json.WriteStringValue(v.Float.ToString("R", CultureInfo.InvariantCulture)));
            WriteKind(json, "string", PreferenceKind.String, v => json.WriteStringValue(v.String));
            json.WriteEndObject();
        }
        var body = payload.ToArray();
        var head = Encoding.UTF8.GetBytes($"{Header}\n{Convert.ToHexString(SHA256.HashData(body))}\n");
        return [.. head, .. body];
    }

    private void WriteKind(Utf8JsonWriter json, string name, PreferenceKind kind, Action<PreferenceValue> writeValue)
    {
        json.WriteStartObject(name);
        foreach (var (key, value) in Values)
        {
            if (value.Kind != kind) continue;
            json.WritePropertyName(key);
            writeValue(value);
        }
        json.WriteEndObject();
    }

    private static List<(string, PreferenceValue)> Decode(byte[] bytes)
    {
        var firstBreak = Array.IndexOf(bytes, (byte)'\n');
        var secondBreak = firstBreak < 0 ? -1 : Array.IndexOf(bytes, (byte)'\n', firstBreak + 1);
        if (secondBreak < 0 || Encoding.UTF8.GetString(bytes, 0, firstBreak) != Header)
            throw new FormatException("not a Plumtide save");
        var checksum = Encoding.ASCII.GetString(bytes, firstBreak + 1, secondBreak - firstBreak - 1);
        var body = bytes.AsSpan(secondBreak + 1);
        if (!string.Equals(checksum, Convert.ToHexString(SHA256.HashData(body)), StringComparison.OrdinalIgnoreCase))
            throw new FormatException("cut short or altered: the checksum does not match");

        var entries = new List<(string, PreferenceValue)>();
        try
        {
            using var document = JsonDocument.Parse(body.ToArray());
            foreach (var entry in document.RootElement.GetProperty("int").EnumerateObject())
                entries.Add((entry.Name, new PreferenceValue(PreferenceKind.Int, entry.Value.GetInt32(), 0, null)));
            foreach (var entry in document.RootElement.GetProperty("float").EnumerateObject())
                entries.Add((entry.Name, new PreferenceValue(PreferenceKind.Float, 0,
                    float.Parse(entry.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null)));
            foreach (var entry in document.RootElement.GetProperty("string").EnumerateObject())
                entries.Add((entry.Name, new PreferenceValue(PreferenceKind.String, 0, 0, entry.Value.GetString() ?? "")));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentNullException)
        {
            throw new FormatException($"unreadable entries ({e.Message})", e);
        }
        return entries;
    }
}
