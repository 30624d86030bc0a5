/*
 * Turns the catalogue, the player's level and the saved profile into tab and card models, and
 * turns taps back into profile changes. Awake builds the tabs, OnEnable follows the ruby balance,
 * and Start marks the opened backgrounds as seen and shows the first tab. ShowCategory fills the
 * cards with the states ItemModels works out, and a card's state decides whether a tap leads to
 * Buy or Select. Those two write the profile, save, then update the models the views already hold
 * and initialize the views again, so model states must stay in step with the profile.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop.Backgrounds;

/// <summary>
/// The ruby shop of the map ("Popups/shop_popup"): a tab per catalogue category and, under the
/// chosen tab, a card per item. A card the level allows is bought once with rubies and then
/// chosen; the chosen background is the one the map paints. Every purchase and every choice is
/// saved at once.
/// </summary>
public sealed class ShopPopup : Popup
{
    public const string Path = BaseScene.PopupsPath + "shop_popup";

    public Text? _rubiesText;
    public ItemsGroup? _categoriesGroup;
    public ItemsGroup? _itemsGroup;
    public ShopConfig? shopConfig;
    public HudParticles? rubiesParticles;
    public ScrollRect? itemsScroll;

    private Profile? _profile;
    private ProfileProperty<int>? _rubies;

    /// <summary>
    /// Cached once a loaded profile is found; until then each access asks the services again. With
    /// no owner the properties below fall back to 0 rubies and the default background as both
    /// chosen and owned, and taps on cards are ignored.
    /// </summary>
    private Profile? Owner => _profile ??= World.Services.Get<Profile>() is { IsLoaded: true } p ? p : null;

    public int Rubies => Owner?.Value<int>(StoredKeys.NumberRubies) ?? 0;
    public string SelectedId => Owner?.Value<string>(StoredKeys.LevelBackgroundId) ?? ShopConfig.DefaultBackgroundId;
    public IReadOnlyList<string> OwnedIds => Owner?.Value<List<string>>(StoredKeys.LevelBackgroundIds) ?? [ShopConfig.DefaultBackgroundId];

    public IEnumerable<CategoryItemView> CategoryViews => _categoriesGroup?.ItemViews.OfType<CategoryItemView>() ?? [];
    public IEnumerable<GameItemView> ItemViews => _itemsGroup?.ItemViews.OfType<GameItemView>() ?? [];

    protected override void Awake()
    {
        base.Awake();
        shopConfig ??= ShopConfig.In(World);
        if (_categoriesGroup != null)
        {
            _categoriesGroup.ItemModels = shopConfig.categories.Select(c => (object)new CategoryItemModel
            {
                Id = c.id,
                Icon = c.icon,
                CurrentState = c.items.Count == 0 ? CategoryItemModel.State.Locked : CategoryItemModel.State.Default,
            }).ToList();
            // The views are read from the group, so the handlers are attached after the models are
            // assigned.
            foreach (var view in CategoryViews) view.Tapped += OnCategoryTapped;
        }
        WriteRubies(Rubies);
    }

    protected override void Start()
    {
        base.Start();
        if (rubiesParticles != null && _rubiesText != null)
            rubiesParticles.transform.position = _rubiesText.transform.position;
        MarkAvailableAsSeen();
        if (CategoryViews.FirstOrDefault() is { } first) ShowCategory(first, withSound: false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Owner == null) return;
        _rubies = Owner.Property<int>(StoredKeys.NumberRubies);
        _rubies.Changed += WriteRubies;
    }

    /// <summary>
    /// Clearing _rubies pairs with OnEnable, which fetches the property again; it stays null when
    /// no profile was loaded, and then there is nothing to detach.
    /// </summary>
    protected override void OnDisable()
    {
        if (_rubies != null) _rubies.Changed -= WriteRubies;
        _rubies = null;
        SavedGame.In(World).SaveNow();
        base.OnDisable();
    }

    private void WriteRubies(int rubies)
    {
        if (_rubiesText != null) _rubiesText.SetNumber(rubies);
    }

    /// <summary>Every background the level has opened now counts as seen: the map's badge goes out.</summary>
    private void MarkAvailableAsSeen()
    {
        if (Owner == null || shopConfig == null) return;
        var watched = Owner.Property<List<string>>(StoredKeys.WatchedLevelBackgroundIds);
        var added = false;
        // Works on a copy, so the stored list is not altered in place and is replaced only when an
        // id was added. The Contains check below also keeps an id from entering twice.
        var list = new List<string>(watched.Value ?? []);
        foreach (var id in new AvailableLevelBackgrounds(shopConfig).BackgroundIds(SavedGame.In(World).NextLevel))
        {
            if (list.Contains(id)) continue;
            list.Add(id);
            added = true;
        }
        if (added) watched.Value = list;
        watched.NotifyChange();
    }

    private void OnCategoryTapped(CategoryItemView view) => ShowCategory(view, withSound: true);

    private void ShowCategory(CategoryItemView tapped, bool withSound)
    {
        // A tap on the open tab ends here, before the sound and before the cards are rebuilt.
        if (tapped.Model is not { } tappedModel || tappedModel.CurrentState == CategoryItemModel.State.Selected) return;
        if (withSound) ShopKit.Play(World, SoundNames.Button);
        foreach (var view in CategoryViews)
        {
            if (view.Model is not { } model || model.CurrentState == CategoryItemModel.State.Locked) continue;
            // The model is changed in place and handed back to its view, which picks its look from
            // the state. Locked tabs were skipped above, so they keep their grey look.
            model.CurrentState = view == tapped ? CategoryItemModel.State.Selected : CategoryItemModel.State.Default;
            view.Initialize(model);
        }
        if (_itemsGroup == null) return;
        _itemsGroup.ItemModels = ItemModels(tappedModel.Id).Cast<object>().ToList();
        foreach (var item in ItemViews) item.Tapped += OnItemTapped;
        // Goes back to the top of the list, since the previous tab may have been left scrolled
        // down.
        if (itemsScroll?.content is { } content) content.anchoredPosition = content.anchoredPosition with { Y = 0 };
    }

    /// <summary>The cards of a category as the player's progress, purchases and rubies make them.</summary>
    public List<GameItemModel> ItemModels(string categoryId)
    {
        // The level before the next one to play. With NextLevel 6 this is 5, so an item of level 5
        // is open and one of level 6 is still locked.
        var current = SavedGame.In(World).NextLevel - 1;
        var selected = SelectedId;
        var owned = OwnedIds;
        var rubies = Rubies;
        var models = new List<GameItemModel>();
        foreach (var item in shopConfig?.ItemConfigs(categoryId) ?? [])
        {
            var model = new GameItemModel { Id = item.id, Icon = item.preview, Price = item.Price, Level = item.level };
            // The order of the tests matters: the chosen item wins over the owned one, and owning
            // wins over the level, so a bought background stays usable even if its level lies
            // ahead of the player. Price is weighed last, for open items not yet owned.
            model.CurrentState =
                item.id == selected ? GameItemModel.State.Selected
                : owned.Contains(item.id) ? GameItemModel.State.Available
                : current < item.level ? GameItemModel.State.Locked
                : Unsold(model.Price, rubies);
            models.Add(model);
        }
        return models;
    }

    /// <summary>
    /// A balance equal to the price is enough: 100 rubies against a price of 100 gives
    /// UnsoldActive, 99 gives UnsoldInactive.
    /// </summary>
    private static GameItemModel.State Unsold(int price, int rubies) =>
        rubies < price ? GameItemModel.State.UnsoldInactive : GameItemModel.State.UnsoldActive;

    private void OnItemTapped(GameItemView view)
    {
        if (view.Model is not { } model || Owner is not { } profile) return;
        // The other states have no case, so a tap on a locked, too dear or already chosen card
        // changes nothing.
        switch (model.CurrentState)
        {
            case GameItemModel.State.UnsoldActive:
                Buy(profile, view, model);
                break;
            case GameItemModel.State.Available:
                Select(profile, model);
                break;
        }
    }

    private void Buy(Profile profile, GameItemView view, GameItemModel bought)
    {
        // The balance may have changed since the card was drawn (a reward landing meanwhile).
        if (Rubies < bought.Price)
        {
            Refresh();
            return;
        }
        rubiesParticles?.Play();
        ShopKit.Play(World, SoundNames.CoinsPopButton);
        profile.ChangeValue<int>(StoredKeys.NumberRubies, r => r - bought.Price);
        // OwnedIds yields the default background when nothing is stored yet, so the first purchase
        // saves that id along with the bought one.
        var owned = new List<string>(OwnedIds);
        if (!owned.Contains(bought.Id)) owned.Add(bought.Id);
        profile.ChangeValue(StoredKeys.LevelBackgroundIds, owned);
        SavedGame.In(World).SaveNow();
        Analytics.In(World)?.LogShopBuyBackground(bought.Id);

        // Read after the payment, because the other cards must be judged by what is left. With 300
        // rubies and cards at 200 and 150, buying the first leaves 100 and turns the second to
        // UnsoldInactive. Cards already too dear are skipped, as spending cannot make them
        // affordable.
        var rubies = Rubies;
        foreach (var item in ItemViews)
        {
            if (item.Model is not { CurrentState: GameItemModel.State.UnsoldActive } model) continue;
            // Compared by reference: the bought model is the very object its view holds. It
            // becomes Available, not Selected, so using the background takes a second tap.
            model.CurrentState = model == bought ? GameItemModel.State.Available : Unsold(model.Price, rubies);
            item.Initialize(model);
        }
        Celebrate(view);
    }

    private void Select(Profile profile, GameItemModel chosen)
    {
        ShopKit.Play(World, SoundNames.Button);
        profile.ChangeValue(StoredKeys.LevelBackgroundId, chosen.Id);
        SavedGame.In(World).SaveNow();
        Analytics.In(World)?.LogShopSelectBackground(chosen.Id);
        foreach (var item in ItemViews)
        {
            // Covers the owned cards, so the one chosen before falls back to Available while
            // locked and unsold cards are left alone.
            if (item.Model is not { CurrentState: GameItemModel.State.Available or GameItemModel.State.Selected } model) continue;
            model.CurrentState = model == chosen ? GameItemModel.State.Selected : GameItemModel.State.Available;
            item.Initialize(model);
        }
    }

    /// <summary>Draws every card again from the profile (after something changed under the shop).</summary>
    public void Refresh()
    {
        foreach (var item in ItemViews)
        {
            if (item.Model is not { } model) continue;
            // The open tab's category is worked out afresh and matched by id; a card with no match
            // keeps its present state.
            var fresh = ItemModels(CategoryViews.FirstOrDefault(c => c.Model?.CurrentState == CategoryItemModel.State.Selected)?.Model?.Id ?? "")
                .FirstOrDefault(m => m.Id == model.Id);
            if (fresh == null) continue;
            // Only the state is copied over, so the view keeps its model object, which Buy and
            // Select compare by reference.
            model.CurrentState = fresh.CurrentState;
            item.Initialize(model);
        }
    }

    // The bought card gives a little hop so the eye finds it.
    private void Celebrate(GameItemView view)
    {
        view.transform.localScale = Vector3.One;
        // Two ping-pong loops of 0.12 s: up to 1.08 and back, 0.24 s in all, ending at the normal
        // size set above.
        World.Tweens.Scale(view.gameObject, new Vector3(1.08f, 1.08f, 1), 0.12f, Engine.Tweens.Ease.OutQuad).SetLoops(2, pingPong: true);
    }
}
