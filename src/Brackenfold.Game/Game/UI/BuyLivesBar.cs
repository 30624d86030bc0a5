/*
 * Turns the callbacks and state of a LivesSystem into the texts and sprites of the lives counter,
 * and opens the lives popup from its button. Start subscribes two callbacks; each paints the plain
 * count first, then lets a subscription or, failing that, an unlimited period paint over it.
 * Update only refreshes the display of an unlimited period, about once a second. The _subscribed
 * field links Start, Update and OnDestroy: while it is null, the last two do nothing.
 */
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.UI;

/// <summary>
/// The lives of the top bar: the count on the heart, the time to the next life under it ("mm:ss"),
/// the time left of unlimited lives ("hh:mm:ss", infinite heart) or "MAX" when full, and the "+"
/// that opens the lives popup. It hears every tick and change from the lives system.
/// </summary>
public sealed class BuyLivesBar : Component
{
    public const string BuyLivesPopup = "Popups/BuyLivesPopup";

    public BaseScene? levelScene;
    public Sprite? enabledLifeSprite;
    public Sprite? disabledLifeSprite;
    public Sprite? unlimitedLifeSprite;
    public Image? lifeImage;
    public Text? numLivesText;
    public Text? timeToNextLifeText;
    public Image? buttonImage;
    public Sprite? enabledButtonSprite;
    public Sprite? disabledButtonSprite;
    public float accTime;
    public TimeSpan timeSpan;
    public int maxLives = StoredKeys.MaxLivesClamp;
    public string maxString = "MAX";
    /// <summary>The lives system it follows; the game manager's when left empty.</summary>
    public LivesSystem? livesSystem;

    /// <summary>
    /// -1 means no count has been shown yet, so ShowCount sets the first number without a beat.
    /// </summary>
    private int _shownLives = -1;
    /// <summary>
    /// The system Start subscribed to, kept apart from the public livesSystem so that OnDestroy
    /// unsubscribes from the same object even if that field is changed later.
    /// </summary>
    private LivesSystem? _subscribed;

    private LivesSystem? Lives => livesSystem ??= LivesSystem.In(World);

    protected override void Start()
    {
        maxString = World.Services.Get<LocalizationText>()?.max is { Length: > 0 } max ? max : "MAX";
        var lives = Lives;
        if (lives == null)
        {
            // Without a lives system the count goes blank and _subscribed stays null, which keeps
            // Update idle.
            numLivesText?.SetText("");
            return;
        }
        // Read before subscribing because ShowCount compares against maxLives to pick the button's
        // sprite.
        maxLives = lives.MaxLives;
        _subscribed = lives;
        lives.Subscribe(OnCountdownUpdated, OnCountdownFinished, this);
        if (lives.IsUnlimited) ShowUnlimited(lives.UnlimitedTimeLeft);
    }

    protected override void OnDestroy()
    {
        _subscribed?.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);
        _subscribed = null;
    }

    protected override void Update()
    {
        var lives = _subscribed;
        if (lives == null || SavedGame.In(World).Int(StoredKeys.RunningUnlimitedLivesCountdown) != 1) return;
        accTime += Time.unscaledDeltaTime;
        if (accTime < 1f) return;
        // The part beyond one second is dropped, but the time shown is read afresh from the
        // system, so the error does not add up.
        accTime = 0;
        // The lives system ends the period and tells every listener; the bar only counts down.
        if (lives.IsUnlimited) ShowUnlimited(lives.UnlimitedTimeLeft);
        else lives.Tick();
    }

    public void OnCountdownUpdated(TimeSpan left, int lives)
    {
        timeSpan = left;
        // ShowCount has to come first: ShowSubscribed and ShowUnlimited blank the number and may
        // swap the heart it has just set.
        ShowCount(lives);
        if (Subscribed) { ShowSubscribed(); return; }
        if (Lives is { IsUnlimited: true } system) { ShowUnlimited(system.UnlimitedTimeLeft); return; }
        SetTime(left.CountdownText(withHours: false));
    }

    public void OnCountdownFinished(int lives)
    {
        ShowCount(lives);
        if (Subscribed) { ShowSubscribed(); return; }
        if (Lives is { IsUnlimited: true } system) { ShowUnlimited(system.UnlimitedTimeLeft); return; }
        SetTime(maxString);
        if (buttonImage != null) buttonImage.sprite = disabledButtonSprite;
    }

    public void OnBuyButtonPressed()
    {
        var lives = Lives;
        if (Subscribed)
        {
            ShowSubscribed();
            return;
        }
        // During unlimited lives the press does nothing; with no lives system at all both checks
        // fail and the popup can still open.
        if (lives is { IsUnlimited: true }) return;
        var scene = levelScene ?? World.FindObjectOfType<BaseScene>();
        scene?.OpenPopup<Popup>(BuyLivesPopup);
    }

    private bool Subscribed => Lives?.IsSubscribed ?? false;

    private void ShowUnlimited(TimeSpan left)
    {
        timeSpan = left;
        SetTime(left.CountdownText(withHours: true));
        numLivesText?.SetText("");
        if (lifeImage != null && unlimitedLifeSprite != null) lifeImage.sprite = unlimitedLifeSprite;
        if (buttonImage != null) buttonImage.sprite = disabledButtonSprite;
    }

    private void ShowSubscribed()
    {
        SetTime(maxString);
        numLivesText?.SetText("");
        if (lifeImage != null && unlimitedLifeSprite != null) lifeImage.sprite = unlimitedLifeSprite;
    }

    private void ShowCount(int lives)
    {
        numLivesText?.SetText(lives.ToString(CultureInfo.InvariantCulture));
        if (lifeImage != null) lifeImage.sprite = lives != 0 ? enabledLifeSprite : disabledLifeSprite;
        if (buttonImage != null) buttonImage.sprite = lives >= maxLives ? disabledButtonSprite : enabledButtonSprite;
        // With 4 shown, a call with 5 beats upwards and one with 3 beats downwards; a repeated 4
        // leaves the heart still.
        if (_shownLives >= 0 && lives != _shownLives) Beat(lives > _shownLives);
        _shownLives = lives;
    }

    private void SetTime(string text) => timeToNextLifeText?.SetText(text);

    // A life back makes the heart jump; a life gone makes it shrink for a moment.
    private void Beat(bool gained)
    {
        if (lifeImage == null) return;
        var heart = lifeImage.gameObject;
        // Completing the running beat and resetting the scale makes the next one start from full
        // size, so quick changes do not pile up.
        World.Tweens.Cancel(heart, complete: true);
        heart.transform.localScale = System.Numerics.Vector3.One;
        World.Tweens.Sequence(heart)
            .Append(() => World.Tweens.Scale(heart, gained ? 1.3f : 0.8f, 0.14f, Ease.OutQuad).SetIgnoreTimeScale())
            .Append(() => World.Tweens.Scale(heart, 1f, 0.3f, Ease.OutBack).SetIgnoreTimeScale())
            .Play();
    }
}

internal static class TextExtensions
{
    public static void SetText(this Text text, string value)
    {
        // Assigns only when the text differs, so ticks that repeat a value leave the Text
        // component untouched.
        if (text.text != value) text.text = value;
    }
}
