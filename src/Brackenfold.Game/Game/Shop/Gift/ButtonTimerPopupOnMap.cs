/*
 * Runs the map button that opens the daily gift popup, and registers the template it is built
 * from. Start looks up the timer and hands over to CheckRewarded, which hides the button below its
 * level or else picks the free or waiting look and subscribes to the timer. Countdown ticks then
 * reach OnTimerChanged, and CheckRewarded runs again when a countdown stops or the popup closes.
 * Both methods share the active state of freeBadge as the mark that a gift is waiting.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Gift;

/// <summary>
/// A map button for a timed popup (the daily gift): hidden below its level, "free gift" while the
/// gift is due, the time to the next one while it is not.
/// </summary>
public sealed class ButtonTimerPopupOnMap : Component, ILevelSceneAware
{
    public const string DailyGiftTemplate = "Map/Buttons/Right/20-DailyGift";

    public TimerItem? timer;
    public BaseScene? levelScene;
    public string nameOfBlock = TimerController.DailyGift;
    public string nameOfPopup = "DailyGiftPopup";
    public int numberOfLevel = 5;
    public Text? timerText;
    /// <summary>
    /// Index into the controller's timers; while it is negative, timer stays null.
    /// </summary>
    public int numberOfTimer = -1;
    public GameObject? freeBadge;

    public void OnLevelScene(LevelScene scene) => levelScene = scene;

    protected override void Start()
    {
        var controller = TimerController.In(World);
        numberOfTimer = controller?.GetItemNum(nameOfBlock) ?? -1;
        // A number of zero or more can only have come from a controller, so the controller is not
        // null on that branch.
        timer = numberOfTimer >= 0 ? controller!.timers[numberOfTimer] : null;
        CheckRewarded();
    }

    public void CheckRewarded()
    {
        if (World.Preferences.GetInt(StoredKeys.NextLevel) < numberOfLevel)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        // Without a timer the button still shows once the level is reached, with its text and
        // badge left as built.
        if (timer == null) return;
        var prefs = World.Preferences;
        // A key that was never stored counts as due, and so does a stored count other than
        // numberOfMaxCount; only an equal count means waiting.
        var due = prefs.HasKey(timer.nameInStorage) ? prefs.GetInt(timer.nameInStorage) != timer.numberOfMaxCount : true;
        timer.SubscribeCountdownTimer(OnTimerChanged, this);
        if (due)
        {
            if (timerText != null) timerText.text = LocalizationText.Say("freeGift");
            freeBadge?.SetActive(true);
        }
        else
        {
            if (timerText != null) timerText.text = LocalizationText.Say("loading");
            freeBadge?.SetActive(false);
            // The waiting look asks for the end of the countdown here; the free look leaves that
            // to OnTimerChanged, once a countdown begins.
            timer.SubscribeTimerStoped(CheckRewarded, this);
        }
        // Comes after the subscriptions, so that the listeners are in place when the timer is
        // checked.
        timer.CheckTimer();
    }

    public void OnTimerChanged(TimeSpan left)
    {
        // A tick from a timer that is not running must not write a time over the free gift text.
        if (timer != null && !timer.IsTimerActivated()) return;
        // A countdown means the gift was taken, also from the popup the map opened by itself on the way in:
        // the badge goes, and the button shows the next gift when this countdown ends.
        if (freeBadge is { activeSelf: true })
        {
            // Hiding the badge also makes later ticks skip this block, so the stop is subscribed
            // on the first tick and not on each one.
            freeBadge.SetActive(false);
            timer?.SubscribeTimerStoped(CheckRewarded, this);
        }
        if (timerText != null) timerText.text = ButtonOpenSpecialOffer.Countdown(left);
    }

    public void OnClickButton()
    {
        if (nameOfPopup != "DailyGiftPopup" || levelScene == null || !World.Templates.Has(DailyGiftPopup.Path)) return;
        var button = this;
        levelScene.OpenPopup<DailyGiftPopup>(DailyGiftPopup.Path, popup =>
        {
            popup.StartPopup();
            // The button may be gone by the time the popup closes; if it is alive, it is repainted
            // to match a claim made there.
            popup.Closed += () => { if (button.Alive) button.CheckRewarded(); };
        });
    }

    public static void Register(World world) => world.Templates.Register(DailyGiftTemplate, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2Zero, Vector2Zero, new System.Numerics.Vector2(190, 230), Vector2Zero);
        var button = root.AddComponent<ButtonTimerPopupOnMap>();
        var icon = UiKit.Icon(world, "Icon", root.transform, "UI/Gift", new System.Numerics.Vector2(0, -25), new System.Numerics.Vector2(160, 160));
        // The icon takes the taps; the badge and the pill have theirs switched off so they do not
        // catch taps meant for it.
        icon.raycastTarget = true;
        icon.gameObject.AddComponent<AnimatedButton>().onClick += button.OnClickButton;
        icon.gameObject.AddComponent(new Wobble());
        var badge = UiKit.Image(world, "FreeBadge", root.transform, "UI/Badge", Color.White, new System.Numerics.Vector2(60, -90), new System.Numerics.Vector2(56, 56));
        badge.raycastTarget = false;
        UiKit.Label(world, "Mark", badge.transform, "!", 40, Color.White, UiKit.PlumDark);
        button.freeBadge = badge.gameObject;
        var pill = UiKit.Image(world, "TimerPill", root.transform, "UI/BarPill", Color.White, new System.Numerics.Vector2(0, 80), new System.Numerics.Vector2(190, 62));
        pill.raycastTarget = false;
        button.timerText = UiKit.Label(world, "Timer", pill.transform, "", 34, Color.White, UiKit.PlumDark);
        UiKit.Rect(button.timerText.gameObject).Stretch(10, 4, 10, 8);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;
}

/// <summary>A gentle rock to and fro, so a map button with something waiting catches the eye.</summary>
public sealed class Wobble : Component
{
    public float degrees = 6;
    /// <summary>
    /// Radians per second fed to the sine: at 3, one full swing takes 2π / 3, about 2.1 seconds.
    /// </summary>
    public float speed = 3;
    private float _t;

    protected override void Update()
    {
        // Unscaled time keeps the rocking going while the game's time scale is zero.
        _t += Time.unscaledDeltaTime;
        transform.localRotation = MathF.Sin(_t * speed) * degrees;
    }
}
