/*
 * Checks the lines that the analytics component writes for each game event. Make gives one
 * LocalAnalyticsLog all three SDK roles, so the lines of every SDK stand in one list in sending
 * order, told apart by their sdk property. Parsed reads the lines as JSON, and Payload takes out
 * the event body, which is itself JSON text inside a string. The log runs in memory unless a path
 * is given, as the file test does.
 */
using System.Text.Json;
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The analytics catalogue as it reaches the local events file.</summary>
public class AnalyticsTests
{
    private static (Core.Analytics analytics, LocalAnalyticsLog log, World world) Make(string? path = null)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(LivesFixture.Start), Preferences = new MemoryPreferences(), Log = new MemoryLog() });
        var log = new LocalAnalyticsLog(path, () => world.Clock.UtcNow);
        // The SDKs are set in the initializer, so the component already has them when it is
        // attached to its object.
        var analytics = new GameObject(world, "Analytics").AddComponent(new Core.Analytics { jsonSdk = log, typedSdk = log, appSdk = log });
        return (analytics, log, world);
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so the list does not depend on the
    /// lifetime of the documents.
    /// </summary>
    private static List<JsonElement> Parsed(LocalAnalyticsLog log) => log.Lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static string Payload(JsonElement e) => e.GetProperty("payload").GetString()!;

    [Fact]
    public void A_played_and_won_level_sends_its_progress_to_both_sdks_in_order()
    {
        var (a, log, _) = Make();
        a.LogStartLevelEvent("Local", "Level_7");
        a.LogCompleteLevelEvent("Local", "Level_7", 1234);
        a.LogWinAndCloseLevelEvent("Local", 7);
        var lines = Parsed(log);
        // Start and completion each write a json line and then a typed one; closing the won level
        // writes only a json line.
        Assert.Equal(["json", "typed", "json", "typed", "json"], lines.Select(l => l.GetProperty("sdk").GetString()));
        Assert.Equal("{\"Local\":{\"LevelStart\":\"Level_7\"}}", Payload(lines[0]));
        // A level start has no score, so the property is left out altogether rather than sent as
        // 0.
        Assert.False(lines[1].TryGetProperty("score", out _));
        Assert.Equal("Level_7", lines[1].GetProperty("progression2").GetString());
        Assert.Equal("{\"Local\":{\"LevelComplete\":\"Level_7\"}}", Payload(lines[2]));
        Assert.Equal(1234, lines[3].GetProperty("score").GetInt32());
        // The level number is passed as an integer and appears without quotes, unlike the level
        // names above.
        Assert.Equal("{\"Local\":{\"LevelWinAndClose\":7}}", Payload(lines[4]));
        // The manual clock is never advanced, so the time is its fixed start, in UTC with seven
        // decimals.
        Assert.Equal("2026-03-01T12:00:00.0000000Z", lines[0].GetProperty("utc").GetString());
    }

    /// <summary>
    /// The last case has 40 characters and keeps its first 32: three runs of ten digits and then
    /// 01.
    /// </summary>
    [Theory]
    [InlineData("", "unknown")]
    [InlineData("House", "House")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    public void Ad_events_name_the_network_unknown_when_empty_and_cut_long_names_to_32(string network, string sent)
    {
        var (a, log, _) = Make();
        a.LogAdEvent("Show", "RewardedVideo", network, "Lives_Popup");
        Assert.Equal(sent, Parsed(log)[0].GetProperty("sdkName").GetString());
    }

    [Fact]
    public void Progression_sends_nothing_for_other_counts_of_names_and_a_score_only_when_it_is_not_negative()
    {
        var (a, log, _) = Make();
        // No names and three names are both dropped without an exception; one name, as below, and
        // two, as for a level, are sent.
        a.LogProgressionEvent("Fail", []);
        a.LogProgressionEvent("Fail", ["a", "b", "c"]);
        Assert.Empty(log.Lines);
        // A negative score means there is none and the property is omitted, while 0 is a real
        // score and must be kept.
        a.LogProgressionEvent("Fail", ["Local"], -1);
        a.LogProgressionEvent("Fail", ["Local"], 0);
        var lines = Parsed(log);
        Assert.False(lines[0].TryGetProperty("score", out _));
        Assert.Equal(0, lines[1].GetProperty("score").GetInt32());
    }

    [Fact]
    public void Values_holding_quotes_or_backslashes_stay_valid_json_lines()
    {
        var (a, log, _) = Make();
        // Name, key and value each hold a character JSON must escape. The key and value are
        // escaped twice, once in the payload and once more when the payload becomes a string in
        // the line.
        a.LogCustomEvent("Error\"Events", "Level\\Not\"Exist", "7\n8");
        var line = Assert.Single(Parsed(log));
        Assert.Equal("Error\"Events", line.GetProperty("name").GetString());
        var payload = JsonDocument.Parse(Payload(line)).RootElement;
        Assert.Equal("7\n8", payload.GetProperty("Level\\Not\"Exist").GetString());
        // A raw newline would split the event into two broken lines, since the file holds one
        // event per line.
        Assert.DoesNotContain('\n', log.Lines[0]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_session_event_carries_its_number_and_the_second_one_also_sends_the_app_event(int session, bool appEvent)
    {
        // The session number travels as a string in the json event; only session 2 adds the app
        // event.
        var (a, log, _) = Make();
        a.LogSessionEvent(session);
        var lines = Parsed(log);
        Assert.Equal("{\"Sessions\":\"" + session + "\"}", Payload(lines[0]));
        Assert.Equal(appEvent, lines.Any(l => l.GetProperty("sdk").GetString() == "app" && l.GetProperty("name").GetString() == "session_2"));
    }

    [Fact]
    public void Launches_are_counted_from_one_in_the_saved_game()
    {
        // The store outlives the worlds: each pass builds a new world on it, as a new launch
        // would, and must find the count left by the one before.
        var store = new MemoryPreferences();
        for (var launch = 1; launch <= 2; launch++)
        {
            var world = new World(new WorldOptions { Preferences = store, Log = new MemoryLog() });
            var sessions = new GameObject(world, "SessionManager").AddComponent<SessionManager>();
            Assert.Equal(launch, sessions.GetSessionNum());
            Assert.Equal(launch, store.GetInt(StoredKeys.SessionNum));
        }
    }

    [Fact]
    public void The_events_file_lives_in_the_data_folder_and_is_set_aside_at_five_mebibytes()
    {
        // A unique folder keeps runs apart, and the finally block removes it even when a check
        // fails.
        var folder = Path.Combine(Path.GetTempPath(), "plumtide-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "analytics", "events.jsonl");
            var (a, _, _) = Make(path);
            a.LogShowNativeRatingEvent();
            Assert.Equal(2, File.ReadAllLines(path).Length);
            // The filler is one byte per character, so the file is exactly at the limit; reaching
            // it is enough to set the file aside on the next write.
            File.WriteAllText(path, new string('x', (int)LocalAnalyticsLog.RotateBytes));
            a.LogGDPREvent(true);
            Assert.True(File.Exists(Path.Combine(folder, "analytics", "events.1.jsonl")));
            // The file is set aside before the new event is written, so the fresh file holds just
            // that event's two lines and none of the filler.
            Assert.Equal(2, File.ReadAllLines(path).Length);
            var first = JsonDocument.Parse(File.ReadAllLines(path)[0]).RootElement;
            Assert.Equal("{\"UserSettings\":{\"GDPR\":\"True\"}}", first.GetProperty("payload").GetString());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
