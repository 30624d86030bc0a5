/*
 * Drives the offer that opens when a level runs out of moves or time, and checks what each way out
 * of it costs and gives. OutOf boots a small level with a goal that can't be reached, sets coins,
 * lives, streak and counters, and calls RunOut, which empties the limit and waits for the offer.
 * Tests then press the popup's handlers directly, let the host run until the next popup or a
 * playable board appears, and compare coins, lives, boosters and the new limit. A later offer in
 * the same level needs the earlier one continued first, then another RunOut.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Wheel;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Goals.EndPopupKit;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>The out-of-moves (or time) offer: paid continues and their bonus, the video, the detours and giving up.</summary>
public class ContinuePopupTests
{
    // Room for the bonus boosters of five continues, and pairs that keep coming back.
    private static readonly string[] Board = ["1 1 2 3 4", "4 5 6 6 1", "2 3 4 5 2", "3 3 5 1 6", "6 2 1 4 4"];

    /// <summary>
    /// Returns a harness with the first offer already open. The defaults describe a player with no
    /// coins, no streak and no ads; next level and losses since the last pack are written only when
    /// given, so otherwise the stored values stand.
    /// </summary>
    private static GameHarness OutOf(int id = GoalBoards.LevelId, string limitType = "Moves", int coins = 0, bool ads = false, int streak = 0, string? fill = null,
        int? nextLevel = null, int? lostSinceOffer = null)
    {
        // The id is written into the level data as well as passed to BootLevel, so both agree for
        // tests whose result depends on the level number.
        var level = GoalBoards.Level(Board, GoalBoards.Unreachable(), limit: limitType == "Time" ? 60 : 1, limitType: limitType, edit: l => l["id"] = id);
        var h = GameHarness.BootLevel(level, id);
        // Ready ads win over a fill setting; with neither, no ads are set up here at all.
        if (ads) ReadyAds(h);
        else if (fill != null) EndPopupKit.Ads(h, fill);
        // Everything from here to RunOut has to be in place before the offer opens, since the
        // offer's price, pack and streak warning are checked against these values.
        var profile = Core.Profile.Instance!;
        profile.ChangeValue(StoredKeys.NumberCoins, coins);
        profile.ChangeValue(StoredKeys.NumberLives, 5);
        h.Scene.numWinsStreakComboSave = streak;
        if (nextLevel is { } next) h.Preferences.SetInt(StoredKeys.NextLevel, next);
        if (lostSinceOffer is { } lost) h.Preferences.SetInt(StoredKeys.DiedNumsOffer, lost);
        RunOut(h);
        return h;
    }

    /// <summary>The limit runs out with the goal far away: the offer opens.</summary>
    private static void RunOut(GameHarness h)
    {
        // Waits for a board at rest, because after a continue the bonus and falling pieces may
        // still be moving when the next run-out is asked for.
        Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps && h.Scene.IsBoardIdle, 60 * 10));
        // Setting the limit to zero and asking for the end check stands for playing the moves or
        // waiting out the clock, so the board's pieces are left as they were.
        h.Scene.currentLimit = 0;
        h.Scene.Flow.CheckEndGame();
        Assert.True(WaitFor<NoMovesOrTimePopup>(h), "no offer opened");
    }

    /// <summary>
    /// Read through the static profile and not through a harness, so it gives the balance of
    /// whichever profile is current.
    /// </summary>
    private static int Coins => Core.Profile.Instance!.Value<int>(StoredKeys.NumberCoins);

    /// <summary>
    /// Counts the boosters now on the board, whatever put them there, which is why the paid
    /// continues compare a count from before with one from after.
    /// </summary>
    private static int Boosters(GameHarness h) => h.Scene.tileEntities.Count(e => e is Booster);

    [Fact]
    public void Five_paid_continues_cost_100_200_300_400_400_and_each_places_the_bonus_it_shows()
    {
        var h = OutOf(coins: 2000);
        // Covers booster kinds 4, 5 and 6. ToArray takes the amounts now; a lazy query would read
        // the preferences again at the final comparison and match itself.
        var stock = Enumerable.Range(4, 3).Select(k => h.Preferences.GetInt(StoredKeys.NumBoosters(k))).ToArray();
        var spent = new List<int>();
        var shown = new List<string>();
        var placed = new List<int>();
        for (var n = 1; n <= 5; n++)
        {
            // The popup is looked up afresh on each round, as every run-out opens a new offer
            // whose number is one higher.
            var offer = Popup<NoMovesOrTimePopup>(h)!;
            Assert.Equal(n, offer.numberBuyMoves);
            Assert.Equal(NoMovesOrTimePopup.Price(n).ToString(), offer.BtnBuyMovesPrice!.text);
            // Collects the names of the bonus objects that are switched on, joined with commas;
            // the first offer shows none, which gives an empty string.
            shown.Add(string.Join(",", offer.BonusGoArray.Where(b => b!.activeSelf).Select(b => b!.name)));
            var before = (coins: Coins, boosters: Boosters(h));
            offer.OnPlayButtonPressed();
            Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps && h.Scene.IsBoardIdle && !h.Scene.gameFinished, 60 * 10));
            // Gives the bonus boosters time to land before they are counted.
            h.Host.RunSeconds(2);
            Assert.Equal(NoMovesOrTimePopup.ExtraMovesForCoins, h.Scene.currentLimit);
            spent.Add(before.coins - Coins);
            placed.Add(Boosters(h) - before.boosters);
            // The fifth continue is the last, so no sixth offer is opened. The prices add up to
            // 1400, which the 2000 coins cover.
            if (n < 5) RunOut(h);
        }
        Assert.Equal([100, 200, 300, 400, 400], spent);
        Assert.Equal(["", "Bonus1,Bonus1Count", "Bonus1,Bonus1Count,Bonus2,Bonus2Count",
            "Bonus1,Bonus1Count,Bonus2,Bonus2Count,Bonus3,Bonus3Count", "Bonus1,Bonus1Count,Bonus2,Bonus2Count,Bonus3,Bonus3Count"], shown);
        // What the offer shows is what lands on the board: none, then one, two, three, three.
        Assert.Equal([0, 1, 2, 3, 3], placed);
        // The bonus is a gift on top: the player's own pre-level boosters are untouched.
        Assert.Equal(stock, Enumerable.Range(4, 3).Select(k => h.Preferences.GetInt(StoredKeys.NumBoosters(k))));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Short_of_coins_the_coin_shop_opens_and_closing_it_brings_back_the_same_offer()
    {
        var h = OutOf(coins: 50);
        // 50 coins don't cover the first price of 100, so the press leads to the shop and takes
        // nothing.
        Popup<NoMovesOrTimePopup>(h)!.OnPlayButtonPressed();
        Assert.True(WaitFor<BuyCoinsPopup>(h));
        var shop = Popup<BuyCoinsPopup>(h)!;
        Assert.True(shop.isAlreadyOpenWheelOfFortune);
        Assert.Equal(AnalyticsPlacement.NoMovesOrTimePopup, shop.Placement);
        Assert.Equal(50, Coins);
        // Stands for a purchase made while the shop is open. The reopened offer must show 150 and
        // still be number one, so paying its 100 leaves 50 again.
        Core.Profile.Instance!.ChangeValue(StoredKeys.NumberCoins, 150);
        shop.Close();
        Assert.True(WaitFor<NoMovesOrTimePopup>(h));
        var again = Popup<NoMovesOrTimePopup>(h)!;
        Assert.Equal(1, again.numberBuyMoves);
        Assert.Equal("150", again.numCoinsText!.text);
        again.OnPlayButtonPressed();
        Assert.True(h.Host.RunUntil(() => !h.Scene.gameFinished, 60));
        Assert.Equal(50, Coins);
    }

    /// <summary>
    /// The first two rows each miss one condition by one: next level 19 with five losses, and level
    /// 20 with four. The third meets both exactly, and the last shows that timed levels get the
    /// pack too.
    /// </summary>
    [Theory]
    [InlineData(19, 5, "Moves", false)]
    [InlineData(20, 4, "Moves", false)]
    [InlineData(20, 5, "Moves", true)]
    [InlineData(120, 9, "Time", true)]
    public void From_level_20_after_five_losses_the_offer_holds_a_booster_pack_at_a_quarter_of_its_price(int next, int lost, string limitType, bool shown)
    {
        var h = OutOf(coins: 500, limitType: limitType, nextLevel: next, lostSinceOffer: lost);
        var offer = Popup<NoMovesOrTimePopup>(h)!;
        Assert.Equal(shown, offer.OffersSpecialOffer);
        // The card makes room for the pack only while it shows.
        Assert.Equal(shown ? 1060 + EndOfLevelTemplates.SpecialOfferHeight : 1060, offer.card!.sizeDelta.Y);
        if (!shown) return;
        // Twelve boosters for 240 work out at 20 coins each against 80 at the full price of 960,
        // hence the quarter. The x6 label counts one kind, not the whole pack.
        Assert.Equal((12, 6, 6, 240, 960), (offer.AmountAllBoosters, offer.AmountBoosterFirst, offer.AmountBoosterSecond, offer.PriceOffer, offer.PriceOfferDiscount));
        Assert.Equal(("240", "960", "x6"), (offer.PriceOfferText!.text, offer.PriceOfferDiscountText!.text, offer.AmountBoosterFirstText!.text));

        // Sized on 250 coins the pack is 24 boosters, 12 and 12 of two different kinds, for 480 against 1920.
        offer.ShowSpecialOffer(250);
        Assert.Equal((24, 12, 12, 480, 1920), (offer.AmountAllBoosters, offer.AmountBoosterFirst, offer.AmountBoosterSecond, offer.PriceOffer, offer.PriceOfferDiscount));
        // The kinds are drawn at random, so only their ranges and the rule that they differ can be
        // checked.
        Assert.NotEqual(offer.TypeBoosterFirst, offer.TypeBoosterSecond);
        Assert.InRange(offer.TypeBoosterFirst, 0, 2);
        Assert.InRange(offer.TypeBoosterSecond, 0, 3);
    }

    [Fact]
    public void Buying_the_booster_pack_stores_the_boosters_and_short_of_coins_the_shop_opens_and_the_pack_comes_back()
    {
        var h = OutOf(coins: 100, nextLevel: 30, lostSinceOffer: 5);
        var offer = Popup<NoMovesOrTimePopup>(h)!;
        // The pack costs more than the 100 coins held, so this press opens the shop and the coins
        // stay as they are.
        offer.OnBuySpecialOfferButtonPressed();
        Assert.True(WaitFor<BuyCoinsPopup>(h));
        Assert.Equal(100, Coins);
        Core.Profile.Instance!.ChangeValue(StoredKeys.NumberCoins, 300);
        Popup<BuyCoinsPopup>(h)!.Close();
        Assert.True(WaitFor<NoMovesOrTimePopup>(h));
        offer = Popup<NoMovesOrTimePopup>(h)!;
        Assert.True(offer.OffersSpecialOffer);

        // The kinds are read from the reopened offer, not the first one, because the purchase
        // below stores what this popup holds.
        var (first, second) = (offer.TypeBoosterFirst, offer.TypeBoosterSecond);
        var stock = (h.Preferences.GetInt(StoredKeys.NumBoosters(first)), h.Preferences.GetInt(StoredKeys.NumBoosters(second)));
        offer.OnBuySpecialOfferButtonPressed();
        // 300 coins less the pack's 240 leave 60, and each of the two kinds grows by six.
        Assert.Equal(60, Coins);
        Assert.Equal((stock.Item1 + 6, stock.Item2 + 6), (h.Preferences.GetInt(StoredKeys.NumBoosters(first)), h.Preferences.GetInt(StoredKeys.NumBoosters(second))));
        // Buying sets the count of losses back to zero, and five losses are needed for a pack to
        // show.
        Assert.Equal(0, h.Preferences.GetInt(StoredKeys.DiedNumsOffer));
        Assert.False(offer.OffersSpecialOffer);
        Assert.Equal(1060, offer.card!.sizeDelta.Y);
        // The pack is bought once; the level can still be continued from the same offer.
        offer.OnBuySpecialOfferButtonPressed();
        Assert.Equal(60, Coins);
        Assert.False(offer.IsClosing);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The video takes the wheel's place only on a first offer below level 10: levels 5 and 9 have
    /// it, level 10 doesn't, and level 5 loses it on the second offer.
    /// </summary>
    [Theory]
    [InlineData(5, 1, true)]
    [InlineData(9, 1, true)]
    [InlineData(10, 1, false)]
    [InlineData(5, 2, false)]
    public void The_early_levels_first_offer_shows_the_video_instead_of_the_wheel(int id, int n, bool video)
    {
        var h = OutOf(id, ads: true, coins: 1000);
        if (n > 1)
        {
            // Paying for the first continue is what makes the next offer number two; RunOut then
            // opens it.
            Popup<NoMovesOrTimePopup>(h)!.OnPlayButtonPressed();
            RunOut(h);
        }
        var offer = Popup<NoMovesOrTimePopup>(h)!;
        Assert.Equal(video, offer.OffersVideo);
        Assert.Equal(!video, offer.btnWheel!.activeSelf);
        Assert.True(offer.btnPlay!.activeSelf);
    }

    [Fact]
    public void A_watched_video_gives_three_moves_without_the_paid_bonus_and_a_skipped_one_nothing()
    {
        var h = OutOf(5, ads: true);
        var network = Core.Ads.In(h.World)!.GetComponent<HouseAdNetwork>()!;
        var offer = Popup<NoMovesOrTimePopup>(h)!;
        offer.ShowAdForMoves();
        // Closing the video early must leave the level finished and the very same popup open, so
        // the player can still choose.
        Watch(h, network, toTheEnd: false);
        Assert.True(h.Scene.gameFinished);
        Assert.Same(offer, Popup<NoMovesOrTimePopup>(h));
        // The skipped video is used up, so the second try has to wait until another one is ready.
        Assert.True(h.Host.RunUntil(() => Core.Ads.In(h.World)!.RewardedReady, 60));

        offer.ShowAdForMoves();
        Watch(h, network);
        Assert.True(h.Host.RunUntil(() => h.Scene.AcceptsTaps && !h.Scene.gameFinished, 60 * 5));
        Assert.Equal(NoMovesOrTimePopup.ExtraMovesForVideo, h.Scene.currentLimit);
        // A continue earned by video counts like a paid one, so the next offer would be number
        // two.
        Assert.Equal(2, h.Scene.numberBuyMoves);
        h.Host.RunSeconds(2);
        Assert.Equal(0, Boosters(h));
    }

    [Fact]
    public void Out_of_time_a_video_gives_thirty_seconds_and_the_clock_runs_again()
    {
        // The fill setting keeps a video from loading, which lets the test see the waiting button
        // before it hands the network working settings below.
        var h = OutOf(20, limitType: "Time", coins: 1000, fill: "NoFill");
        var offer = Popup<NoMovesOrTimePopup>(h)!;
        // No video loaded yet: the button waits, greyed; coins buy no time and the wheel sells moves.
        Assert.True(offer.OffersVideo);
        Assert.False(offer.btnRewardedVideo!.GetComponent<Engine.UI.Button>()!.interactable);
        Assert.False(offer.btnPlay!.activeSelf);
        Assert.False(offer.btnWheel!.activeSelf);
        Assert.Equal("Out of time!", offer.titleText!.text);
        Assert.Equal("+30 sec", offer.btnRewardedVideoText!.text);

        var network = Core.Ads.In(h.World)!.GetComponent<HouseAdNetwork>()!;
        network.settings = Economy.AdsTests.AdsFixture.Settings();
        Assert.True(h.Host.RunUntil(() => offer.btnRewardedVideo.GetComponent<Engine.UI.Button>()!.interactable, 60 * 20));
        offer.ShowAdForMoves();
        // The reward is paid while the video still covers the board: the thirty seconds wait for it to close.
        network.Watched();
        h.Host.RunSeconds(3);
        // Three seconds have run since the reward, yet the limit is still the full amount: the
        // clock stands still until the video closes.
        Assert.Equal(NoMovesOrTimePopup.ExtraSecondsForVideo, h.Scene.currentLimit);
        Assert.False(h.Scene.PlayerCanPlay);
        network.Closed();
        Assert.True(h.Host.RunUntil(() => h.Scene.PlayerCanPlay, 60 * 5));
        Assert.Equal(NoMovesOrTimePopup.ExtraSecondsForVideo, h.Preferences.GetInt(StoredKeys.NumExtraTime));
        // One second may already have ticked by the time play resumes, so the limit is read once
        // and the next check measures exactly three seconds from it.
        var left = h.Scene.currentLimit;
        Assert.InRange(left, 29, 30);
        Assert.True(h.Scene.CountdownRunning);
        h.Host.RunSeconds(3);
        Assert.Equal(left - 3, h.Scene.currentLimit);
        Assert.Equal(1000, Coins);
    }

    [Fact]
    public void The_wheel_detour_comes_back_to_the_same_offer()
    {
        var h = OutOf(12, coins: 1000);
        var offer = Popup<NoMovesOrTimePopup>(h)!;
        // One continue is bought first so that the offer is number two; a detour that lost the
        // number and started over at one would then show up as a price of 100 instead of 200.
        offer.OnPlayButtonPressed();
        RunOut(h);
        offer = Popup<NoMovesOrTimePopup>(h)!;
        Assert.True(offer.btnWheel!.activeSelf);
        offer.OpenWheelPopup();
        Assert.True(WaitFor<FortuneWheelManager>(h));
        var wheel = Popup<FortuneWheelManager>(h)!;
        Assert.Equal(2, wheel.numberBuyMoves);
        wheel.Close();
        Assert.True(WaitFor<NoMovesOrTimePopup>(h));
        Assert.Equal(2, Popup<NoMovesOrTimePopup>(h)!.numberBuyMoves);
        Assert.Equal("200", Popup<NoMovesOrTimePopup>(h)!.BtnBuyMovesPrice!.text);
    }

    /// <summary>
    /// The rows give the streak, the step text, the rocket count and whether dynamite is at stake:
    /// a streak of three risks two rockets and dynamite, two risks one rocket and dynamite, one
    /// risks a single rocket.
    /// </summary>
    [Theory]
    [InlineData(3, "3", "×2", true)]
    [InlineData(2, "2", "×1", true)]
    [InlineData(1, "1", "×1", false)]
    public void Giving_up_with_a_win_streak_warns_first_with_what_is_at_stake(int step, string stepText, string rockets, bool dynamite)
    {
        var h = OutOf(streak: step);
        Popup<NoMovesOrTimePopup>(h)!.OnExitButtonPressed();
        Assert.True(WaitFor<LoseWinsStreakPopup>(h));
        var warning = Popup<LoseWinsStreakPopup>(h)!;
        Assert.Equal([stepText, rockets], warning.numberOfBonusGO.Select(t => t!.text));
        Assert.Equal(dynamite, warning.dynamiteGO!.activeSelf);
        Assert.Equal("100", warning.priceBtnText!.text);
        // The warning itself costs nothing. The life goes, from 5 to 4, only when the player
        // leaves the warning as well.
        Assert.Equal(5, Core.Profile.Instance!.Value<int>(StoredKeys.NumberLives));

        warning.OnExitButtonPressed();
        Assert.True(WaitFor<LosePopup>(h));
        Assert.Equal(4, Core.Profile.Instance!.Value<int>(StoredKeys.NumberLives));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_streak_giving_up_goes_straight_to_the_lose_popup_which_shows_the_life_it_cost(bool unlimited)
    {
        var h = OutOf(streak: 0);
        // Unlimited lives begin after the offer has opened but before giving up, so the loss
        // leaves the stored count at 5 and the lost-life sign stays hidden.
        if (unlimited) Common.LivesSystem.In(h.World)!.StartCountdownUnlimitedLives(30);
        Popup<NoMovesOrTimePopup>(h)!.OnExitButtonPressed();
        Assert.True(WaitFor<LosePopup>(h));
        Assert.Null(Popup<LoseWinsStreakPopup>(h));
        // Lets the lose popup run two frames before its lost-life sign is read.
        h.Host.RunFrames(2);
        var lose = Popup<LosePopup>(h)!;
        Assert.Equal(!unlimited, lose.lifeLost!.activeSelf);
        Assert.Equal(unlimited ? 5 : 4, Core.Profile.Instance!.Value<int>(StoredKeys.NumberLives));
        Assert.Contains(SoundNames.Lose, h.Sounds.Played);
    }

    [Fact]
    public void The_streak_warning_sells_the_same_paid_continue()
    {
        var streaked = OutOf(streak: 2, coins: 120);
        Popup<NoMovesOrTimePopup>(streaked)!.OnExitButtonPressed();
        Assert.True(WaitFor<LoseWinsStreakPopup>(streaked));
        // Paying from the warning costs the first continue's 100, leaving 20 of 120, and gives the
        // same extra moves. All five lives remain, as the level was never given up.
        Popup<LoseWinsStreakPopup>(streaked)!.OnPlayButtonPressed();
        Assert.True(streaked.Host.RunUntil(() => streaked.Scene.AcceptsTaps && !streaked.Scene.gameFinished, 60 * 5));
        Assert.Equal(20, Coins);
        Assert.Equal(NoMovesOrTimePopup.ExtraMovesForCoins, streaked.Scene.currentLimit);
        Assert.Equal(5, Core.Profile.Instance!.Value<int>(StoredKeys.NumberLives));
    }
}
