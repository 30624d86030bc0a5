/*
 * Builds the store dialog entirely in code: a dimmed full-screen shade, a sheet fixed to the
 * bottom edge, and three buttons wired to a StoreDialog component. Register ties Build to the path
 * that DialogStore owns, and Build fills the empty root it is given. The template only lays things
 * out; what a press means is decided by the StoreDialog handlers.
 */
using System.Numerics;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop;

/// <summary>
/// The look of the desktop store's sheet: a plain white panel rising from the bottom, as a phone's
/// payment sheet would, so the player sees it is the store speaking and not the game.
/// </summary>
public static class StoreDialogTemplate
{
    public static readonly Color Sheet = Color.FromHex("F7F7FA");
    public static readonly Color Ink = Color.FromHex("202124");
    public static readonly Color Grey = Color.FromHex("5F6368");
    public static readonly Color Blue = Color.FromHex("1A73E8");

    public static void Register(World world) => world.Templates.Register(DialogStore.DialogTemplate, Build);

    /// <summary>
    /// Texts from LocalizationText are read while building, so a dialog keeps the language it was
    /// built in.
    /// </summary>
    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Stretch();
        var shade = root.AddComponent(new Image { color = new Color(0, 0, 0, 0.45f) });
        // The shade covers the whole canvas and catches taps, so nothing beneath the dialog can be
        // pressed while it is up.
        shade.raycastTarget = true;
        var dialog = root.AddComponent<StoreDialog>();

        // Canvas rectangles run downwards: an anchor's y of 0 is the top edge, 1 the bottom.
        var sheet = UiKit.Image(world, "Sheet", root.transform, "UI/PopupFace", Sheet, Vector2.Zero, new Vector2(1040, 740), new Vector2(0.5f, 1));
        // Anchor and pivot are both at the bottom centre, so the sheet rests on the screen's lower
        // edge whatever the canvas height.
        sheet.rectTransform.pivot = new Vector2(0.5f, 1);
        var top = new Vector2(0.5f, 0);
        var header = UiKit.Label(world, "Header", sheet.transform, LocalizationText.Say("storeDialogHeader"), 44, Grey, alignment: TextAnchor.MiddleLeft);
        UiKit.Rect(header.gameObject).Place(top, new Vector2(0, 70), new Vector2(920, 70));
        UiKit.Icon(world, "Icon", sheet.transform, "UI/CoinPile2", new Vector2(120, 200), new Vector2(150, 150), Vector2.Zero);
        // Title and price start empty and are handed to the dialog component, which owns their
        // content; the header and note are fixed here.
        dialog.titleText = UiKit.Label(world, "Title", sheet.transform, "", 54, Ink, alignment: TextAnchor.MiddleLeft);
        UiKit.Rect(dialog.titleText.gameObject).Place(Vector2.Zero, new Vector2(600, 165), new Vector2(720, 80));
        dialog.priceText = UiKit.Label(world, "Price", sheet.transform, "", 54, Blue, alignment: TextAnchor.MiddleLeft);
        UiKit.Rect(dialog.priceText.gameObject).Place(Vector2.Zero, new Vector2(600, 240), new Vector2(720, 70));
        var note = UiKit.Label(world, "Note", sheet.transform, LocalizationText.Say("storeDialogNote"), 36, Grey);
        UiKit.Rect(note.gameObject).Place(top, new Vector2(0, 335), new Vector2(920, 60));
        // Cancel and fail share one row: centres 470 apart and 450 wide leave a gap of 20 and span
        // 920, the same width as the buy button below.
        Flat(world, sheet.transform, "StoreCancelButton", LocalizationText.Say("storeCancel"), Color.FromHex("E8EAED"), Blue, new Vector2(-235, 455), new Vector2(450, 120), dialog.OnCancelPressed);
        Flat(world, sheet.transform, "StoreFailButton", LocalizationText.Say("storeFail"), Color.FromHex("FCE8E6"), Color.FromHex("C5221F"), new Vector2(235, 455), new Vector2(450, 120), dialog.OnFailPressed);
        var buy = Flat(world, sheet.transform, "StoreBuyButton", LocalizationText.Say("storeBuy"), Blue, Color.White, new Vector2(0, 610), new Vector2(920, 130), dialog.OnBuyPressed);
        buy.label.fontSize = 56;
    }

    /// <summary>
    /// Makes a tinted button anchored to the sheet's top centre, so a larger y in position puts it
    /// lower. The label is returned too, for callers that restyle it as the buy button does.
    /// </summary>
    private static (Button button, Text label) Flat(World world, Transform parent, string name, string text, Color face, Color ink, Vector2 position, Vector2 size, Action onClick)
    {
        var image = UiKit.Image(world, name, parent, "UI/Button", face, position, size, new Vector2(0.5f, 0));
        var button = image.gameObject.AddComponent<Button>();
        button.onClick += onClick;
        var label = UiKit.Label(world, "Label", image.transform, text, 50, ink);
        // The bottom inset is 6 larger than the top one, which lifts the text 3 units above the
        // middle of the face.
        UiKit.Rect(label.gameObject).Stretch(20, 8, 20, 14);
        return (button, label);
    }
}
