/*
 * Checks the booster buttons: pressing one with stock arms booster mode, and the next tap on a
 * plain cube puts the booster there and takes one from the stock. Stock lives in the preferences
 * under a key for each booster kind, so tests write it before the level starts and read it back
 * afterwards. Some tests press through the UI and must then wait out the button's click delay;
 * others call the scene's handler directly. The level three tests follow the guided first
 * purchase, once with a fake shop and once with the real one.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Input;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Board;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>The booster buttons under the board and the booster mode they arm.</summary>
public class InGameBoosterTests
{
    /// <summary>
    /// Cells are numbered row by row from 0, so cell 3 is a plain cube, cell 5 the iced one and
    /// cell 10 the dynamite already on the board.
    /// </summary>
    private static readonly string[] Board = ["1 1 2 3", "4 5/I 6 6", "2 3 DY 5"];

    /// <summary>
    /// The stock is written before the level starts, so the buttons show it from the outset. The
    /// test's own setup runs after it and can overwrite it.
    /// </summary>
    private static GameHarness Boot(int dynamites = 2, Action<GameHarness>? beforeStart = null) =>
        GoalBoards.Boot(Board, GoalBoards.Unreachable(), limit: 10, beforeStart: h =>
        {
            h.Preferences.SetInt(StoredKeys.NumBoosters((int)BoosterType.Dynamite), dynamites);
            beforeStart?.Invoke(h);
        });

    [Fact]
    public void An_owned_booster_replaces_the_tapped_cube_without_using_a_move()
    {
        var h = Boot();
        var scene = h.Scene;
        Assert.True(h.Host.TapUi("BoosterButton3"));
        // The press takes effect only after the button's click delay, so booster mode would still
        // be off without this wait.
        h.Host.RunSeconds(AnimatedButton.ClickDelay);
        Assert.True(scene.boosterMode);
        h.TapCell(3);
        Assert.Equal("DY", BoardFixture.Token(scene.tileEntities[3]));
        Assert.Equal(1, h.Preferences.GetInt(StoredKeys.NumBoosters((int)BoosterType.Dynamite)));
        Assert.Equal("1", scene.buyBooster3Button!.amountText!.text);
        // Placing the booster takes the stock from 2 to 1 but leaves all ten moves.
        Assert.Equal(10, scene.currentLimit);
        Assert.False(scene.boosterMode);
        h.Host.RunSeconds(0.5f);
        Assert.Equal(0, scene.ingameBoosterPanel!.alpha);
    }

    /// <summary>
    /// Escape works in order of what is open: it first disarms the booster, with the stock
    /// untouched at 2, then opens the settings, and then closes them.
    /// </summary>
    [Fact]
    public void Back_on_the_board_disarms_a_booster_then_pauses_with_the_settings_and_back_again_resumes()
    {
        var h = Boot();
        var scene = h.Scene;
        Assert.True(h.Host.TapUi("BoosterButton3"));
        h.Host.RunSeconds(AnimatedButton.ClickDelay);
        Assert.True(scene.boosterMode);

        h.Host.PressKey(Key.Escape);
        Assert.False(scene.boosterMode);
        Assert.Empty(scene.currentPopups);
        Assert.Equal(2, h.Preferences.GetInt(StoredKeys.NumBoosters((int)BoosterType.Dynamite)));

        h.Host.PressKey(Key.Escape);
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.Count == 1, 30));
        // Instantiated objects carry a suffix on their name, which is removed to compare with the
        // template's name.
        Assert.Equal(GameScene.InGameSettingsPopupName, scene.currentPopups[0].gameObject.name.Replace("(Clone)", ""));
        Assert.False(scene.PlayerCanPlay);

        // The settings get half a second to finish opening before the key that closes them.
        h.Host.RunSeconds(0.5f);
        h.Host.PressKey(Key.Escape);
        Assert.True(h.Host.RunUntil(() => scene.PlayerCanPlay, 60));
    }

    [Fact]
    public void Disarming_iced_cells_and_boosters_keep_the_stock()
    {
        var h = Boot();
        var scene = h.Scene;
        var button = scene.buyBooster3Button!;

        // A second press on the same button disarms it again without touching the stock.
        scene.OnBoosterButtonPressed(button);
        scene.OnBoosterButtonPressed(button);
        Assert.False(scene.boosterMode);

        scene.OnBoosterButtonPressed(button);
        // The iced cube refuses the booster: the cube stays and the mode remains armed, so the
        // player can pick another cell.
        h.TapCell(5);
        Assert.True(scene.boosterMode);
        Assert.Equal("5", BoardFixture.Token(scene.tileEntities[5]));

        // A tap on a booster already on the board ends booster mode, yet still takes nothing from
        // the stock.
        h.TapCell(10);
        Assert.False(scene.boosterMode);
        Assert.Equal(2, h.Preferences.GetInt(StoredKeys.NumBoosters((int)BoosterType.Dynamite)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_level_without_the_colour_bomb_hides_its_button_unless_subscribed(int subscribed, bool shown)
    {
        // The level itself rules out the colour bomb; a full subscription shows its button all the
        // same, while the first button is there in both cases.
        var level = GoalBoards.Level(Board, GoalBoards.Unreachable(), 10,
            edit: l => l["availableBoosters"]!["ColorBomb"] = false);
        var h = GameHarness.BootLevel(level, GoalBoards.LevelId, beforeStart: h => h.Preferences.SetInt(StoredKeys.SubFull, subscribed));
        Assert.Equal(shown, h.Scene.buyBooster4Button!.gameObject.activeSelf);
        Assert.True(h.Scene.buyBooster1Button!.gameObject.activeSelf);
    }

    [Fact]
    public void A_due_subscription_gift_adds_three_boosters_of_one_line_or_dynamite_kind_once()
    {
        var h = Boot(dynamites: 0, beforeStart: h =>
        {
            h.Preferences.SetInt(StoredKeys.SubFull, 1);
            h.Preferences.SetInt(StoredKeys.AvailableSubscriptionWeapons, 1);
            h.SkipTutorials = false; // the gift's card covers the board until it is closed
        });
        // A total of 3 together with a 3 among the first three kinds proves that the gift is all
        // of one kind, and that the fourth kind is never given.
        var owned = Enumerable.Range(0, 4).Select(k => h.Preferences.GetInt(StoredKeys.NumBoosters(k))).ToArray();
        Assert.Equal(3, owned.Sum());
        Assert.Contains(3, owned.Take(3));
        // The flag is cleared when the gift is handed out, which is what keeps it from coming
        // twice.
        Assert.Equal(0, h.Preferences.GetInt(StoredKeys.AvailableSubscriptionWeapons));
        Assert.True(h.Scene.BoosterBar.reward!.activeSelf);
        Assert.All(h.Scene.BoosterBar.BoosterButtons, b => Assert.True(b.gameObject.activeSelf));
        h.Host.RunSeconds(0.5f);
        Assert.True(h.Host.TapUi("RewardOkButton"));
        h.Host.RunSeconds(AnimatedButton.ClickDelay);
        Assert.False(h.Scene.BoosterBar.reward.activeSelf);
        Assert.True(h.Scene.boardRoot!.activeSelf);
    }

    [Fact]
    public void A_button_without_stock_shows_the_plus_and_ignores_booster_mode()
    {
        var h = Boot(dynamites: 0);
        var button = h.Scene.buyBooster3Button!;
        Assert.True(button.moreGroup!.activeSelf);
        Assert.False(button.amountGroup!.activeSelf);
        // Without stock a press must not arm anything, since there would be nothing to place.
        h.Scene.OnBoosterButtonPressed(button);
        Assert.False(h.Scene.boosterMode);
    }

    [Fact]
    public void The_first_visit_of_level_three_guides_a_purchase_the_player_can_afford()
    {
        // A fake shop is registered under the real popup's template name before the start, so the
        // scene opens it and the test can see what it was told.
        var h = GameHarness.Boot(3, beforeStart: h =>
        {
            h.SkipTutorials = false;
            h.World.Templates.Register("Popups/BuyBoostersPopup", root => root.AddComponent<FakeBoosterShop>());
        });
        var scene = h.Scene;
        var profile = new Brackenfold.Core.Profile(h.Preferences, h.Clock);
        scene.profile = profile;
        Assert.True(scene.RunBoosterTutorial);
        Assert.False(scene.boardRoot!.activeSelf);
        Assert.True(scene.TutorialLvl3P1!.activeSelf);

        scene.OnBoosterButtonPressed(scene.buyBooster1Button!);
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<FakeBoosterShop>().Any(), 60));
        var shop = scene.currentPopups.OfType<FakeBoosterShop>().Single();
        // The guided press leaves the player with exactly the price of one purchase, whatever the
        // game configuration says it is.
        Assert.Equal(scene.gameConfig.ingameBoosterCost[BoosterType.HorizontalBomb], profile.Value<int>(StoredKeys.NumberCoins));
        Assert.True(shop.exitDisabled);
        Assert.Same(scene.buyBooster1Button, shop.button);
        Assert.True(scene.TutorialLvl3P2!.activeSelf);

        // The shop grants the rocket; pressing the button with stock ends the tutorial.
        h.Preferences.SetInt(StoredKeys.NumBoosters(0), 1);
        // The shop has to be gone before the second press, which now finds stock and so arms the
        // booster and ends the tutorial.
        shop.Close();
        h.Host.RunUntil(() => !scene.HasOpenPopup, 60);
        scene.OnBoosterButtonPressed(scene.buyBooster1Button!);
        Assert.False(scene.RunBoosterTutorial);
        Assert.True(scene.boosterMode);
        Assert.True(h.Host.RunUntil(() => scene.boardRoot.activeSelf, 60));
    }

    [Fact]
    public void The_guided_purchase_on_level_three_ends_with_a_rocket_placed_on_the_board()
    {
        var h = GameHarness.Boot(3, beforeStart: h => h.SkipTutorials = false);
        var scene = h.Scene;
        var profile = new Brackenfold.Core.Profile(h.Preferences, h.Clock);
        scene.profile = profile;
        h.Host.RunSeconds(0.5f);
        Assert.True(h.Host.TapUi("BoosterButton1"));
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.OfType<Brackenfold.Game.Shop.BuyBoostersPopup>().Any(), 60));
        var shop = scene.currentPopups.OfType<Brackenfold.Game.Shop.BuyBoostersPopup>().Single();
        // The close button is hidden, so the guided purchase cannot be skipped.
        Assert.False(shop.closeButton!.activeSelf);
        h.Host.RunSeconds(0.5f);
        Assert.True(h.Host.TapUi("BuyButton"));
        h.Host.RunSeconds(AnimatedButton.ClickDelay);
        // The coins matched the price, so buying leaves exactly 0.
        Assert.Equal(0, profile.Value<int>(StoredKeys.NumberCoins));
        var bought = scene.gameConfig.ingameBoosterAmount[BoosterType.HorizontalBomb];
        Assert.Equal(bought, h.Preferences.GetInt(StoredKeys.NumBoosters(0)));

        Assert.True(h.Host.RunUntil(() => !scene.HasOpenPopup, 60));
        // The bought rocket comes armed: the next tap on a cube places it.
        h.Host.RunSeconds(0.5f);
        Assert.True(scene.boosterMode);
        Assert.False(scene.RunBoosterTutorial);
        Assert.True(h.Host.RunUntil(() => scene.boardRoot!.activeSelf, 60 * 2));
        h.Settle();
        // Takes the first colour cube without a blocker, because iced cells and boosters do not
        // accept the rocket.
        var cube = Enumerable.Range(0, scene.tileEntities.Count).First(i => GameScene.IsColorBlock(scene.tileEntities[i]) && scene.blockers[i] == null);
        h.TapCell(cube);
        Assert.Equal("H", BoardFixture.Token(scene.tileEntities[cube]));
        Assert.Equal(bought - 1, h.Preferences.GetInt(StoredKeys.NumBoosters(0)));
    }

    /// <summary>
    /// Stands in for the shop and only records which button it was opened for and whether leaving
    /// was disabled; it sells nothing, so the test grants the stock itself.
    /// </summary>
    private sealed class FakeBoosterShop : Popup, IBuyBoostersPopup
    {
        public BuyBoosterButton? button;
        public bool exitDisabled;
        public void SetBooster(BuyBoosterButton b) => button = b;
        public void DisableExitBtn() => exitDisabled = true;
    }
}
