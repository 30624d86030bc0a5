using System.Text;
using System.Text.Json;

namespace Brackenfold.Core.Platform;

/// <summary>The JSON-event analytics SDK: a named event with a JSON payload.</summary>
public interface IJsonEventSdk
{
    void ReportEvent(string name, string json);
}

/// <summary>The typed-event analytics SDK: design, progression, resource, business and ad events.</summary>
public interface ITypedEventSdk
{
    void Initialize(Action<bool> done);
    void AddDesignEvent(string eventId);
    /// <summary>Status "Start", "Complete" or "Fail"; a score only when one is given.</summary>
    void AddProgressionEvent(string status, string progression1, string? progression2, int? score);
    void AddResourceEvent(string flow, string currency, float amount, string itemType, string itemId);
    void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType);
    void AddAdEvent(string action, string adType, string sdkName, string placement);
}

/// <summary>The cloud SDK's app events: a name with one integer parameter.</summary>
public interface IAppEventSdk
{
    void LogEvent(string name, string parameter, int value);
}

/// <summary>
/// The three analytics SDKs of the desktop build, all in one local file: one JSON line per SDK
/// call ({data dir}/analytics/events.jsonl) with the SDK, the UTC time and the call's fields.
/// The file is set aside as events.1.jsonl at 5 MiB. Nothing leaves the machine unless an upload
/// endpoint is set (<see cref="AnalyticsUploader"/>, which reads the files through
/// <see cref="ReadBatch"/>).
/// </summary>
public sealed class LocalAnalyticsLog : IJsonEventSdk, ITypedEventSdk, IAppEventSdk
{
    public const long RotateBytes = 5 * 1024 * 1024;

    private readonly string? _path;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string>? _log;
    private readonly object _gate = new();
    private bool _failedOnce;

    /// <param name="path">The file; null keeps the lines in memory only (tests, tools).</param>
    public LocalAnalyticsLog(string? path, Func<DateTime> utcNow, Action<string>? log = null)
    {
        _path = path;
        _utcNow = utcNow;
        _log = log;
    }

    /// <summary>The lines written in this run, newest last.</summary>
    public List<string> Lines { get; } = new();

    public string? Path => _path;

    /// <summary>Where the current file goes at 5 MiB (the one before it is then gone).</summary>
    public string? RotatedPath => _path == null ? null : System.IO.Path.ChangeExtension(_path, null) + ".1.jsonl";

    /// <summary>
    /// The next complete lines after <paramref name="cursor"/>, oldest first, and where the batch
    /// ends. Read under the writer's lock, so a rotation never falls between finding the file and
    /// reading it. A cursor whose file is no longer there (rotated away twice, or deleted) starts
    /// over at the oldest file on disk: everything there is newer than what was sent.
    /// </summary>
    public EventBatch ReadBatch(UploadCursor cursor, int maxLines, int maxBytes)
    {
        lock (_gate)
        {
            if (_path == null) return new EventBatch([], cursor, cursor, false);
            var currentId = FirstLineId(_path);
            var olderId = FirstLineId(RotatedPath!);
            var lost = false;
            string file, id;
            long offset;
            if (cursor.FileId.Length > 0 && cursor.FileId == currentId) (file, id, offset) = (_path, currentId, cursor.Offset);
            else if (cursor.FileId.Length > 0 && cursor.FileId == olderId) (file, id, offset) = (RotatedPath!, olderId, cursor.Offset);
            else
            {
                lost = cursor.FileId.Length > 0;
                (file, id, offset) = olderId.Length > 0 ? (RotatedPath!, olderId, 0L) : (_path, currentId, 0L);
            }
            var start = new UploadCursor(id, offset);
            var lines = ReadLines(file, offset, maxLines, maxBytes, out var end);
            var next = new UploadCursor(id, end);
            // The older file is done: go on at the start of the current one.
            if (lines.Count == 0 && file != _path && currentId.Length > 0) next = new UploadCursor(currentId, 0);
            return new EventBatch(lines, start, next, lost);
        }
    }

    private static List<string> ReadLines(string file, long offset, int maxLines, int maxBytes, out long end)
    {
        end = offset;
        var lines = new List<string>();
        if (Open(file) is not { } stream) return lines;
        using (stream)
        {
            if (offset >= stream.Length) { end = Math.Max(offset, 0); return lines; }
            stream.Seek(offset, SeekOrigin.Begin);
            var buffer = new byte[(int)Math.Min(maxBytes, stream.Length - offset)];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            var used = 0;
            while (lines.Count < maxLines)
            {
                var newline = Array.IndexOf(buffer, (byte)'\n', used, read - used);
                if (newline < 0) break;
                lines.Add(Encoding.UTF8.GetString(buffer, used, newline - used));
                used = newline + 1;
            }
            // One line longer than a whole batch can never be sent: it is passed over.
            if (used == 0 && read == maxBytes) { lines.Add(""); used = read; }
            end = offset + used;
        }
        return lines;

        static FileStream? Open(string path)
        {
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>A file is known by a hash of its first line (its first event, time to the tick); "" when it has none.</summary>
    private static string FirstLineId(string path)
    {
        var first = ReadLines(path, 0, 1, 64 * 1024, out _);
        return first.Count == 0 ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(first[0])))[..32];
    }

    public void ReportEvent(string name, string json) =>
        Write("json", "ReportEvent", w =>
        {
            w.WriteString("name", name);
            w.WriteString("payload", json);
        });

    public void Initialize(Action<bool> done)
    {
        Write("typed", "Initialize", _ => { });
        done(true);
    }

    public void AddDesignEvent(string eventId) => Write("typed", "Design", w => w.WriteString("eventId", eventId));

    public void AddProgressionEvent(string status, string progression1, string? progression2, int? score) =>
        Write("typed", "Progression", w =>
        {
            w.WriteString("status", status);
            w.WriteString("progression1", progression1);
            if (progression2 != null) w.WriteString("progression2", progression2);
            if (score.HasValue) w.WriteNumber("score", score.Value);
        });

    public void AddResourceEvent(string flow, string currency, float amount, string itemType, string itemId) =>
        Write("typed", "Resource", w =>
        {
            w.WriteString("flow", flow);
            w.WriteString("currency", currency);
            w.WriteNumber("amount", amount);
            w.WriteString("itemType", itemType);
            w.WriteString("itemId", itemId);
        });

    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        Write("typed", "Business", w =>
        {
            w.WriteString("currency", currency);
            w.WriteNumber("amount", amount);
            w.WriteString("itemType", itemType);
            w.WriteString("itemId", itemId);
            w.WriteString("cartType", cartType);
        });

    public void AddAdEvent(string action, string adType, string sdkName, string placement) =>
        Write("typed", "Ad", w =>
        {
            w.WriteString("action", action);
            w.WriteString("adType", adType);
            w.WriteString("sdkName", sdkName);
            w.WriteString("placement", placement);
        });

    public void LogEvent(string name, string parameter, int value) =>
        Write("app", "LogEvent", w =>
        {
            w.WriteString("name", name);
            w.WriteString("parameter", parameter);
            w.WriteNumber("value", value);
        });

    // A JSON writer, not string pasting: a name holding a quote or a backslash stays one valid line.
    private void Write(string sdk, string call, Action<Utf8JsonWriter> fields)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("sdk", sdk);
                w.WriteString("utc", _utcNow().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("call", call);
                fields(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        lock (_gate)
        {
            Lines.Add(line);
            if (_path != null) Append(line);
        }
    }

    private void Append(string line)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(_path!);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var info = new FileInfo(_path!);
            if (info.Exists && info.Length >= RotateBytes) File.Move(_path!, RotatedPath!, overwrite: true);
            File.AppendAllText(_path!, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stop the game; say so once, not at every event.
            if (_failedOnce) return;
            _failedOnce = true;
            _log?.Invoke("Analytics: events could not be written (" + e.Message + ")");
        }
    }
}

/// <summary>How far an upload got: the file (see <see cref="LocalAnalyticsLog.ReadBatch"/>) and the byte offset in it.</summary>
public readonly record struct UploadCursor(string FileId, long Offset)
{
    public static UploadCursor Start => new("", 0);
}

/// <summary>Lines to send and the cursor after them; <paramref name="EarlierLost"/> when the cursor's file had been rotated away.</summary>
public sealed record EventBatch(IReadOnlyList<string> Lines, UploadCursor Start, UploadCursor Next, bool EarlierLost);
