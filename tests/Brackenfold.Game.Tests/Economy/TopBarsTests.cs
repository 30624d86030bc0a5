/*
 * Puts the lives, coin and ruby bars on a canvas in a bare map scene, changes the profile or the
 * lives system behind them, and checks the text, sprites and popups that follow. A test that needs
 * the bars builds its own Bars, so nothing carries over from one test to the next through that
 * object. Stored values go in before the fixture loads, and the bars get their systems before the
 * first frames run. After that a test acts through b.F and reads the bars, running frames or
 * seconds first where the change takes time to show.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The lives, coin and ruby bars follow every change, tick with the lives and open their popups.</summary>
public class TopBarsTests
{
    private sealed class Bars
    {
        public Bars(int lives = 5, int coins = 500)
        {
            // The lives and coins are stored before Load, so the profile starts from them and the
            // bars open on these amounts instead of counting up to them.
            F = new LivesFixture();
            F.SetStoredLives(lives);
            F.Preferences.SetInt(StoredKeys.NumberCoins, coins);
            F.Load();
            var world = F.World;
            // Both popup names get a bare template that notes its opening in Opened, so a test can
            // check which popups came up and in what order without their real layout.
            world.Templates.Register(BuyLivesBar.BuyLivesPopup, root => { Opened.Add("lives"); root.AddComponent<Popup>(); });
            world.Templates.Register(BuyCoinsBar.BuyCoinsPopup, root => { Opened.Add("coins"); root.AddComponent<Brackenfold.Game.Shop.BuyCoinsPopup>(); });
            world.Lifecycle.BeginBatch();
            var canvas = Canvas.Create(world, "Canvas", 0);
            Scene = new GameObject(world, "Map").AddComponent<MapStandIn>();
            Scene.canvas = canvas;
            Row = TopBars.Row(world, canvas.transform, Scene);
            // The systems are handed over inside the batch, so all three bars have their source
            // before EndBatch and the two frames that follow.
            Row.Lives.livesSystem = F.Lives;
            Row.Coins.profile = F.Profile;
            Row.Rubies.profile = F.Profile;
            world.Lifecycle.EndBatch();
            F.Host.RunFrames(2);
        }

        public LivesFixture F { get; }
        public MapStandIn Scene { get; }
        public TopBarsRow Row { get; }
        public List<string> Opened { get; } = new();
        public string LivesCount => Row.Lives.numLivesText!.text;
        public string LivesTime => Row.Lives.timeToNextLifeText!.text;
        /// <summary>
        /// Judged by the sprite alone, which says how the plus looks and not whether a press on it
        /// has any effect.
        /// </summary>
        public bool PlusEnabled => Row.Lives.buttonImage!.sprite == Row.Lives.enabledButtonSprite;
    }

    public sealed class MapStandIn : BaseScene;

    [Theory]
    [InlineData(1234, "en", "1,234")]
    [InlineData(1234567, "ru", "1 234 567")]
    [InlineData(999, "en", "999")]
    [InlineData(0, "ru", "0")]
    public void Amounts_are_grouped_by_thousands_as_the_language_writes_them(int amount, string language, string shown) =>
        Assert.Equal(shown, CurrencyText.Format(amount, language));

    [Fact]
    public void The_coin_bar_drops_at_once_on_a_spend_and_counts_up_to_a_gain()
    {
        var b = new Bars(coins: 1234);
        var text = b.Row.Coins.numCoinsText!;
        Assert.Equal("1,234", text.text);
        // No frame runs between the spend and the next check: 1234 - 200 must already read 1,034.
        b.F.Profile.ChangeValue<int>(StoredKeys.NumberCoins, c => c - 200);   // a paid continue
        Assert.Equal("1,034", text.text);
        b.F.Profile.ChangeValue<int>(StoredKeys.NumberCoins, c => c + 1000);
        b.F.Host.RunFrames(3);
        // The bounds leave out both ends of the climb from 1,034 to 2,034, so the count must have
        // started and not yet arrived after three frames.
        Assert.InRange(b.Row.Coins.Shown, 1035, 2033);
        b.F.Host.RunSeconds(CurrencyBar.CountUpSeconds + 0.1f);
        Assert.Equal("2,034", text.text);

        b.F.Profile.ChangeValue(StoredKeys.NumberRubies, 70);
        b.F.Host.RunSeconds(1);
        Assert.Equal("70", b.Row.Rubies.numRubiesText!.text);
    }

    [Fact]
    public void The_lives_bar_shows_the_count_and_the_time_to_the_next_life_and_max_when_full()
    {
        var b = new Bars();
        Assert.Equal(("5", "MAX", false), (b.LivesCount, b.LivesTime, b.PlusEnabled));
        b.F.Lives.RemoveLife();
        Assert.Equal(("4", "30:00", true), (b.LivesCount, b.LivesTime, b.PlusEnabled));
        // 61 seconds off 30:00 leaves 28:59.
        b.F.Pass(61);
        Assert.Equal("28:59", b.LivesTime);
        // Another 1740 seconds make 1801 in all, one past the thirty minutes a life takes, so the
        // fifth life is back.
        b.F.Pass(29 * 60);
        Assert.Equal(("5", "MAX", false), (b.LivesCount, b.LivesTime, b.PlusEnabled));
        Assert.Equal(b.Row.Lives.enabledLifeSprite, b.Row.Lives.lifeImage!.sprite);
    }

    [Fact]
    public void Unlimited_lives_show_their_hours_and_a_plus_that_does_nothing_and_end_back_at_max()
    {
        var b = new Bars(lives: 2);
        b.F.Lives.StartCountdownUnlimitedLives(30);
        b.F.Pass(1);
        Assert.Equal(("", "00:29:59"), (b.LivesCount, b.LivesTime));
        Assert.Equal(b.Row.Lives.unlimitedLifeSprite, b.Row.Lives.lifeImage!.sprite);
        b.Row.Lives.OnBuyButtonPressed();
        b.F.Host.RunFrames(3);
        Assert.Empty(b.Opened);

        // The clock jumps without frames, then just over a second runs so that the bar can notice
        // the end. The player began with two lives and comes out with five.
        b.F.Clock.Advance(TimeSpan.FromMinutes(30));
        b.F.Host.RunSeconds(1.1f);
        Assert.Equal(("5", "MAX", false), (b.LivesCount, b.LivesTime, b.PlusEnabled));
        Assert.Equal(0, b.F.Preferences.GetInt(StoredKeys.RunningUnlimitedLivesCountdown));
        Assert.Equal(b.Row.Lives.enabledLifeSprite, b.Row.Lives.lifeImage!.sprite);
    }

    [Fact]
    public void The_plus_buttons_open_the_lives_popup_and_the_coin_shop_whatever_the_connection()
    {
        var b = new Bars(lives: 0);
        Assert.Equal(b.Row.Lives.disabledLifeSprite, b.Row.Lives.lifeImage!.sprite);
        var coins = b.Row.Coins;
        // The expected sprite depends on the connection of the machine running the test, but the
        // press below must open the shop either way.
        Assert.Equal(InternetConnection.Instance.IsConnected ? coins.enabledButtonSprite : coins.disabledButtonSprite, coins.buttonImage!.sprite);
        b.Row.Lives.OnBuyButtonPressed();
        coins.OnBuyButtonPressed();
        b.F.Host.RunFrames(3);
        Assert.Equal(["lives", "coins"], b.Opened);
    }

    [Fact]
    public void A_destroyed_bar_leaves_the_lives_system()
    {
        var b = new Bars();
        var before = b.F.Lives.SubscriberCount;
        b.F.World.Destroy(b.Row.Root);
        b.F.Host.RunFrame();
        Assert.Equal(before - 1, b.F.Lives.SubscriberCount);
        // A life change after the bar is gone has no assertion of its own: it fails the test only
        // if telling the remaining subscribers throws.
        b.F.Lives.RemoveLife();
    }
}
