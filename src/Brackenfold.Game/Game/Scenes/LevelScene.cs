using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Scenes;

/// <summary>
/// The level map: a long path of level buttons over painted ground, the avatar over the next
/// level, the fog over the levels ahead. On every entry it plays the results of the last level
/// in a fixed order (see the entry sequence), then lets the player scroll and pick a level.
/// </summary>
public sealed partial class LevelScene : BaseScene, Shop.IWheelOfFortuneCheck
{
    public const string SceneName = "LevelScene";
    public const string StartGamePopupName = "StartGamePopup";
    public const string BuyLivesPopupName = "BuyLivesPopup";
    public const string DailyGiftPopupName = "DailyGiftPopup";
    public const string ShopPopupName = "shop_popup";
    public const string DefaultTextAllLevelsDone = "You've completed all levels! New levels are coming very soon, stay tuned!";
    /// <summary>A damaged "next_level" far past any real level must not build a map of millions of buttons.</summary>
    public const int MaxParts = 32;
    /// <summary>How far into the fog the player may scroll, in content units past its edge: enough for its sign to show whole below the top bar.</summary>
    public const float FogScrollRoom = 960;

    public int nextLevel;
    public int DailyGiftLevelStart = 5;
    public string TextAllLevelsDone = DefaultTextAllLevelsDone;
    public ScrollRect? scrollRect;
    /// <summary>The scroll content: every part, the fog and the avatar lie on it.</summary>
    public RectTransform? scrollView;
    public string mapPartTemplate = MapPartTemplate.Path;
    public GameObject? animationGroup;
    public string avatarTemplate = MapTemplates.AvatarPath;
    public GameObject? avatar;
    public LevelButton? prevButton;
    /// <summary>Where the avatar ends up, in content units from the map's bottom.</summary>
    public Vector2 targetPos;

    public GameObject? chestStarGO;
    public GameObject? btnWinsStreak;
    public GameObject? rubyAnimationTopGO;
    public GameObject? btnWheelOfFortune;
    public GameObject? btnWheelOfFortuneBackgroundGO;
    public GameObject? btnWheelOfFortuneShineGO;
    public GameObject? tutorWheelOfFortune;
    public GameObject? tutorWheelOfFortuneAlertGO;
    public GameObject? TutorStarChest;
    public GameObject? TutorAdRewardedCoin;
    public GameObject? _blockPanel;
    public GameObject? FacebookOfferGO;
    public GameObject? ButtonFacebookOfferGO;
    public ParticleSystem? flashParticles;
    public ParticleSystem? coinParticles;

    public ShadowOfWar? shadowOfWar;
    public LevelBackground? levelBackground;
    public Text? playButtonText;
    /// <summary>Where other features' map buttons go, top to bottom, and the strip for the top bars.</summary>
    public RectTransform? leftColumn;
    public RectTransform? rightColumn;
    public RectTransform? topBar;
    public IAnalytics analytics = new RecordingAnalytics();

    /// <summary>Every part of the map, lowest first.</summary>
    public readonly List<MapPart> parts = new();
    /// <summary>Every section of the map, lowest first.</summary>
    public readonly List<MapSection> sections = new();

    /// <summary>The next level to play as the map shows it (0 becomes 1 on the first frame).</summary>
    public int NextLevel => Math.Max(1, nextLevel);
    public int NumberCoins => MapProfile.Of(World)?.Value<int>(StoredKeys.NumberCoins) ?? SavedGame.In(World).Int(StoredKeys.NumberCoins);
    public float ContentHeight => scrollView?.sizeDelta.Y ?? 0;
    /// <summary>The map holds the game's last level: no part follows, and there is room above its top.</summary>
    public bool mapEnds;

    protected override void Awake()
    {
        nextLevel = SavedGame.In(World).Int(StoredKeys.NextLevel);
        var n = nextLevel - 1;
        var extra = Math.Clamp(n / MapLayout.LevelsPerPart, 0, MaxParts - 1);
        if (parts.Count > 0 && scrollView != null)
        {
            for (var k = 1; k <= extra; k++)
            {
                var part = World.Instantiate(mapPartTemplate, scrollView.transform)?.GetComponent<MapPart>();
                if (part == null) break;
                part.SetOnMap(k);
                parts.Add(part);
                if (levelBackground != null)
                    foreach (var section in part.sections)
                        if (section.background != null) levelBackground._images.Add(section.background);
            }
            var height = MapLayout.PartHeight * extra + MapLayout.PartHeight;
            // The last part of the game: its top levels would otherwise sit under the top bar.
            mapEnds = !LevelLoader.For(World, (extra + 1) * MapLayout.LevelsPerPart + 1).LevelExists();
            if (mapEnds) height += MapLayout.EndRoom;
            scrollView.sizeDelta = scrollView.sizeDelta with { Y = height };
        }
        if (n >= MapLayout.LevelsPerPart) animationGroup?.SetActive(false);
        sections.Clear();
        foreach (var part in parts) sections.AddRange(part.sections);
        sections.Sort(static (a, b) => a.GlobalIndex.CompareTo(b.GlobalIndex));
        // The ground of the top section runs on over the room above the last level.
        if (mapEnds && sections.Count > 0 && sections[^1].background?.GetComponent<RectTransform>() is { } ground)
            ground.Stretch(0, -1 - MapLayout.EndRoom, 0, -1);
        // And the first one runs on under the bottom bar, where the map's bottom rests.
        if (sections.Count > 0 && sections[0].GlobalIndex == 0 && sections[0].background?.GetComponent<RectTransform>() is { } first)
            first.Stretch(0, -1, 0, -1 - MapTemplates.BottomBarHeight);
        if (World.FindObjectOfType<IAnalytics>() is { } service) analytics = service;
        _ = InternetConnection.In(World).Check();
    }

    protected override void Start()
    {
        PreloaderOverlay.IsTimeToDestroyPreloader = true;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (nextLevel == 0)
        {
            if (manager != null) manager.lastSelectedLevel = 1;
            nextLevel = 1;
        }
        TextAllLevelsDone = AllLevelsDoneText;
        if (playButtonText != null) playButtonText.text = MapTexts.Level + " " + nextLevel.ToString(CultureInfo.InvariantCulture);
        ShowPathProgress();
        if (!SocialOfferAvailable) FacebookOfferGO?.SetActive(false);
        if (scrollRect != null) scrollRect.locked = true;

        var button = FindButton(nextLevel);
        if (button == null)
        {
            // Past the last button of the map: nothing to walk to, but the map still scrolls.
            if (scrollRect != null) scrollRect.locked = false;
            EndEntryWithoutSequence();
            return;
        }
        ScrollToLevel(nextLevel);
        targetPos = ButtonPosition(button) + MapLayout.AvatarOffset(button.numLevel);

        prevButton = null;
        if (manager is { unlockedNextLevel: true }) prevButton = FindButton(nextLevel - 1);
        avatar = World.Instantiate(avatarTemplate, scrollView?.transform);
        if (avatar != null)
        {
            var start = prevButton != null ? ButtonPosition(prevButton) + MapLayout.AvatarOffset(prevButton.numLevel) : targetPos;
            PlaceOnContent(avatar, start);
            if (prevButton == null && scrollRect != null) scrollRect.locked = false;
            avatar.GetComponent<LevelAvatar>()?.StartFloatingAnimation();
        }
        else if (scrollRect != null) scrollRect.locked = false;

        World.FindObjectOfType<IStarChestMap>(true)?.CheckChestStar();
        AnimationStackScenario();
        CheckRestartLevel();
    }

    /// <summary>What a player past the last level is told, in the game's language.</summary>
    public static string AllLevelsDoneText => LocalizationText.Say("allLevelsDone");

    /// <summary>The button of a level anywhere on the map, shown or not.</summary>
    public LevelButton? FindButton(int level)
    {
        foreach (var part in parts)
        {
            var i = level - part.numOfStartLevels - 1;
            if (i >= 0 && i < part.buttons.Count && part.buttons[i].numLevel == level) return part.buttons[i];
        }
        return null;
    }

    /// <summary>A button's centre in content units from the map's bottom.</summary>
    public static Vector2 ButtonPosition(LevelButton button) => MapLayout.LevelPosition(button.numLevel);

    /// <summary>Puts an object of the content at a point given from the map's bottom.</summary>
    public static void PlaceOnContent(GameObject go, Vector2 fromMapBottom)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(fromMapBottom.X, -fromMapBottom.Y);
    }

    public static Vector2 ContentPoint(GameObject go)
    {
        var p = go.GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;
        return new Vector2(p.X, -p.Y);
    }

    /// <summary>How far the content is scrolled: 0 puts the map's bottom at the screen's bottom, larger values show higher levels.</summary>
    public float ScrollOffset
    {
        get => scrollView?.anchoredPosition.Y ?? 0;
        set
        {
            if (scrollView == null) return;
            scrollView.anchoredPosition = new Vector2(scrollView.anchoredPosition.X, Math.Clamp(value, MinScrollOffset, MaxScrollOffset));
        }
    }

    /// <summary>The lowest the map scrolls: its bottom rests on the bottom bar (the view's own viewport), below 0.</summary>
    public float MinScrollOffset =>
        scrollRect?.viewport is { } port && scrollRect.GetComponent<RectTransform>() is { } view ? MathF.Min(0, port.rect.yMax - view.rect.yMax) : 0;

    /// <summary>The highest the player may scroll: a little way into the fog, never past the content's top.</summary>
    public float MaxScrollOffset
    {
        get
        {
            var view = ViewHeight;
            var top = ContentHeight - view;
            if (shadowOfWar != null && shadowOfWar.isActiveAndEnabled) top = MathF.Min(top, shadowOfWar.Bottom + FogScrollRoom - view);
            return MathF.Max(0, top);
        }
    }

    public float ViewHeight => scrollRect?.GetComponent<RectTransform>()?.rect.height ?? 1920;

    /// <summary>Brings a level into view, a little below the middle so the path ahead shows.</summary>
    public void ScrollToLevel(int level)
    {
        scrollRect?.StopMovement();
        ScrollOffset = MapLayout.LevelPosition(level).Y - ViewHeight * 0.4f;
    }

    private void ShowPathProgress()
    {
        var done = World.Resources.Sprite("Map/PathDotDone");
        var ahead = World.Resources.Sprite("Map/PathDot");
        foreach (var section in sections) section.ShowProgress(NextLevel, done, ahead);
    }

    protected override void LateUpdate()
    {
        KeepScrollInRange();
        ShowNearbySections();
    }

    // The scroll view keeps the content inside its own rectangle; the map also keeps it out of the deep fog.
    private void KeepScrollInRange()
    {
        if (scrollView == null || scrollRect == null) return;
        var max = MaxScrollOffset;
        if (ScrollOffset > max + 0.5f && !scrollRect.IsDragging)
        {
            scrollRect.StopMovement();
            // Eases back rather than jumping, like the view's own edges.
            ScrollOffset = max + (ScrollOffset - max) * MathF.Pow(0.001f, Time.unscaledDeltaTime);
        }
    }

    /// <summary>Content units beyond the view in which sections stay shown, so a fast scroll never reveals an empty stretch.</summary>
    public const float ShowMargin = 500;

    private int _shownFrom = -1, _shownTo = -1;

    /// <summary>Shows only the sections in or near the view and below the deep fog; the rest cost nothing to draw.</summary>
    public void ShowNearbySections()
    {
        if (sections.Count == 0) return;
        var low = ScrollOffset - ShowMargin;
        var high = ScrollOffset + ViewHeight + ShowMargin;
        if (shadowOfWar != null && shadowOfWar.isActiveAndEnabled) high = MathF.Min(high, shadowOfWar.Bottom + MapLayout.SectionHeight);
        var from = Math.Max(0, (int)MathF.Floor(low / MapLayout.SectionHeight));
        var to = (int)MathF.Floor(high / MapLayout.SectionHeight);
        if (from == _shownFrom && to == _shownTo) return;
        _shownFrom = from;
        _shownTo = to;
        foreach (var section in sections)
        {
            var shown = section.GlobalIndex >= from && section.GlobalIndex <= to;
            if (section.gameObject.activeSelf != shown) section.gameObject.SetActive(shown);
        }
    }

    /// <summary>A tap on a level: no lives sells lives, a missing level says all are done, anything else opens its start popup.</summary>
    public void OpenLevel(int level, string? allLevelsDoneText = null)
    {
        if (!MapProfile.CanStartLevel(World))
        {
            OpenPopup<Popup>(BuyLivesPopupName);
            return;
        }
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        var loader = LevelLoader.For(World, level);
        if (loader.LevelExists() && loader.LevelFromResourceNA() == null)
        {
            // A damaged level keeps the player on the map with the reason, instead of a trip to
            // the play scene and straight back again.
            var (title, text) = GameScene.RefusedLevelTexts(level);
            this.OpenAlertPopup(title, text);
            analytics.LogCustomEvent("ErrorEvents", "LevelRefused", levelText);
        }
        else if (loader.LevelExists())
        {
            OpenPopup<StartGamePopup>(StartGamePopupName, p => p.LoadLevelDataNA(level));
            analytics.LogCustomEvent("AnalyticUserLife", "ClickOnLevel", levelText);
        }
        else
        {
            this.OpenAlertPopup(LocalizationText.Say("allLevelsDoneTitle"), allLevelsDoneText ?? TextAllLevelsDone);
            analytics.LogCustomEvent("ErrorEvents", "LevelNotExist", levelText);
        }
    }

    /// <summary>The map's Play button: the next level to play.</summary>
    public void OpenLevelPopup()
    {
        if (nextLevel == 0) nextLevel = 1;
        if (!MapProfile.CanStartLevel(World))
        {
            OpenPopup<Popup>(BuyLivesPopupName);
            SavedGame.In(World).SetInt(StoredKeys.OpenRepeatLevelPopup, 0);
            return;
        }
        OpenLevel(nextLevel);
    }

    public void OpenShopPopup() => OpenPopup<Popup>(ShopPopupName, p => p.parentScene = this);

    public void OpenAlertPopupDarroShop()
    {
        var texts = LocalizationText.Instance;
        this.OpenAlertPopup(texts?.darroShopTitleInPopup ?? "", texts?.darroShopTextInPopup ?? "");
    }

    /// <summary>The map's home button: the title screen.</summary>
    public void OpenHomeScene()
    {
        if (IsEntryRunning) return;
        Transition.LoadLevel(World, HomeScene.SceneName, 0.8f, UiKit.PlumDark);
    }

    public void OpenSettingsPopup() => OpenPopup<SettingsPopup>(SettingsPopup.Path, p => p.parentScene = this);

    /// <summary>After the settings changed the avatar, the figure on the map follows.</summary>
    public void ShowChosenAvatar() => avatar?.GetComponent<LevelAvatar>()?.ShowChosenAvatar();

    public void DisableAdRewardedTutor() => TutorAdRewardedCoin?.SetActive(false);

    public void DontShowPopupLevel() => SavedGame.In(World).SaveNow();

    protected override void OnDestroy()
    {
        // Fast-forward belongs to the map's animations; the next scene starts at normal speed.
        Time.timeScale = 1;
        ForgetStaleMapObjects();
        base.OnDestroy();
    }
}
