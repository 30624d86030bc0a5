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
    /// <summary>A real save is a few kilobytes; anything far bigger is not one, and is never read whole.</summary>
    public const int MaxSaveBytes = 4 * 1024 * 1024;
    private const string Header = "PLUMTIDE-PREFERENCES 1";

    private readonly Action<string> _log;
    private readonly Func<string, int, byte[]> _readFile;
    private FileStream? _lock;
    private bool _dirty;
    private bool _toldNotSaving;
    private string _savePath;

    private FilePreferences(string directory, Action<string>? log, Func<string, int, byte[]>? readFile)
    {
        DirectoryPath = directory;
        _log = log ?? (_ => { });
        _readFile = readFile ?? ReadBounded;
        _savePath = Path.Combine(directory, FileName);
    }

    public string DirectoryPath { get; }
    /// <summary>The save as the game names it; when it is a link, the file written is the link's target.</summary>
    public string FilePath => Path.Combine(DirectoryPath, FileName);
    public string BackupPath
    {
        get
        {
            DerivePaths();
            return _backupPath!;
        }
    }

    private string TempPath
    {
        get
        {
            DerivePaths();
            return _tempPath!;
        }
    }

    // Worked out once per save path rather than on every save.
    private string? _pathsOf, _tempPath, _backupPath;

    private void DerivePaths()
    {
        if (ReferenceEquals(_pathsOf, _savePath)) return;
        _pathsOf = _savePath;
        _tempPath = _savePath + ".tmp";
        _backupPath = _savePath + ".bak";
    }
    private string LockPath => Path.Combine(DirectoryPath, "preferences.lock");

    /// <summary>False when this copy never writes (another copy owns the save, the folder is unusable, or a save could not be read); changes then live in memory only.</summary>
    public bool IsWritable => _lock is not null && NotWritingBecause is null;

    /// <summary>
    /// Set when a save file exists but could not be read (its permissions, a disk error). Writing
    /// would replace or rotate away the very file that may hold the newest progress, so this run
    /// plays from memory and the next start tries again.
    /// </summary>
    public string? NotWritingBecause { get; private set; }

    /// <summary>Where the game keeps its data when the caller names no folder: the XDG data home.</summary>
    public static string DefaultDirectory(Func<string, string?>? environment = null, Func<string?>? accountHome = null)
    {
        if (environment is null && OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "plumtide");
        environment ??= Environment.GetEnvironmentVariable;
        accountHome ??= AccountHome;
        // Relative values are not usable locations: they would move the save with the working folder.
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = accountHome();
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                return Path.Combine(Path.GetTempPath(), "plumtide-" + Environment.UserName);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "plumtide");
    }

    /// <summary>The account's home folder from the user database, for when HOME is unset or relative.</summary>
    private static string? AccountHome()
    {
        try
        {
            var user = Environment.UserName;
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var fields = line.Split(':');
                if (fields.Length >= 6 && fields[0] == user) return fields[5];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Opens the save in <paramref name="directory"/>. Never throws: whatever is wrong is logged and play goes on.</summary>
    public static FilePreferences Open(string directory, Action<string>? log = null) => Open(directory, log, null);

    /// <summary>The same, reading files through <paramref name="readFile"/> (path, byte cap) so a test can make a read fail.</summary>
    internal static FilePreferences Open(string directory, Action<string>? log, Func<string, int, byte[]>? readFile)
    {
        var store = new FilePreferences(directory, log, readFile);
        store.AcquireLock();
        store.ResolveSavePath();
        store.ClearStrays();
        store.LoadNewestReadable();
        return store;
    }

    public override void Save()
    {
        if (!_dirty) return;
        if (!IsWritable)
        {
            if (!_toldNotSaving)
                _log(NotWritingBecause is { } why
                    ? $"Preferences: not saving this run, {why}; progress is kept in memory only and the next start tries again"
                    : "Preferences: this copy of the game does not own the save; progress is kept in memory only");
            _toldNotSaving = true;
            return;
        }
        try
        {
            var body = Encode();
            if (!WroteDirectly(body))
            {
                using var file = File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(file, HeaderLine, 0);
                RandomAccess.Write(file, _hashLine, HeaderLine.Length);
                RandomAccess.Write(file, body.Span, HeaderLine.Length + _hashLine.Length);
                RandomAccess.FlushToDisk(file);
            }
            if (File.Exists(_savePath))
                File.Replace(TempPath, _savePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, _savePath, overwrite: true);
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

    // A player who keeps the save elsewhere through a link keeps it there: the new save, its
    // temporary and its backup go next to the link's target, and the link stays a link.
    private void ResolveSavePath()
    {
        try
        {
            var link = new FileInfo(FilePath);
            if (link.LinkTarget is null) return;
            var target = link.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null) return;
            if (target.Exists ? IsPlainFile(target.FullName) : !Directory.Exists(target.FullName)) _savePath = target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Preferences: could not follow the link {FilePath} ({e.Message})");
        }
    }

    // Something that is not a save under one of the save's names (a folder, a pipe, a device,
    // a leftover temporary from a kill) would block every save or hang the read. Folders and
    // odd files are moved aside, never deleted; a leftover temporary is ours and goes.
    private void ClearStrays()
    {
        if (_lock is null) return;
        foreach (var path in (string[])[_savePath, BackupPath])
            if (Directory.Exists(path)) MoveAside(path, ".stray", "a folder is in the way of the save");
        if (Directory.Exists(TempPath)) MoveAside(TempPath, ".stray", "a folder is in the way of the save");
        else
        {
            try { File.Delete(TempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"Preferences: could not remove {TempPath} ({e.Message})"); }
        }
    }

    private void LoadNewestReadable()
    {
        var main = TryLoad(_savePath);
        if (main.Kind == LoadKind.Read) return;
        if (main.Kind != LoadKind.Absent)
        {
            _log($"Preferences: the save {_savePath} {Describe(main)}");
            SetAsideOrHold(_savePath, main);
        }
        var backup = TryLoad(BackupPath);
        if (backup.Kind == LoadKind.Read)
        {
            _log(NotWritingBecause is not null ? "Preferences: playing on from the backup, in memory only"
                : main.Kind == LoadKind.Absent ? "Preferences: the save was missing; restored it from the backup"
                : "Preferences: restored the previous save from the backup");
            _dirty = true; // writes the restored save back as the main file at the next save
            return;
        }
        if (backup.Kind != LoadKind.Absent)
        {
            _log($"Preferences: the backup {BackupPath} {Describe(backup)} too");
            SetAsideOrHold(BackupPath, backup);
        }
        if (main.Kind != LoadKind.Absent || backup.Kind != LoadKind.Absent) _log("Preferences: starting with an empty save");
    }

    private static string Describe(LoadResult result) => result.Kind switch
    {
        LoadKind.Unreadable => $"cannot be read ({result.Problem})",
        LoadKind.NotASave => $"is not a save file ({result.Problem})",
        _ => $"is damaged ({result.Problem})",
    };

    private void SetAsideOrHold(string path, LoadResult result)
    {
        if (result.Kind == LoadKind.Unreadable)
            NotWritingBecause ??= $"the save {path} could not be read ({result.Problem})";
        else
            MoveAside(path, ".damaged", "kept for a look later");
    }

    // Keeps a damaged file instead of letting the next save destroy it; every one gets its own
    // number, so a second damage never overwrites the first.
    private void MoveAside(string path, string suffix, string why)
    {
        if (_lock is null) return;
        try
        {
            var aside = FreeName(path + suffix);
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            _log($"Preferences: moved {path} to {aside} ({why})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Preferences: could not move {path} aside ({e.Message})");
        }
    }

    private void CopyAside(string path)
    {
        try
        {
            var aside = FreeName(path + ".damaged");
            File.Copy(path, aside);
            _log($"Preferences: kept a copy of the save as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Preferences: could not keep a copy of the save ({e.Message})");
        }
    }

    private static string FreeName(string stem)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var name = stem + "." + n.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(name) && !Directory.Exists(name) && new FileInfo(name).LinkTarget is null) return name;
        }
        throw new IOException($"too many files named {stem}.N");
    }

    private enum LoadKind { Absent, Read, Damaged, NotASave, Unreadable }

    private readonly record struct LoadResult(LoadKind Kind, string? Problem = null);

    /// <summary>
    /// Only a plain file with content is opened: a pipe or a device under the save's name would
    /// block the read or never end it, and even a plain file is read only up to the cap.
    /// </summary>
    private static bool IsPlainFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length > 0;
    }

    private LoadResult TryLoad(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new LoadResult(Directory.Exists(path) ? LoadKind.NotASave : LoadKind.Absent, "a folder");
            if (!IsPlainFile(path)) return new LoadResult(LoadKind.NotASave, "empty, or not a plain file");
            if (new FileInfo(path).Length > MaxSaveBytes) return new LoadResult(LoadKind.Damaged, $"larger than {MaxSaveBytes} bytes");
            bytes = _readFile(path, MaxSaveBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LoadResult(LoadKind.Unreadable, e.Message);
        }
        if (bytes.Length > MaxSaveBytes) return new LoadResult(LoadKind.Damaged, $"larger than {MaxSaveBytes} bytes");
        List<(string, PreferenceValue)> entries;
        List<string> bad;
        try
        {
            (entries, bad) = Decode(bytes);
        }
        catch (FormatException e)
        {
            return new LoadResult(LoadKind.Damaged, e.Message);
        }
        Values.Clear();
        foreach (var (key, value) in entries) Values[key] = value;
        if (bad.Count > 0)
        {
            // The rest of the save is sound: keep it, let each bad entry fall back to its default,
            // keep the original for a look later, and write the readable part back at the next save.
            foreach (var problem in bad) _log($"Preferences: {problem}; it reads as its default");
            if (_lock is not null) CopyAside(path);
            _dirty = true;
        }
        return new LoadResult(LoadKind.Read);
    }

    private static byte[] ReadBounded(string path, int cap)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(cap, Math.Max(stream.Length, 0) + 1)];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        return buffer[..total];
    }

    // A save comes at every win, purchase and reward, on the game's thread: the text is written
    // into a buffer kept between saves, so saving costs no garbage beyond the file itself.
    private readonly System.Buffers.ArrayBufferWriter<byte> _payload = new(16 * 1024);
    private Utf8JsonWriter? _json;
    private static readonly byte[] HeaderLine = Encoding.UTF8.GetBytes(Header + "\n");

    /// <summary>The save as it goes on disk: the header line, the body's SHA-256 in hex, the body.</summary>
    // The save's header, hash line and body through the C library where it can be used; false
    // when it cannot (another system, or the library not found: then never tried again this run).
    private bool WroteDirectly(ReadOnlyMemory<byte> body)
    {
        if (!_writeDirectly) return false;
        var path = TempPath;
        if (!ReferenceEquals(_tempPathBytesOf, path))
        {
            _tempPathBytes = SystemFile.PathBytes(path);
            _tempPathBytesOf = path;
        }
        try
        {
            SystemFile.WriteFlushed(_tempPathBytes!, HeaderLine, _hashLine, body.Span);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _writeDirectly = false;
            return false;
        }
    }

    private bool _writeDirectly = SystemFile.Available;
    private byte[]? _tempPathBytes;
    private string? _tempPathBytesOf;
    // The hex of the body's hash and a line end, written between the header and the body.
    private readonly byte[] _hashLine = new byte[2 * SHA256.HashSizeInBytes + 1];

    /// <summary>The body as it is saved, with its hash line in <see cref="_hashLine"/>.</summary>
    private ReadOnlyMemory<byte> Encode()
    {
        _payload.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_payload);
        else _json.Reset(_payload);
        var json = _json;
        json.WriteStartObject();
        WriteKind(json, "int", PreferenceKind.Int);
        WriteKind(json, "float", PreferenceKind.Float);
        WriteKind(json, "string", PreferenceKind.String);
        json.WriteEndObject();
        json.Flush();
        var body = _payload.WrittenMemory;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body.Span, hash);
        Span<char> hex = stackalloc char[2 * SHA256.HashSizeInBytes];
        Convert.TryToHexString(hash, hex, out _);
        Encoding.ASCII.GetBytes(hex, _hashLine);
        _hashLine[^1] = (byte)'\n';
        return body;
    }

    private void WriteKind(Utf8JsonWriter json, string name, PreferenceKind kind)
    {
        json.WriteStartObject(name);
        Span<char> number = stackalloc char[32];
        foreach (var (key, value) in Values)
        {
            if (value.Kind != kind) continue;
            json.WritePropertyName(key);
            switch (kind)
            {
                case PreferenceKind.Int:
                    json.WriteNumberValue(value.Int);
                    break;
                case PreferenceKind.Float:
                    value.Float.TryFormat(number, out var written, "R", CultureInfo.InvariantCulture);
                    json.WriteStringValue(number[..written]);
                    break;
                default:
                    json.WriteStringValue(value.String);
                    break;
            }
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// The entries of a save whose header and checksum hold. One entry of the wrong kind, or a
    /// missing section, costs only that entry or section, never the whole save.
    /// </summary>
    private static (List<(string, PreferenceValue)> Entries, List<string> Bad) Decode(byte[] bytes)
    {
        var firstBreak = Array.IndexOf(bytes, (byte)'\n');
        var secondBreak = firstBreak < 0 ? -1 : Array.IndexOf(bytes, (byte)'\n', firstBreak + 1);
        if (secondBreak < 0 || Encoding.UTF8.GetString(bytes, 0, firstBreak) != Header)
            throw new FormatException("not a Plumtide save");
        var checksum = Encoding.ASCII.GetString(bytes, firstBreak + 1, secondBreak - firstBreak - 1);
        var body = bytes.AsMemory(secondBreak + 1);
        if (!string.Equals(checksum, Convert.ToHexString(SHA256.HashData(body.Span)), StringComparison.OrdinalIgnoreCase))
            throw new FormatException("cut short or altered: the checksum does not match");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"unreadable entries ({e.Message})", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the entries are not an object");
            var entries = new List<(string, PreferenceValue)>();
            var bad = new List<string>();
            ReadSection(document.RootElement, "int", entries, bad, value =>
                value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? new PreferenceValue(PreferenceKind.Int, n, 0, null) : null);
            ReadSection(document.RootElement, "float", entries, bad, value =>
                value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                    ? new PreferenceValue(PreferenceKind.Float, 0, f, null) : null);
            ReadSection(document.RootElement, "string", entries, bad, value =>
                value.ValueKind == JsonValueKind.String ? new PreferenceValue(PreferenceKind.String, 0, 0, value.GetString() ?? "") : null);
            return (entries, bad);
        }
    }

    private static void ReadSection(JsonElement root, string name, List<(string, PreferenceValue)> entries, List<string> bad,
        Func<JsonElement, PreferenceValue?> read)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
        {
            bad.Add($"the save has no readable \"{name}\" section, so its {name} entries are lost");
            return;
        }
        foreach (var entry in section.EnumerateObject())
        {
            if (read(entry.Value) is { } value) entries.Add((entry.Name, value));
            else bad.Add($"entry \"{entry.Name}\" is not a valid {name} ({Shorten(entry.Value.GetRawText())})");
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
