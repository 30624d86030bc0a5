/*
 * Drives the background shop from the map: opening it, buying, choosing, switching tabs and the
 * badge for new backgrounds. Open prepares a map with a catalogue, sprites and a ruby balance,
 * taps the shop button and returns a Shop, through which tests tap cards and read their states.
 * Results are checked in the card views, the profile, the saved preferences, the sounds played and
 * the analytics log. The last test skips the map and loads damaged catalogues straight through
 * ShopConfig.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.Tests.Levels;
using Brackenfold.Game.Tests.Map;
using State = Brackenfold.Game.Shop.Backgrounds.GameItemModel.State;

namespace Brackenfold.Game.Tests.Shop;

public class RubyShopTests
{
    // Three priced cards the level allows and one that opens at level 12, plus a tab with nothing in it yet.
    private const string Catalogue = """
        {"categories": [
          {"id": "level_backgrounds", "icon": "UI/ShopBackgrounds", "items": [
            {"id": "five", "sprite": "Map/Background_1", "level": 0, "price": {"id": "ruby", "amount": 5}},
            {"id": "three", "sprite": "Map/Background_2", "level": 0, "price": {"id": "ruby", "amount": 3}},
            {"id": "zero", "sprite": "Map/Background_3", "level": 0},
            {"id": "late", "sprite": "Map/Background_4", "level": 12, "price": {"id": "ruby", "amount": 1}}
          ]},
          {"id": "coming_soon", "icon": "UI/Lock", "items": []}
        ]}
        """;

    /// <summary>
    /// Handles on one open shop. Its properties and lookups read live objects on each call, so a
    /// test sees the effect of a tap without fetching anything again.
    /// </summary>
    private sealed class Shop
    {
        public required MapFixture F;
        public required ShopPopup Popup;
        public required LocalAnalyticsLog Log;
        public Core.Profile Profile => F.World.Services.Get<Core.Profile>()!;
        public int Rubies => Profile.Value<int>(StoredKeys.NumberRubies);

        public State StateOf(string id) => Card(id).Model!.CurrentState;

        /// <summary>
        /// Single makes a missing or duplicated card id fail the test at once.
        /// </summary>
        public GameItemView Card(string id) => Popup.ItemViews.Single(v => v.Model!.Id == id);

        public string Caption(string id) => Card(id).states!.CurrentControl!.text?.text ?? "";

        /// <summary>
        /// Each state of a card has its own control, so the target is looked up at the moment of
        /// the tap. A card that has just been bought is tapped on a different object than before.
        /// </summary>
        public void Tap(GameItemView card) => F.Tap(UiKit(card.states!.CurrentControl!.gameObject));

        private static RectTransform UiKit(GameObject go) => go.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// A null catalogue keeps the shipped one. The save callback runs after the rubies are written,
    /// so it can add to or replace what is stored before the map starts.
    /// </summary>
    private static Shop Open(int nextLevel, int rubies, string? catalogue = Catalogue, Action<Engine.Storage.IPreferences>? save = null)
    {
        var f = MapFixture.Open(nextLevel, h =>
        {
            if (catalogue != null) h.Overrides.Texts[ShopConfig.ResourcesPath] = catalogue;
            for (var i = 0; i < 6; i++) h.World.Resources.Sprites.Add(new Sprite("Map/Background_" + i, 512, 512));
            h.Preferences.SetInt(StoredKeys.NumberRubies, rubies);
            save?.Invoke(h.Preferences);
        });
        f.RunUntilSettled();
        var log = new LocalAnalyticsLog(null, () => f.World.Clock.UtcNow);
        // Analytics goes in before the shop is opened, with one log behind all three SDK slots, so
        // an event reaches the same Lines list whichever slot it is sent through.
        new GameObject(f.World, "Analytics").AddComponent(new Core.Analytics { jsonSdk = log, typedSdk = log, appSdk = log });
        // Through the map's own button, as a player gets there.
        f.Tap(f.World.Find("ShopButton")!.GetComponent<RectTransform>()!);
        Assert.True(f.WaitForPopup<ShopPopup>(), "the shop did not open");
        f.H.Host.RunSeconds(0.5f);
        return new Shop { F = f, Popup = f.Popup<ShopPopup>()!, Log = log };
    }

    [Fact]
    public void Buying_with_just_enough_rubies_leaves_none_greys_what_is_now_too_dear_and_keeps_the_free_one_buyable()
    {
        // With nextLevel 12, level 12 is still to be beaten, so the card marked 12 stays locked
        // while those marked 0 are open. Five rubies cover the prices 5 and 3, and the card
        // without a price needs none.
        var s = Open(nextLevel: 12, rubies: 5);
        Assert.Equal([State.UnsoldActive, State.UnsoldActive, State.UnsoldActive, State.Locked],
            new[] { "five", "three", "zero", "late" }.Select(s.StateOf));
        Assert.Equal("LEVEL 12", s.Caption("late"));
        Assert.Equal("5", s.Caption("five"));
        Assert.Equal("5", s.Popup._rubiesText!.text);

        s.Tap(s.Card("five"));
        Assert.Equal(0, s.Rubies);
        // The balance is now 5 - 5 = 0. The card priced 3 turns inactive, the free one can still
        // be bought, and the late one remains locked because its level comes before its price.
        Assert.Equal([State.Available, State.UnsoldInactive, State.UnsoldActive, State.Locked],
            new[] { "five", "three", "zero", "late" }.Select(s.StateOf));
        Assert.Equal("0", s.Popup._rubiesText.text);
        Assert.Contains(SoundNames.CoinsPopButton, s.F.H.Sounds.Played);
        Assert.Contains(s.Log.Lines, l => l.Contains("\"Ruby\"") && l.Contains("five"));
        // Bought is not chosen, and the purchase is on disk already.
        Assert.Equal("background_0", s.Profile.Value<string>(StoredKeys.LevelBackgroundId));
        // The default of -1 tells a saved zero from a key that was never written.
        Assert.Equal(0, s.F.H.Preferences.GetInt(StoredKeys.NumberRubies, -1));
        Assert.Contains("five", s.F.H.Preferences.GetString(StoredKeys.LevelBackgroundIds));

        // A grey card and a locked one take taps and do nothing.
        s.Tap(s.Card("three"));
        s.Tap(s.Card("late"));
        Assert.Equal([State.Available, State.UnsoldInactive, State.UnsoldActive, State.Locked],
            new[] { "five", "three", "zero", "late" }.Select(s.StateOf));

        // A free card is bought through the same tap and must work with a balance of zero.
        s.Tap(s.Card("zero"));
        Assert.Equal(0, s.Rubies);
        Assert.Equal(State.Available, s.StateOf("zero"));
    }

    [Fact]
    public void A_level_twelve_background_opens_once_level_twelve_is_beaten()
    {
        // The counterpart of the locked case: nextLevel 13 means level 12 is beaten, and one ruby
        // exactly meets the price of 1.
        var s = Open(nextLevel: 13, rubies: 1);
        Assert.Equal(State.UnsoldActive, s.StateOf("late"));
        Assert.Equal("1", s.Caption("late"));
    }

    [Fact]
    public void Choosing_an_owned_background_saves_it_and_repaints_the_open_map_while_the_chosen_card_takes_taps_silently()
    {
        // Owned ids are stored as JSON with the list under "Value". Seeding it makes "three" owned
        // from the start, so no purchase is mixed into this test.
        var s = Open(nextLevel: 5, rubies: 0, save: p => p.SetString(StoredKeys.LevelBackgroundIds, "{\"Value\":[\"background_0\",\"three\"]}"));
        Assert.Equal(State.Available, s.StateOf("three"));

        s.Tap(s.Card("three"));
        Assert.Equal(State.Selected, s.StateOf("three"));
        Assert.Equal("three", s.F.H.Preferences.GetString(StoredKeys.LevelBackgroundId));
        // The card "three" uses sprite Map/Background_2 in the test catalogue. The map sections
        // must show it while the shop is still open, without a reload.
        Assert.All(s.F.Map.sections, section => Assert.Equal("Map/Background_2", section.background!.sprite!.name));
        Assert.Contains(s.Log.Lines, l => l.Contains("Select") && l.Contains("three"));

        // The count of played sounds is the evidence of silence: a tap that was handled would add
        // one.
        var sounds = s.F.H.Sounds.Played.Count;
        s.Tap(s.Card("three"));
        Assert.Equal(sounds, s.F.H.Sounds.Played.Count);
        Assert.Equal(State.Selected, s.StateOf("three"));
    }

    [Fact]
    public void The_open_tab_ignores_taps_and_a_tab_with_nothing_in_it_is_locked_and_shows_an_empty_grid()
    {
        var s = Open(nextLevel: 5, rubies: 0);
        // The list keeps the same tab views for the whole test, so later checks show those views
        // changing state rather than being replaced.
        var tabs = s.Popup.CategoryViews.ToList();
        Assert.Equal([CategoryItemModel.State.Selected, CategoryItemModel.State.Locked], tabs.Select(t => t.Model!.CurrentState));
        var sounds = s.F.H.Sounds.Played.Count;
        s.F.Tap(tabs[0].states!.CurrentControl!.gameObject.GetComponent<RectTransform>()!);
        Assert.Equal(sounds, s.F.H.Sounds.Played.Count);
        Assert.Equal(4, s.Popup.ItemViews.Count());

        // A locked tab can still be opened. It empties the grid and keeps its Locked state, while
        // the first tab falls back from Selected to Default.
        s.F.Tap(tabs[1].states!.CurrentControl!.gameObject.GetComponent<RectTransform>()!);
        Assert.Empty(s.Popup.ItemViews);
        Assert.Equal([CategoryItemModel.State.Default, CategoryItemModel.State.Locked], tabs.Select(t => t.Model!.CurrentState));
        // Going back must fill the grid again with all four cards.
        s.F.Tap(tabs[0].states!.CurrentControl!.gameObject.GetComponent<RectTransform>()!);
        Assert.Equal(4, s.Popup.ItemViews.Count());
    }

    [Fact]
    public void The_map_badge_shows_new_backgrounds_until_the_shop_is_opened_and_again_when_the_next_one_opens()
    {
        // The shipped catalogue: the second background opens after level 10.
        var s = Open(nextLevel: 11, rubies: 0, catalogue: null);
        // Opening the shop has already marked the unlocked backgrounds as watched, which is why
        // the badge is off here and background_1 is in the watched list.
        var badge = s.F.World.FindObjectOfType<ShopNotification>()!;
        Assert.Equal("Green Meadow", s.Card("background_0").nameText!.text);
        Assert.False(badge.icon!.activeSelf);
        Assert.Contains("background_1", s.Profile.Value<List<string>>(StoredKeys.WatchedLevelBackgroundIds));

        // Progress is written directly into the save, so the badge has to be told to look again.
        // At 21 a further background has opened that is not in the watched list.
        SavedGame.In(s.F.World).NextLevel = 21;
        badge.Refresh();
        Assert.True(badge.icon.activeSelf);

        // A second map at the same level, whose shop has not been opened, shows the badge. That
        // ties the earlier absence to the visit and not to the level.
        var fresh = MapFixture.Open(11);
        fresh.RunUntilSettled();
        Assert.True(fresh.World.FindObjectOfType<ShopNotification>()!.icon!.activeSelf);
    }

    [Fact]
    public void The_rubies_counter_of_the_map_opens_the_shop_too()
    {
        var f = MapFixture.Open(5);
        f.RunUntilSettled();
        f.Tap(f.World.FindObjectOfType<Game.UI.RubiesBar>()!.GetComponent<RectTransform>()!);
        Assert.True(f.WaitForPopup<ShopPopup>(), "the rubies counter did not open the shop");
    }

    /// <summary>
    /// The first text is cut off and cannot be parsed. The second parses but holds a negative
    /// level, a price in coins and a repeated id, so it tests the rejection of single items.
    /// </summary>
    [Theory]
    [InlineData("{\"categories\": [", "could not be read")]
    [InlineData("{\"categories\": [{\"id\": \"level_backgrounds\", \"items\": [{\"id\": \"a\", \"level\": -1}, {\"id\": \"b\", \"price\": {\"id\": \"coin\", \"amount\": 3}}, {\"id\": \"c\"}, {\"id\": \"c\"}]}]}", "left out")]
    public void A_damaged_catalogue_or_a_bad_item_is_logged_and_the_shop_goes_on(string text, string logged)
    {
        var log = new RecordingLog();
        var texts = new Engine.Resources.MemoryTextSource();
        texts.Texts[ShopConfig.ResourcesPath] = text;
        var config = ShopConfig.Load(texts, log);
        Assert.Contains(log.Errors, e => e.Contains(logged));
        Assert.NotEmpty(config.ItemConfigs(ShopConfig.BackgroundsCategory));
        // Bad items are dropped one by one: "a", "b" and the second "c" go, and one "c" stays. An
        // unreadable text instead falls back to a list holding the default background alone.
        if (logged == "left out") Assert.Equal(["c"], config.ItemConfigs(ShopConfig.BackgroundsCategory).Select(i => i.id));
        else Assert.Equal(ShopConfig.DefaultBackgroundId, config.ItemConfigs(ShopConfig.BackgroundsCategory).Single().id);
    }
}
