using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop;

/// <summary>
/// "Popups/Terms", the help card behind the shop's and the settings' "?": how to play, and the
/// plain terms of lives, coins, rubies and purchases, one short line each beside its picture.
/// An alert popup, so every opener closes it the same way.
/// </summary>
public static class TermsTemplate
{
    public const string Path = BaseScene.PopupsPath + "Terms";

    /// <summary>Each section: its picture, its heading key and its text key.</summary>
    public static readonly (string Icon, string Heading, string Text)[] Sections =
    [
        ("UI/Hand", "termsPlayHeading", "termsText"),
        ("UI/Heart", "termsLivesHeading", "termsLivesText"),
        ("UI/Coin", "termsCoinsHeading", "termsCoinsText"),
        ("UI/Ruby", "termsRubiesHeading", "termsRubiesText"),
        ("UI/CoinPile2", "termsPurchasesHeading", "termsPurchasesText"),
    ];

    private const float SectionHeight = 236;
    // Under the ribbon's lower edge, which hangs about two thirds of its height into the card.
    private const float SectionsTop = 120;
    private static readonly Vector2 Top = new(0.5f, 0);

    public static void Register(World world) => world.Templates.Register(Path, Build);

    /// <summary>Opens the help card over <paramref name="scene"/>, leaving what is under it undimmed.</summary>
    public static void Open(BaseScene? scene)
    {
        if (scene == null || !scene.Alive) return;
        scene.OpenPopup<AlertPopup>(Path, null, darkenBackground: false);
    }

    private static void Build(GameObject root)
    {
        var world = root.World;
        var height = SectionsTop + Sections.Length * SectionHeight + 290;
        var kit = new PopupBuilder(root, new Vector2(940, height));
        var popup = root.AddComponent<AlertPopup>();
        popup.alertPopup = kit.Frame;
        popup.titleText = kit.Title(LocalizationText.Say("termsTitle"));
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;

        for (var i = 0; i < Sections.Length; i++)
        {
            var (icon, heading, text) = Sections[i];
            var y = SectionsTop + i * SectionHeight;
            var band = UiKit.Image(world, "Section" + i, face, UiKit.PanelSprite, i % 2 == 0 ? new Color(0.36f, 0.16f, 0.43f, 0.07f) : Color.Clear,
                new Vector2(0, y + SectionHeight / 2), new Vector2(860, SectionHeight - 12), Top);
            band.raycastTarget = false;
            UiKit.Icon(world, "Icon", band.transform, icon, new Vector2(80, 0), new Vector2(110, 110), new Vector2(0, 0.5f));
            var title = UiKit.Label(world, "Heading", band.transform, LocalizationText.Say(heading), 48, UiKit.Plum, alignment: TextAnchor.UpperLeft);
            UiKit.Rect(title.gameObject).Stretch(160, 14, 20, SectionHeight - 84);
            var body = UiKit.Label(world, "Text", band.transform, LocalizationText.Say(text), 34, UiKit.Ink, alignment: TextAnchor.UpperLeft);
            UiKit.Rect(body.gameObject).Stretch(160, 72, 24, 12);
            if (i == 0) popup.bodyText = body;
        }
        popup.btnText = kit.PrimaryButton(LocalizationText.Say("ok"), popup.OnButtonPressed, "OkButton").label;
    }
}
