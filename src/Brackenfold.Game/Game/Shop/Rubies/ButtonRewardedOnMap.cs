/*
 * Builds and runs the map button that trades a video for rubies. Build assembles the template and
 * wires the tap to ShowRewardedAd; Start registers the rest timer and draws the first state. After
 * that CheckRewarded redraws the button when a video loads, when the timer stops and after a
 * payout. A watched video comes back through OnRewardedClosed to GetReward. Until Start has found
 * the timer, CheckRewarded and GetReward return at once, so earlier events change nothing.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Rubies;

/// <summary>
/// The map's ruby video: a video pays 50 rubies, then the button rests grey with the time until
/// the next one. The rest is a named timer, so it runs on while the game is closed.
/// </summary>
public sealed class ButtonRewardedOnMap : Component, ILevelSceneAware
{
    public const string Template = "Map/Buttons/Right/40-RubiesVideo";
    public const string AdTag = "Coins_TvOnMap";
    public const string TimerName = "rubiesVideoOnMap";
    public const string TimerStorage = "num_rubies_video_on_map";
    public const int RestHours = 4;
    /// <summary>
    /// Alpha is 168/255 as well, about 0.66, so the resting icon is see-through as well as grey.
    /// </summary>
    public static readonly Color Grey = new(168 / 255f, 168 / 255f, 168 / 255f, 168 / 255f);

    public HudParticles? rubiesParticles;
    public BaseScene? levelScene;
    public Image? tvIcon;
    public AnimatedButton? button;
    public string nameOfBlock = TimerName;
    public Text? timerText;
    public TimerItem? timer;
    public int numRewardedRubies = 50;
    public int numberOfTimer = -1;

    private IRewardedAds? _ads;

    public void OnLevelScene(LevelScene scene) => levelScene = scene;

    protected override void Start()
    {
        var controller = TimerController.In(World);
        controller?.Add(new TimerItem { nameTimer = TimerName, nameInStorage = TimerStorage, numberOfMaxCount = 1, hours = RestHours });
        // The lookup goes by nameOfBlock, which has to match the name registered just above.
        // Without a controller the number is -1 and timer stays null, which leaves the button as
        // it was built.
        numberOfTimer = controller?.GetItemNum(nameOfBlock) ?? -1;
        timer = numberOfTimer >= 0 ? controller!.timers[numberOfTimer] : null;
        // Overwrites whatever the field held before Start, so a different amount has to be set
        // here.
        numRewardedRubies = 50;
        CheckRewarded();
    }

    protected override void OnEnable()
    {
        _ads = World.Services.Get<IRewardedAds>();
        if (_ads == null) return;
        _ads.RewardedLoaded += CheckRewarded;
        _ads.RewardedClosed += OnRewardedClosed;
    }

    protected override void OnDisable()
    {
        if (_ads == null) return;
        _ads.RewardedLoaded -= CheckRewarded;
        _ads.RewardedClosed -= OnRewardedClosed;
        // With _ads cleared, a redraw that the timer triggers while the button is disabled takes
        // the grey branch.
        _ads = null;
    }

    public bool Resting => timer != null && timer.IsTimerActivated();

    public void CheckRewarded()
    {
        if (timer == null) return;
        // The pattern also fails when _ads is null, so a rest, a missing ad service and a video
        // not yet loaded share the grey look. Only the text tells them apart: a rest replaces
        // "loading" with the countdown below.
        if (Resting || _ads is not { RewardedAvailable: true, RewardedReady: true })
        {
            if (tvIcon != null) tvIcon.color = Grey;
            if (button != null) button.interactable = false;
            if (timerText != null) timerText.text = LocalizationText.Say("loading");
            timer.SubscribeCountdownTimer(OnTimerChanged, this);
            timer.SubscribeTimerStoped(CheckRewarded, this);
            // While resting, a TimeLeft of zero or less shows the full length instead of an empty
            // countdown.
            if (Resting) OnTimerChanged(timer.TimeLeft > TimeSpan.Zero ? timer.TimeLeft : timer.Length);
            return;
        }
        if (tvIcon != null) tvIcon.color = Color.White;
        if (button != null) button.interactable = true;
        if (timerText != null) timerText.text = LocalizationText.Say("free");
    }

    public void OnTimerChanged(TimeSpan left)
    {
        // Ticks that come outside a rest are dropped, so they cannot overwrite "free" or
        // "loading".
        if (Resting && timerText != null) timerText.text = ButtonOpenSpecialOffer.Countdown(left);
    }

    public void ShowRewardedAd()
    {
        if (!Resting) _ads?.ShowRewarded(AdTag);
    }

    private void OnRewardedClosed(bool success, string tag)
    {
        // The feature popups listen to the same event with tags of their own, so a video that
        // closes there must not pay here.
        if (success && tag == AdTag) GetReward();
    }

    /// <summary>The rubies and the rest start together and are saved at once.</summary>
    public void GetReward()
    {
        if (timer == null || Resting) return;
        World.Services.Get<Profile>()?.ChangeValue<int>(StoredKeys.NumberRubies, r => r + numRewardedRubies);
        rubiesParticles?.Play();
        ShopKit.Play(World, SoundNames.CoinsPopButton);
        // The timer has to start before SaveNow, so that one save carries both the rubies and the
        // rest. The redraw comes last, because it reads Resting.
        timer.StartTimer();
        SavedGame.In(World).SaveNow();
        CheckRewarded();
    }

    public static void Register(World world) => world.Templates.Register(Template, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 240), Vector2.Zero);
        var holder = root.AddComponent<ButtonRewardedOnMap>();
        var tv = UiKit.Icon(world, "Icon", root.transform, "UI/Video", new Vector2(0, -8), new Vector2(150, 150));
        // The icon carries the button, so it must take the taps; the timer pill below gives them
        // up.
        tv.raycastTarget = true;
        holder.button = tv.gameObject.AddComponent<AnimatedButton>();
        holder.button.onClick += holder.ShowRewardedAd;
        holder.tvIcon = tv;
        UiKit.Icon(world, "Ruby", tv.transform, "UI/Ruby", new Vector2(45, 40), new Vector2(70, 70));
        holder.rubiesParticles = ShopKit.Burst(world, root.transform, "RubiesParticles", "UI/Ruby", Color.White, 12, 380f, 44f, new Vector2(0, -8));
        var pill = UiKit.Image(world, "TimerPill", root.transform, "UI/BarPill", Color.White, new Vector2(0, 88), new Vector2(190, 62));
        pill.raycastTarget = false;
        holder.timerText = UiKit.Label(world, "Timer", pill.transform, "", 34, Color.White, UiKit.PlumDark);
        UiKit.Rect(holder.timerText.gameObject).Stretch(10, 4, 10, 8);
    }
}
