/*
 * Builds the object tree of the daily gift popup and wires it to DailyGiftPopup, which fills in
 * the changing texts and looks later, in StartPopup. Build lays out the header, footer, day cards,
 * particles and the two main buttons, and stores the references the popup works through. BuildDay
 * makes one card with its DailyGiftPopupDayBlock, and Pair puts a button and its shadow under one
 * parent so that both are switched together. The popup finds its texts and cards by index, so the
 * order in which they are added matters.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop.Gift;

public static class DailyGiftTemplate
{
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 BlockSize = new(270, 290);

    public static void Register(World world) => world.Templates.Register(DailyGiftPopup.Path, Build);

    /// <summary>
    /// Offsets here are measured from the anchor with y growing downwards: the header lies 120
    /// below the top, the footer 260 above the bottom.
    /// </summary>
    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(1000, 1580));
        var popup = root.AddComponent<DailyGiftPopup>();
        kit.Title(LocalizationText.Say("dailyGiftTitleText"));
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;

        var header = UiKit.Label(world, "TopText", face, "", 46, UiKit.Plum);
        UiKit.Rect(header.gameObject).Place(Top, new Vector2(0, 120), new Vector2(900, 90));
        var footer = UiKit.Label(world, "BottomText", face, "", 36, UiKit.Ink);
        UiKit.Rect(footer.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(900, 60));
        // The popup reads index 0 as the top text and index 1 as the bottom text.
        popup.textBlocksGO = [header, footer];

        // Holds nothing but the day cards, in day order, because the popup fetches the card of a
        // day as child day - 1.
        var days = new GameObject(world, "Days", face);
        UiKit.Rect(days).Stretch();
        popup.daysGroup = days.transform;
        for (var day = 1; day <= DailyGiftPopup.Days; day++)
        {
            // Three cards to a row: day 5 gives row 1, column 1, and day 7 falls alone into row 2.
            var row = (day - 1) / 3;
            var col = (day - 1) % 3;
            var wide = day == DailyGiftPopup.Days;
            // The last card spans a full row: three cards of 270 plus two gaps of 20 make 850.
            var size = wide ? new Vector2(BlockSize.X * 3 + 40, 250) : BlockSize;
            // Columns are centred on 0, so day 1 lies at x = -290. The y is the card's middle: 230
            // + 145 = 375 for day 1, and 230 + 2 * 314 + 125 = 983 for day 7.
            var position = new Vector2(wide ? 0 : (col - 1) * (BlockSize.X + 20), 230 + row * (BlockSize.Y + 24) + size.Y / 2);
            BuildDay(world, days.transform, day, position, size, wide);
        }
        popup.shineParticles = ShopKit.Burst(world, face, "Shine", "Fx/Star", UiKit.Sun, 24, 700f, 54f, new Vector2(0, 0));

        var (claim, _) = kit.PrimaryButton(LocalizationText.Say("claimBtn"), popup.ClaimPrize, "ClaimGiftButton");
        // Must follow the creation of the button, since Pair looks for the button's shadow among
        // the children of face.
        popup.claimBtnGO = Pair(world, face, "ClaimGroup", claim.gameObject);
        var (next, _) = UiKit.Button(world, "ContinueGiftButton", face, LocalizationText.Say("continueText"), UiKit.Secondary,
            new Vector2(0, -(PopupBuilder.ButtonRowBottom + UiKit.ButtonSize.Y / 2)), null, popup.OnCloseButtonPressed, new Vector2(0.5f, 1));
        next.gameObject.AddComponent<MainButtonMark>();
        popup.continueBtnGO = Pair(world, face, "ContinueGroup", next.gameObject);
        // Only the claim button shows until StartPopup sets both groups from the state of the
        // timer.
        popup.continueBtnGO.SetActive(false);
    }

    private static void BuildDay(World world, Transform parent, int day, Vector2 position, Vector2 size, bool wide)
    {
        var card = UiKit.Image(world, "Day" + day, parent, "UI/ShopRow", Color.White, position, size, Top);
        card.raycastTarget = false;
        var block = card.gameObject.AddComponent<DailyGiftPopupDayBlock>();
        block.card = card;
        // On the wide card the glow and the prize move 180 to the left, which leaves the right
        // side to the boosters.
        var glow = UiKit.Icon(world, "TodayGlow", card.transform, "UI/Shine", new Vector2(wide ? -180 : 0, 20), new Vector2(260, 260));
        glow.color = new Color(1, 0.92f, 0.55f, 0.9f);
        glow.gameObject.AddComponent(new Spin { degreesPerSecond = 25 });
        block.todayGlow = glow.gameObject;
        block.prizeGO = UiKit.Icon(world, "Prize", card.transform, "UI/Gift", new Vector2(wide ? -180 : 0, 20), new Vector2(150, 150));
        var title = UiKit.Image(world, "Title", card.transform, "UI/TagBlue", Color.White, new Vector2(0, 10), new Vector2(wide ? 320 : 220, 70), Top);
        title.raycastTarget = false;
        block.dayTitleGroupGO = title.gameObject;
        block.titleText = UiKit.Label(world, "Text", title.transform, "", 36, Color.White, UiKit.PlumDark);
        UiKit.Rect(block.titleText.gameObject).Stretch(14, 4, 14, 12);
        // Coin days show a plus and the amount from CoinsOf, the single-booster days "x1", and day
        // 7 nothing, as its pictures tell what it holds.
        var amount = DailyGiftPopup.CoinsOf(day) > 0 ? "+" + ShopKit.Plain(DailyGiftPopup.CoinsOf(day)) : wide ? "" : "x1";
        var label = UiKit.Label(world, "Amount", card.transform, amount, 50, UiKit.Sun, UiKit.PlumDark);
        label.outlineWidth = 5;
        UiKit.Rect(label.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(size.X - 20, 64));
        if (wide)
        {
            // Day seven: one of every booster beside the gift.
            for (var i = 0; i < 7; i++)
            {
                var x = 30 + (i % 4) * 110f;
                var y = i < 4 ? -45f : 60f;
                // The name of the enum value is part of the sprite path, so renaming a booster
                // type changes the picture that is looked up.
                UiKit.Icon(world, "Booster" + i, card.transform, "Game/" + (Common.Levels.BoosterType)i, new Vector2(x, y + 20), new Vector2(96, 96));
            }
        }
        var tick = UiKit.Icon(world, "Tick", card.transform, "UI/Tick", new Vector2(-36, 40), new Vector2(90, 90), new Vector2(1, 0));
        block.claimedTick = tick.gameObject;
        // Starts hidden; SetLook shows it on days that are claimed.
        tick.gameObject.SetActive(false);
    }

    /// <summary>
    /// Moves the button and, if there is one, its shadow into a new group. The group is stretched
    /// over the parent and local positions are kept, so neither should shift on screen.
    /// </summary>
    private static GameObject Pair(World world, Transform parent, string name, GameObject button)
    {
        var group = new GameObject(world, name, parent);
        UiKit.Rect(group).Stretch();
        // The shadow goes in first, so it stays before the button among the group's children.
        parent.Find(button.name + "Shadow")?.SetParent(group.transform, worldPositionStays: false);
        button.transform.SetParent(group.transform, worldPositionStays: false);
        return group;
    }
}
