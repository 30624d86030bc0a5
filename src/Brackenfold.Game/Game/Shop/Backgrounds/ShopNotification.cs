using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Backgrounds;

/// <summary>
/// The badge on the map's shop button: lit while a background the level has opened was not yet
/// seen in the shop; opening the shop puts it out.
/// </summary>
public sealed class ShopNotification : Component
{
    public GameObject? icon;
    public ShopConfig? shopConfig;

    private ProfileProperty<List<string>>? _watched;

    protected override void Awake()
    {
        shopConfig ??= ShopConfig.In(World);
        Refresh();
    }

    protected override void OnEnable()
    {
        if (World.Services.Get<Profile>() is not { IsLoaded: true } profile) return;
        _watched = profile.Property<List<string>>(StoredKeys.WatchedLevelBackgroundIds);
        _watched.Changed += OnWatchedChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_watched != null) _watched.Changed -= OnWatchedChanged;
        _watched = null;
    }

    private void OnWatchedChanged(List<string> _) => Refresh();

    /// <summary>
    /// Lit when some available background is missing from the seen list. (Comparing the two counts
    /// would keep it lit for ever once the seen list holds an id the catalogue no longer has.)
    /// </summary>
    public bool HasNews
    {
        get
        {
            if (shopConfig == null || World.Services.Get<Profile>() is not { IsLoaded: true } profile) return false;
            var watched = profile.Value<List<string>>(StoredKeys.WatchedLevelBackgroundIds) ?? [];
            foreach (var id in new AvailableLevelBackgrounds(shopConfig).BackgroundIds(SavedGame.In(World).NextLevel))
                if (!watched.Contains(id)) return true;
            return false;
        }
    }

    public void Refresh() => icon?.SetActive(HasNews);
}

/// <summary>
/// Opens the ruby shop on the map. The rubies counter of the map's top bar opens it too: rubies
/// buy nothing else, so that is where a player looks for what they buy.
/// </summary>
public sealed class ShopButtonOnMap : Component, ILevelSceneAware
{
    public LevelScene? levelScene;

    public void OnLevelScene(LevelScene scene)
    {
        levelScene = scene;
        if (scene.topBar?.gameObject.GetComponentsInChildren<RubiesBar>().FirstOrDefault() is not { } bar) return;
        if (bar.GetComponent<Image>() is { } pill) pill.raycastTarget = true;
        var press = bar.GetComponent<AnimatedButton>() ?? bar.gameObject.AddComponent<AnimatedButton>();
        press.onClick += OpenShop;
    }

    public void OpenShop()
    {
        if (levelScene == null || !levelScene.Alive || levelScene.currentPopups.OfType<ShopPopup>().Any()) return;
        levelScene.OpenShopPopup();
    }
}
