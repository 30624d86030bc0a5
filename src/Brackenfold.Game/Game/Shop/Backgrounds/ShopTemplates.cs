/*
 * Builds the shop's popup, tabs, cards and map button in code and registers each builder under a
 * template path. BuildShop fills the fields ShopPopup works with and gives its two ItemsGroups the
 * paths of the tab and card templates, so these must be registered before the groups make views.
 * Tab and card builders create one hidden look per state and list it by id; the views later switch
 * between them by that id. The ids must therefore match the names the views ask for in ShopViews.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop.Backgrounds;

/// <summary>The ruby shop's card, its tabs and item cards, and its map button.</summary>
public static class ShopTemplates
{
    public const string CategoryViewPath = "Shop/CategoryItemView";
    public const string ItemViewPath = "Shop/GameItemView";
    public const string MapButtonPath = "Map/Buttons/Left/10-Shop";

    /// <summary>
    /// Two columns with the grid's gap of 28 take 420 + 28 + 420 = 868, which fits the 920 wide
    /// list.
    /// </summary>
    public static readonly Vector2 CardSize = new(420, 560);
    /// <summary>
    /// At full width two tabs take 330 + 20 + 330 = 680 of the 920 wide row, while three would need
    /// 1030.
    /// </summary>
    public static readonly Vector2 TabSize = new(330, 116);
    private const float PreviewSize = 330;
    private const float PreviewTop = 92;
    // Centres are what Place takes: the picture's own middle, from the card's top.
    private const float PreviewMiddle = PreviewTop + PreviewSize / 2;

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so 0 is the upper edge and 1
    /// the lower. Offsets from Bottom are negative to move up into the card.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Vector2 TopLeft = Vector2.Zero;

    public static void Register(World world)
    {
        world.Templates.Register(ShopPopup.Path, BuildShop);
        world.Templates.Register(CategoryViewPath, BuildCategoryView);
        world.Templates.Register(ItemViewPath, BuildItemView);
        world.Templates.Register(MapButtonPath, BuildMapButton);
    }

    private static void BuildShop(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(1000, 1600));
        // Added before the rest because the close button needs its Close method and the pieces
        // made below are stored in its fields.
        var popup = root.AddComponent<ShopPopup>();
        kit.Title(LocalizationText.Say("shopTitle"));
        kit.CloseButton(popup.Close);
        var face = kit.Face.transform;

        popup._rubiesText = ShopKit.CoinCounter(world, face, new Vector2(0, 150), new Vector2(360, 96), Top, icon: "UI/Ruby");
        // Its place here does not matter much: ShopPopup.Start moves the burst onto the rubies
        // counter.
        popup.rubiesParticles = ShopKit.Burst(world, face, "RubiesParticles", "Fx/Star", UiKit.Berry, 16, 440f, 40f, Vector2.Zero);

        // The row is centred at 280 and 116 high, so it ends at 338, above the 360 where the card
        // list begins.
        var tabs = UiKit.Element(world, "Categories", face, new Vector2(0, 280), new Vector2(920, TabSize.Y), Top);
        tabs.AddComponent(new HorizontalLayoutGroup { spacing = 20, childAlignment = TextAnchor.MiddleCenter });
        popup._categoriesGroup = tabs.AddComponent(new ItemsGroup { content = tabs.transform, itemViewTemplate = CategoryViewPath });

        // The cards scroll inside the card under the tabs.
        var (scroll, content) = ShopKit.ScrollList(world, face, top: 360, 920,
            new GridLayoutGroup { cellSize = CardSize, spacing = new Vector2(28, 30), columns = 2, childAlignment = TextAnchor.UpperCenter, padding = new Padding(0, 26, 0, 30) },
            tint: new Color(0.36f, 0.16f, 0.43f, 0.08f));
        popup.itemsScroll = scroll;
        popup._itemsGroup = content.AddComponent(new ItemsGroup { content = content.transform, itemViewTemplate = ItemViewPath });
    }

    // A tab: bright when chosen, plain otherwise, grey with a lock for a category with nothing in it yet.
    private static void BuildCategoryView(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(TopLeft, Vector2.Zero, TabSize, TopLeft);
        var states = root.AddComponent(new StatesCategoryItem { _originState = "default" });
        // The view's Awake subscribes to the looks it finds in states, so the list has to be
        // filled by the loop below before Awake runs.
        var view = root.AddComponent(new CategoryItemView { states = states });
        (string Id, ButtonStyle Style, bool Lock)[] looks =
        [
            ("default", UiKit.Secondary, false),
            ("selected", UiKit.Accent, false),
            ("locked", UiKit.Quiet, true),
        ];
        foreach (var (id, style, locked) in looks)
        {
            // The zero position and size are replaced at once by Stretch, which makes the look
            // fill the tab.
            var look = UiKit.Image(world, "State_" + id, root.transform, style.Sprite, Color.White, Vector2.Zero, Vector2.Zero);
            UiKit.Rect(look.gameObject).Stretch();
            var state = look.gameObject.AddComponent<CategoryItemState>();
            var button = look.gameObject.AddComponent<AnimatedButton>();
            // The shop plays the tab's sound itself: a tap on the open tab stays silent.
            button.clickSound = "";
            state.button = button;
            // Kept in state.icon so that CategoryItemView.Initialize can put the category's own
            // sprite in it. The tint set for a locked tab stays, as only the sprite is changed.
            state.icon = UiKit.Icon(world, "Icon", look.transform, "UI/ShopBackgrounds", new Vector2(62, -4), new Vector2(86, 86), new Vector2(0, 0.5f));
            if (locked)
            {
                state.icon.color = new Color(1, 1, 1, 0.55f);
                UiKit.Icon(world, "Lock", look.transform, "UI/Lock", new Vector2(-50, -4), new Vector2(64, 64), new Vector2(1, 0.5f));
            }
            // Looks start hidden; the view's ChangeState brings up the one that fits the model.
            look.gameObject.SetActive(false);
            states.states.Add(new StatesCategoryItem.State { Id = id, Control = state });
        }
        // One label on the root serves all three looks; CategoryItemView.Initialize writes the
        // category's name into it.
        view.label = UiKit.Label(world, "Name", root.transform, "", 44, Color.White, UiKit.PlumDark);
        view.label.outlineWidth = 4;
        // The inset of 112 clears the icon, whose right edge lies at 62 + 43 = 105.
        UiKit.Rect(view.label.gameObject).Stretch(112, 10, 20, 20);
    }

    // A card: the name over the picture, and under it what a tap does now (use it, buy it, or when it opens).
    private static void BuildItemView(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(TopLeft, Vector2.Zero, CardSize, TopLeft);
        var card = UiKit.Image(world, "Card", root.transform, "UI/ShopRow", Color.White, Vector2.Zero, Vector2.Zero);
        UiKit.Rect(card.gameObject).Stretch();
        // The backing must not catch the press, which belongs to the look that is showing.
        card.raycastTarget = false;
        // A card waits in the loading look until its view is given a model.
        var states = root.AddComponent(new StatesGameItem { _originState = "loading" });
        var view = root.AddComponent(new GameItemView { states = states });

        // These ids are the strings GameItemModel.StateId returns, and each needs its look here.
        foreach (var id in new[] { "available", "selected", "locked", "unsold_active", "unsold_inactive", "loading" })
            states.states.Add(new StatesGameItem.State { Id = id, Control = BuildItemLook(world, root.transform, id) });

        view.nameText = UiKit.Label(world, "Name", root.transform, "", 42, UiKit.Ink);
        UiKit.Rect(view.nameText.gameObject).Place(Top, new Vector2(0, 50), new Vector2(CardSize.X - 40, 64));
    }

    /// <summary>
    /// Makes one look of a card: a clear image and a button over the whole card, the framed
    /// picture, and a strip at the bottom that differs by id. The look is returned hidden. Its text
    /// field is set just where the caption comes from the model, since GameItemState.Initialize
    /// overwrites whatever text it finds there.
    /// </summary>
    private static GameItemState BuildItemLook(World world, Transform parent, string id)
    {
        var look = new GameObject(world, "State_" + id, parent);
        UiKit.Rect(look).Stretch();
        // The whole card takes the tap.
        look.AddComponent(new Image { color = Color.Clear });
        var state = look.AddComponent<GameItemState>();
        if (id == "selected")
        {
            // The background in use: nothing to do, so no give and no sound.
            state.button = look.AddComponent<Button>();
        }
        else
        {
            var press = look.AddComponent<AnimatedButton>();
            // ShopPopup plays the sound itself in Buy and Select, so a tap on a locked or too dear
            // card stays silent.
            press.clickSound = "";
            state.button = press;
        }

        var locked = id == "locked";
        var selected = id == "selected";
        // The frame is 20 larger than the picture around the same middle, which leaves a border of
        // 10 on each side.
        var frame = UiKit.Image(world, "Frame", look.transform, UiKit.PanelSprite, selected ? UiKit.Sun : UiKit.Plum,
            new Vector2(0, PreviewMiddle), new Vector2(PreviewSize + 20, PreviewSize + 20), Top);
        frame.raycastTarget = false;
        // GameItemState.Initialize replaces the sprite with the item's own through state.icon but
        // leaves the colour alone, so a locked picture stays dim.
        var picture = UiKit.Image(world, "Preview", look.transform, "Map/Background_0", locked ? new Color(0.42f, 0.38f, 0.5f, 1) : Color.White,
            new Vector2(0, PreviewMiddle), new Vector2(PreviewSize, PreviewSize), Top);
        picture.type = ImageType.Simple;
        picture.raycastTarget = false;
        state.icon = picture;

        // The strip's centre is 74 above the card's lower edge, at 560 - 74 = 486. With a height
        // of 104 it runs from 434 to 538, just under the frame, which ends at 257 + 175 = 432.
        // Changing the card's height or the preview's size means checking this again.
        var strip = new Vector2(0, -74);
        var stripSize = new Vector2(340, 104);
        switch (id)
        {
            case "available":
                // The label is not stored in state.text: the model's caption is empty for this
                // state and would wipe out the word.
                ButtonFace(world, look.transform, UiKit.Secondary, strip, stripSize).text = LocalizationText.Say("shopItemUse");
                break;
            case "selected":
                // Sits on the picture's upper right corner: its centre is at (372, 108) on the
                // card, and the corner at (375, 92).
                UiKit.Icon(world, "Tick", look.transform, "UI/Tick", new Vector2(-48, PreviewTop + 16), new Vector2(100, 100), new Vector2(1, 0));
                var inUse = UiKit.Label(world, "InUse", look.transform, LocalizationText.Say("shopItemInUse"), 46, UiKit.Leaf, UiKit.LeafDark);
                inUse.outlineWidth = 3;
                UiKit.Rect(inUse.gameObject).Place(Bottom, strip, stripSize);
                break;
            case "locked":
                UiKit.Icon(world, "Lock", look.transform, "UI/Lock", new Vector2(0, PreviewMiddle), new Vector2(150, 150), Top);
                var pill = UiKit.Image(world, "LevelPill", look.transform, "UI/BarPill", Color.White, strip, stripSize, Bottom);
                pill.raycastTarget = false;
                // Stays blank until Initialize writes the level line from GameItemModel.Caption.
                state.text = UiKit.Label(world, "Caption", pill.transform, "", 44, Color.White, UiKit.PlumDark);
                UiKit.Rect(state.text.gameObject).Stretch(20, 8, 20, 14);
                break;
            case "unsold_active":
            case "unsold_inactive":
                // Both unsold looks share one layout and differ in style; the popup decides by the
                // model's state whether a tap buys.
                var price = ButtonFace(world, look.transform, id == "unsold_active" ? UiKit.Primary : UiKit.Quiet, strip, stripSize);
                // ButtonFace returns the label, so its parent is the face, and the ruby is hung
                // there beside the price.
                UiKit.Icon(world, "Ruby", price.transform.parent!, "UI/Ruby", new Vector2(40, -4), new Vector2(76, 76), new Vector2(0, 0.5f));
                // Replaces the insets ButtonFace gave the label: the ruby reaches 40 + 38 = 78
                // from the left, and the price starts at 120.
                UiKit.Rect(price.gameObject).Stretch(120, 10, 30, 18);
                price.fontSize = 54;
                state.text = price;
                break;
            default:
                var wait = UiKit.Label(world, "Wait", look.transform, "…", 54, UiKit.Plum);
                UiKit.Rect(wait.gameObject).Place(Bottom, strip, stripSize);
                break;
        }
        look.SetActive(false);
        return state;
    }

    // A candy button's look with its label: the card itself is what takes the press.
    private static Text ButtonFace(World world, Transform parent, ButtonStyle style, Vector2 position, Vector2 size)
    {
        // Made before the face and 10 lower, so the face covers all but its lower rim. The shadow
        // ends at 548, still inside the 560 high card.
        var shadow = UiKit.Image(world, "ButtonShadow", parent, style.Sprite, UiKit.Shadow, position + new Vector2(0, 10), size, Bottom);
        shadow.raycastTarget = false;
        var face = UiKit.Image(world, "ButtonFace", parent, style.Sprite, style.Face, position, size, Bottom);
        face.raycastTarget = false;
        var label = UiKit.Label(world, "Label", face.transform, "", 48, style.Label, style.LabelOutline);
        UiKit.Rect(label.gameObject).Stretch(20, 8, 20, 16);
        return label;
    }

    // The map's way into the shop, high on the left; its badge says new backgrounds have opened.
    private static void BuildMapButton(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 190), Vector2.Zero);
        // OpenShop does nothing until OnLevelScene has handed this component its scene, or while a
        // shop popup is already open, so a second press does not stack another.
        var opener = root.AddComponent<ShopButtonOnMap>();
        var plate = UiKit.Image(world, "Plate", root.transform, "UI/BoosterSlot", Color.White, Vector2.Zero, new Vector2(170, 170));
        plate.type = ImageType.Simple;
        // The plate is what takes the press; the caption pill and the badge let it through.
        plate.raycastTarget = true;
        plate.gameObject.name = "ShopButton";
        plate.gameObject.AddComponent<AnimatedButton>().onClick += opener.OpenShop;
        UiKit.Icon(world, "Icon", plate.transform, "UI/ShopIcon", new Vector2(0, -12), new Vector2(124, 124));
        // The word rides on the plate's lower rim.
        var caption = UiKit.Image(world, "CaptionPill", plate.transform, "UI/BarPill", Color.White, new Vector2(0, -2), new Vector2(160, 54), Bottom);
        caption.raycastTarget = false;
        var label = UiKit.Label(world, "Caption", caption.transform, LocalizationText.Say("shopButton"), 36, Color.White, UiKit.PlumDark);
        UiKit.Rect(label.gameObject).Stretch(10, 2, 10, 8);
        // Hung on the root's upper right corner: its centre is at (164, 26) of the 190 wide
        // button, so it reaches 3 past the edge.
        var badge = UiKit.Image(world, "Badge", root.transform, "UI/Badge", Color.White, new Vector2(-26, 26), new Vector2(58, 58), new Vector2(1, 0));
        badge.raycastTarget = false;
        // A child of the badge, so it is shown and hidden together with it.
        UiKit.Label(world, "Mark", badge.transform, "!", 40, Color.White, UiKit.PlumDark);
        // Placed on the root and not on the badge it switches: hiding the badge would disable a
        // component living there, and its OnDisable would drop the subscription that lights it
        // again.
        root.AddComponent(new ShopNotification { icon = badge.gameObject });
    }
}
