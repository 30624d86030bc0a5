/*
 * Builds the lives popup's card and fills the fields that BuyLivesPopup works through. Register
 * ties Build to the popup's path and must run before that path is opened. The refill, the video
 * and the disabled video buttons all sit on the same spot, each in its own group, and the popup's
 * Show method switches the groups. The two info texts share one place in the same way.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop;

public static class BuyLivesTemplate
{
    public static void Register(World world) => world.Templates.Register(BuyLivesPopup.Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(900, 980));
        var popup = root.AddComponent<BuyLivesPopup>();
        kit.Title(LocalizationText.Say("livesTitle"));
        kit.CloseButton(popup.OnCloseButtonPressed);
        kit.HelpButton(popup.OnHelpButtonPressed);
        var face = kit.Face.transform;
        var top = new Vector2(0.5f, 0);

        // Five hearts in a gentle arc, the middle one highest.
        for (var i = 0; i < 5; i++)
        {
            // Spreads the hearts around the centre: i = 0 to 4 gives x = -300, -150, 0, 150, 300
            // and y = 286, 268, 250, 268, 286. Since y runs down, the smallest y is the highest
            // heart.
            var x = (i - 2) * 150f;
            var y = 250 + Math.Abs(i - 2) * 18f;
            popup.lifeImages.Add(UiKit.Icon(world, "Life" + i, face, popup.emptyLifeSprite, new Vector2(x, y), new Vector2(140, 140), top));
        }
        // Turns the middle heart's distance from the top edge into one from the card's centre:
        // with a height of 980, 250 - 490 + 16 = -224.
        popup.lifeParticles = ShopKit.Burst(world, face, "LifeParticles", "Fx/Star", UiKit.Berry, 16, 460f, 42f, new Vector2(0, 250 - kit.Size.Y / 2 + 16));
        popup.timeToNextLifeText = UiKit.Label(world, "TimeToNextLife", face, "", 54, UiKit.Ink);
        UiKit.Rect(popup.timeToNextLifeText.gameObject).Place(top, new Vector2(0, 400), new Vector2(780, 80));

        // Takes the same rectangle as the one-life text below, so exactly one of the two may be
        // active at a time.
        var all = UiKit.Label(world, "InfoAllLives", face, LocalizationText.Say("livesAllInfo"), 46, UiKit.Plum);
        UiKit.Rect(all.gameObject).Place(top, new Vector2(0, 500), new Vector2(780, 70));
        popup.InfoTextAllLivesObj = all.gameObject;
        var one = UiKit.Label(world, "InfoOneLife", face, LocalizationText.Say("livesOneInfo"), 46, UiKit.Plum);
        UiKit.Rect(one.gameObject).Place(top, new Vector2(0, 500), new Vector2(780, 70));
        popup.InfoTextOneLivesObj = one.gameObject;

        // Measured up from the bottom edge, hence the minus; half a standard button height is
        // added because the position is the button's centre.
        var row = new Vector2(0, -(PopupBuilder.ButtonRowBottom + UiKit.ButtonSize.Y / 2));
        var bottom = new Vector2(0.5f, 1);
        var size = new Vector2(520, 150);
        // Refill for coins: the coin rides on the button beside the price.
        var (refill, cost) = UiKit.Button(world, "RefillButton", face, "", UiKit.Primary, row, size, popup.OnRefillButtonPressed, bottom);
        ShopKit.CoinPrice(world, refill, cost, coinX: 185, coinSize: 90);
        // Whichever of the refill and the video shows is what Enter presses.
        refill.gameObject.AddComponent<MainButtonMark>();
        popup.refillButton = refill;
        // The popup needs the image as well as the button, since it swaps the sprite between
        // active and grey along with interactable.
        popup.refillButtonImage = refill.GetComponent<Image>();
        popup.refillCostText = cost;
        popup.btnLivesBuyObj = Group(world, face, "RefillGroup", refill.gameObject);

        var (video, videoLabel) = UiKit.Button(world, "VideoButton", face, LocalizationText.Say("livesVideo"), UiKit.Secondary, row, size, popup.ShowNonSkippableAd, bottom);
        UiKit.Icon(world, "Video", video.transform, "UI/Video", new Vector2(120, -4), new Vector2(100, 100), new Vector2(0, 0.5f));
        UiKit.Icon(world, "Heart", video.transform, "UI/Heart", new Vector2(-110, -4), new Vector2(90, 90), new Vector2(1, 0.5f));
        // Keeps the label clear of both icons: the video icon ends 170 from the left edge and the
        // heart 155 from the right, so the insets are 180 and 170.
        UiKit.Rect(videoLabel.gameObject).Stretch(180, 10, 170, 18);
        video.gameObject.AddComponent<MainButtonMark>();
        popup.btnLivesRewardedActiveObj = Group(world, face, "VideoGroup", video.gameObject);

        // Has no click handler and is not interactable; it only fills the row when the popup shows
        // no video and no refill.
        var (idle, idleLabel) = UiKit.Button(world, "VideoButtonDisabled", face, LocalizationText.Say("livesVideo"), UiKit.Quiet, row, size, null, bottom);
        idle.interactable = false;
        UiKit.Icon(world, "Video", idle.transform, "UI/Video", new Vector2(120, -4), new Vector2(100, 100), new Vector2(0, 0.5f)).color = new Engine.Color(1, 1, 1, 0.6f);
        UiKit.Rect(idleLabel.gameObject).Stretch(180, 10, 170, 18);
        popup.btnLivesRewardedDisableObj = Group(world, face, "VideoDisabledGroup", idle.gameObject);
    }

    // A button and its shadow shown and hidden together.
    private static GameObject Group(World world, Transform parent, string name, GameObject button)
    {
        // Stretched over the whole parent, so the children's anchors resolve to the same places
        // after they move into it.
        var group = new GameObject(world, name, parent);
        UiKit.Rect(group).Stretch();
        // Relies on the shadow being a sibling named after the button plus "Shadow", so the parent
        // passed in must be the one the button was built under. If none is found, only the button
        // is grouped.
        var shadow = parent.Find(button.name + "Shadow");
        shadow?.SetParent(group.transform, worldPositionStays: false);
        // Moved after the shadow, so it comes later among the siblings and is drawn over it.
        button.transform.SetParent(group.transform, worldPositionStays: false);
        return group;
    }
}
