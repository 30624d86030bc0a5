using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop;

/// <summary>
/// The overlay while the store works: it dims the screen, takes every tap and spins a coin. Only
/// the purchase that opened it closes it; the back key does nothing, as on a phone mid-payment.
/// </summary>
public sealed class LoadingPopup : Popup
{
    public const string Path = "Popups/LoadingPopup";
    public const float TurnsPerSecond = 0.8f;

    public Transform? spinner;

    public override void OnBackPressed() { }

    protected override void Update()
    {
        if (spinner != null) spinner.localRotation -= 360f * TurnsPerSecond * Time.unscaledDeltaTime;
    }

    public static void Register(World world) => world.Templates.Register(Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var popup = ShopKit.Overlay<LoadingPopup>(root, shade: 0.55f);
        var ring = UiKit.Image(world, "Ring", root.transform, "UI/BarPill", Color.White, new Vector2(0, 0), new Vector2(420, 300));
        ring.raycastTarget = false;
        var coin = UiKit.Icon(world, "Spinner", ring.transform, "UI/Coin", new Vector2(0, -35), new Vector2(150, 150));
        popup.spinner = coin.transform;
        var label = UiKit.Label(world, "Text", ring.transform, LocalizationText.Say("loading") + "…", 52, Color.White, UiKit.PlumDark);
        UiKit.Rect(label.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(400, 70));
    }
}
