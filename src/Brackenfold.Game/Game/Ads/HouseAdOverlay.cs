/*
 * Registers itself as the world's ad presenter and runs one ad at a time through a small cycle.
 * Present stores the network and the waiting time, then builds the card; Update counts the time
 * down and, at zero, either pays the reward or uncovers the close button. The buttons lead to
 * OnClose or OnSkip, which check the state and go through Finish, where the card is destroyed and
 * the network is told. The network hears Watched only when a rewarded countdown runs out, and
 * Closed when the player leaves the ad.
 */
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Ads;

/// <summary>
/// Puts the house ads on screen, above every popup, taking all input while one is up: the
/// interstitial is a full-window card for the game's own wheel of fortune with a "×" after a few
/// seconds; the rewarded video is a countdown that pays at its end, with "Skip (no reward)".
/// </summary>
public sealed class HouseAdOverlay : Component, IAdPresenter
{
    public const int SortingOrder = 5000;

    private Canvas? _canvas;
    private HouseAdNetwork? _network;
    /// <summary>
    /// Root of the ad on screen; null means none is up, and Update and both button handlers then do
    /// nothing.
    /// </summary>
    private GameObject? _ad;
    private bool _rewarded;
    /// <summary>
    /// Seconds still to wait, in unscaled time: until the reward for a video, until the close
    /// button for an interstitial.
    /// </summary>
    private float _left;
    /// <summary>
    /// Set once the reward has been reported; from then on a video can be closed but no longer
    /// skipped.
    /// </summary>
    private bool _paid;
    private Text? _countdown;
    private Text? _caption;
    private Image? _fill;
    private GameObject? _skip;
    private GameObject? _close;
    private GameObject? _icon;
    private GameObject? _closeWait;
    private Text? _closeSeconds;

    public bool IsShowing => _ad != null;

    protected override void Awake()
    {
        // Only the overlay that wins the registration gets a canvas. A losing copy switches itself
        // off, and its Present returns at once because _canvas stays null.
        if (!World.Services.TryAdd<IAdPresenter>(this))
        {
            enabled = false;
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        _canvas = Canvas.Create(World, "AdCanvas", SortingOrder, transform);
        UiKit.Rect(_canvas.gameObject).Stretch();
    }

    protected override void OnDestroy() => World.Services.Remove<IAdPresenter>(this);

    private LocalizationText? L => World.Services.Get<LocalizationText>();

    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    public void Present(HouseAdNetwork network, string unitId, bool rewarded)
    {
        if (_canvas == null) return;
        if (_ad != null) World.Destroy(_ad);
        _network = network;
        _rewarded = rewarded;
        _paid = false;
        // Has to be set before the card is built: both builders write the first seconds on screen
        // from _left, and the rewarded one also takes the bar's total from _network.
        _left = rewarded ? network.settings.rewardedSeconds : network.settings.interstitialCloseSeconds;
        _ad = rewarded ? BuildRewarded() : BuildInterstitial();
        Play(SoundNames.Button);
    }

    protected override void Update()
    {
        // 24 degrees a second makes a full turn every 15 seconds. Only the interstitial sets
        // _icon, and Finish clears it so a later video does not turn a destroyed wheel.
        if (_ad == null) return;
        // The wheel of the house ad turns slowly, as a wheel waiting for its spin.
        if (_icon != null) _icon.transform.localRotation = (float)(Time.unscaledTime * 24 % 360);
        // The ending below runs once, in the frame where _left drops from above zero to zero or
        // less; later frames skip the whole block.
        if (_left > 0)
        {
            _left -= Time.unscaledDeltaTime;
            // Seconds are rounded up, so 2.3 left reads 3 and the number reaches 0 only when the
            // wait is over.
            if (_rewarded) ShowCountdown();
            else _closeSeconds?.SetNumber((long)MathF.Ceiling(_left));
            if (_left > 0) return;
            _left = 0;
            if (_rewarded) Pay();
            else
            {
                _closeWait?.SetActive(false);
                PopIn(_close);
            }
        }
    }

    /// <summary>The "×" of the interstitial, or "Close" after a watched video.</summary>
    public void OnClose()
    {
        // An interstitial closes only after its wait and a video only after its reward, so a call
        // that arrives early changes nothing.
        if (_ad == null || (!_rewarded && _left > 0) || (_rewarded && !_paid)) return;
        Finish();
    }

    /// <summary>The player gives up the video: no reward.</summary>
    public void OnSkip()
    {
        // Refused once paid: a player who has earned the reward leaves through OnClose instead.
        if (_ad == null || !_rewarded || _paid) return;
        Finish();
    }

    private void Finish()
    {
        // The state is cleared before Closed is called, so IsShowing is already false for whoever
        // reacts to it, and an ad presented from inside that call would not be wiped by the lines
        // above.
        var network = _network;
        if (_ad != null) World.Destroy(_ad);
        _ad = null;
        _icon = null;
        _closeWait = null;
        _closeSeconds = null;
        network?.Closed();
    }

    /// <summary>
    /// Reports the reward as soon as the countdown ends, not when the card is closed. The card
    /// stays up, with the skip button replaced by the close button, until the player presses it.
    /// </summary>
    private void Pay()
    {
        _paid = true;
        _network?.Watched();
        Play(SoundNames.BuyPopButton);
        if (_caption != null) _caption.text = Or(L?.Text("adRewardEarned"), "Reward earned!");
        if (_countdown != null) _countdown.text = "";
        _skip?.SetActive(false);
        // A button's shadow is a sibling named after it with "Shadow" added, not a child, so
        // hiding the button alone would leave the shadow behind.
        if (_skip?.transform.parent?.Find(_skip.name + "Shadow") is { } shadow) shadow.gameObject.SetActive(false);
        PopIn(_close);
    }

    private void ShowCountdown()
    {
        var seconds = (int)MathF.Ceiling(_left);
        if (_countdown != null) _countdown.text = seconds.ToString(CultureInfo.InvariantCulture);
        var total = _network?.settings.rewardedSeconds ?? 15f;
        // With 15 seconds in total and 6 left the bar stands at 1 - 6/15 = 0.6. The clamp holds it
        // at 1 when the last frame takes _left below zero, and a total of zero shows a full bar
        // instead of dividing by it.
        if (_fill != null) _fill.fillAmount = total <= 0 ? 1 : Math.Clamp(1 - _left / total, 0, 1);
    }

    private void PopIn(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(true);
        if (go.transform.parent?.Find(go.name + "Shadow") is { } shadow) shadow.gameObject.SetActive(true);
        // Starts small and grows to full size. The tween ignores the time scale, as the countdown
        // does, so the button still appears while the game is paused.
        go.transform.localScale = new Vector3(0.3f, 0.3f, 1);
        World.Tweens.Scale(go, 1f, 0.3f, Ease.OutBack).SetIgnoreTimeScale();
    }

    private GameObject Root(string name)
    {
        // The canvas is known to exist here: the builders are reached only through Present, which
        // returns early without one.
        var root = new GameObject(World, name, _canvas!.transform);
        UiKit.Rect(root).Stretch();
        // The backdrop catches every tap: nothing under the ad can be pressed while it is up.
        var back = new GameObject(World, "Backdrop", root.transform);
        UiKit.Rect(back).Stretch();
        back.AddComponent(new Image { color = new Color(0.08f, 0.02f, 0.12f, 0.92f), raycastTarget = true });
        return root;
    }

    private GameObject BuildInterstitial()
    {
        var world = World;
        var root = Root("HouseInterstitial");
        var card = new GameObject(world, "Card", root.transform);
        var kit = new PopupBuilder(card, new Vector2(920, 1300));
        kit.Title(Or(L?.Text("houseAdTitle"), "Spin the Wheel!"));
        var face = kit.Face.transform;
        var wheel = UiKit.Icon(world, "Wheel", face, "UI/Wheel", new Vector2(0, 470), new Vector2(560, 560), new Vector2(0.5f, 0));
        _icon = wheel.gameObject;
        UiKit.Icon(world, "Pointer", face, "UI/WheelPointer", new Vector2(0, 200), new Vector2(96, 128), new Vector2(0.5f, 0));
        kit.Body(Or(L?.Text("houseAdText"), "Win coins and boosters on the Wheel of Fortune in the coin shop!"), top: 780, bottom: 120);
        var close = kit.CloseButton(OnClose, "AdCloseButton");
        // Hidden until Update finds the wait over, then shown by PopIn as the waiting badge
        // disappears.
        close.gameObject.SetActive(false);
        _close = close.gameObject;
        // Until the "×" may be pressed its place counts down: the player sees the ad will let them go.
        var wait = UiKit.Image(world, "AdCloseWait", kit.Frame.transform, "UI/Badge", new Color(0.6f, 0.52f, 0.68f, 1f),
            new Vector2(-22, 34), new Vector2(124, 124), new Vector2(1, 0));
        wait.raycastTarget = false;
        _closeWait = wait.gameObject;
        _closeSeconds = UiKit.Label(world, "Seconds", wait.transform, "", 60, Color.White, UiKit.PlumDark);
        _closeSeconds.SetNumber((long)MathF.Ceiling(_left));
        // An ad says that it is one.
        var tag = UiKit.Image(world, "AdTag", face, "UI/TagBlue", Color.White, new Vector2(-150, -70), new Vector2(240, 72), new Vector2(1, 1));
        tag.raycastTarget = false;
        UiKit.Label(world, "Text", tag.transform, Or(L?.Text("adTag"), "Ad"), 40, Color.White, UiKit.TideDark);
        return root;
    }

    private GameObject BuildRewarded()
    {
        var world = World;
        var root = Root("HouseRewarded");
        var card = new GameObject(world, "Card", root.transform);
        var kit = new PopupBuilder(card, new Vector2(900, 1100));
        kit.Title(Or(L?.Text("adVideoTitle"), "Video"));
        var face = kit.Face.transform;
        var icon = UiKit.Icon(world, "VideoIcon", face, "UI/Video", new Vector2(0, 330), new Vector2(260, 260), new Vector2(0.5f, 0));
        icon.gameObject.AddComponent(new MapIdleMotion { pulse = 0.06f, pulseSpeed = 3f });
        // "Reward in", then the seconds under it, then the bar filling up to the reward.
        var captionHolder = UiKit.Element(world, "Caption", face, new Vector2(0, 520), new Vector2(760, 80), new Vector2(0.5f, 0));
        var countdownHolder = UiKit.Element(world, "Countdown", face, new Vector2(0, 630), new Vector2(400, 150), new Vector2(0.5f, 0));
        _countdown = UiKit.Label(world, "Seconds", countdownHolder.transform, "", 130, UiKit.Plum);
        _caption = UiKit.Label(world, "Text", captionHolder.transform, Or(L?.Text("adRewardIn"), "Reward in"), UiKit.BodySize, UiKit.Ink);
        var frame = UiKit.Image(world, "ProgressFrame", face, "UI/ProgressFrame", Color.White, new Vector2(0, 750), new Vector2(640, 56), new Vector2(0.5f, 0));
        var fill = UiKit.Element(world, "ProgressFill", frame.transform, new Vector2(12, 0), new Vector2(616, 36), new Vector2(0, 0.5f));
        UiKit.Rect(fill).pivot = new Vector2(0, 0.5f);
        _fill = fill.AddComponent(new Image { sprite = world.Resources.Sprite("UI/ProgressFill"), type = ImageType.Filled, fillAmount = 0 });
        // Skipping is a quiet grey choice, wide enough for its words on one line.
        var (skip, skipLabel) = UiKit.Button(world, "AdSkipButton", face, Or(L?.Text("adSkipNoReward"), "Skip (no reward)"), UiKit.Quiet,
            new Vector2(0, -(PopupBuilder.ButtonRowBottom + UiKit.ButtonSize.Y / 2)), new Vector2(640, UiKit.ButtonSize.Y), OnSkip, new Vector2(0.5f, 1));
        skipLabel.fontSize = 50;
        _skip = skip.gameObject;
        var (close, _) = kit.PrimaryButton(Or(L?.Text("adClose"), "Close"), OnClose, "AdCloseButton");
        close.gameObject.SetActive(false);
        // The shadow is hidden along with its button; PopIn brings both back when the reward is
        // paid.
        if (close.transform.parent?.Find(close.gameObject.name + "Shadow") is { } shadow) shadow.gameObject.SetActive(false);
        _close = close.gameObject;
        // Called last, when the label and the bar exist, so the card opens with its full seconds
        // instead of an empty label until the next Update.
        ShowCountdown();
        return root;
    }

    private void Play(string sound) => World.Services.Get<SoundManager>()?.PlaySound(sound);
}
