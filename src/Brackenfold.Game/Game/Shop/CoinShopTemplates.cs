/*
 * Builds the coin shop's card with its scrolling list, and the row that is instantiated for each
 * ordinary coin product. Register ties both builders to their paths and must run before the shop
 * opens, because BuyCoinsPopup.Start instantiates the row template. BuildShop puts the wheel block
 * and the packs into the list at once, while the gold rows join later from the configuration.
 * BuyCoinsPopup then fills the packs by store id and sets the final order in Sort, so the order of
 * building here is not the one the player sees.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop;

/// <summary>The coin shop's card, its rows and its fixed pack blocks.</summary>
public static class CoinShopTemplates
{
    /// <summary>
    /// Shared by the list, the cards and the gold rows; the offsets inside the rows assume it, so a
    /// change here means checking that texts and buttons still clear each other.
    /// </summary>
    public const float ListWidth = 920;
    public const float RowHeight = 200;
    public const float PackHeight = 380;
    public const float WheelHeight = 210;

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the top left and y running down. Offsets
    /// from the right or bottom edge are therefore negative.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);

    public static void Register(World world)
    {
        world.Templates.Register(BuyCoinsPopup.Path, BuildShop);
        world.Templates.Register(BuyCoinsPopup.RowTemplate, BuildGoldRow);
    }

    private static void BuildShop(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(1000, 1620));
        var popup = root.AddComponent<BuyCoinsPopup>();
        kit.Title(LocalizationText.Say("coinShopTitle"));
        kit.CloseButton(popup.OnCloseButtonPressed);
        kit.HelpButton(popup.OnHelpButtonPressed);
        var face = kit.Face.transform;

        popup.numCoinsText = ShopKit.CoinCounter(world, face, new Vector2(0, 150), new Vector2(380, 96), Top);
        // Sets the burst near the counter's left end. The y is turned from a distance under the
        // top edge into one from the centre: with a height of 1620, 150 - 810 + 16 = -644.
        popup.coinsParticles = ShopKit.Burst(world, face, "CoinsParticles", "Fx/Star", UiKit.Sun, 14, 420f, 40f, new Vector2(-150, 150 - kit.Size.Y / 2 + 16));

        // The list scrolls inside the card under the coin counter.
        var (scroll, content) = ShopKit.ScrollList(world, face, top: 220, ListWidth,
            new VerticalLayoutGroup { spacing = 26, childAlignment = TextAnchor.UpperCenter, padding = new Padding(0, 30, 0, 30) });
        popup.scroll = scroll;
        popup.iapItemsParent = content.transform;

        // Everything under the content takes part in the sibling order that BuyCoinsPopup.Sort
        // changes, so the blocks must be direct children of it.
        BuildWheelBlock(world, content.transform, popup);
        var packs = new List<IapRow>();
        foreach (var (name, id) in ShopProducts.PackStoreIds)
        {
            var pack = BuildPack(world, content.transform, name, id);
            packs.Add(pack);
            // Only these two blocks are kept by name, because Sort shows one and hides the other
            // depending on whether the welcome pack was bought. The other packs are reached
            // through packGO alone.
            if (name == ShopProductNames.WelcomePack) popup.WelcomePackBlock = pack.gameObject;
            if (name == ShopProductNames.LightPack) popup.LightPackBlock = pack.gameObject;
        }
        popup.packGO = packs.ToArray();
    }

    private static GameObject RowCard(World world, Transform parent, string name, string sprite, float height)
    {
        // The position stays zero because the list's layout group places the card; only the size
        // counts.
        var card = UiKit.Image(world, name, parent, sprite, Color.White, Vector2.Zero, new Vector2(ListWidth, height), TopLeft);
        // The background takes no pointer hits, so they reach what lies under it.
        card.raycastTarget = false;
        return card.gameObject;
    }

    private static (Button button, Text label) PriceButton(World world, Transform parent, Action onClick, Vector2 position, Vector2 size)
    {
        // The dash is what the player sees until a price is written into the label. The position
        // is measured from the parent's right edge, so its x has to be negative.
        var (button, label) = UiKit.Button(world, "BuyButton", parent, "-", UiKit.Primary, position, size, onClick, Right);
        label.fontSize = 58;
        return (button, label);
    }

    private static void BuildWheelBlock(World world, Transform parent, BuyCoinsPopup popup)
    {
        var card = RowCard(world, parent, "WheelOfFortuneBlock", "UI/ShopRow", WheelHeight);
        popup.wheelOfFortuneBlockGO = card;
        var icon = UiKit.Icon(world, "WheelIcon", card.transform, "UI/WheelIcon", new Vector2(110, 0), new Vector2(170, 170), Left);
        // Only the icon is handed over for turning, so the card and its title stay still.
        popup.WheelOfFortuneAnimationSpinGO = icon.transform;
        var title = UiKit.Label(world, "Title", card.transform, LocalizationText.Say("fortuneWheelTitle"), 54, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
        // The x is the wanted left edge plus half the width: 220 + 160 puts the text from 220 to
        // 540, after the icon's end at 195 and before the button's start at 600.
        UiKit.Rect(title.gameObject).Place(Left, new Vector2(220 + 160, 0), new Vector2(320, 150));
        var (button, label) = UiKit.Button(world, "WheelButton", card.transform, "", UiKit.Accent, new Vector2(-170, -4), new Vector2(300, 130), popup.OpenWheelOfFortune, Right);
        label.fontSize = 52;
        // The label is left empty here because SetWheelBlock writes it, and also sets the button's
        // face and interactable from the player's level.
        popup.btnWheelOfFortuneGO = button;
        popup.btnWheelOfFortuneText = label;
        var tutorial = UiKit.Icon(world, "TutorialHand", card.transform, "UI/Hand", new Vector2(-90, 60), new Vector2(120, 120), Right);
        tutorial.gameObject.SetActive(false);
        popup.tutorialWheel = tutorial.gameObject;
    }

    private static void BuildGoldRow(GameObject root)
    {
        var world = root.World;
        // Unlike the packs, the row is the template's root itself, so it gets its size first and
        // the card image then stretches to match.
        UiKit.Rect(root).Place(TopLeft, Vector2.Zero, new Vector2(ListWidth, RowHeight), TopLeft);
        var card = UiKit.Image(world, "Card", root.transform, "UI/ShopRow", Color.White, Vector2.Zero, Vector2.Zero);
        UiKit.Rect(card.gameObject).Stretch();
        card.raycastTarget = false;
        // Must sit on the root, since BuyCoinsPopup.Start looks for it on the instantiated object
        // and skips the row when it is missing.
        var row = root.AddComponent<IapRow>();
        row.coinsImage = UiKit.Icon(world, "Coins", root.transform, "UI/CoinPile1", new Vector2(115, 0), new Vector2(140, 140), Left);
        row.numCoinsText = UiKit.Label(world, "Amount", root.transform, "", 66, UiKit.Sun, UiKit.PlumDark, TextAnchor.MiddleLeft);
        row.numCoinsText.outlineWidth = 6;
        // Left edge plus half the width again: the amount runs from 230 to 530, between the coins'
        // end at 185 and the button's start at 610.
        UiKit.Rect(row.numCoinsText.gameObject).Place(Left, new Vector2(230 + 150, -8), new Vector2(300, 100));
        row.priceText = PriceButton(world, root.transform, row.OnPurchaseButtonPressed, new Vector2(-165, -4), new Vector2(290, 130)).label;
        row.discount = ShopKit.Badge(world, root.transform, "Discount", "", "UI/TagRed", new Vector2(380, 150), new Vector2(200, 64), TopLeft, tilt: 0);
        row.discountText = row.discount.GetComponentInChildren<Text>();
        // Shares the top left corner with the best value tag: both begin 5 from the left edge (110
        // - 105 and 130 - 125) and reach 17 above the card, before any tilt.
        row.mostPopular = ShopKit.Badge(world, root.transform, "MostPopular", LocalizationText.Say("mostPopular"), "UI/TagBlue", new Vector2(110, 14), new Vector2(210, 62), TopLeft);
        row.bestValue = ShopKit.Badge(world, root.transform, "BestValue", LocalizationText.Say("bestValue"), "UI/TagGold", new Vector2(130, 14), new Vector2(250, 62), TopLeft);
        foreach (var badge in new[] { row.discount, row.mostPopular, row.bestValue }) badge.AddComponent<LayoutIgnore>();
    }

    private static IapRow BuildPack(World world, Transform parent, ShopProductNames name, string storeId)
    {
        var card = RowCard(world, parent, name + "Block", "UI/PackCard", PackHeight);
        var row = card.AddComponent<IapRow>();
        // The key by which BuyCoinsPopup.Start finds this block for a special offer; a pack whose
        // id matches no configured product is not filled.
        row.iapItemId = storeId;
        // A pack without an entry gets the default value instead of an exception.
        row.multiplierBoosters = ShopProducts.ShopProductNameToBoosters.GetValueOrDefault(name);
        row.titleText = UiKit.Label(world, "Title", card.transform, "", 62, Color.White, UiKit.PlumDark);
        row.titleText.outlineWidth = 6;
        UiKit.Rect(row.titleText.gameObject).Place(Top, new Vector2(0, 62), new Vector2(700, 80));

        // One picture of each of the seven boosters, with how many of it the pack holds.
        var counts = new List<Text>();
        const float step = 112;
        for (var i = 0; i < ShopProducts.BoosterKinds; i++)
        {
            // Centres the row for any number of kinds; dividing by 2f keeps the half step an even
            // number needs. With seven, x runs from -336 to 336 in steps of 112, leaving 12
            // between slots 100 wide.
            var x = (i - (ShopProducts.BoosterKinds - 1) / 2f) * step;
            var slot = UiKit.Image(world, "Booster" + i, card.transform, "UI/BoosterSlot", Color.White, new Vector2(x, 165), new Vector2(100, 100), Top);
            slot.raycastTarget = false;
            slot.type = ImageType.Simple;
            // The slot index is cast straight to the enum and its name ends the sprite path, so
            // the kinds must have the values from 0 up without gaps.
            UiKit.Icon(world, "Icon", slot.transform, PieceTemplates.SpritePrefix + (BoosterType)i, Vector2.Zero, new Vector2(78, 78));
            var count = UiKit.Label(world, "Count", slot.transform, "", 44, Color.White, UiKit.PlumDark);
            UiKit.Rect(count.gameObject).Place(new Vector2(0.5f, 1), new Vector2(26, -4), new Vector2(90, 50));
            counts.Add(count);
        }
        // Index i is the count for booster kind i, matching the pictures; keep the two in step
        // when changing the order.
        row.countBoosterText = counts.ToArray();

        var coinRow = UiKit.Element(world, "CoinsRow", card.transform, new Vector2(70, -82), new Vector2(360, 110), new Vector2(0, 1));
        // Moves the pivot to the left edge, so x = 70 marks where the row begins and not its
        // middle.
        UiKit.Rect(coinRow).pivot = new Vector2(0, 0.5f);
        UiKit.Icon(world, "Coin", coinRow.transform, "UI/CoinPile2", new Vector2(55, 0), new Vector2(110, 110), Left);
        row.numCoinsText = UiKit.Label(world, "Amount", coinRow.transform, "", 66, UiKit.Sun, UiKit.PlumDark, TextAnchor.MiddleLeft);
        row.numCoinsText.outlineWidth = 6;
        // Starts the amount 125 from the left, past the coin pile that ends at 110.
        UiKit.Rect(row.numCoinsText.gameObject).Stretch(125, 0, 0, 8);
        row.priceText = UiKit.Button(world, "BuyButton", card.transform, "-", UiKit.Primary, new Vector2(-200, -85), new Vector2(330, 130), row.OnPurchaseButtonPressed, new Vector2(1, 1)).label;
        row.priceText.fontSize = 58;
        // Hangs over the card's top right corner: before the tilt it reaches 5 past the right edge
        // and 13 above the top.
        row.discount = ShopKit.Badge(world, card.transform, "Discount", "", "UI/TagRed", new Vector2(-100, 20), new Vector2(210, 66), new Vector2(1, 0), tilt: 8);
        row.discountText = row.discount.GetComponentInChildren<Text>();
        row.discount.AddComponent<LayoutIgnore>();
        return row;
    }
}
