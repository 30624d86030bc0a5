using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI;

/// <summary>How a button looks: its face sprite, tint and the label's colours.</summary>
public readonly record struct ButtonStyle(string Sprite, Color Face, Color Label, Color LabelOutline);

/// <summary>
/// The look of Plumtide's screens in one place: a warm cream card on a plum border, a berry
/// ribbon for titles, big rounded candy buttons with outlined labels. Sizes are canvas units of
/// the 1080×1920 reference, so at the 540×960 window every size here is halved on screen; body
/// text stays at 26 pixels or more there.
/// </summary>
public static class UiKit
{
    public static readonly Color Plum = Color.FromHex("5B2A6E");
    public static readonly Color PlumDark = Color.FromHex("3B1748");
    public static readonly Color Cream = Color.FromHex("FFF4DF");
    public static readonly Color CreamShade = Color.FromHex("F6DFC0");
    public static readonly Color Berry = Color.FromHex("E8457A");
    public static readonly Color BerryDark = Color.FromHex("9E1F4E");
    public static readonly Color Leaf = Color.FromHex("52C234");
    public static readonly Color LeafDark = Color.FromHex("2E7A18");
    public static readonly Color Tide = Color.FromHex("2FB4D9");
    public static readonly Color TideDark = Color.FromHex("176C8C");
    public static readonly Color Sun = Color.FromHex("FFC93C");
    public static readonly Color Coral = Color.FromHex("FF6F59");
    public static readonly Color CoralDark = Color.FromHex("A8321F");
    public static readonly Color Ink = Color.FromHex("4A2B3A");
    public static readonly Color Shadow = new(0.12f, 0.03f, 0.16f, 0.35f);

    /// <summary>The title ribbon's dark rose, for the outline of the title on it.</summary>
    public static readonly Color RibbonDark = Color.FromHex("5A0A2E");

    // Sprite names of the UI art; a missing picture shows as a tinted placeholder of the same size.
    // The card, ribbon and buttons are the full-colour pieces, drawn with a white tint; the
    // tint-ready grey ones stay for code that wants a colour of its own.
    public const string CardSprite = "UI/PopupCard";
    public const string TitleRibbonSprite = "UI/TitleRibbon";
    public const string FrameSprite = "UI/PopupFrame";
    public const string FaceSprite = "UI/PopupFace";
    public const string RibbonSprite = "UI/Ribbon";
    public const string ButtonSprite = "UI/Button";
    public const string PanelSprite = "UI/Panel";
    public const string CloseSprite = "UI/ButtonClose";
    public const string ToggleSprite = "UI/Toggle";
    public const string ToggleMarkSprite = "UI/ToggleMark";

    public const float TitleSize = 76;
    public const float BodySize = 54;
    public const float ButtonLabelSize = 62;
    public const float SmallSize = 44;

    public static readonly Vector2 ButtonSize = new(440, 150);

    // Button labels are outlined in their button's own outline colour.
    public static readonly ButtonStyle Primary = new("UI/ButtonGreen", Color.White, Color.White, Color.FromHex("0E4A18"));
    public static readonly ButtonStyle Secondary = new("UI/ButtonBlue", Color.White, Color.White, Color.FromHex("0B2E6A"));
    public static readonly ButtonStyle Warning = new("UI/ButtonRed", Color.White, Color.White, Color.FromHex("5C0A16"));
    public static readonly ButtonStyle Accent = new("UI/ButtonOrange", Color.White, Color.White, Color.FromHex("6E2A04"));
    public static readonly ButtonStyle Quiet = new("UI/ButtonGrey", Color.White, Color.White, Color.FromHex("3A4152"));

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A UI object placed at a point of its parent (centre anchor unless told).</summary>
    public static GameObject Element(World world, string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(world, name, parent);
        Rect(go).Place(anchor ?? new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    public static Image Image(World world, string name, Transform parent, string sprite, Color color, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = Element(world, name, parent, position, size, anchor);
        return go.AddComponent(new Image { sprite = world.Resources.Sprite(sprite), type = ImageType.Sliced, color = color });
    }

    /// <summary>A full-colour picture (coin, star, booster) drawn untinted and never stretched out of shape.</summary>
    public static Image Icon(World world, string name, Transform parent, string sprite, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var image = Image(world, name, parent, sprite, Color.White, position, size, anchor);
        image.type = ImageType.Simple;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A label filling its parent with insets.</summary>
    public static Text Label(World world, string name, Transform parent, string text, float fontSize, Color color, Color? outline = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(world, name, parent);
        Rect(go).Stretch();
        return go.AddComponent(new Text
        {
            text = text,
            fontSize = fontSize,
            color = color,
            alignment = alignment,
            outlineColor = outline ?? Color.Clear,
            outlineWidth = outline.HasValue ? fontSize / 14f : 0,
        });
    }

    /// <summary>A rounded candy button with a label; a soft shadow sits under it.</summary>
    public static (Button button, Text label) Button(World world, string name, Transform parent, string label, ButtonStyle style, Vector2 position, Vector2? size = null, Action? onClick = null, Vector2? anchor = null)
    {
        var s = size ?? ButtonSize;
        var shadow = Image(world, name + "Shadow", parent, style.Sprite, Shadow, position + new Vector2(0, 12), s, anchor);
        shadow.raycastTarget = false;
        var face = Image(world, name, parent, style.Sprite, style.Face, position, s, anchor);
        var button = face.gameObject.AddComponent<AnimatedButton>();
        if (onClick != null) button.onClick += onClick;
        var text = Label(world, "Label", face.transform, label, ButtonLabelSize, style.Label, style.LabelOutline);
        Rect(text.gameObject).Stretch(24, 10, 24, 18);
        return (button, text);
    }
}
