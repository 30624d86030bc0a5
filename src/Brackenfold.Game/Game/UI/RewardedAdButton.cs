/*
 * Offers coins for watching a video, from the map's button to the payout. The holder component
 * polls the saved video count and the ad service about twice a second and shows, hides or dims its
 * content child to match. A tap goes through ShowRewardedAd to the ad service, whose
 * RewardedClosed event leads back to OnRewardedClosed, where coins are credited, a video is used
 * up and the reward popup opens. The static builders assemble the button and that popup, and
 * Register must run first so both template paths can be resolved.
 */
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Map;

namespace Brackenfold.Game.UI;

/// <summary>
/// The map's "watch a video for coins" button: three videos, then a wait of twelve hours from the
/// first one. It shows only while videos are left, and comes back when the wait restores them.
/// </summary>
public sealed class RewardedAdButton : Component, ILevelSceneAware
{
    public const string Tag = "RewardedAdButton";
    public const string TemplatePath = MapTemplates.RightButtonsPath + "30-RewardedAdButton";
    public const string RewardPopup = BaseScene.PopupsPath + "AlertPopupRewardedMoney";

    public GameObject? rewardedAdButtonObj;
    public BaseScene? parentScene;
    public Text? amountText;
    public Image? face;
    public string AdRewardedText = "You earned {0} coins!";
    public string AdRewardedTitle = "Bonus!";

    /// <summary>
    /// Set only between OnEnable and OnDisable, so the handler is removed from the same instance it
    /// was added to.
    /// </summary>
    private Core.Ads? _ads;
    private float _accTime;

    public void OnLevelScene(LevelScene scene) => parentScene = scene;

    private int VideosLeft => SavedGame.In(World).Int(StoredKeys.RemainsCoinsAdRewardedVideos);
    /// <summary>
    /// Read afresh on each use; 0 when there is no match manager or no game config.
    /// </summary>
    private int Coins => PuzzleMatchManager.InstanceIn(World)?.gameConfig?.rewardedAdCoins ?? 0;

    protected override void Start()
    {
        var texts = World.Services.Get<LocalizationText>();
        // A missing service, or a null or empty text, keeps the built-in wording.
        if (texts?.Text("rewardedCoinsTitle") is { Length: > 0 } title) AdRewardedTitle = title;
        if (texts?.Text("rewardedCoinsText") is { Length: > 0 } text) AdRewardedText = text;
        if (amountText != null) amountText.text = "+" + Coins.ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    protected override void OnEnable()
    {
        _ads = Core.Ads.In(World);
        if (_ads != null) _ads.RewardedClosed += OnRewardedClosed;
    }

    protected override void OnDisable()
    {
        if (_ads != null) _ads.RewardedClosed -= OnRewardedClosed;
        _ads = null;
    }

    protected override void Update()
    {
        // Unscaled time keeps the polling going even when the game's time scale is zero.
        _accTime += Time.unscaledDeltaTime;
        if (_accTime < 0.5f) return;
        _accTime = 0;
        Refresh();
    }

    // With no video left the map does not offer one; the timer's refill brings the button back.
    private void Refresh()
    {
        rewardedAdButtonObj?.SetActive(VideosLeft > 0);
        // Dimming is only a hint: it does not block the tap, since ShowRewardedAd checks the video
        // count alone.
        if (face != null) face.color = _ads is { RewardedReady: true, RewardedAvailable: true } ? Color.White : new Color(1, 1, 1, 0.55f);
        if (amountText != null) amountText.text = "+" + Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetActiveRewardedAdButton() => rewardedAdButtonObj?.SetActive(true);

    public void ShowRewardedAd()
    {
        // The count is read again here because the button's visibility can lag behind it by up to
        // half a second.
        if (VideosLeft <= 0) return;
        _ads?.ShowRewarded(Tag);
    }

    private void OnRewardedClosed(bool success, string tag, Core.Platform.AdInfo? info, Core.Platform.AdError? error)
    {
        // The event also reports ads started under other tags, so only a successful one carrying
        // this button's tag pays out.
        if (!success || tag != Tag) return;
        // Read once, so the amount credited and the amount in the popup are the same.
        var coins = Coins;
        World.Services.Get<Profile>()?.ChangeValue<int>(StoredKeys.NumberCoins, c => c + coins);
        if (World.Find(LevelScene.SceneName) != null)
        {
            var saved = SavedGame.In(World);
            var before = saved.Int(StoredKeys.RemainsCoinsAdRewardedVideos);
            var left = Math.Max(0, before - 1);
            saved.SetInt(StoredKeys.RemainsCoinsAdRewardedVideos, left);
            // Only the video that breaks a full set starts the timer. With a full set of 3, going
            // from 3 to 2 starts it, while 2 to 1 and 1 to 0 leave the running wait alone.
            if (before == TimerSystem.CoinVideosReady) TimerSystem.In(World)?.StartTimerCoinsAdRewardedVideos();
            // Hides the button at once instead of waiting for the next Refresh.
            if (left <= 0) rewardedAdButtonObj?.SetActive(false);
            var scene = parentScene ?? World.FindObjectOfType<BaseScene>();
            scene?.OpenPopup<AlertPopup>(RewardPopup, popup =>
            {
                popup.SetTitle("Reward");
                popup.SetTitle(AdRewardedTitle);
                // A localized text needs {0} where the amount goes: 50 coins with the default
                // gives "You earned 50 coins!". A higher index such as {1} would throw a
                // FormatException.
                popup.SetText(string.Format(CultureInfo.InvariantCulture, AdRewardedText, coins));
            }, darkenBackground: false);
        }
        SavedGame.In(World).SaveNow();
    }

    public static void Register(World world)
    {
        world.Templates.Register(TemplatePath, Build);
        world.Templates.Register(RewardPopup, BuildRewardPopup);
    }

    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(170, 190));
        var holder = root.AddComponent<RewardedAdButton>();
        // The holder stays active to bring the button back when the videos are restored.
        var content = new GameObject(world, "Content", root.transform);
        UiKit.Rect(content).Stretch();
        var button = UiKit.Image(world, "VideoButton", content.transform, "UI/Video", Color.White, new Vector2(0, 80), new Vector2(150, 150));
        button.type = ImageType.Simple;
        button.preserveAspect = true;
        button.gameObject.AddComponent<Core.AnimatedButton>().onClick += holder.ShowRewardedAd;
        button.gameObject.AddComponent(new MapIdleMotion { pulse = 0.05f, pulseSpeed = 2.6f });
        UiKit.Icon(world, "Coin", button.transform, "UI/Coin", new Vector2(-38, 60), new Vector2(64, 64));
        var badge = UiKit.Image(world, "Amount", content.transform, TopBars.PillSprite, Color.White, new Vector2(0, 160), new Vector2(130, 54));
        // Keeps the badge from catching taps itself.
        badge.raycastTarget = false;
        holder.amountText = UiKit.Label(world, "AmountText", badge.transform, "", 36, Color.White, Color.FromHex("140A30"));
        holder.rewardedAdButtonObj = content;
        holder.face = button;
    }

    // The reward's alert: a pile of coins under the title, then the amount.
    private static void BuildRewardPopup(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(860, 760));
        // Added before the buttons because their callbacks are methods of this component.
        var popup = root.AddComponent<AlertPopup>();
        popup.alertPopup = kit.Frame;
        popup.titleText = kit.Title("");
        UiKit.Icon(world, "CoinPile", kit.Face.transform, "UI/CoinPile2", new Vector2(0, 250), new Vector2(200, 200), new Vector2(0.5f, 0));
        popup.bodyText = kit.Body("", top: 360, bottom: 240);
        popup.btnText = kit.PrimaryButton("OK", popup.OnButtonPressed, "OkButton").label;
        kit.CloseButton(popup.OnCloseButtonPressed);
    }
}
