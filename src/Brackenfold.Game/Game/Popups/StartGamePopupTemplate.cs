/*
 * Builds the widgets of the level start popup in code and registers the builder as a template.
 * Register only stores Build under Path; when Build runs on a root object it adds StartGamePopup
 * early, then fills that component's public fields as each part is made. Texts and pictures set
 * here are starting values, which LoadLevelDataNA and CheckPreboosters later replace or hide. Some
 * parts overlap on purpose and rely on the popup to show one of them at a time.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Popups;

/// <summary>"Popups/StartGamePopup": stars, goals, the limit, three booster slots and a big Play.</summary>
public static class StartGamePopupTemplate
{
    /// <summary>
    /// Put together from the scenes' own constants, so the template follows a change of folder or
    /// popup name there.
    /// </summary>
    public const string Path = BaseScene.PopupsPath + LevelScene.StartGamePopupName;
    public static readonly Vector2 CardSize = new(960, 1320);
    public const float SlotSize = 210;

    public static void Register(World world) => world.Templates.Register(Path, Build);

    /// <summary>
    /// The middle of the parent's top edge. Positions given with it count x from the centre and y
    /// downwards.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, CardSize);
        // Added before the widgets, because the button handlers and field assignments below need
        // the component.
        var popup = root.AddComponent<StartGamePopup>();
        popup.levelText = kit.Title(MapTexts.Level);
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;

        // Stars earned so far: an arc with the middle one raised.
        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // The outer stars are 118 wide at y 232 and the middle one is 150 wide at y 205, a
            // smaller y being higher. The tilt runs 12, 0, -12 from left to right.
            var size = i == 1 ? 150f : 118f;
            stars[i] = UiKit.Icon(world, "Star" + (i + 1), face, "UI/StarOff", new Vector2((i - 1) * 150, i == 1 ? 205 : 232), new Vector2(size, size), Top);
            stars[i].transform.localRotation = (1 - i) * 12f;
        }
        popup.star1Image = stars[0];
        popup.star2Image = stars[1];
        popup.star3Image = stars[2];
        // The stars are built with the "off" picture; this one replaces it for each star earned.
        popup.enabledStarSprite = world.Resources.Sprite("UI/StarOn");

        // The goals box.
        var box = UiKit.Image(world, "GoalBox", face, UiKit.PanelSprite, Color.White, new Vector2(0, 470), new Vector2(820, 300), Top);
        box.raycastTarget = false;
        popup.goalText = Caption(world, box.transform, "GoalText", MapTexts.Goal, new Vector2(0, 50));
        var group = UiKit.Element(world, "GoalGroup", box.transform, new Vector2(0, 190), new Vector2(760, HudBuilder.GoalSize + 40), Top);
        group.AddComponent(new HorizontalLayoutGroup { spacing = 26, childAlignment = TextAnchor.MiddleCenter });
        // The goals are the heart of the popup: shown larger than in the play scene's bar.
        group.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        popup.goalGroup = group;
        // Lies over the same area as the goal caption and the goal row. FillGoals hides either the
        // caption or this title with its amount, so both sets are built here.
        popup.scoreGoalTitleText = Caption(world, box.transform, "ScoreGoalTitle", MapTexts.ScorePoints, new Vector2(0, 90));
        var amount = UiKit.Label(world, "ScoreGoalAmount", box.transform, "", 96, UiKit.Sun, UiKit.CoralDark);
        UiKit.Rect(amount.gameObject).Place(Top, new Vector2(0, 200), new Vector2(700, 120));
        popup.scoreGoalAmountText = amount;

        // The limit: moves or time.
        var pill = UiKit.Image(world, "LimitBadge", face, "UI/BarPill", Color.White, new Vector2(0, 690), new Vector2(420, 100), Top);
        pill.raycastTarget = false;
        // Moves and Time are holders that the popup switches between. Only Time has content, the
        // clock, so a level limited by moves shows just the text.
        popup.badge3MovesObj = new GameObject(world, "Moves", pill.transform);
        UiKit.Rect(popup.badge3MovesObj).Stretch();
        popup.badge15SecObj = new GameObject(world, "Time", pill.transform);
        UiKit.Rect(popup.badge15SecObj).Stretch();
        UiKit.Icon(world, "Clock", popup.badge15SecObj.transform, "UI/Clock", new Vector2(54, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        // Attached to the pill and not to either holder, so it stays visible for both kinds of
        // limit.
        var limit = UiKit.Label(world, "LimitText", pill.transform, "", 54, Color.White, UiKit.PlumDark);
        UiKit.Rect(limit.gameObject).Stretch(60, 8, 30, 12);
        popup.limitText = limit;

        // The three pre-level boosters.
        var sprites = new[] { "Game/PreLineBomb", "Game/PreDynamite", "Game/PreColorBomb" };
        // ShowLocked and ShowOpen swap these two sprites on the slot's own image, so they share
        // the slot's size.
        popup.LockBoosterSprite = world.Resources.Sprite("UI/PlusButtonDisabled");
        popup.OpenBoosterSprite = world.Resources.Sprite("UI/BoosterSlot");
        for (var i = 0; i < StartGamePopup.Slots; i++)
        {
            // The entry at i in the sprite list belongs to the booster with this number, so the
            // list has to follow the numeric order of BoosterType.
            var type = (BoosterType)(StartGamePopup.FirstPreBooster + i);
            // The slots sit at x -250, 0 and 250; at 210 wide that leaves gaps of 40. The
            // tutorial's hand is placed by hand to match the first one.
            var slot = UiKit.Icon(world, "PreBooster" + (i + 1), face, "UI/BoosterSlot", new Vector2((i - 1) * 250, 900), new Vector2(SlotSize, SlotSize), Top);
            // This image is the tap area of the button added below.
            slot.raycastTarget = true;
            slot.preserveAspect = false;
            popup.PreBoosterBlockGo[i] = slot;
            popup.BoosterImage[i] = UiKit.Icon(world, "Icon", slot.transform, sprites[i], Vector2.Zero, new Vector2(150, 150));
            popup.PreBoosterLockGO[i] = UiKit.Icon(world, "Lock", slot.transform, "UI/Lock", Vector2.Zero, new Vector2(110, 110)).gameObject;

            // The amount badge and the plus share the upper right corner, and StartGamePopup.Show
            // keeps them from appearing together. The tick has the lower right corner to itself.
            var badge = UiKit.Icon(world, "Amount", slot.transform, "UI/Badge", new Vector2(-20, 20), new Vector2(78, 78), new Vector2(1, 0));
            popup.PreBoosterAmountGO[i] = badge.gameObject;
            popup.PreBoosterAmountText[i] = UiKit.Label(world, "AmountText", badge.transform, "0", 44, Color.White, UiKit.BerryDark);
            popup.PreBoosterBuyGO[i] = UiKit.Icon(world, "Buy", slot.transform, "UI/PlusButton", new Vector2(-20, 20), new Vector2(80, 80), new Vector2(1, 0)).gameObject;
            popup.PreBoosterSelectedGO[i] = UiKit.Icon(world, "Selected", slot.transform, "UI/Tick", new Vector2(-24, -24), new Vector2(90, 90), new Vector2(1, 1)).gameObject;

            var button = slot.gameObject.AddComponent<AnimatedButton>();
            // A local copy for the handler below. The loop variable is shared by all passes, so
            // capturing i would make each slot report 7 after the loop.
            var number = StartGamePopup.FirstPreBooster + i;
            button.onClick += () => popup.ChangeButtonPreboosters(number);
            // The popup uses this component both to disable the slot's button while locked and to
            // tell the booster shop what is being bought.
            popup.PreBoosterGo[i] = slot.gameObject.AddComponent(new BuyBoosterButton { boosterType = type, button = button });
        }

        var (play, _) = kit.PrimaryButton(MapTexts.Play, popup.OnPlayButtonPressed, "StartLevelButton");
        play.gameObject.AddComponent(new MapIdleMotion { pulse = 0.04f, pulseSpeed = 3.4f });
        // OnPlayButtonPressed looks for this on the popup's own object, so it has to stay on the
        // root.
        root.AddComponent(new SceneTransition { scene = GameScene.SceneName, duration = 0.6f, color = UiKit.PlumDark });

        // Created last and under the root, not the card, so that it lies over everything built
        // before it.
        popup.preboostersTutorial = BuildTutorial(world, root.transform, popup);
    }

    private static Text Caption(World world, Transform parent, string name, string text, Vector2 position)
    {
        var label = UiKit.Label(world, name, parent, text, 58, UiKit.Ink);
        UiKit.Rect(label.gameObject).Place(new Vector2(0.5f, 0), position, new Vector2(760, 80));
        return label;
    }

    /// <summary>Darro points at the first slot the first time boosters open (level 7); a tap anywhere closes it.</summary>
    private static GameObject BuildTutorial(World world, Transform parent, StartGamePopup popup)
    {
        var overlay = new GameObject(world, "PreboostersTutorial", parent);
        UiKit.Rect(overlay).Stretch();
        overlay.AddComponent(new Image { color = new Color(0.1f, 0.03f, 0.14f, 0.45f) });
        var tap = overlay.AddComponent<Button>();
        // A pressed scale of 1 keeps the full-screen overlay from shrinking under the finger.
        tap.pressedScale = 1f;
        tap.onClick += popup.CloseTutorialBlockWithDelay;

        var bubble = UiKit.Image(world, "Bubble", overlay.transform, "UI/SpeechBubble", Color.White, new Vector2(90, 30), new Vector2(740, 260));
        // Lets a tap on the bubble reach the overlay, which closes the tutorial.
        bubble.raycastTarget = false;
        var text = UiKit.Label(world, "Text", bubble.transform, MapTexts.PreboosterTutorial, UiKit.BodySize, UiKit.Ink);
        UiKit.Rect(text.gameObject).Stretch(50, 30, 40, 50);
        UiKit.Icon(world, "Darro", overlay.transform, "UI/Darro_Pointing", new Vector2(-330, 260), new Vector2(300, 300));
        // The first slot sits 250 left of the card's centre, 900 below its face's top.
        var hand = UiKit.Icon(world, "Hand", overlay.transform, "UI/Hand", new Vector2(-200, 380), new Vector2(150, 150));
        hand.gameObject.AddComponent(new MapIdleMotion { bobHeight = 22, bobSpeed = 5 });
        // Starts hidden; CheckPreboosters shows it at level 7 if the saved game has no mark for it
        // yet.
        overlay.SetActive(false);
        return overlay;
    }
}
