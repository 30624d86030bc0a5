/*
 * Tests the fortune wheel in its shop and in-game forms: cost, motion, weighted draw, prizes and
 * free spins. Most tests open the wheel on a ShopFixture, replace its sectors so the result is
 * known, start a spin, run the game past the four-second turn and then claim the prize. That order
 * matters, because the wheel neither closes nor spins again while a prize is unclaimed.
 * FakeRewardedAds, at the end, stands behind the video spins here and the map button's tests.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Wheel;

namespace Brackenfold.Game.Tests.Shop;

public class WheelTests
{
    /// <summary>
    /// The in-game wheel is given its scene before the caller's own setup, since its prizes act on
    /// the running level.
    /// </summary>
    private static FortuneWheelManager Open(ShopFixture f, string path = FortuneWheelManager.InShopPath, Action<FortuneWheelManager>? filled = null) =>
        f.Open<FortuneWheelManager>(path, w => { if (path == FortuneWheelManager.InGamePath) w.SetGameScene(f.H.Scene, 1); filled?.Invoke(w); });

    /// <summary>Replaces the wheel's sectors with six that count their wins; only the given weights differ.</summary>
    private static int[] Rig(FortuneWheelManager wheel, params int[] weights)
    {
        // Each call returns a fresh counter array that the new callbacks write to. A test that
        // rigs the wheel twice must read the latest array.
        var wins = new int[weights.Length];
        wheel.Sectors = weights.Select((w, i) => new FortuneWheelSector
        {
            Probability = w,
            RewardCallback = () => { wins[i]++; wheel.RewardCoins(10); },
        }).ToArray();
        return wins;
    }

    /// <summary>
    /// Claiming goes through the prize button's own method, then the game runs briefly so that what
    /// follows the claim can take place.
    /// </summary>
    private static void Claim(ShopFixture f, FortuneWheelManager wheel)
    {
        wheel.prizeClaimBtnGO!.ClaimPrize();
        f.H.Host.RunSeconds(0.4f);
    }

    [Fact]
    public void A_paid_spin_takes_its_cost_turns_four_seconds_by_smootherstep_and_rests_on_the_drawn_sector_three_turns_on()
    {
        using var f = new ShopFixture(level: 3);
        // Exactly one spin's cost, so the balance must drop to 0.
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 100);
        var wheel = Open(f);
        var wins = Rig(wheel, 0, 0, 100, 0, 0, 0);

        wheel.TurnWheelWithType(false);
        Assert.Equal(0, f.Coins);
        f.H.Host.RunSeconds(2f);
        // Halfway through, smootherstep is at 0.5. The full turn is 1260 degrees, so the wheel
        // should stand near 630.
        Assert.InRange(wheel.Rotation, 629f, 631f);
        // A second press mid-spin neither pays nor draws again.
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 500);
        wheel.TurnWheelWithType(false);
        wheel.OnCloseButtonPressed();
        Assert.Equal(500, f.Coins);
        Assert.False(wheel.IsClosing);
        f.H.Host.RunSeconds(2.2f);
        // Three full turns are 1080 degrees. With six sectors of 60 degrees, index 2 rests at 180,
        // giving 1260.
        Assert.Equal(1260f, wheel.Rotation, 0.01f);
        Assert.Equal([0, 0, 1, 0, 0, 0], wins);
        Assert.Contains(SoundNames.WheelOfFortune, f.H.Sounds.Played);
        Assert.Contains(SoundNames.Win, f.H.Sounds.Played);

        // The prize waits: no close, no spin until it is claimed; a second claim pays nothing.
        wheel.OnCloseButtonPressed();
        Assert.False(wheel.IsClosing);
        Claim(f, wheel);
        Claim(f, wheel);
        // 500 plus a single prize of 10; a second payout would make it 520.
        Assert.Equal(510, f.Coins);
        Assert.Equal(510, f.H.Preferences.GetInt(StoredKeys.NumberCoins));

        wins = Rig(wheel, 0, 0, 0, 0, 100, 0);
        wheel.TurnWheelWithType(false);
        f.H.Host.RunFrame();
        // The new spin starts from 1260 reduced to within one turn, which is 180, and has barely
        // moved after one frame.
        Assert.InRange(wheel.Rotation, 180f, 181f);
        f.H.Host.RunSeconds(4.2f);
        // Index 4 rests at 300 degrees, and three turns more make 1380. The starting angle of 180
        // is not added on top.
        Assert.Equal(1380f, wheel.Rotation, 0.01f);
        Assert.Equal(1, wins[4]);
    }

    [Fact]
    public void Weights_decide_how_often_a_sector_wins()
    {
        using var f = new ShopFixture(level: 3);
        var wheel = Open(f);
        // Weights 1, 0 and 3 should give the last sector 3 / (1 + 3) = 0.75 of the wins and the
        // middle one none.
        var wins = Rig(wheel, 1, 0, 3);
        for (var i = 0; i < 400; i++)
        {
            wheel.TurnWheel();
            // Clearing the flag lets the next draw start without playing out the turn. No frames
            // run in this loop, so the test counts the drawn sector itself instead of relying on
            // the reward callbacks.
            wheel.isStarted = false;
            wins[wheel._finalSector]++;
        }
        Assert.Equal(0, wins[1]);
        // The band of 0.10 either side of 0.75 leaves room for chance; over 400 draws the standard
        // deviation is about 0.02.
        Assert.InRange(wins[2] / (double)(wins[0] + wins[2]), 0.65, 0.85);
    }

    [Fact]
    public void Too_few_coins_open_the_coin_shop_without_its_wheel_and_spend_nothing()
    {
        using var f = new ShopFixture(level: 3);
        // One coin short of the cost, the closest balance that must be refused.
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 99);
        var wheel = Open(f);
        wheel.TurnWheelWithType(false);
        Assert.False(wheel.isStarted);
        Assert.True(f.H.Host.RunUntil(() => f.H.Scene.currentPopups.OfType<BuyCoinsPopup>().Any(), 30));
        var shop = f.H.Scene.currentPopups.OfType<BuyCoinsPopup>().Single();
        Assert.Equal(AnalyticsPlacement.WheelOfFortunePopup, shop.Placement);
        // The flag tells the coin shop that a wheel is already open beneath it, so it does not
        // offer another.
        Assert.True(shop.isAlreadyOpenWheelOfFortune);
        Assert.Equal(99, f.Coins);
    }

    [Fact]
    public void The_daily_free_spin_starts_its_cooldown_but_a_won_spin_leaves_it_alone()
    {
        using var f = new ShopFixture(level: 3);
        // Set before the wheel opens, so the first caption already shows the daily spin.
        f.H.Preferences.SetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled, 1);
        var wheel = Open(f);
        // A single sector with weight 1 makes each spin end in the same 10-coin prize.
        Rig(wheel, 1);
        Assert.Equal("Free spin", wheel.titleBtnText!.text);
        Assert.False(wheel.coinIcon!.activeSelf);
        var coins = f.Coins;

        // A spin won on the wheel is used first: the daily one stays, with no cooldown.
        wheel.isFreeSpinAvailable = true;
        wheel.TurnWheelWithType(false);
        f.H.Host.RunSeconds(4.2f);
        Claim(f, wheel);
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled));
        Assert.False(f.H.Preferences.HasKey(StoredKeys.TimeToFreeWheelOfFortune));

        // With the won spin used up, this one takes the daily spin, which clears its flag and
        // writes the cooldown time.
        wheel.TurnWheelWithType(false);
        f.H.Host.RunSeconds(4.2f);
        Claim(f, wheel);
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled));
        Assert.True(f.H.Preferences.HasKey(StoredKeys.TimeToFreeWheelOfFortune));
        // Two prizes of 10 and no charge for either spin. A paid spin would have pulled the total
        // down by the turn cost.
        Assert.Equal(coins + 20, f.Coins);
        Assert.Equal("Spin", wheel.titleBtnText.text);
    }

    [Fact]
    public void The_super_prize_gives_a_dynamite_and_a_hundred_coins_and_makes_the_next_spin_free()
    {
        using var f = new ShopFixture(level: 3);
        var wheel = Open(f);
        wheel.Sectors = [new FortuneWheelSector { Probability = 1, RewardCallback = wheel.RewardSuperPresent }];
        var coins = f.Coins;
        // The starting stock is read before the spin, because the check is on the gain of one and
        // not on a fixed total.
        var dynamite = f.H.Preferences.GetInt(StoredKeys.NumBoosters(2));
        wheel.TurnWheelWithType(false);
        f.H.Host.RunSeconds(4.2f);
        Assert.True(wheel.prizeSuperGroupGo!.activeSelf);
        Claim(f, wheel);
        // This spin is a paid one, so the cost goes out before the prize's 100 coins come in.
        Assert.Equal(coins - wheel.TurnCost + 100, f.Coins);
        Assert.Equal(dynamite + 1, f.H.Preferences.GetInt(StoredKeys.NumBoosters(2)));
        Assert.True(wheel.isFreeSpinAvailable);
        Assert.Equal("Free spin", wheel.titleBtnText!.text);
    }

    [Theory]
    [InlineData(3, "Moves")]
    [InlineData(5, "Moves")]
    public void A_moves_prize_continues_the_level_with_those_moves(int moves, string word)
    {
        using var f = new ShopFixture(level: 3);
        // The moves prize needs the in-game wheel, whose level it continues.
        var wheel = Open(f, FortuneWheelManager.InGamePath);
        wheel.Sectors = [new FortuneWheelSector { Probability = 1, RewardCallback = () => wheel.RewardMoves(moves) }];
        wheel.TurnWheelWithType(false);
        f.H.Host.RunSeconds(4.2f);
        Assert.Equal("<size=200>+" + moves + "</size>\n" + word, wheel.prizeMovesText!.text);
        Claim(f, wheel);
        Assert.Equal(moves, f.H.Preferences.GetInt(StoredKeys.NumExtraMoves));
        // Claiming moves also closes the wheel so play can resume, and the level's limit then
        // equals the prize: a prize of 3 leaves a limit of 3.
        Assert.True(wheel.IsClosing);
        Assert.Equal(moves, f.H.Scene.Flow.currentLimit);
    }

    [Theory]
    [InlineData(FortuneWheelManager.InShopPath)]
    [InlineData(FortuneWheelManager.InGamePath)]
    public void Every_shipped_sector_can_win_and_grants_a_prize(string path)
    {
        using var f = new ShopFixture(level: 3);
        var wheel = Open(f, path);
        // A draw needs a positive total to pick from. Single weights may be zero but not negative.
        Assert.True(wheel.Sectors.Sum(s => s.Probability) > 0);
        Assert.All(wheel.Sectors, s => Assert.NotNull(s.RewardCallback));
        Assert.All(wheel.Sectors, s => Assert.True(s.Probability >= 0));
        // The in-game wheel alone may continue a level.
        var moves = path == FortuneWheelManager.InGamePath;
        // Checked on the templates, where the prize type is readable; the built sectors only carry
        // a callback.
        Assert.Equal(moves, (path == FortuneWheelManager.InGamePath ? WheelTemplates.GameSectors : WheelTemplates.ShopSectors).Any(s => s.Prize == WheelPrizeType.moves));
    }

    [Fact]
    public void The_in_game_video_spin_is_offered_once_a_level()
    {
        var ads = new FakeRewardedAds();
        // The ads service must be registered before the level starts so the wheel finds it when it
        // opens.
        using var f = new ShopFixture(level: 3, beforeStart: h => h.World.Services.Set<IRewardedAds>(ads));
        var wheel = Open(f, FortuneWheelManager.InGamePath);
        Assert.True(wheel.btnWatchVideoSpinGO!.activeSelf);
        wheel.Sectors = [new FortuneWheelSector { Probability = 1, RewardCallback = wheel.RewardFreeSpin }];
        var coins = f.Coins;
        wheel.ShowAdInGame();
        ads.Finish(true, FortuneWheelManager.StoreAdTag); // the shop wheel's video pays nothing here
        Assert.False(wheel.isStarted);
        // The in-game tag starts the spin at once, and the unchanged coin balance shows that the
        // video paid for it.
        ads.Finish(true, FortuneWheelManager.GameAdTag);
        Assert.True(wheel.isStarted);
        Assert.Equal(coins, f.Coins);
        f.H.Host.RunSeconds(4.2f);
        Claim(f, wheel);
        // The used offer is remembered on the scene and not just on this popup, so it lasts for
        // the level.
        Assert.True(f.H.Scene.isWatchRewarded);
        Assert.False(wheel.btnWatchVideoSpinGO.activeSelf);
    }
}

/// <summary>
/// Plays no video: a test decides when one loads or ends by raising the events itself.
/// RewardedReady is only reported to callers and does not stop ShowRewarded.
/// </summary>
public sealed class FakeRewardedAds : IRewardedAds
{
    public bool RewardedAvailable { get; set; } = true;
    public bool RewardedReady { get; set; } = true;
    public event Action? RewardedLoaded;
    public event Action<bool, string>? RewardedClosed;
    public List<string> Shown { get; } = new();
    /// <summary>
    /// Records the tag and reports success; the video stays open until the test calls Finish.
    /// </summary>
    public bool ShowRewarded(string tag) { Shown.Add(tag); return true; }
    /// <summary>
    /// Any tag may be passed, even one never shown, which lets tests check that listeners ignore
    /// other placements.
    /// </summary>
    public void Finish(bool watched, string tag) => RewardedClosed?.Invoke(watched, tag);
    public void Loaded() => RewardedLoaded?.Invoke();
}
