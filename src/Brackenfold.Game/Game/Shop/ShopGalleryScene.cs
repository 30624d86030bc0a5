/*
 * Builds a plain scene with a button for each shop popup. Register stores the builder under
 * SceneName; Build prepares the services, then the canvas and sky, then the scene component, and
 * lays out the buttons last. Each entry pairs a label with a closure that captures the scene and
 * runs only on a tap, so no popup is opened while the gallery is being built.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.Shop.Rubies;
using Brackenfold.Game.Shop.Wheel;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop;

/// <summary>
/// A designer's look at every shop screen without playing up to it: one button per popup over a
/// plain sky (the desktop's --scene ShopGallery). It makes the services start-up would make.
/// </summary>
public sealed class ShopGalleryScene : BaseScene
{
    public const string SceneName = "ShopGallery";

    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build(world));

    private static void Build(World world)
    {
        // Comes first because the code below and the popups look up their services in the world.
        GameSetup.EnsureServices(world);
        if (!InternetConnection.In(world).IsConnected) new GameObject(world, "InternetConnection").AddComponent<InternetConnectionInitializer>();
        var canvas = Canvas.Create(world, "Canvas", 0);
        var sky = new GameObject(world, "Background", canvas.transform);
        UiKit.Rect(sky).Stretch();
        sky.AddComponent(new Image { color = UiKit.Tide });
        var scene = new GameObject(world, "ShopGallery").AddComponent<ShopGalleryScene>();
        scene.canvas = canvas;
        (string Name, Action Open)[] entries =
        [
            ("Coins", () => BuyCoinsPopup.Open(scene, AnalyticsPlacement.CoinsBar)),
            ("Lives", () => scene.OpenPopup<BuyLivesPopup>(BuyLivesPopup.Path)),
            ("Booster", () => scene.OpenPopup<BuyBoostersPopup>(BuyBoostersPopup.Path, p => p.SetBooster(PreBooster(scene)))),
            ("Wheel", () => scene.OpenPopup<Popup>(FortuneWheelManager.InShopPath)),
            ("Offer", () => SpecialOfferPopup.OpenOneTime(scene, "specialoffer_coins_300")),
            ("Feature", () => scene.OpenPopup<NewFeaturesRewardedPopup>("Popups/collectable", p => p.levelScene = scene)),
            ("Rubies", () => scene.OpenTemplate<RubyToCenterAnimationPopup>(RubyToCenterAnimationPopup.Path, p => p.StartAnimation("rubies"))),
            ("Pack", () => scene.OpenPopup<SpecialOfferPopup>(OfferTemplates.WelcomePackPopup, p => { p.Fill("welcomepack_new"); p.levelScene = scene; })),
            ("Shop", () => scene.OpenPopup<Backgrounds.ShopPopup>(Backgrounds.ShopPopup.Path)),
        ];
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, open) = entries[i];
            // Even entries go left at -250, odd ones right at +250. Integer division puts each
            // pair on one row: entries 0 and 1 are at y 300, and entry 8, alone in the fifth row,
            // is at 300 + 4 * 220 = 1180.
            var x = (i % 2 == 0 ? -1 : 1) * 250f;
            var y = 300 + i / 2 * 220f;
            UiKit.Button(world, "Gallery" + name, canvas.transform, name, UiKit.Secondary, new Vector2(x, y), new Vector2(440, 170), open, new Vector2(0.5f, 0));
        }
    }

    // The booster popup sells from a button; the gallery lends it a line bomb's.
    private static BuyBoosterButton PreBooster(ShopGalleryScene scene)
    {
        // An existing holder is reused, so repeated taps on "Booster" do not pile up objects. The
        // component below is likewise added only when missing, and its booster type is set only
        // then.
        var holder = scene.transform.Find("PreBooster")?.gameObject ?? new GameObject(scene.World, "PreBooster", scene.transform);
        return holder.GetComponent<BuyBoosterButton>() ?? holder.AddComponent(new BuyBoosterButton { boosterType = Common.Levels.BoosterType.PreLineBomb });
    }
}
