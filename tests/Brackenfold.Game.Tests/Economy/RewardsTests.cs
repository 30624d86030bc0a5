/*
 * Checks three kinds of reward flow against a scripted ad network, the booster store and scripted
 * review services. For the coin video, OnMap builds a map scene with the button on its canvas and
 * Watch plays one video through; the tests then compare coins, allowance and button state. For the
 * review prompt, Review wires the component to a service that answers from a fixed list and to a
 * log that collects the analytics events. Frames are run after each action, because the results
 * arrive in later frames.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The map's coin video, the booster rewards and the review prompt.</summary>
public class RewardsTests
{
    /// <summary>
    /// Adds nothing to BaseScene; it supplies the canvas and the currentPopups list that popups
    /// need.
    /// </summary>
    public sealed class MapStandIn : BaseScene;

    /// <summary>
    /// The order matters: the template has to be registered before Instantiate can find it by path,
    /// and the canvas has to exist before the map and the button are attached to it. The tests get
    /// the button back after set-up is done, so coin values read then are a steady starting point.
    /// </summary>
    private static (AdsTests.AdsFixture f, RewardedAdButton button, MapStandIn map) OnMap()
    {
        var f = new AdsTests.AdsFixture();
        var manager = PuzzleMatchManager.Create(f.World);
        RewardedAdButton.Register(f.World);
        var canvas = Canvas.Create(f.World, "Canvas", 0);
        var map = new GameObject(f.World, "LevelScene").AddComponent<MapStandIn>();
        map.canvas = canvas;
        var button = f.World.Instantiate(RewardedAdButton.TemplatePath, canvas.transform)!.GetComponent<RewardedAdButton>()!;
        Assert.True(f.Host.RunUntil(() => manager.SetUpDone, 100));
        f.Host.RunFrames(3);
        return (f, button, map);
    }

    /// <summary>
    /// A video counts as earned when Watched comes before Closed. With toTheEnd false just Closed
    /// arrives, which is how a skipped video looks.
    /// </summary>
    private static void Watch(AdsTests.AdsFixture f, RewardedAdButton button, bool toTheEnd = true)
    {
        button.ShowRewardedAd();
        if (toTheEnd) f.Network.Watched();
        f.Network.Closed();
        f.Host.RunFrames(5);
    }

    [Fact]
    public void Three_coin_videos_pay_each_time_start_the_wait_after_the_first_and_hide_the_button_after_the_third()
    {
        var (f, button, map) = OnMap();
        var coins = f.Profile.Property<int>(StoredKeys.NumberCoins);
        // Payment is checked against this value, so the test does not depend on how many coins a
        // new profile has.
        var start = coins.Value;
        var timers = TimerSystem.In(f.World)!;
        var left = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Watch(f, button);
            left.Add(f.Preferences.GetInt(StoredKeys.RemainsCoinsAdRewardedVideos));
            // The wait begins with the first video and not when the allowance is used up, so it
            // has to be running while 2 videos are left.
            if (i == 0) Assert.True(timers.IsRunningCountdownCoinsAdRewardedVideos());
        }
        Assert.Equal([2, 1, 0], left);
        Assert.Equal(start + 3 * 50, coins.Value);
        Assert.False(button.rewardedAdButtonObj!.activeSelf);
        var alert = map.currentPopups.OfType<AlertPopup>().Last();
        Assert.Equal("You earned 50 coins!", alert.bodyText!.text);

        // The wait ends: the allowance is back and so is the button.
        f.Clock.Advance(TimeSpan.FromHours(12.1));
        f.Host.RunSeconds(2);
        Assert.Equal(3, f.Preferences.GetInt(StoredKeys.RemainsCoinsAdRewardedVideos));
        Assert.True(button.rewardedAdButtonObj!.activeSelf);
    }

    [Fact]
    public void A_skipped_video_or_another_screens_reward_pays_nothing_and_changes_no_allowance()
    {
        var (f, button, _) = OnMap();
        var coins = f.Profile.Property<int>(StoredKeys.NumberCoins).Value;
        Watch(f, button, toTheEnd: false);
        // This video is watched to the end, but under another placement name. The button must tell
        // the placements apart, or it would pay coins for a reward that belongs to the lives
        // popup.
        Assert.True(f.Ads.ShowRewarded("Lives_Popup"));
        f.Network.Watched();
        f.Network.Closed();
        f.Host.RunFrames(3);
        Assert.Equal(coins, f.Profile.Property<int>(StoredKeys.NumberCoins).Value);
        Assert.Equal(3, f.Preferences.GetInt(StoredKeys.RemainsCoinsAdRewardedVideos));
    }

    [Fact]
    public void A_map_loaded_with_no_coin_video_left_does_not_offer_one()
    {
        var f = new AdsTests.AdsFixture();
        // Written before the button is created, so the button has to read the allowance when it
        // starts and can't rely on a change being announced.
        f.Preferences.SetInt(StoredKeys.RemainsCoinsAdRewardedVideos, 0);
        RewardedAdButton.Register(f.World);
        var button = f.World.Instantiate(RewardedAdButton.TemplatePath)!.GetComponent<RewardedAdButton>()!;
        f.Host.RunFrames(2);
        Assert.False(button.rewardedAdButtonObj!.activeSelf);
    }

    [Fact]
    public void Booster_rewards_go_to_every_kind_or_to_one()
    {
        var f = new AdsTests.AdsFixture();
        var rewards = RewardSystem.In(f.World);
        // With true each of the seven kinds gets 2 and the last argument plays no part; with false
        // just kind 5 gets 1 more, so its count alone is 3.
        rewards.ClaimBoosters(true, 2, 0);
        rewards.ClaimBoosters(false, 1, 5);
        Assert.Equal([2, 2, 2, 2, 2, 3, 2], Enumerable.Range(0, 7).Select(k => f.Preferences.GetInt(StoredKeys.NumBoosters(k))));
    }

    /// <summary>
    /// Request and launch take their answers from one shared list in call order, so the first entry
    /// is the request and the second the launch. A call beyond the list throws, but it has already
    /// moved the counter and so still shows in Calls.
    /// </summary>
    private sealed class ScriptedReview(params ReviewResult[] steps) : IReviewService
    {
        private int _step;
        public int Calls => _step;
        public Task<ReviewResult> RequestReviewFlow() => Task.FromResult(steps[_step++]);
        public Task<ReviewResult> LaunchReviewFlow(object? info) => Task.FromResult(steps[_step++]);
    }

    private static (AdsTests.AdsFixture f, IAR iar, LocalAnalyticsLog log) Review(ScriptedReview service)
    {
        var f = new AdsTests.AdsFixture();
        var log = new LocalAnalyticsLog(null, () => f.World.Clock.UtcNow);
        // One log serves as all three analytics targets, so an event is found whichever of them it
        // is sent to.
        new GameObject(f.World, "Analytics").AddComponent(new Core.Analytics { jsonSdk = log, typedSdk = log, appSdk = log });
        // The service is set on the component before it is added, so it is in place from the
        // component's first moment.
        var iar = new GameObject(f.World, "IAR").AddComponent(new IAR { _reviewManager = service });
        return (f, iar, log);
    }

    [Fact]
    public void A_shown_review_is_remembered_saved_and_never_asked_again()
    {
        var service = new ScriptedReview(new ReviewResult(true), new ReviewResult(true));
        var (f, iar, log) = Review(service);
        iar.Review();
        f.Host.RunFrames(3);
        Assert.True(f.Profile.Property<bool>(StoredKeys.ApplicationReviewed).Value);
        Assert.Equal(1, f.Preferences.GetInt(StoredKeys.ApplicationReviewed));
        Assert.Contains(log.Lines, l => l.Contains("ShowNativeRating"));
        // Clearing the in-progress flag takes away the block that lasts for the run. If Calls
        // still stays at 2, one request and one launch, the saved mark alone has stopped the
        // second prompt.
        iar._reviewing = false;
        iar.Review();
        f.Host.RunFrames(3);
        Assert.Equal(2, service.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_review_step_is_reported_and_blocks_further_tries_in_the_run(bool failAtRequest)
    {
        // A failed request must end the flow, so that script has a single step; the other lets the
        // request pass and fails the launch. Calls is therefore 1 or 2 after the first try.
        var service = failAtRequest
            ? new ScriptedReview(new ReviewResult(false, "ReviewUnavailable"))
            : new ScriptedReview(new ReviewResult(true), new ReviewResult(false, "LaunchRefused"));
        var (f, iar, log) = Review(service);
        iar.Review();
        f.Host.RunFrames(3);
        var calls = service.Calls;
        // The in-progress flag is left alone here, and it is what blocks this try: the review was
        // not shown, so the saved mark stays false.
        iar.Review();
        f.Host.RunFrames(3);
        Assert.Equal(calls, service.Calls);
        Assert.False(f.Profile.Property<bool>(StoredKeys.ApplicationReviewed).Value);
        Assert.Contains(log.Lines, l => l.Contains("ErrorToShowNativeRating"));
        Assert.Contains(f.Log.Lines, l => l.Contains(failAtRequest ? "IAR request error: ReviewUnavailable" : "IAR launch error: LaunchRefused"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_answer_on_the_rating_card_is_a_shown_review(bool submit)
    {
        var f = new AdsTests.AdsFixture();
        RatingPopup.Register(f.World);
        var canvas = Canvas.Create(f.World, "Canvas", 0);
        var map = new GameObject(f.World, "LevelScene").AddComponent<MapStandIn>();
        map.canvas = canvas;
        // The card is itself a review service, so the prompt runs the same request and launch path
        // as with a platform one. It opens its popup on the current map, which is why a scene with
        // a canvas is set up first.
        var card = new RatingCardReview(f.World, new ReviewSettings());
        var iar = new GameObject(f.World, "IAR").AddComponent(new IAR { _reviewManager = card });
        iar.Review();
        Assert.True(f.Host.RunUntil(() => map.currentPopups.OfType<RatingPopup>().Any(), 30));
        var popup = map.currentPopups.OfType<RatingPopup>().Single();
        if (submit)
        {
            // Rate picks the stars and OnSubmit confirms them. Declining ends the flow as well and
            // leaves LastRating at 0, yet both answers count as shown.
            popup.Rate(4);
            popup.OnSubmit();
        }
        else popup.OnNotNow();
        f.Host.RunFrames(5);
        Assert.True(f.Profile.Property<bool>(StoredKeys.ApplicationReviewed).Value);
        Assert.Equal(submit ? 4 : 0, card.LastRating);
    }
}
