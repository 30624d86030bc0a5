/*
 * Shows a lives popup built in code, with the lives left, the countdown to the next life and a
 * refill for coins. Register puts Build under the popup's template name, and Build creates the
 * widgets and stores them in the component's public fields. Start subscribes to the lives system,
 * whose two callbacks both end in Show, and OnDestroy ends that subscription. Show decides between
 * the unlimited, full and counting states, while Update calls it only during the unlimited period.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Popups;

/// <summary>
/// A plain version of the lives popup that the top bar and an empty-lives start open, registered
/// only while the real one is not there yet.
/// </summary>
public static class StandInPopups
{
    public const string BuyLivesPopup = BuyLivesBar.BuyLivesPopup;

    public static void Register(World world)
    {
        // A template already under this name stays in place, so this has to run after the
        // registration that should win.
        if (!world.Templates.Has(BuyLivesPopup)) world.Templates.Register(BuyLivesPopup, StandInBuyLivesPopup.Build);
    }

    /// <summary>
    /// Empty counts as missing just like null, so a blank text entry shows the fallback instead of
    /// an empty label.
    /// </summary>
    internal static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}

/// <summary>The lives, the time to the next one and a refill of all lives for coins.</summary>
public sealed class StandInBuyLivesPopup : Popup
{
    public Image? heart;
    public Text? livesText;
    public Text? infoText;
    public GameObject? refillButton;
    public Text? refillPrice;
    public Sprite? heartSprite;
    public Sprite? unlimitedSprite;

    private LivesSystem? _lives;

    /// <summary>
    /// May be null; the texts taken from it then go through Or and end in their English fallback.
    /// </summary>
    private LocalizationText? L => World.Services.Get<LocalizationText>();

    protected override void Start()
    {
        base.Start();
        _lives = LivesSystem.In(World);
        // The price is written once, here. Without a manager or config it reads as 0, the same
        // default OnRefillPressed uses for the charge check.
        if (refillPrice != null) refillPrice.text = CurrencyText.Format(PuzzleMatchManager.InstanceIn(World)?.gameConfig?.livesRefillCost ?? 0, L?.lang);
        if (_lives == null) return;
        // OnDestroy hands the same two methods to Unsubscribe, so a change to one call needs the
        // same change in the other.
        _lives.Subscribe(OnUpdated, OnFinished, this);
    }

    /// <summary>
    /// Redraws on each 15th frame, about four times a second at 60 frames a second.
    /// </summary>
    protected override void Update()
    {
        // The unlimited period has no tick of its own here; read it once in a while.
        if (_lives is { IsUnlimited: true } lives && Time.frameCount % 15 == 0) Show(lives.Lives, lives.timeSpan);
    }

    protected override void OnDestroy()
    {
        _lives?.Unsubscribe(OnUpdated, OnFinished);
        base.OnDestroy();
    }

    private void OnUpdated(TimeSpan left, int lives) => Show(lives, left);
    private void OnFinished(int lives) => Show(lives, TimeSpan.Zero);

    private void Show(int lives, TimeSpan left)
    {
        var system = _lives;
        var unlimited = system is { IsUnlimited: true };
        // A missing system counts as full, which hides the refill too. With a maximum of 5, 5
        // lives are full and 4 are not.
        var full = system == null || lives >= system.MaxLives;
        if (heart != null) heart.sprite = unlimited ? unlimitedSprite : heartSprite;
        if (livesText != null) livesText.text = unlimited ? "" : lives.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (infoText != null)
        {
            // Unlimited is tested before full, because the count says nothing useful during that
            // period. With 0 lives the text has two lines, the out-of-lives notice and the
            // countdown; with 2 lives only the countdown.
            infoText.text = unlimited
                ? StandInPopups.Or(L?.unlimitedLives, "Unlimited lives") + "\n" + system!.UnlimitedTimeLeft.CountdownText(withHours: true)
                : full
                    ? StandInPopups.Or(L?.full, "You have all lives")
                    : (lives == 0 ? StandInPopups.Or(L?.outOfLives, "You are out of lives!") + "\n" : "")
                      + StandInPopups.Or(L?.nextLifeIn, "Next life in") + " " + left.CountdownText(withHours: false);
        }
        refillButton?.SetActive(!full && !unlimited);
        // The shadow is a sibling of the button, not a child, so hiding the button leaves it
        // visible. It is found by name: "RefillButton" looks for "RefillButtonShadow".
        if (refillButton?.transform.parent?.Find(refillButton.name + "Shadow") is { } shadow) shadow.gameObject.SetActive(!full && !unlimited);
    }

    /// <summary>All lives for coins; short of coins, the coin shop instead.</summary>
    public void OnRefillPressed()
    {
        var lives = _lives;
        var profile = World.Services.Get<Profile>();
        var cost = PuzzleMatchManager.InstanceIn(World)?.gameConfig?.livesRefillCost ?? 0;
        if (lives == null || profile == null || lives.Lives >= lives.MaxLives) return;
        // Exactly the cost is enough: at a cost of 100, 100 coins refill and 99 lead to the coin
        // shop, with this popup left open.
        if (profile.Value<int>(StoredKeys.NumberCoins) < cost)
        {
            Sound(SoundNames.Button);
            if (parentScene != null) Shop.BuyCoinsPopup.Open(parentScene, AnalyticsPlacement.LivesPopup);
            return;
        }
        lives.RefillLives();
        Sound(SoundNames.BuyPopButton);
        if (heart != null)
        {
            var go = heart.gameObject;
            World.Tweens.Sequence(go)
                .Append(() => World.Tweens.Scale(go, 1.35f, 0.15f, Ease.OutQuad))
                .Append(() => World.Tweens.Scale(go, 1f, 0.3f, Ease.OutBack))
                .Play();
        }
        StartCoroutine(CloseSoon());
    }

    private System.Collections.IEnumerator CloseSoon()
    {
        // The heart's pulse takes 0.15 + 0.3 = 0.45 seconds, so this wait lets it finish before
        // the popup closes.
        yield return new WaitForSeconds(0.6f);
        Close();
    }

    /// <summary>
    /// A registered manager that is no ISoundPlayer falls through to the search in the world; if
    /// that finds nothing, the call is silent.
    /// </summary>
    private void Sound(string name) => (World.Services.Get<SoundManager>() as ISoundPlayer ?? World.FindObjectOfType<ISoundPlayer>())?.PlaySound(name);

    public static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(860, 940));
        var popup = root.AddComponent<StandInBuyLivesPopup>();
        var texts = world.Services.Get<LocalizationText>();
        kit.Title(StandInPopups.Or(texts?.livesPopupTitle, "Lives"));
        kit.CloseButton(popup.Close);
        var face = kit.Face.transform;
        TopBars.CoinCounter(world, face, new Vector2(0, 200), new Vector2(0.5f, 0));
        popup.heartSprite = world.Resources.Sprite("UI/Heart");
        popup.unlimitedSprite = world.Resources.Sprite("UI/HeartInfinite");
        var heart = UiKit.Icon(world, "Heart", face, "UI/Heart", new Vector2(0, 390), new Vector2(230, 230), new Vector2(0.5f, 0));
        popup.heart = heart;
        // The count is a child of the heart, so it grows and shrinks with the refill pulse.
        var count = UiKit.Label(world, "LivesCount", heart.transform, "", 110, Color.White, Color.FromHex("7C0C1C"));
        UiKit.Rect(count.gameObject).Stretch(0, 14, 0, 26);
        popup.livesText = count;
        var info = UiKit.Element(world, "InfoLine", face, new Vector2(0, 590), new Vector2(760, 150), new Vector2(0.5f, 0));
        popup.infoText = UiKit.Label(world, "Info", info.transform, "", UiKit.BodySize, UiKit.Ink);
        var (refill, label) = kit.PrimaryButton(StandInPopups.Or(texts?.refillLives, "Refill"), popup.OnRefillPressed, "RefillButton");
        // The 200 on the right keeps the label clear of the 190 wide price.
        UiKit.Rect(label.gameObject).Stretch(30, 10, 200, 18);
        // The price rides on the right of the button: the coin, then the amount.
        var price = UiKit.Element(world, "Price", refill.transform, new Vector2(-115, -4), new Vector2(190, 110), new Vector2(1, 0.5f));
        UiKit.Icon(world, "PriceCoin", price.transform, "UI/Coin", new Vector2(-55, 0), new Vector2(72, 72));
        var priceText = UiKit.Label(world, "PriceText", price.transform, "", 54, Color.White, UiKit.Primary.LabelOutline, TextAnchor.MiddleLeft);
        // The coin covers 4 to 76 of the price box, so the amount starts at 80.
        UiKit.Rect(priceText.gameObject).Stretch(80, 0, 0, 0);
        popup.refillPrice = priceText;
        popup.refillButton = refill.gameObject;
    }
}
