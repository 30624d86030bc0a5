/*
 * Exercises the start-up chain that waits for the cloud SDK, fetches the remote configuration,
 * puts its records into the profile and, given a data folder, unpacks the linked level pack. Rig
 * wires these parts together in a headless world. Tests run game seconds to pass the five-second
 * retry waits, and use RunUntil for work that finishes on another thread. The fakes fail a chosen
 * number of times and count their calls; the last two tests use real HTTP from a loopback server
 * instead.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Startup;

[Collection(LoopbackServer.Collection)]
public class RemoteChainTests
{
    /// <summary>
    /// Reports missing dependencies for the first "failures" checks and available ones after that:
    /// with 2, checks one and two fail and the third passes.
    /// </summary>
    private sealed class FakeCloud(int failures) : ICloudSdk
    {
        public int Checks;
        /// <summary>
        /// Holds the flag of the last call, so true means that reporting was enabled with fatal
        /// set.
        /// </summary>
        public bool CrashReporting;

        public Task<CloudDependencyStatus> CheckAndFixDependencies() =>
            Task.FromResult(++Checks <= failures ? CloudDependencyStatus.UnavailableMissing : CloudDependencyStatus.Available);

        public void EnableCrashReporting(bool fatal) => CrashReporting = fatal;
    }

    /// <summary>
    /// Fails the first "failures" fetches: 0 succeeds at once and int.MaxValue never does. Values
    /// returns the same records whether or not a fetch has succeeded.
    /// </summary>
    private sealed class FakeRemote(int failures, Dictionary<string, string> values) : IRemoteConfig
    {
        public int Fetches;
        /// <summary>
        /// The fetch may run on a worker while the test thread reads the count, hence the
        /// interlocked increment.
        /// </summary>
        public Task<bool> Fetch() => Task.FromResult(Interlocked.Increment(ref Fetches) > failures);
        public IReadOnlyDictionary<string, string> Values() => values;
    }

    private sealed class Rig
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly Brackenfold.Core.Profile Profile;
        public readonly RemoteParametersInitializer Chain;
        /// <summary>
        /// Set when the chain calls the unpack delegate; without a data folder there is no delegate
        /// and it stays null.
        /// </summary>
        public RemoteLevelsUnpacker? Unpacker;

        /// <param name="dataDirectory">Given, the start also unpacks the settings' level pack there, as the game's does.</param>
        public Rig(ICloudSdk cloud, IRemoteConfig remote, string? dataDirectory = null)
        {
            // Preferences live in memory, so two rigs share nothing but a data folder given to
            // both.
            World = new(new WorldOptions { Log = new MemoryLog(), Preferences = new MemoryPreferences(), Platform = new NullPlatform(dataDirectory) });
            Host = new HeadlessHost(World);
            Profile = new Brackenfold.Core.Profile(World.Preferences, () => DateTime.Now);
            Profile.Register(World);
            // The properties are declared before the components are added, because the chain
            // writes the fetched records into them.
            ProfileSynchronization.Declare(Profile, new ProfileConfiguration(5, 300));
            var cloudServices = CloudServices.CreateForTests(cloud);
            var go = new GameObject(World, "Services");
            // Both components get the same cloudServices object, which is how the remote part can
            // wait for the SDK that the other one starts.
            go.AddComponent(new CloudServicesInitializer { cloudServices = cloudServices });
            Chain = go.AddComponent(new RemoteParametersInitializer
            {
                cloudServices = cloudServices,
                remoteParameters = RemoteParameters.CreateForTests(remote),
                levelPackUnpacker = dataDirectory == null ? null : () => (Unpacker = new RemoteLevelsUnpacker(World)).Unpack(),
            });
        }

        // The chain starts on a worker and waits out its retries in game time: frames go on, with a
        // real-time limit only an answer that never comes should reach (a busy machine is slow, not stuck).
        public bool RunUntil(Func<bool> condition, int milliseconds = 60_000)
        {
            var deadline = Environment.TickCount64 + milliseconds;
            while (Environment.TickCount64 < deadline)
            {
                // Checked before the frame, so a condition that already holds costs no game time.
                if (condition()) return true;
                Host.RunFrame();
                Thread.Sleep(1);
            }
            // A last look, since the final frame may have met the condition after it was last
            // checked.
            return condition();
        }

        /// <summary>
        /// Read from the profile on each access, so it shows what the chain has stored by then.
        /// </summary>
        public RemoteGameSettings GameSettings => Profile.Value<RemoteGameSettings>(StoredKeys.RemoteGameSettings);
    }

    [Fact]
    public void Without_a_server_the_fetch_is_retried_every_five_seconds_and_nothing_changes()
    {
        var remote = new FakeRemote(int.MaxValue, new());
        var rig = new Rig(new FakeCloud(0), remote);
        Assert.True(rig.RunUntil(() => remote.Fetches == 1));
        // 4.8 seconds is short of the five-second wait and 0.3 more makes 5.1, so the second fetch
        // has to fall between the two steps.
        rig.Host.RunSeconds(4.8f);
        Assert.Equal(1, remote.Fetches);
        rig.Host.RunSeconds(0.3f);
        Assert.True(rig.RunUntil(() => remote.Fetches == 2));
        rig.Host.RunSeconds(5.1f);
        Assert.True(rig.RunUntil(() => remote.Fetches == 3));
        // While the fetches fail the chain goes on retrying, so its task stays open and the
        // profile keeps the defaults.
        Assert.False(rig.Chain.Chain!.IsCompleted);
        Assert.Equal(RemoteGameSettings.Default, rig.GameSettings);
        // Having no server is an ordinary state for a player who is offline, so it must not be
        // logged as an error.
        Assert.DoesNotContain(((MemoryLog)rig.World.Log).Lines, l => l.StartsWith("error"));
    }

    [Fact]
    public void The_remote_waits_for_the_cloud_sdk_which_is_retried_every_five_seconds()
    {
        // Two failures put the SDK's success at the third check, after two waits of five seconds.
        var cloud = new FakeCloud(2);
        var remote = new FakeRemote(0, new());
        var rig = new Rig(cloud, remote);
        rig.Host.RunFrames(3);
        Assert.Equal(1, cloud.Checks);
        rig.Host.RunSeconds(5.1f);
        Assert.Equal(2, cloud.Checks);
        // The SDK has failed twice by now, so a fetch at this point would mean the remote did not
        // wait for it.
        Assert.Equal(0, remote.Fetches);
        rig.Host.RunSeconds(5.1f);
        Assert.True(rig.RunUntil(() => remote.Fetches == 1));
        Assert.Equal(3, cloud.Checks);
        Assert.True(cloud.CrashReporting);
    }

    [Fact]
    public void Fetched_records_reach_the_profile_on_the_main_thread_and_a_damaged_one_changes_nothing()
    {
        // The first fetch fails, so the records come with the retry, after the Changed handler
        // below is attached. The AdLibrary record breaks off after a key and cannot be parsed.
        var remote = new FakeRemote(1, new()
        {
            ["GameSettings_1"] = """{"id":"v2","game_settings":{"levels_version":"7","levels_link":"","show_app_review_level":9}}""",
            ["AdLibrary_1"] = """{"id":"ads-3","adlibrary_settings":{"show_ad_each_level":""",
        });
        var rig = new Rig(new FakeCloud(0), remote);
        // Null means the handler never ran, and Assert.True rejects null, so the check also proves
        // that a change was announced.
        bool? onMain = null;
        rig.Profile.Property<RemoteGameSettings>(StoredKeys.RemoteGameSettings).Changed += _ => onMain = rig.World.Context.IsMainThread;
        Assert.True(rig.RunUntil(() => remote.Fetches == 1));
        rig.Host.RunSeconds(5.1f);
        Assert.True(rig.RunUntil(() => rig.Chain.Chain!.IsCompleted));

        Assert.True(onMain);
        Assert.Equal("v2", rig.GameSettings.id);
        Assert.Equal(9, rig.GameSettings.gameSettings.showAppReviewLevel);
        // The records are judged one by one: the damaged one leaves its defaults and a log line,
        // while the one beside it is adopted.
        Assert.Equal(RemoteAdsSettings.Default, rig.Profile.Value<RemoteAdsSettings>(StoredKeys.RemoteAdsSettings));
        Assert.True(((MemoryLog)rig.World.Log).Contains("RemoteAdsSettings is not readable"));
    }

    [Fact]
    public void A_start_adopts_both_records_from_a_real_server_and_a_throttled_one_is_asked_again()
    {
        using var server = new LoopbackServer();
        server.Status = 429;
        var body = System.Text.Encoding.UTF8.GetBytes("""
            {"GameSettings_1":"{\"id\":\"v7\",\"game_settings\":{\"levels_version\":\"3\",\"levels_link\":\"\",\"show_app_review_level\":6}}",
             "AdLibrary_1":"{\"id\":\"ads-2\",\"adlibrary_settings\":{\"show_ad_each_level\":4}}"}
            """);
        server.Answer = async (context, stop) => await context.Response.OutputStream.WriteAsync(body, stop);
        var remote = new HttpRemoteConfig(new NullPlatform(), server.Address);
        var rig = new Rig(new FakeCloud(0), remote);
        // The status may change only once the 429 has been recorded; changed sooner, the first
        // request could succeed and no retry would be tested.
        Assert.True(rig.RunUntil(() => remote.LastFailure == RemoteFetchFailure.Throttled));
        Assert.Equal(RemoteGameSettings.Default, rig.GameSettings);

        server.Status = 200;
        rig.Host.RunSeconds(5.1f);
        Assert.True(rig.RunUntil(() => rig.Chain.Chain!.IsCompleted));
        Assert.Equal(("v7", "3", 6), (rig.GameSettings.id, rig.GameSettings.gameSettings.levelsVersion, rig.GameSettings.gameSettings.showAppReviewLevel));
        var ads = rig.Profile.Value<RemoteAdsSettings>(StoredKeys.RemoteAdsSettings);
        // The JSON key show_ad_each_level is what fills showInterstitialEachLevel.
        Assert.Equal(("ads-2", 4), (ads.id, ads.adsSettings.showInterstitialEachLevel));
        // One throttled request and one good one; a third would mean the chain went on after its
        // success.
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void A_start_unpacks_the_adopted_settings_level_pack_whose_levels_then_play_and_a_restart_fetches_it_no_more()
    {
        // Both rigs and the booted game use this folder, which is how the restart finds the pack
        // already there.
        var data = Directory.CreateTempSubdirectory("remote-pack-").FullName;
        try
        {
            using var server = new LoopbackServer();
            // The pack holds only level 1, with 42 as its limit; reading 42 back later shows that
            // the level came from the pack.
            var pack = Levels.PackArchives.Build(
                Levels.PackArchives.Entry.Directory("winter"),
                Levels.PackArchives.Entry.Text("winter/levels/1.json", Levels.LevelPackTests.PackLevel(1, 42)));
            // With three dollar signs only triple braces mark a placeholder, so the JSON's own
            // braces stay text. The link leads back to this same server.
            var config = System.Text.Encoding.UTF8.GetBytes($$$"""
                {"GameSettings_1":"{\"id\":\"winter\",\"game_settings\":{\"levels_version\":\"2\",\"levels_link\":\"{{{server.Address}}}packs/winter-2.7z\",\"show_app_review_level\":6}}",
                 "AdLibrary_1":"{\"id\":\"ads-2\",\"adlibrary_settings\":{\"show_ad_each_level\":4}}"}
                """);
            var packRequests = 0;
            server.Answer = async (context, stop) =>
            {
                // One server plays both parts: a path ending in .7z gets the archive and any other
                // path gets the configuration.
                var isPack = context.Request.Url!.AbsolutePath.EndsWith(".7z", StringComparison.Ordinal);
                // Answers run on pool threads, so the count is raised with Interlocked and read
                // with Volatile.
                if (isPack) Interlocked.Increment(ref packRequests);
                await context.Response.OutputStream.WriteAsync(isPack ? pack : config, stop);
            };
            var rig = new Rig(new FakeCloud(0), new HttpRemoteConfig(new NullPlatform(), server.Address + "config"), data);
            Assert.True(rig.RunUntil(() => rig.Chain.Chain!.IsCompleted));
            Assert.Equal(LevelPackOutcome.Installed, rig.Unpacker!.LastOutcome);
            Assert.Equal(("winter", "2"), (rig.GameSettings.id, rig.GameSettings.gameSettings.levelsVersion));
            // The path is made from the record's id and levels version, here winter and 2. The
            // archive's winter/levels/1.json lands in it directly as 1.json, beside the archive.
            var folder = Path.Combine(data, "Levels", "winter", "2");
            Assert.Equal(["1.json", "archive.7z"], Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray());

            // The pack's level 1 is the one the play scene builds; level 2 is still the shipped one.
            var settings = "{\"Value\":" + System.Text.Json.JsonSerializer.Serialize(rig.GameSettings) + "}";
            // The game has preferences of its own, so the adopted settings are handed over in
            // their stored form, wrapped in an object with a Value member, before it starts.
            var game = Support.GameHarness.Boot(1, dataDirectory: data, beforeStart: h => h.Preferences.SetString(StoredKeys.RemoteGameSettings, settings));
            Assert.Equal(42, game.Scene.level.limit);
            Assert.Equal(42, game.Scene.currentLimit);
            // The analytics name the pack's levels version for its level and "Local" for a shipped one.
            Assert.Equal("2", game.Scene.levelsVersion);
            // Single also fails if the start of the level was reported twice.
            var started = Assert.IsType<RecordingAnalytics>(game.Scene.analytics).Events.Single(e => e.Name == nameof(IAnalytics.LogStartLevelEvent));
            Assert.Equal(["2", "Level_1"], started.Values);
            var two = LevelLoader.For(game.World, 2);
            Assert.Equal(20, two.LevelFromResourceNA()!.limit);
            Assert.False(two.FromPack);
            Assert.Equal("Local", two.LevelsVersion);

            // A new rig on the same folder acts as the restart. Its profile is empty and it
            // fetches the configuration again, so only the files on disk can tell it that the pack
            // is installed.
            var restart = new Rig(new FakeCloud(0), new HttpRemoteConfig(new NullPlatform(), server.Address + "config"), data);
            Assert.True(restart.RunUntil(() => restart.Chain.Chain!.IsCompleted));
            Assert.Equal(LevelPackOutcome.AlreadyInstalled, restart.Unpacker!.LastOutcome);
            Assert.Equal(1, Volatile.Read(ref packRequests));
        }
        finally
        {
            // Runs even when an assert fails, so no temporary folder is left behind.
            Directory.Delete(data, recursive: true);
        }
    }
}
