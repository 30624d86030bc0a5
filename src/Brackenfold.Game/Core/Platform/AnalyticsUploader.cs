using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Engine.Hosting;

namespace Brackenfold.Core.Platform;

/// <summary>
/// Sends the local analytics lines to the analytics endpoint as NDJSON, in order, batch by batch.
/// The queue is the event files themselves; what has gone is a cursor kept on disk beside them,
/// moved on only after the server took a batch, so a failed or timed-out POST is sent again and
/// nothing is lost across a restart. A batch sent again carries the same Idempotency-Key, so a
/// server that took it the first time can tell (that is the one case of a repeat: the answer
/// never arrived). The key goes in a header and never into a log line.
/// </summary>
public sealed partial class AnalyticsUploader
{
    public const int MaxLines = 500;
    public const int MaxBytes = 256 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    public const string ContentType = "application/x-ndjson";

    private readonly IPlatform _platform;
    private readonly LocalAnalyticsLog _events;
    private readonly string _endpoint;
    private readonly string _key;
    private readonly string _cursorPath;
    private readonly Action<string> _log;
    private readonly TimeSpan _timeout;
    private bool _failing;

    public AnalyticsUploader(IPlatform platform, LocalAnalyticsLog events, string endpoint, string key, Action<string> log, TimeSpan? timeout = null)
    {
        _platform = platform;
        _events = events;
        _endpoint = endpoint;
        _key = key;
        _log = log;
        _timeout = timeout ?? DefaultTimeout;
        _cursorPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(events.Path!)!, "upload-cursor.json");
        Cursor = ReadCursor();
    }

    public UploadCursor Cursor { get; private set; }

    /// <summary>Lines the server has taken in this run.</summary>
    public int Sent { get; private set; }

    /// <summary>
    /// Sends everything pending; true when caught up, false at the first batch the server did not
    /// take (the cursor stays before it). Runs off the main thread; touches no game state.
    /// </summary>
    public async Task<bool> SendPending(CancellationToken cancel = default)
    {
        while (!cancel.IsCancellationRequested)
        {
            var batch = _events.ReadBatch(Cursor, MaxLines, MaxBytes);
            if (batch.EarlierLost) _log("Analytics upload: older events were set aside twice before they could be sent and are gone.");
            if (batch.Lines.Count == 0 && batch.Next == Cursor) return true;
            // A line cut short by a crash mid-write is not an event.
            var events = batch.Lines.Where(IsJson).ToList();
            if (events.Count > 0 && !await Post(events, batch, cancel).ConfigureAwait(false)) return false;
            Cursor = batch.Next;
            Sent += events.Count;
            SaveCursor();
        }
        return false;
    }

    private async Task<bool> Post(List<string> lines, EventBatch batch, CancellationToken cancel)
    {
        var body = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        var headers = new List<KeyValuePair<string, string>> { new("Idempotency-Key", BatchId(batch)) };
        if (_key.Length > 0) headers.Add(new("Authorization", "Bearer " + _key));
        var answer = await _platform.HttpPost(_endpoint, body, ContentType, headers, new HttpLimits(_timeout, 64 * 1024, ReadBody: false), cancel).ConfigureAwait(false);
        if (answer.IsOk)
        {
            if (_failing) _log("Analytics upload works again.");
            _failing = false;
            return true;
        }
        // Once per run of failures: an offline player would otherwise fill the log.
        if (!_failing) _log($"Analytics upload to {Shown(_endpoint)} failed ({answer.Error}); the events stay queued and are sent later.");
        _failing = true;
        return false;
    }

    private static string BatchId(EventBatch batch) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{batch.Start.FileId}:{batch.Start.Offset}:{batch.Next.Offset}")))[..32];

    private static bool IsJson(string line)
    {
        if (line.Length == 0) return false;
        try
        {
            using var _ = JsonDocument.Parse(line);
            return true;
        }
        catch (JsonException) { return false; }
    }

    private UploadCursor ReadCursor()
    {
        try
        {
            if (!File.Exists(_cursorPath)) return UploadCursor.Start;
            var saved = JsonSerializer.Deserialize(File.ReadAllText(_cursorPath), CursorJson.Default.SavedCursor);
            if (saved is { file: not null } && saved.offset >= 0) return new UploadCursor(saved.file, saved.offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        // Not knowing what went, the start is the side that loses nothing; the batch ids let a server drop repeats.
        _log("Analytics upload: the saved upload position is unreadable; the events on disk are sent again from the start.");
        return UploadCursor.Start;
    }

    private void SaveCursor()
    {
        var temporary = _cursorPath + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(file, new SavedCursor { file = Cursor.FileId, offset = Cursor.Offset }, CursorJson.Default.SavedCursor);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, _cursorPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Analytics upload: the upload position could not be saved (" + e.Message + "); a restart may send the last batch again.");
        }
    }

    /// <summary>The endpoint without its query or user part, for log lines.</summary>
    public static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path).Replace(uri.UserInfo + "@", "") : "(not a web address)";

    /// <summary>
    /// Https, or http to this machine only: the events and the key must not cross a network in
    /// the clear.
    /// </summary>
    public static bool IsAllowedEndpoint(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip))));

    // The cursor file's JSON, compiled with the game.
    [JsonSerializable(typeof(SavedCursor))]
    private sealed partial class CursorJson : JsonSerializerContext;

    private sealed class SavedCursor
    {
        public string? file { get; set; }
        public long offset { get; set; }
    }
}
