using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.UI;

/// <summary>
/// Builds the one popup look every dialog of the game shares: a card centred on the canvas with
/// a berry title ribbon across its top edge, an optional round close button on its corner, body
/// text, and one or two candy buttons along its bottom. Template builders call it on the root
/// they are given and then hang their popup component and its fields on the parts it returns.
/// </summary>
public sealed class PopupBuilder
{
    public const float Border = 16;
    public const float RibbonHeight = 170;
    public const float ButtonRowBottom = 70;

    private readonly World _world;

    /// <param name="root">The template's root; it is stretched over the canvas and given the animator.</param>
    /// <param name="size">The card's size in canvas units (the reference width is 1080).</param>
    public PopupBuilder(GameObject root, Vector2 size, bool animated = true)
    {
        _world = root.World;
        Root = root;
        Size = size;
        UiKit.Rect(root).Stretch();
        root.AddComponent<CanvasGroup>();
        if (animated) root.AddComponent(PopupAnimations.CreateAnimator());

        var shadow = UiKit.Image(_world, "Shadow", root.transform, UiKit.CardSprite, UiKit.Shadow, new Vector2(0, 18), size);
        shadow.raycastTarget = false;
        // The card carries its own plum rim and cream face, so the face is only the area inside the rim.
        Frame = UiKit.Image(_world, "Frame", root.transform, UiKit.CardSprite, Color.White, Vector2.Zero, size).gameObject;
        var face = new GameObject(_world, "Face", Frame.transform);
        UiKit.Rect(face).Stretch(Border, Border, Border, Border);
        Face = face;
    }

    public GameObject Root { get; }
    /// <summary>The card; it catches taps so nothing under it is pressed by mistake.</summary>
    public GameObject Frame { get; }
    /// <summary>The cream inside of the card: body, toggles and buttons go here.</summary>
    public GameObject Face { get; }
    public Vector2 Size { get; }

    /// <summary>The ribbon across the card's top edge with the title on it.</summary>
    public Text Title(string text)
    {
        var ribbonSize = new Vector2(Size.X + 70, RibbonHeight);
        var ribbon = UiKit.Image(_world, "Ribbon", Frame.transform, UiKit.TitleRibbonSprite, Color.White,
            new Vector2(0, -RibbonHeight * 0.35f), ribbonSize, new Vector2(0.5f, 0));
        ribbon.raycastTarget = false;
        var label = UiKit.Label(_world, "Title", ribbon.transform, text, UiKit.TitleSize, Color.White, UiKit.RibbonDark);
        label.outlineWidth = 6;
        // The ribbon's middle band runs from a ninth to three quarters of its height; its tails take the ends.
        UiKit.Rect(label.gameObject).Stretch(110, 16, 110, 30);
        return label;
    }

    /// <summary>The round close button over the card's top-right corner and the ribbon's tail (its picture carries the cross).</summary>
    public Button CloseButton(Action? onClick = null, string name = "CloseButton")
    {
        var image = UiKit.Image(_world, name, Frame.transform, UiKit.CloseSprite, Color.White,
            new Vector2(-22, 34), new Vector2(124, 124), new Vector2(1, 0));
        image.type = ImageType.Simple;
        var button = image.gameObject.AddComponent<AnimatedButton>();
        if (onClick != null) button.onClick += onClick;
        return button;
    }

    /// <summary>The round "?" over the card's top-left corner, the close button's mirror.</summary>
    public Button HelpButton(Action? onClick = null, string name = "HelpButton")
    {
        var image = UiKit.Image(_world, name, Frame.transform, "UI/Help", Color.White,
            new Vector2(22, 34), new Vector2(112, 112), new Vector2(0, 0));
        image.type = ImageType.Simple;
        var button = image.gameObject.AddComponent<AnimatedButton>();
        if (onClick != null) button.onClick += onClick;
        return button;
    }

    /// <summary>Body text in the space between the ribbon and the button row.</summary>
    public Text Body(string text, float top = RibbonHeight, float bottom = 260, string name = "Body")
    {
        var holder = new GameObject(_world, name + "Area", Face.transform);
        UiKit.Rect(holder).Stretch(56, top, 56, bottom);
        var label = UiKit.Label(_world, name, holder.transform, text, UiKit.BodySize, UiKit.Ink);
        return label;
    }

    /// <summary>The main action: centred at the bottom, or on the right when a secondary sits beside it.</summary>
    public (Button button, Text label) PrimaryButton(string label, Action? onClick = null, string name = "PrimaryButton", bool besideSecondary = false)
    {
        var made = UiKit.Button(_world, name, Face.transform, label, UiKit.Primary, ButtonPosition(besideSecondary ? 1 : 0), besideSecondary ? PairSize : null, onClick, new Vector2(0.5f, 1));
        // Whatever it is called, the main action is what Enter presses.
        made.button.gameObject.AddComponent<MainButtonMark>();
        return made;
    }

    /// <summary>The other choice, on the left of the primary button.</summary>
    public (Button button, Text label) SecondaryButton(string label, Action? onClick = null, string name = "SecondaryButton") =>
        UiKit.Button(_world, name, Face.transform, label, UiKit.Secondary, ButtonPosition(-1), PairSize, onClick, new Vector2(0.5f, 1));

    /// <summary>
    /// A question asked before something that cannot be taken back: "are you sure?", the question,
    /// and "no" as the main (safe) choice beside "yes".
    /// </summary>
    public void AreYouSure(string question, Action onYes, string yesName, Action onNo, string noName)
    {
        Title(LocalizationText.Say("areYouSure"));
        Body(question, top: 90);
        SecondaryButton(LocalizationText.Say("yes"), onYes, yesName);
        PrimaryButton(LocalizationText.Say("no"), onNo, noName, besideSecondary: true);
    }

    private const float PairGap = 24;

    // Two buttons side by side share the card's width with a margin outside and a gap between,
    // so on a narrow card they never run over its border.
    private Vector2 PairSize => new(MathF.Min(UiKit.ButtonSize.X, (Size.X - 2 * Border - 3 * PairGap) / 2), UiKit.ButtonSize.Y);

    private Vector2 ButtonPosition(int slot) =>
        new(slot * (PairSize.X + PairGap) / 2, -(ButtonRowBottom + UiKit.ButtonSize.Y / 2));
}
