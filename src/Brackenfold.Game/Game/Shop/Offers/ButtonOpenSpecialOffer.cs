/*
 * Runs an offer's button on the map and the text of its sale badge. A press builds the popup path
 * from the offer id, checks that a template exists and opens the popup on levelScene, giving it
 * the id, this button and the scene. Countdown is static because the daily gift button formats its
 * time with it too.
 */
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>An offer's button on the map: its picture, its sale badge and the time the offer has left.</summary>
public sealed class ButtonOpenSpecialOffer : Component
{
    public BaseScene? levelScene;
    public Text? timerText;
    public string specialOfferId = "";
    public bool isSpecialOfferCoinsPopup;
    /// <summary>Bobs gently so the eye finds it on the map.</summary>
    public Transform? icon;

    private float _t;

    /// <summary>
    /// Each part has a floor of zero, so a span of minus five seconds reads 00:00:00; one hour, two
    /// minutes and three seconds read 01:02:03.
    /// </summary>
    public static string Countdown(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", Math.Max(0, left.Hours), Math.Max(0, left.Minutes), Math.Max(0, left.Seconds));

    public void OnTimerChanged(TimeSpan left)
    {
        if (timerText != null) timerText.text = Countdown(left);
    }

    protected override void Update()
    {
        if (icon == null) return;
        _t += Time.unscaledDeltaTime;
        // Swings 6 degrees to either side, about once every 2.1 seconds.
        icon.localRotation = MathF.Sin(_t * 3f) * 6f;
    }

    /// <summary>
    /// Coin offers share one popup; any other offer needs a template named after its id, so "Abc"
    /// looks for "Popups/AbcPopup".
    /// </summary>
    public string PopupPath => isSpecialOfferCoinsPopup ? SpecialOfferPopup.CoinsPath : "Popups/" + specialOfferId + "Popup";

    public void OnOpenButtonPressed()
    {
        // The local copy makes the callback hand over the same scene the popup was opened on.
        var scene = levelScene;
        if (scene == null || !scene.Alive) return;
        if (!World.Templates.Has(PopupPath))
        {
            World.Log.Warning($"Offer '{specialOfferId}' has no popup '{PopupPath}'.");
            return;
        }
        var button = this;
        scene.OpenPopup<SpecialOfferPopup>(PopupPath, popup =>
        {
            popup.Fill(specialOfferId);
            popup.buttonOnMap = button;
            popup.levelScene = scene;
        });
    }

    public void OpenSpecialOfferOneTime()
    {
        if (levelScene != null) SpecialOfferPopup.OpenOneTime(levelScene, specialOfferId);
    }

    public void SetActiveFalse() => gameObject.SetActive(false);
}

/// <summary>The sale badge: the percentage over the word for saving, in the language's own size.</summary>
public sealed class BadgeSalePercent : Component
{
    public string percent = "";
    public string sizeRu = "";
    public string sizeEn = "";
    public string sizeAr = "";
    public float lineSpacingRu, lineSpacingEn, lineSpacingAr;
    public Text? text;

    protected override void Start() => Apply();

    /// <summary>
    /// Start calls this once, so call it again after changing percent or the language.
    /// </summary>
    public void Apply()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        var word = LocalizationText.Say("badgeSave");
        // Languages other than Russian and Arabic use sizeEn, and so does a world without a
        // LocalizationText service.
        var size = (World.Services.Get<LocalizationText>()?.lang ?? LocalizationText.English) switch { "ru" => sizeRu, "ar" => sizeAr, _ => sizeEn };
        // An empty size leaves the word untagged, at the text's own size.
        if (size.Length > 0) word = "<size=" + size + ">" + word + "</size>";
        text.text = percent + "\n" + word;
    }
}
