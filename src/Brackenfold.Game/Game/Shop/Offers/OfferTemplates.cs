/*
 * Builds the offers' interface in code: Register ties each template path to a function that fills
 * a root object. BuildOffer makes both the coin popup and the welcome pack, while BuildClose and
 * BuildButton make the turn-down question and the map button. The builders lay out and wire
 * handlers but leave product data open; SpecialOfferPopup.Fill and OffersOnMap.Add write it in
 * later. Register has to run before OffersOnMap.Build or SpecialOfferPopup.OpenOneTime, which look
 * templates up by path.
 */
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>The offers' popups, the turn-down question and the offer button of the map.</summary>
public static class OfferTemplates
{
    public const string ButtonTemplate = "Map/SpecialOfferButton";
    /// <summary>
    /// Follows the catalogue's "Popups/{offerId}Popup" rule for the offer id welcomepack_new, so
    /// the id and this path must change together.
    /// </summary>
    public const string WelcomePackPopup = "Popups/welcomepack_newPopup";

    /// <summary>
    /// Anchor at the middle of the top edge; offsets from it grow downwards, so a larger y sits
    /// lower.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);

    public static void Register(World world)
    {
        world.Templates.Register(SpecialOfferPopup.CoinsPath, root => BuildOffer(root, pack: false));
        world.Templates.Register(WelcomePackPopup, root => BuildOffer(root, pack: true));
        world.Templates.Register(SpecialOfferClosePopup.Path, BuildClose);
        world.Templates.Register(ButtonTemplate, BuildButton);
    }

    private static void BuildOffer(GameObject root, bool pack)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(900, 1160));
        var popup = root.AddComponent<SpecialOfferPopup>();
        popup.titleText = kit.Title(LocalizationText.Say("specialOffer"));
        // Goes through the popup's handler rather than straight to Close, so that a one-time offer
        // can ask before it is turned down.
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;

        ShopKit.Shine(world, face, new Vector2(0, pack ? 260 : 330), 520, Top);
        UiKit.Icon(world, "Picture", face, pack ? "UI/Gift" : "UI/CoinPile3", new Vector2(0, pack ? 250 : 320), new Vector2(pack ? 240 : 300, pack ? 240 : 300), Top);
        // Kept as an object, not a particle system, because the popup switches it off and on
        // around the turn-down question.
        popup.sparksParticles = Sparks(world, face, new Vector2(0, (pack ? 250 : 320) - kit.Size.Y / 2 + 16)).gameObject;

        // The amount on a pill under the picture.
        var amount = UiKit.Image(world, "AmountPill", face, "UI/BarPill", Color.White, new Vector2(0, pack ? 440 : 540), new Vector2(380, 100), Top);
        amount.raycastTarget = false;
        UiKit.Icon(world, "Coin", amount.transform, "UI/Coin", new Vector2(50, 0), new Vector2(110, 110), new Vector2(0, 0.5f));
        popup.amountCoinsText = UiKit.Label(world, "Amount", amount.transform, "", 64, UiKit.Sun, UiKit.PlumDark);
        UiKit.Rect(popup.amountCoinsText.gameObject).Stretch(100, 4, 24, 10);

        if (pack)
        {
            const float step = 112;
            for (var i = 0; i < Core.ShopProducts.BoosterKinds; i++)
            {
                // Centres the row on the popup: four kinds, for example, would land at -168, -56,
                // 56 and 168, with 12 units between slots 100 wide.
                var x = (i - (Core.ShopProducts.BoosterKinds - 1) / 2f) * step;
                var slot = UiKit.Image(world, "Booster" + i, face, "UI/BoosterSlot", Color.White, new Vector2(x, 580), new Vector2(100, 100), Top);
                slot.type = ImageType.Simple;
                slot.raycastTarget = false;
                // The enum name completes the sprite path, so each value from 0 to BoosterKinds -
                // 1 needs a named BoosterType.
                UiKit.Icon(world, "Icon", slot.transform, PieceTemplates.SpritePrefix + (BoosterType)i, Vector2.Zero, new Vector2(78, 78));
                var count = UiKit.Label(world, "Count", slot.transform, "x1", 44, Color.White, UiKit.PlumDark);
                UiKit.Rect(count.gameObject).Place(new Vector2(0.5f, 1), new Vector2(26, -4), new Vector2(90, 50));
            }
        }
        // Takes the first line only; the turn-down question shows the same text in full. Text
        // without a line break comes through whole.
        var note = UiKit.Label(world, "Note", face, LocalizationText.Say("thisOfferIfOnlyVaildNow").Split('\n')[0], 44, UiKit.Plum);
        UiKit.Rect(note.gameObject).Place(Top, new Vector2(0, pack ? 700 : 680), new Vector2(800, 70));

        // The saving on a tilted red tag over the picture's corner.
        var badge = ShopKit.Badge(world, face, "SaleBadge", "", "UI/TagRed", new Vector2(250, 150), new Vector2(230, 130), Top, tilt: 12);
        popup.discountBadge = badge;
        var badgeText = badge.GetComponentInChildren<Text>()!;
        badgeText.fontSize = 50;
        // Sits on the text's own object because Fill looks for it there through
        // discountAmountText.
        badgeText.gameObject.AddComponent(new BadgeSalePercent { text = badgeText, sizeEn = "34", sizeRu = "30" });
        popup.discountAmountText = badgeText;

        // The bursts are placed from the centre, so half the height comes off the top offset: 320
        // - 1160 / 2 = -260, above the middle.
        popup.flashParticles = ShopKit.Burst(world, face, "Flash", "Fx/Sparkle", Color.White, 18, 600f, 60f, new Vector2(0, 320 - kit.Size.Y / 2));
        popup.coinParticles = ShopKit.Burst(world, face, "Coins", "UI/Coin", Color.White, 14, 520f, 56f, new Vector2(0, 320 - kit.Size.Y / 2));
        var (_, label) = kit.PrimaryButton("", popup.OnPurchaseButtonPressed, "BuyOfferButton");
        label.fontSize = 54;
        popup.buttonText = label;
    }

    /// <summary>
    /// Ten sparks a second, each living at most 1.1 seconds, keep about 11 alive, under the cap of
    /// 24. The system loops, so it goes on until its object is switched off.
    /// </summary>
    private static ParticleSystem Sparks(World world, Transform parent, Vector2 position)
    {
        var go = UiKit.Element(world, "Sparks", parent, position, new Vector2(10, 10));
        return go.AddComponent(new ParticleSystem
        {
            looping = true,
            duration = 1f,
            emissionRate = 10,
            shape = EmitterShape.Radial,
            radius = 150f,
            startSpeed = new MinMax(20f, 60f),
            startLifetime = new MinMax(0.6f, 1.1f),
            startSize = new MinMax(20f, 40f),
            angularVelocity = new MinMax(-90f, 90f),
            startColor = Color.FromHex("#FFF6C8"),
            startColorB = Color.White,
            colorOverLifetime = Gradient.FadeOut(Color.White),
            sprite = world.Resources.Sprite("Fx/Sparkle"),
            maxParticles = 24,
        });
    }

    private static void BuildClose(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(860, 760));
        var popup = root.AddComponent<SpecialOfferClosePopup>();
        // The decline handler closes the offer and the question; the other closes only the
        // question, and its Closed event brings the offer's sparks back.
        kit.AreYouSure(LocalizationText.Say("thisOfferIfOnlyVaildNow"), popup.OnCloseButtonPressed, "DeclineButton", popup.OnOpenOfferPopupPressed, "BackToOfferButton");
    }

    private static void BuildButton(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 230), Vector2.Zero);
        var button = root.AddComponent<ButtonOpenSpecialOffer>();
        var face = UiKit.Image(world, "Face", root.transform, "UI/Shine", new Color(1, 0.92f, 0.6f, 0.9f), new Vector2(0, -20), new Vector2(220, 220));
        face.type = ImageType.Simple;
        face.gameObject.AddComponent(new Spin { degreesPerSecond = 30 });
        // OffersOnMap.Add finds this child by the name "Icon" to give it the offer's own sprite,
        // so the name must stay in step.
        var icon = UiKit.Icon(world, "Icon", root.transform, "UI/CoinPile2", new Vector2(0, -24), new Vector2(160, 160));
        // The tap component sits on the icon, so the icon itself has to take pointer hits.
        icon.raycastTarget = true;
        var tap = icon.gameObject.AddComponent<Core.AnimatedButton>();
        tap.onClick += button.OnOpenButtonPressed;
        button.icon = icon.transform;
        var badge = ShopKit.Badge(world, root.transform, "Sale", "", "UI/TagRed", new Vector2(55, -95), new Vector2(120, 80), new Vector2(0.5f, 0.5f), tilt: 12);
        var badgeText = badge.GetComponentInChildren<Text>()!;
        badgeText.gameObject.AddComponent(new BadgeSalePercent { text = badgeText, sizeEn = "20", sizeRu = "18" });
        var pill = UiKit.Image(world, "TimerPill", root.transform, "UI/BarPill", Color.White, new Vector2(0, 85), new Vector2(200, 64));
        pill.raycastTarget = false;
        // Placeholder text: OfferItem.SetSubscribeTimer passes the time left to the button as soon
        // as it shows it.
        button.timerText = UiKit.Label(world, "Timer", pill.transform, "00:00:00", 36, Color.White, UiKit.PlumDark);
        UiKit.Rect(button.timerText.gameObject).Stretch(10, 4, 10, 8);
    }
}

/// <summary>Turns its object steadily (the shine behind a prize).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 30;

    /// <summary>
    /// At 30 degrees a second a full turn takes 12 seconds at any frame rate; unscaled time keeps
    /// it turning while game time is stopped.
    /// </summary>
    protected override void Update() => transform.localRotation += degreesPerSecond * Time.unscaledDeltaTime;
}
