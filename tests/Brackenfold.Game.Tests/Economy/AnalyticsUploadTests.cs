/*
 * Sends the events file to a loopback HTTP server and compares what arrived with what was written.
 * The server's handler queues each post, and Received drops repeated batches by their
 * Idempotency-Key before splitting the bodies into lines. Most tests write events and then drive
 * AnalyticsUploader directly through Send; a new log and uploader on the same folder play the part
 * of a restart. The Game class instead runs a whole world, to test consent, timing and back-off.
 * Each test has its own folder, server and clock, which Dispose cleans up.
 */
using System.Collections.Concurrent;
using System.Text;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Tests.Startup;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The analytics upload against a real server on 127.0.0.1: in order, none lost, none sent twice, the key kept out of the log.</summary>
[Collection(LoopbackServer.Collection)]
public sealed class AnalyticsUploadTests : IDisposable
{
    /// <summary>
    /// A distinctive value, so that one search of the log shows whether the key leaked into it.
    /// </summary>
    private const string Key = "k3y-do-not-log-9f2c";

    private readonly string _folder = Directory.CreateTempSubdirectory("analytics-upload-").FullName;
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Filled by the server's handler while the test reads it, hence a concurrent queue; it keeps
    /// the posts in order of arrival.
    /// </summary>
    private readonly ConcurrentQueue<(string Body, string? Key, string? Authorization, string? ContentType)> _posts = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly MemoryLog _log = new();

    public AnalyticsUploadTests()
    {
        _server.Answer = async (context, stop) =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            // The body is read to its end before the post is queued, so a test never sees half a
            // batch.
            var body = await reader.ReadToEndAsync(stop);
            _posts.Enqueue((body, context.Request.Headers["Idempotency-Key"], context.Request.Headers["Authorization"], context.Request.ContentType));
        };
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string EventsPath => Path.Combine(_folder, "analytics", "events.jsonl");

    private LocalAnalyticsLog Events() => new(EventsPath, () => _clock.UtcNow);

    /// <summary>
    /// The address carries a query string so that a test can check it stays out of the log.
    /// </summary>
    private AnalyticsUploader Uploader(LocalAnalyticsLog events, TimeSpan? timeout = null) =>
        new(new NullPlatform(_folder), events, _server.Address + "ingest?tenant=7", Key, _log.Warning, timeout);

    /// <summary>
    /// Each event gets its own millisecond and a numbered name, so lines differ and their order can
    /// be checked. The quotes and backslashes in the payload would show up any change made to a
    /// line on its way.
    /// </summary>
    private void Write(LocalAnalyticsLog events, string prefix, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(1));
            events.ReportEvent(prefix + i, "{\"n\":\"" + prefix + i + "\",\"quote\":\"a \\\"b\\\" \\\\ c\"}");
        }
    }

    // What the server holds once repeats (a batch whose answer never arrived) are dropped by their key.
    private List<string> Received() =>
        _posts.GroupBy(p => p.Key).Select(g => g.First()).SelectMany(p => p.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();

    /// <summary>
    /// Also proves that each line is whole, since a broken one makes the parser throw.
    /// </summary>
    private static List<string> Names(IEnumerable<string> lines) =>
        lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// Waits for the upload to end. True means nothing is left to send, also when there was nothing
    /// to begin with.
    /// </summary>
    private static bool Send(AnalyticsUploader uploader) => uploader.SendPending().GetAwaiter().GetResult();

    [Fact]
    public void Lines_go_as_ndjson_batches_in_order_with_the_key_in_a_header_and_a_failure_loses_and_repeats_nothing()
    {
        var events = Events();
        Write(events, "a", 1200);
        var uploader = Uploader(events);

        Assert.True(Send(uploader));
        // 1200 events go as three posts. Their keys must differ, as checked below, or Received
        // would take one batch for a repeat of another.
        Assert.Equal(3, _posts.Count);
        Assert.Equal(events.Lines, Received());
        Assert.All(_posts, p => Assert.Equal("Bearer " + Key, p.Authorization));
        Assert.All(_posts, p => Assert.StartsWith("application/x-ndjson", p.ContentType));
        Assert.Equal(3, _posts.Select(p => p.Key).Distinct().Count());
        // Everything is already delivered, so the second call succeeds without making a request.
        Assert.True(Send(uploader));
        Assert.Equal(3, _server.Requests);

        _server.Status = 500;
        Write(events, "b", 20);
        // Two failed attempts must give a single warning, so a server that stays down does not
        // fill the log. The warning names the address without its query.
        Assert.False(Send(uploader));
        Assert.False(Send(uploader));
        Assert.Single(_log.Lines, l => l.Contains("Analytics upload to http://127.0.0.1:") && l.Contains("the server answered 500"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("tenant=7"));

        _server.Status = 200;
        Assert.True(Send(uploader));
        // Covers all 1220 events: the first batches are not sent again, and the 20 held back
        // arrive once and in order.
        Assert.Equal(events.Lines, Received());
        Assert.Contains(_log.Lines, l => l.Contains("works again"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(Key));
    }

    [Fact]
    public void A_restart_goes_on_where_the_last_run_stopped_and_a_rotated_file_goes_first()
    {
        var events = Events();
        Write(events, "a", 10);
        Assert.True(Send(Uploader(events)));
        // These repeat the names a0 to a4 but have later times, so whole lines are compared
        // further down, not just names.
        Write(events, "a", 5);
        // The writer sets the file aside at its size limit, exactly like this.
        File.Move(EventsPath, events.RotatedPath!);
        Write(events, "b", 5);

        // A fresh log and uploader know only what is on disk. The saved position must follow the
        // file to its rotated name, send the five lines left there, and then go on with the new
        // file.
        Assert.True(Send(Uploader(Events())));
        Assert.Equal(events.Lines, Received());

        // Rotated away twice before the next upload: the lines on disk still go, once each, and the loss is told.
        var restarted = Events();
        // The first move sets aside the file holding b and c, and the second overwrites it with d.
        // The c lines are therefore lost before any upload, while d and e are still on disk.
        Write(restarted, "c", 3);
        File.Move(EventsPath, restarted.RotatedPath!, overwrite: true);
        Write(restarted, "d", 3);
        File.Move(EventsPath, restarted.RotatedPath!, overwrite: true);
        Write(restarted, "e", 3);
        Assert.True(Send(Uploader(Events())));
        // The first log object never saw the later events, so its names are followed by d and e
        // only; the missing c lines must be reported as gone.
        Assert.Equal(Names(events.Lines).Concat(["d0", "d1", "d2", "e0", "e1", "e2"]), Names(Received()));
        Assert.Contains(_log.Lines, l => l.Contains("gone"));
    }

    [Fact]
    public void A_stalled_server_times_out_and_the_batch_goes_again_under_the_same_key()
    {
        var events = Events();
        Write(events, "a", 30);
        // The answer is due after 2.5 s but the uploader gives up after 1 s. The two-second sleep
        // further down takes the test past the moment the late answer would come.
        _server.DelayMilliseconds = 2500;
        var uploader = Uploader(events, TimeSpan.FromSeconds(1));

        Assert.False(Send(uploader));
        Assert.Contains(_log.Lines, l => l.Contains("no answer within 1 s"));
        _server.DelayMilliseconds = 0;
        Assert.True(Send(uploader));
        // The late first answer may or may not have been taken; the batch key makes the two one.
        Thread.Sleep(2000);
        Assert.Equal(events.Lines, Received());
        // There may be one post or two, but never two keys: a new key on the retry would make the
        // server count the batch twice.
        Assert.Single(_posts.Select(p => p.Key).Distinct());
    }

    [Fact]
    public void A_torn_last_line_is_not_sent_and_a_damaged_position_starts_over_rather_than_lose_events()
    {
        var events = Events();
        Write(events, "a", 3);
        // This line is cut off inside its time yet ends in a newline, and whole lines follow it.
        // It alone must be skipped, without blocking b0 and b1.
        File.AppendAllText(EventsPath, "{\"sdk\":\"json\",\"utc\":\"2026-03-01T12:0\n");
        Write(events, "b", 2);
        Assert.True(Send(Uploader(events)));
        Assert.Equal(["a0", "a1", "a2", "b0", "b1"], Names(Received()));

        // With the position unreadable, the uploader sends the file again from the start.
        File.WriteAllText(Path.Combine(_folder, "analytics", "upload-cursor.json"), "{ damaged");
        Assert.True(Send(Uploader(Events())));
        Assert.Contains(_log.Lines, l => l.Contains("sent again from the start"));
        // Names still appear once because the repeated batch comes under the same key as before,
        // so the key cannot depend on the lost position.
        Assert.Equal(["a0", "a1", "a2", "b0", "b1"], Names(Received()));
    }

    /// <summary>
    /// Encrypted addresses are allowed for any host, plain http only for this machine, and other
    /// schemes not at all.
    /// </summary>
    [Theory]
    [InlineData("https://stats.example.com/v1/ingest", true)]
    [InlineData("http://127.0.0.1:8080/ingest", true)]
    [InlineData("http://localhost/ingest", true)]
    [InlineData("http://stats.example.com/ingest", false)]
    [InlineData("ftp://stats.example.com/ingest", false)]
    [InlineData("file:///tmp/events", false)]
    public void Events_and_the_key_cross_a_network_only_encrypted(string endpoint, bool allowed) =>
        Assert.Equal(allowed, AnalyticsUploader.IsAllowedEndpoint(endpoint));

    /// <summary>
    /// A running game with the upload configured through its settings text. Consent is not given
    /// here; each test does that when it needs to.
    /// </summary>
    private sealed class Game
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly Core.Profile Profile;
        public readonly Core.Analytics Analytics;

        public Game(string folder, string endpoint)
        {
            var texts = new MemoryTextSource();
            // With two dollar signs, single braces are literal JSON and only double braces insert
            // a value.
            texts.Texts[AppSettings.ResourcesPath] = $$"""{"analytics_endpoint":"{{endpoint}}","analytics_key":"{{Key}}"}""";
            World = new World(new WorldOptions { Log = new MemoryLog(), Preferences = new MemoryPreferences(), Texts = texts, Platform = new NullPlatform(folder) });
            Host = new HeadlessHost(World);
            Profile = new Core.Profile(World.Preferences, () => DateTime.Now);
            Profile.Register(World);
            ProfileSynchronization.Declare(Profile, new ProfileConfiguration(5, 300));
            Profile.Synchronize();
            Analytics = new GameObject(World, "Analytics").AddComponent<Core.Analytics>();
            // One frame lets the component start before a test logs events or reads its uploader.
            Host.RunFrame();
        }

        // Uploads run on a worker: give it real time between frames, up to a limit only an upload
        // that never ends should reach.
        public bool RunUntil(Func<bool> condition)
        {
            // The limit is in real time, not game time. The condition is evaluated once more at
            // the end, so running out of time returns false instead of hanging.
            var deadline = Environment.TickCount64 + 60_000;
            while (!condition() && Environment.TickCount64 < deadline)
            {
                Host.RunFrame();
                Thread.Sleep(2);
            }
            return condition();
        }
    }

    [Fact]
    public void The_game_uploads_only_after_consent_off_the_main_thread_and_backs_off_while_the_server_fails()
    {
        var game = new Game(_folder, _server.Address + "ingest");
        game.Analytics.LogCustomEvent("AnalyticUserLife", "ClickOnLevel", "3");
        // An event is waiting and time passes, but without consent no request may be made.
        game.Host.RunSeconds(3);
        Assert.Equal(0, _server.Requests);

        // Each upload is awaited in two steps: frames (game time) until the server has the request, then
        // real time with no game time passing until the game has seen the answer. However long a busy
        // machine takes to answer, the back-off read afterwards is exactly what the game set.
        game.Profile.ChangeValue(StoredKeys.ConsentConfirmed, true);
        Assert.True(game.RunUntil(() => _posts.Count == 1));
        Assert.True(game.Host.WaitFor(() => game.Analytics.UntilNextUpload > 20));
        Assert.Contains("ClickOnLevel", _posts.Single().Body);

        _server.Status = 503;
        game.Analytics.LogCustomEvent("AnalyticUserLife", "ClickOnLevel", "4");
        // Stops half a second before the upload is due, to show that it does not come early; the
        // next line then runs on until it does.
        game.Host.RunSeconds(game.Analytics.UntilNextUpload - 0.5f);
        Assert.Equal(1, _server.Requests);
        Assert.True(game.RunUntil(() => _server.Requests == 2));
        // At most about half a second was left before the request, so a value above 1 can only be
        // the new back-off. It is 5 s after the first failure.
        Assert.True(game.Host.WaitFor(() => game.Analytics.UntilNextUpload > 1));
        Assert.Equal(5f, game.Analytics.UntilNextUpload, 0.1f);
        game.Host.RunSeconds(game.Analytics.UntilNextUpload - 0.5f);
        Assert.Equal(2, _server.Requests);
        Assert.True(game.RunUntil(() => _server.Requests == 3));
        // The threshold lies above the first back-off of 5 s, so it is passed only once the second
        // failure has doubled the wait to 10 s.
        Assert.True(game.Host.WaitFor(() => game.Analytics.UntilNextUpload > 6));
        Assert.Equal(10f, game.Analytics.UntilNextUpload, 0.1f);

        _server.Status = 200;
        game.Host.RunSeconds(game.Analytics.UntilNextUpload - 0.5f);
        Assert.Equal(3, _server.Requests);
        Assert.True(game.RunUntil(() => _server.Requests == 4));
        // Taken at last: the event the failures held back, and the upload is back to its interval.
        Assert.True(game.Host.WaitFor(() => game.Analytics.UntilNextUpload > 20));
        // The payload is JSON inside a JSON string, so its quotes may arrive as a Unicode escape
        // or in another form; either is accepted.
        Assert.True(_posts.Last().Body.Contains("\\u00224\\u0022") || _posts.Last().Body.Contains("\"4\""));
        Assert.DoesNotContain(((MemoryLog)game.World.Log).Lines, l => l.Contains(Key));
    }

    [Fact]
    public void Without_an_endpoint_nothing_leaves_the_machine()
    {
        var game = new Game(_folder, "");
        game.Profile.ChangeValue(StoredKeys.ConsentConfirmed, true);
        game.Analytics.LogCustomEvent("AnalyticUserLife", "ClickOnLevel", "3");
        // Consent is given and 40 s of game time pass, yet no uploader exists and no request is
        // made. The events are still written to the local file.
        game.Host.RunSeconds(40);
        Assert.Null(game.Analytics.uploader);
        Assert.Equal(0, _server.Requests);
        Assert.True(File.Exists(EventsPath));
    }
}
