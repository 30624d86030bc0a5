/*
 * Builds the booster offer's card and hands its parts to BuyBoostersPopup. Register ties Build to
 * the popup's path, so it must run before anything opens that path. The texts start empty because
 * SetBooster fills them once the booster is known. The shine is built with a speed of 0 because
 * the popup's own Update turns it.
 */
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop;

public static class BuyBoostersTemplate
{
    public static void Register(World world) => world.Templates.Register(BuyBoostersPopup.Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(880, 1080));
        var popup = root.AddComponent<BuyBoostersPopup>();
        popup.boosterNameText = kit.Title("");
        popup.closeButton = kit.CloseButton(popup.OnCloseButtonPressed).gameObject;
        var face = kit.Face.transform;
        // Anchors a child to the middle of the card's top edge with y running down, so 300 lies
        // under that edge; the coin counter anchors to the bottom edge and rises with a negative
        // y.
        var top = new Vector2(0.5f, 0);

        // The booster on a slowly turning shine, with how many the purchase gives on a tag.
        popup.shine = ShopKit.Shine(world, face, new Vector2(0, 300), 420, top, degreesPerSecond: 0).transform;
        var picture = UiKit.Icon(world, "Booster", face, "Game/HorizontalBomb", new Vector2(0, 300), new Vector2(250, 250), top);
        popup.boosterImage = picture;
        var amount = ShopKit.Badge(world, face, "AmountTag", "", "UI/TagBlue", new Vector2(150, 400), new Vector2(150, 70), top, tilt: 8);
        popup.boosterAmountText = amount.GetComponentInChildren<Text>();
        popup.boosterDescriptionText = kit.Body("", top: 500, bottom: 330, name: "Description");

        popup.numCoinsText = ShopKit.CoinCounter(world, face, new Vector2(0, -270), new Vector2(300, 84), new Vector2(0.5f, 1));
        popup.coinParticles = ShopKit.Burst(world, face, "CoinParticles", "Fx/Star", UiKit.Sun, 12, 380f, 36f, new Vector2(-110, kit.Size.Y / 2 - 290));
        var (buy, cost) = kit.PrimaryButton("", popup.OnBuyButtonPressed, "BuyButton");
        ShopKit.CoinPrice(world, buy, cost, coinX: 150);
        popup.boosterCostText = cost;
    }
}
