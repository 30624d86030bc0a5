/*
 * Runs the ad service in a headless world on a manual clock, so loads, retries and countdowns pass
 * in game time. Each test builds its own AdsFixture, which sets consent, creates the ads and runs
 * three frames; with consent and fill, both kinds of ad are then loaded. The test shows an ad,
 * ends it through the network or the overlay, and reads the outcomes collected in Closed. Ads are
 * loaded again after a show, so a few more frames are needed before readiness is checked.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The ad service on the house network: consent, loading with back-off, showing and how a video ends.</summary>
public class AdsTests
{
    public sealed class AdsFixture
    {
        /// <summary>
        /// The order matters: the profile is registered and synchronized before consent is written,
        /// and consent is written before the ads are created, so with consent true the service
        /// finds it from the start.
        /// </summary>
        public AdsFixture(bool consent = true, string fill = "Fill")
        {
            Preferences = new MemoryPreferences();
            Log = new MemoryLog();
            Clock = new ManualClock(LivesFixture.Start);
            World = new World(new WorldOptions { Clock = Clock, Preferences = Preferences, Log = Log, Random = new SeededRandom(5) });
            Host = new HeadlessHost(World, 1f / 30f);
            Logger.In(World).Output = Log;
            Profile = new Core.Profile(Preferences, World.Clock);
            Profile.Register(World);
            // Attached before Synchronize, so the declarations are in place when loading begins.
            Profile.PreLoading += p => ProfileSynchronization.Declare(p, new ProfileConfiguration(5, 500));
            Profile.Synchronize();
            Profile.ChangeValue(StoredKeys.ConsentConfirmed, consent);
            Ads = Brackenfold.Game.Ads.AdsSetup.Create(World);
            Network = Ads.GetComponent<HouseAdNetwork>()!;
            // Set before the frames below run, so the first loads already answer with the
            // requested fill. The service and the network start out sharing one settings object;
            // tests that swap settings later replace only the network's.
            Network.settings = Settings(fill);
            Ads.settings = Network.settings;
            // Both kinds of ad report into one list, so a test can compare the exact order and
            // number of outcomes. A missing error is stored as a null code.
            Ads.InterstitialClosed += (s, t, _, e) => Closed.Add(("interstitial", s, t, e?.Code));
            Ads.RewardedClosed += (s, t, _, e) => Closed.Add(("rewarded", s, t, e?.Code));
            Host.RunFrames(3);
        }

        /// <summary>
        /// A load time of 0 lets a load finish within the few frames the tests run. The
        /// three-second close wait is what the countdown test measures against.
        /// </summary>
        public static AdSettings Settings(string fill = "Fill", bool displayFails = false) =>
            new() { sdkKey = "secret-key-123", loadSeconds = 0, fill = fill, displayFails = displayFails, rewardedSeconds = 15, interstitialCloseSeconds = 3 };

        public World World { get; }
        public ManualClock Clock { get; }
        public HeadlessHost Host { get; }
        public MemoryPreferences Preferences { get; }
        public MemoryLog Log { get; }
        public Core.Profile Profile { get; }
        public Core.Ads Ads { get; }
        public HouseAdNetwork Network { get; }
        public List<(string Kind, bool Success, string Tag, string? Error)> Closed { get; } = new();

        /// <summary>
        /// Game times at which the network was asked for one ad unit, in the order of its request
        /// list; the gaps between them are the retry waits.
        /// </summary>
        public double[] RequestTimes(string unit) => Network.LoadRequests.Where(r => r.Unit == unit).Select(r => r.GameTime).ToArray();
    }

    [Fact]
    public void Nothing_starts_before_consent_and_giving_it_mid_run_starts_the_ads_with_the_key_kept_out_of_the_log()
    {
        var f = new AdsFixture(consent: false);
        Assert.False(f.Ads.IsInitialized);
        Assert.False(f.Ads.ShowRewarded("RewardedAdButton"));
        // Consent arrives while the world is already running, so three more frames must be enough
        // to initialize and load both kinds.
        f.Profile.ChangeValue(StoredKeys.ConsentConfirmed, true);
        f.Host.RunFrames(3);
        Assert.True(f.Ads.IsInitialized);
        Assert.True(f.Network.HasUserConsent);
        Assert.False(f.Network.DoNotSell);
        Assert.True(f.Network.HasSdkKey);
        Assert.True(f.Ads.RewardedReady && f.Ads.InterstitialReady);
        Assert.Contains(f.Log.Lines, l => l.Contains("Ads initialization is True!"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("secret-key-123"));
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_16_16_seconds_each_kind_on_its_own_and_a_success_resets_the_wait()
    {
        // Waits of 2, 4, 8, 16 and 16 s put the requests at 0, 2, 6, 14, 30 and 46 s after the
        // first. Fifty seconds therefore cover six of them, and the seventh is due at 62 s.
        var f = new AdsFixture(fill: "NoFill");
        f.Host.RunSeconds(50);
        var rewarded = f.RequestTimes(f.Network.settings.rewardedUnitId);
        var first = rewarded[0];
        // Retries fire on frame boundaries of 1/30 s, so the offsets are rounded to whole seconds
        // before comparing.
        Assert.Equal([0, 2, 6, 14, 30, 46], rewarded.Take(6).Select(t => Math.Round(t - first)).ToArray());
        // Equal counts show that failures of one kind do not lengthen the wait of the other.
        Assert.Equal(rewarded.Length, f.RequestTimes(f.Network.settings.interstitialUnitId).Length);

        // Fill comes back: the next load succeeds, and a failure after it waits 2 s again.
        f.Network.settings = AdsFixture.Settings();
        // Takes the run from 50 to 67 s, past the retry due at 62 s.
        f.Host.RunSeconds(17);
        Assert.True(f.Ads.RewardedReady);
        // With the count back at 0, the next failure is number 1 and waits 2 s. The wait doubles
        // with the number up to a ceiling: number 9 would give 512 s but stays at 16.
        Assert.Equal(0, f.Ads._rewardedRetryNumber);
        Assert.Equal(2, Core.Ads.RetryDelay(1));
        Assert.Equal(16, Core.Ads.RetryDelay(9));
    }

    [Fact]
    public void A_watched_video_pays_once_then_closes_and_a_second_show_meanwhile_is_refused()
    {
        var f = new AdsFixture();
        Assert.True(f.Ads.ShowRewarded("Lives_Popup"));
        Assert.Equal(AdsVideo.Rewarded, f.Ads._currentVideoShowing);
        // While one video is up, a second show of either kind returns false and leaves no entry in
        // Closed.
        Assert.False(f.Ads.ShowRewarded("RewardedAdButton"));
        Assert.False(f.Ads.ShowInterstitial("empty"));

        f.Network.Watched();
        f.Network.Closed();
        // Watching to the end gives a success entry with the tag; closing then adds an entry with
        // success false and an empty tag. Only the first may pay, so a listener must not take the
        // second for a skipped video.
        Assert.Equal([("rewarded", true, "Lives_Popup", (string?)null), ("rewarded", false, "", null)], f.Closed);
        Assert.Equal(AdsVideo.None, f.Ads._currentVideoShowing);
        f.Host.RunFrames(3);
        Assert.True(f.Ads.RewardedReady);   // reloaded at once
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_a_failed_display_reports_its_error_and_loads_again()
    {
        var f = new AdsFixture();
        Assert.True(f.Ads.ShowRewarded("Moves_EndLevel"));
        // Closed without Watched is a skip: a single entry, unsuccessful, which still carries the
        // tag.
        f.Network.Closed();
        Assert.Equal([("rewarded", false, "Moves_EndLevel", (string?)null)], f.Closed);

        f.Host.RunFrames(3);
        // Drops the rewarded entry, so the next comparison sees the interstitial alone.
        f.Closed.Clear();
        f.Network.settings = AdsFixture.Settings(displayFails: true);
        // The show call itself still returns true; the failed display is reported only through the
        // closing event, with its error code.
        Assert.True(f.Ads.ShowInterstitial("empty"));
        Assert.Equal([("interstitial", false, "empty", (string?)"DisplayFailed")], f.Closed);
        Assert.True(f.Ads.InterstitialAvailable);
        f.Host.RunFrames(3);
        Assert.True(f.Ads.InterstitialReady);
    }

    [Fact]
    public void The_house_interstitial_counts_down_where_its_close_button_comes_and_only_then_lets_the_player_go()
    {
        var f = new AdsFixture();
        Assert.True(f.Ads.ShowInterstitial("end_of_level"));
        var ad = f.World.FindObjectOfType<Brackenfold.Game.Ads.HouseAdOverlay>()!;
        // Finds a part by name through the transforms, so the close button is found even while it
        // is inactive.
        GameObject Part(string name) => Deep(ad.transform, name)!.gameObject;
        Assert.True(ad.IsShowing);
        Assert.True(Part("AdTag").activeInHierarchy);
        Assert.True(Part("AdCloseWait").activeInHierarchy);
        Assert.False(Part("AdCloseButton").activeInHierarchy);

        // Half of the three-second wait is over; the 1.5 s left read as 2.
        f.Host.RunSeconds(1.5f);
        Assert.Equal("2", Part("AdCloseWait").GetComponentInChildren<Engine.UI.Text>()!.text);
        // Closing during the countdown must do nothing, and the single entry checked at the end
        // confirms that it reported nothing either.
        ad.OnClose();
        Assert.True(ad.IsShowing);

        // 1.5 + 1.6 = 3.1 s, just past the wait, so the countdown gives way to the button.
        f.Host.RunSeconds(1.6f);
        Assert.False(Part("AdCloseWait").activeInHierarchy);
        Assert.True(Part("AdCloseButton").activeInHierarchy);
        ad.OnClose();
        Assert.False(ad.IsShowing);
        Assert.Equal([("interstitial", true, "end_of_level", (string?)null)], f.Closed);
    }

    /// <summary>
    /// Searches depth first, starting with the transform itself, and returns the first match or
    /// null when no name fits.
    /// </summary>
    private static Engine.Transform? Deep(Engine.Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (var i = 0; i < t.childCount; i++)
            if (Deep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Theory]
    [InlineData(true, "NetworkError")]
    [InlineData(false, null)]
    public void Offline_only_a_network_that_needs_the_connection_fails_its_loads(bool needsConnection, string? failure)
    {
        var f = new AdsFixture();
        f.Network.settings = new AdSettings { sdkKey = "secret-key-123", loadSeconds = 0, needsConnection = needsConnection };
        var failures = new List<string>();
        // Attached after the fixture's first loads, so it records only the reload that follows the
        // show below.
        f.Ads.RewardedLoaded += (s, _, _, e) => { if (!s) failures.Add(e!.Code); };
        InternetConnection.In(f.World).State = InternetConnectionState.Unconnected;
        // The ad loaded while online can still be shown offline; closing it starts the load under
        // test.
        Assert.True(f.Ads.ShowRewarded("x"));
        f.Network.Closed();
        f.Host.RunFrames(3);
        // Exactly one failure is expected, because the retry waits 2 s and three frames last only
        // 0.1 s.
        Assert.Equal(failure is null ? [] : [failure], failures);
        Assert.Equal(failure is null, f.Ads.RewardedReady);
    }

    [Fact]
    public void The_shipped_house_cards_show_without_a_connection()
    {
        // A desktop with no route out (or a probe host that does not answer) still gets its video buttons.
        var shipped = System.Text.Json.JsonSerializer.Deserialize<AdSettings>(File.ReadAllText(Path.Combine(Support.GameHarness.ContentFolder, "ad_settings.json")))!;
        // The shipped file and the class default are both checked, since a settings file that
        // leaves the value out falls back to the default.
        Assert.False(shipped.needsConnection);
        Assert.False(new AdSettings().needsConnection);
    }

    /// <summary>
    /// The shown cases leave remainder 1 when the next level is divided by N: 6, 11 and 16 for N =
    /// 5. Level 1 also leaves 1 but is excluded. N = 1 always leaves 0, and zero or negative steps
    /// never show, although 6 % -5 is 1 in C#. A missing review or any purchase rules the ad out.
    /// </summary>
    [Theory]
    // reviewed, bought anything, N, next level, shown
    [InlineData(true, false, 5, 6, true)]
    [InlineData(true, false, 5, 11, true)]
    [InlineData(true, false, 5, 16, true)]
    [InlineData(true, false, 5, 5, false)]
    [InlineData(true, false, 5, 10, false)]
    [InlineData(true, false, 5, 1, false)]
    [InlineData(true, false, 1, 7, false)]
    [InlineData(true, false, 0, 6, false)]
    [InlineData(true, false, -5, 6, false)]
    [InlineData(false, false, 5, 6, false)]
    [InlineData(true, true, 5, 6, false)]
    public void The_interstitial_after_a_won_level_follows_the_review_the_purchases_and_the_step(bool reviewed, bool bought, int each, int nextLevel, bool shown) =>
        Assert.Equal(shown, AdsExtensions.IsInterstitialLevel(reviewed, bought, each, nextLevel));

    [Fact]
    public void After_a_won_level_the_interstitial_shows_with_its_tag_on_a_qualifying_level()
    {
        var f = new AdsFixture();
        f.Profile.ChangeValue(StoredKeys.ApplicationReviewed, true);
        f.Preferences.SetInt(StoredKeys.NextLevel, 6);
        var opened = "";
        // The tag stays empty unless the opening event is raised, so the last check proves both
        // that the ad opened and which tag it had.
        f.Ads.InterstitialOpened += (_, tag, _) => opened = tag;
        Assert.True(f.Ads.ShowInterstitialAfterLevelCompletion());
        Assert.Equal("end_of_level", opened);
    }
}
