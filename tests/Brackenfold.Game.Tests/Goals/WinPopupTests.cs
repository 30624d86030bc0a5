/*
 * Checks the win popup from opening to leaving: stars, score count, ruby payment, and the rewarded
 * video with its effect on the interstitial. Win sets up a level that one tap finishes and returns
 * the popup with the balance held before the win. The tests then compare two figures: Rubies, the
 * saved balance that changes at once, and CounterShown, which catches up as the rubies land. Tests
 * about the video get an ad network ready before the tap, since the popup decides on its offer
 * when it opens.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Goals.EndPopupKit;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>The win popup: its celebration, the rubies of a first win, and the video that doubles them.</summary>
public class WinPopupTests
{
    /// <summary>
    /// The two 1s in the first row are the whole goal of two Block1, so a tap on cell 0 wins at
    /// once.
    /// </summary>
    private static readonly string[] RedPair = ["1 1 2 3", "4 5 6 6", "2 3 4 5"];

    /// <summary>Level <paramref name="id"/> won by blasting the red pair, with thresholds that make that worth <paramref name="stars"/> stars.</summary>
    private static (GameHarness h, WinPopup win, int rubiesBefore) Win(int id, int stars, bool firstWin, Action<GameHarness>? ready = null)
    {
        // A star to be earned costs as many points as its number, one to be missed costs millions.
        // For two stars the thresholds are 1, 2 and 3000000.
        int Threshold(int star) => stars >= star ? star : 1_000_000 * star;
        var level = GoalBoards.Level(RedPair, GoalBoards.Collect("Block1", 2), limit: 3, edit: l =>
        {
            l["id"] = id;
            l["score1"] = Threshold(1);
            l["score2"] = Threshold(2);
            l["score3"] = Threshold(3);
        });
        // The frontier decides the kind of win: equal to the level for a first win, five levels
        // ahead for a replay.
        var h = GameHarness.BootLevel(level, id, beforeStart: h => h.Preferences.SetInt(StoredKeys.NextLevel, firstWin ? id : id + 5));
        ready?.Invoke(h);
        var profile = Core.Profile.Instance!;
        profile.ChangeValue(StoredKeys.NumberRubies, 40);
        h.TapCell(0);
        Assert.True(WaitFor<WinPopup>(h));
        return (h, Popup<WinPopup>(h)!, 40);
    }

    private static int Rubies => Core.Profile.Instance!.Value<int>(StoredKeys.NumberRubies);

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 30)]
    [InlineData(2, 50)]
    [InlineData(3, 70)]
    public void A_first_win_pops_its_stars_one_by_one_counts_the_score_up_and_flies_its_rubies_to_the_counter(int stars, int rubies)
    {
        var (h, win, before) = Win(7, stars, firstWin: true);
        Assert.Equal(rubies, win.rewardedMoneyNum);
        // The rubies are the player's the moment the popup opens; the counter catches up as they land.
        Assert.Equal(before + rubies, Rubies);
        Assert.Equal(before, win.CounterShown);

        // Holds the frame in which each star first grows past a scale of 0.01; a star that never
        // pops stays null, so the entries that are set give the number shown.
        var popFrames = new int?[3];
        var scores = new List<string>();
        h.Host.AfterFrame += () =>
        {
            for (var i = 0; i < 3; i++)
                if (popFrames[i] == null && win.starsImage[i].transform.localScale.X > 0.01f) popFrames[i] = h.Host.Frames;
            scores.Add(win.scoreText!.text);
        };
        Assert.True(h.Host.RunUntil(() => win.Celebrated, 60 * 8));

        Assert.Equal(stars, popFrames.Count(f => f != null));
        // The gap in seconds is turned into frames, with one frame of slack for rounding. A
        // missing pop makes the comparison with null false and so fails the test.
        for (var i = 1; i < stars; i++) Assert.True(popFrames[i] - popFrames[i - 1] >= (int)(WinPopup.StarGap / GameHarness.Step) - 1);
        Assert.Equal(WinPopup.StarSounds.Take(stars), h.Sounds.Played.Where(s => s.StartsWith("WinStar", StringComparison.Ordinal)));
        var final = "Your score " + h.Scene.gameState.score;
        Assert.Equal(final, win.scoreText!.text);
        // Some text between zero and the final score must have been seen, which proves that the
        // number counts up and does not jump.
        Assert.Contains(scores, s => s != final && s != "Your score 0");
        Assert.Equal("+" + rubies, win.rewardedMoneyNumText!.text);
        Assert.Equal(before + rubies, win.CounterShown);
        // Every ruby landed and hid itself again.
        Assert.DoesNotContain(win.rubyFlyers, f => f.gameObject.activeSelf);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Level_3_first_won_with_two_stars_pays_50_rubies_and_offers_no_video()
    {
        // An ad is ready, so its absence cannot explain the missing offer. Level 5, won with fewer
        // stars, does get the offer in a later test.
        var (h, win, before) = Win(3, 2, firstWin: true, ready: h => ReadyAds(h));
        Assert.Equal(50, win.rewardedMoneyNum);
        Assert.Equal(before + 50, Rubies);
        Assert.False(win.RewardedBtnGO!.activeSelf);
    }

    [Fact]
    public void A_replayed_win_pays_nothing_shows_0_and_offers_no_video()
    {
        // Here too an ad is ready, so the offer is missing because the win is a replay.
        var (h, win, before) = Win(8, 3, firstWin: false, ready: h => ReadyAds(h));
        Assert.True(h.Host.RunUntil(() => win.Celebrated, 60 * 8));
        Assert.Equal(0, win.rewardedMoneyNum);
        Assert.Equal("0", win.rewardedMoneyNumText!.text);
        Assert.Equal(before, Rubies);
        Assert.Equal(before, win.CounterShown);
        Assert.False(win.RewardedBtnGO!.activeSelf);
        Assert.Equal("Rubies come with a first win", win.rewardCaption!.text);
    }

    [Fact]
    public void The_video_doubles_the_rubies_once_and_spares_the_player_the_interstitial()
    {
        HouseAdNetwork? network = null;
        var (h, win, before) = Win(5, 1, firstWin: true, ready: h =>
        {
            network = ReadyAds(h);
            // A player due an interstitial after this win (level 6 is one of every five).
            Core.Profile.Instance!.ChangeValue(StoredKeys.ApplicationReviewed, true);
        });
        Assert.True(win.RewardedBtnGO!.activeSelf);
        var button = win.RewardedBtnGO.GetComponent<Engine.UI.Button>()!;
        Assert.True(button.interactable);

        // A skipped video pays nothing and the offer stays.
        win.ShowRewardedAd();
        // The button is off while a video is under way, and comes back only after the skipped one
        // has closed.
        Assert.False(button.interactable);
        Watch(h, network!, toTheEnd: false);
        Assert.Equal(before + 30, Rubies);
        Assert.True(h.Host.RunUntil(() => button.interactable, 60));

        win.ShowRewardedAd();
        // Watched and Closed are sent apart to look at the time between them: the saved balance is
        // already 40 + 30 + 30 = 100 while the counter still shows 70.
        network!.Watched();
        h.Host.RunSeconds(2);
        // Paid at once, but the counter waits for the video's card to go, so the player sees the rubies come.
        Assert.Equal(before + 60, Rubies);
        Assert.Equal(before + 30, win.CounterShown);
        network.Closed();
        Assert.True(h.Host.RunUntil(() => !win.RewardedBtnGO.activeSelf && win.CounterShown == before + 60, 60 * 10));
        Assert.Equal("+60", win.rewardedMoneyNumText!.text);
        Assert.Contains(SoundNames.BoosterCombo, h.Sounds.Played);

        // The next video that loads does not bring the offer back, and asking again pays nothing.
        h.Host.RunFrames(10);
        // Stands in for the notice that another video has loaded; the offer has been used, so the
        // button must stay off.
        win.UpdateRewardedButton(true);
        Assert.False(button.interactable);
        win.ShowRewardedAd();
        Assert.Equal(AdsVideo.None, Core.Ads.In(h.World)!._currentVideoShowing);
        Assert.Equal(before + 60, Rubies);

        // The setup is the same as in the next test, where leaving does show an interstitial; here
        // the watched video is the difference.
        win.OpenNextLevel();
        Assert.Equal(AdsVideo.None, Core.Ads.In(h.World)!._currentVideoShowing);
    }

    [Fact]
    public void Without_the_video_going_on_asks_for_the_interstitial()
    {
        var (h, win, _) = Win(5, 1, firstWin: true, ready: h =>
        {
            ReadyAds(h);
            Core.Profile.Instance!.ChangeValue(StoredKeys.ApplicationReviewed, true);
        });
        Assert.True(h.Host.RunUntil(() => win.Celebrated, 60 * 8));
        // No video was watched, so leaving the popup brings the interstitial.
        win.OpenNextLevel();
        Assert.Equal(AdsVideo.Interstitial, Core.Ads.In(h.World)!._currentVideoShowing);
    }
}
