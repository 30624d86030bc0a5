/*
 * Creates the play scene's HUD objects in code and hands references to them to the GameScene.
 * Build makes one stretched root and runs the section builders in order; later sections become
 * later siblings, which the booster banner relies on to cover the top bar. The builders store
 * their results on the scene itself, its BoosterBar or its Tutorials, so those must not be null
 * when Build is called. Sizes assume a canvas of 1080 by 1920 units with y growing downwards.
 * Parts that appear only on demand start inactive or fully transparent.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Play;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// Lays out the play scene's HUD on its canvas, as the scene's template would: the limit, score
/// bar and goals along the top, Darro beside them, the booster buttons and the settings button
/// along the bottom, the speed-up button of the award, the booster-mode banner and the tutorials.
/// </summary>
public static class HudBuilder
{
    public const float TopHeight = 360;
    public const float BottomHeight = 250;
    /// <summary>
    /// Also the width GameUi.FitGoalRow counts per goal: four goals with spacing 12 need 4 * 120 +
    /// 3 * 12 = 516 units, so the row is scaled by 400 / 516, about 0.78. Changing this size
    /// changes that fit.
    /// </summary>
    public const float GoalSize = 120;
    public const float BarWidth = 300;

    /// <summary>
    /// Anchors are fractions of the parent measured from its top left, so (0.5, 1) is the middle of
    /// the bottom edge, and a position anchored there needs a negative y to move up.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopCentre = new(0.5f, 0);
    private static readonly Vector2 BottomCentre = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // The bars are the board's own translucent plum frame, so the HUD and the board read as one set;
    // each runs past its screen edge so only its inner corners round off.
    private const string BarSprite = "Game/BoardFrame";
    private const float BarOverhang = 40;

    public static void Build(GameScene scene, Canvas canvas)
    {
        var world = scene.World;
        var root = new GameObject(world, "Hud", canvas.transform);
        UiKit.Rect(root).Stretch();
        // Puts the HUD before whatever the canvas already holds, so those objects keep drawing
        // over it.
        root.transform.SetAsFirstSibling();

        BuildTop(scene, world, root.transform);
        BuildBottom(scene, world, root.transform);
        BuildBoosterBanner(scene, world, root.transform);
        BuildTutorials(scene, world, root.transform);
        BuildSubscriptionReward(scene, world, root.transform);

        var poolGo = new GameObject(world, "ScoreTextPool", canvas.transform);
        UiKit.Rect(poolGo).Stretch();
        scene.scoreTextPool = poolGo.AddComponent(new ObjectPool { template = HudTemplates.ScoreText, initialSize = 6 });
    }

    private static void BuildTop(GameScene scene, World world, Transform parent)
    {
        var top = UiKit.Image(world, "TopBar", parent, BarSprite, Color.White, new Vector2(0, (TopHeight - BarOverhang) / 2), new Vector2(1080 + 2 * BarOverhang, TopHeight + BarOverhang), TopCentre);
        var t = top.transform;
        var content = UiKit.Element(world, "TopContent", t, Vector2.Zero, Vector2.Zero);
        // The picture is 1160 by 400 and spans y -40 to 360. Insets of 40 at the left, top and
        // right cancel the overhang and leave 1080 by 360; t then points at this element, so the
        // boxes below are placed in screen units. The bottom needs no inset because that edge is
        // on screen.
        UiKit.Rect(content).Stretch(BarOverhang, BarOverhang, BarOverhang, 0);
        t = content.transform;

        // The moves are the number a player checks most: dark ink on a small cream card.
        var limitBox = UiKit.Image(world, "LimitBox", t, UiKit.CardSprite, Color.White, new Vector2(140, 190), new Vector2(230, 230), TopLeft);
        var limitTitle = Label(world, "LimitTitle", limitBox.transform, HudTexts.Moves, 40, new Vector2(0, -62), new Vector2(180, 56));
        limitTitle.color = UiKit.Ink;
        limitTitle.outlineWidth = 0;
        var limit = Label(world, "Limit", limitBox.transform, "", 92, new Vector2(0, 22), new Vector2(180, 110));
        limit.color = UiKit.Plum;
        limit.outlineWidth = 0;

        // Spans x 320 to 760, between the limit box, which ends at 255, and the score box, which
        // starts at 740. GameUi limits the goal row to 400 units, 340 to 740 around the same
        // centre, so the goal pictures stop where the score box begins.
        var goalBox = UiKit.Element(world, "Goals", t, new Vector2(540, 210), new Vector2(440, 260), TopLeft);
        var goalText = Label(world, "GoalText", goalBox.transform, HudTexts.Goal + ":", 40, new Vector2(0, -105), new Vector2(440, 50));
        // This caption and the score headline share one row: GameUi.Awake hides both and SetGoals
        // shows just one of them.
        var goalHeadline = goalText.gameObject;
        // The score to reach takes the caption's row, so the collect goals a level also has stay clear below it.
        var scoreHeadline = UiKit.Element(world, "ScoreGoalHeadline", goalBox.transform, new Vector2(0, -105), new Vector2(440, 50));
        Label(world, "ScoreGoalTitle", scoreHeadline.transform, HudTexts.Score + " :", 40, new Vector2(-80, 0), new Vector2(260, 50)).alignment = TextAnchor.MiddleRight;
        var scoreGoalAmount = Label(world, "ScoreGoalAmount", scoreHeadline.transform, "", 44, new Vector2(150, 0), new Vector2(180, 50));
        scoreGoalAmount.alignment = TextAnchor.MiddleLeft;
        // Left empty at build time; GameUi.SetGoals instantiates the goal elements as children
        // here, and the layout group spaces them.
        var group = UiKit.Element(world, "GoalGroup", goalBox.transform, new Vector2(0, 20), new Vector2(440, GoalSize + 40));
        group.AddComponent(new HorizontalLayoutGroup { spacing = 12, childAlignment = TextAnchor.MiddleCenter });
        var goalUi = goalBox.AddComponent(new GoalUi { group = group });

        var scoreBox = UiKit.Element(world, "ScoreBox", t, new Vector2(900, 150), new Vector2(320, 200), TopLeft);
        Label(world, "ScoreTitle", scoreBox.transform, HudTexts.Score, 40, new Vector2(0, -70), new Vector2(320, 50));
        var score = Label(world, "Score", scoreBox.transform, "0", 64, new Vector2(0, -10), new Vector2(320, 80));
        var progressBar = BuildProgressBar(world, scoreBox.transform);

        var levelText = Label(world, "LevelText", t, HudTexts.Level, 38, new Vector2(540, 36), new Vector2(600, 56), TopLeft);

        var gameUi = top.gameObject.AddComponent(new GameUi
        {
            limitTitleText = limitTitle,
            limitText = limit,
            scoreText = score,
            goalText = goalText,
            progressBar = progressBar,
            goalUi = goalUi,
            goalHeadline = goalHeadline,
            scoreGoalHeadline = scoreHeadline,
            scoreGoalAmountText = scoreGoalAmount,
        });

        // Darro peeks over the top bar's lower edge, clear of the tallest board's frame.
        var darroGo = UiKit.Element(world, "Darro", parent, new Vector2(100, TopHeight + 52), new Vector2(160, 160), TopLeft);
        var darroImage = darroGo.AddComponent(new Image { sprite = world.Resources.Sprite(DarroAnimation.IdleSprite), preserveAspect = true });
        darroImage.raycastTarget = false;
        var darro = darroGo.AddComponent(new DarroAnimation { image = darroImage });

        scene.gameUi = gameUi;
        scene.levelText = levelText;
        scene.darroGO = darroGo;
        scene.darro = darro;
    }

    private static ProgressBar BuildProgressBar(World world, Transform parent)
    {
        var frame = UiKit.Image(world, "ProgressFrame", parent, "UI/ProgressFrame", Color.White, new Vector2(0, 60), new Vector2(BarWidth + 16, 44));
        var fill = UiKit.Element(world, "ProgressFill", frame.transform, new Vector2(8, 0), new Vector2(BarWidth, 30), new Vector2(0, 0.5f));
        // With its pivot on the left edge the fill starts 8 units inside the 316 wide frame and
        // ends at 308, leaving the same margin on the right.
        UiKit.Rect(fill).pivot = new Vector2(0, 0.5f);
        var fillImage = fill.AddComponent(new Image { sprite = world.Resources.Sprite("UI/ProgressFill"), type = ImageType.Filled, fillAmount = 0 });
        // A star starts at the fill's left end with no offset of its own, so its place along the
        // bar has to be set after this method.
        ProgressStar Star(string name)
        {
            var go = UiKit.Element(world, name, fill.transform, Vector2.Zero, new Vector2(56, 56), new Vector2(0, 0.5f));
            var image = go.AddComponent(new Image { preserveAspect = true });
            return go.AddComponent(new ProgressStar
            {
                image = image,
                onSprite = world.Resources.Sprite("UI/StarOn"),
                offSprite = world.Resources.Sprite("UI/StarOff"),
            });
        }
        var star1 = Star("Star1");
        var star2 = Star("Star2");
        var star3 = Star("Star3");
        return frame.gameObject.AddComponent(new ProgressBar
        {
            progressBarImage = fillImage,
            star1Image = star1,
            star2Image = star2,
            star3Image = star3,
        });
    }

    private static void BuildBottom(GameScene scene, World world, Transform parent)
    {
        var bar = UiKit.Image(world, "BottomBar", parent, BarSprite, Color.White, new Vector2(0, -(BottomHeight - BarOverhang) / 2), new Vector2(1080 + 2 * BarOverhang, BottomHeight + BarOverhang), BottomCentre);
        var barContent = UiKit.Element(world, "BottomContent", bar.transform, Vector2.Zero, Vector2.Zero);
        UiKit.Rect(barContent).Stretch(BarOverhang, 0, BarOverhang, BarOverhang);
        var buttons = new BuyBoosterButton[4];
        // The order must follow BoosterType, because the loop index picks the sprite and is also
        // cast to the type; a swapped entry would show one booster and use another.
        string[] sprites = ["Game/HorizontalBomb", "Game/VerticalBomb", "Game/Dynamite", "Game/ColorBomb"];
        for (var i = 0; i < 4; i++)
        {
            var type = (BoosterType)i;
            // Centres fall at 330, 520, 710 and 900, so slots 170 wide have 20 between them, and
            // the first begins at 245, clear of the settings bar that ends at 220.
            var face = UiKit.Image(world, "BoosterButton" + (i + 1), barContent.transform, "UI/BoosterSlot", Color.White,
                new Vector2(330 + i * 190, BottomHeight / 2), new Vector2(170, 170), TopLeft);
            face.type = ImageType.Simple;
            var icon = UiKit.Element(world, "Icon", face.transform, Vector2.Zero, new Vector2(112, 112));
            icon.AddComponent(new Image { sprite = world.Resources.Sprite(sprites[i]), preserveAspect = true }).raycastTarget = false;
            // The badge and the plus share one corner and size: BuyBoosterButton.UpdateAmount
            // shows the badge for a non-zero amount and the plus for zero. Both ignore raycasts so
            // a tap on the corner still reaches the button face.
            var amountGroup = UiKit.Image(world, "Amount", face.transform, "UI/Badge", Color.White, new Vector2(-14, -14), new Vector2(64, 64), new Vector2(1, 1));
            amountGroup.type = ImageType.Simple;
            amountGroup.raycastTarget = false;
            var amountText = UiKit.Label(world, "AmountText", amountGroup.transform, "0", 38, Color.White, UiKit.BerryDark);
            var more = UiKit.Image(world, "More", face.transform, "UI/PlusButton", Color.White, new Vector2(-14, -14), new Vector2(64, 64), new Vector2(1, 1));
            more.type = ImageType.Simple;
            more.raycastTarget = false;
            var button = face.gameObject.AddComponent<AnimatedButton>();
            var booster = face.gameObject.AddComponent(new BuyBoosterButton
            {
                boosterType = type,
                amountGroup = amountGroup.gameObject,
                moreGroup = more.gameObject,
                amountText = amountText,
                button = button,
            });
            // The booster variable is declared inside the loop, so each handler keeps its own
            // button; capturing i instead would give 4 to all of them.
            button.onClick += () => scene.OnBoosterButtonPressed(booster);
            buttons[i] = booster;
        }
        scene.BoosterBar.buyBooster1Button = buttons[0];
        scene.BoosterBar.buyBooster2Button = buttons[1];
        scene.BoosterBar.buyBooster3Button = buttons[2];
        scene.BoosterBar.buyBooster4Button = buttons[3];
        scene.barBottomGO = bar.gameObject;

        var settings = UiKit.Element(world, "SettingsBar", parent, new Vector2(120, -BottomHeight / 2), new Vector2(200, BottomHeight), new Vector2(0, 1));
        var gear = UiKit.Image(world, "SettingsButton", settings.transform, "UI/Gear", Color.White, Vector2.Zero, new Vector2(130, 130));
        gear.gameObject.AddComponent<AnimatedButton>().onClick += scene.OnSettingsButtonPressed;
        scene.settingBottomGO = settings;

        var (speed, _) = UiKit.Button(world, "SpeedEndButton", parent, HudTexts.SpeedUp, UiKit.Secondary,
            new Vector2(0, -BottomHeight / 2), new Vector2(700, 150), scene.SpeedEnd, BottomCentre);
        speed.gameObject.SetActive(false);
        // The button's shadow sits beside it as its own object; it goes with the caption.
        var shadow = parent.Find("SpeedEndButtonShadow")?.gameObject;
        // Found by name, so renaming the button above loses the shadow without an error: the null
        // checks skip it and SpeedEndText becomes null. Whoever shows the button has to show this
        // object too.
        shadow?.SetActive(false);
        scene.SpeedEndBtn = speed.gameObject;
        scene.SpeedEndText = shadow;
    }

    private static void BuildBoosterBanner(GameScene scene, World world, Transform parent)
    {
        // Covers the top bar whole, the same shape, so the HUD underneath does not show through the words.
        var panel = UiKit.Image(world, "IngameBoosterPanel", parent, UiKit.FrameSprite, UiKit.PlumDark,
            new Vector2(0, (TopHeight - BarOverhang) / 2), new Vector2(1080 + 2 * BarOverhang, TopHeight + BarOverhang), TopCentre);
        // Hidden by alpha, with the object left active, and with raycasts off so the unseen panel
        // takes no taps from the HUD below.
        var panelGroup = panel.gameObject.AddComponent(new CanvasGroup { alpha = 0, blocksRaycasts = false });
        var text = UiKit.Label(world, "IngameBoosterText", panel.transform, HudTexts.PlaceBooster, 56, Color.White, UiKit.PlumDark);
        // The overhang is added at the left, top and right, where the panel leaves the screen, so
        // the visible margins are 60 at the sides and 20 above and below.
        UiKit.Rect(text.gameObject).Stretch(BarOverhang + 60, BarOverhang + 20, BarOverhang + 60, 20);
        var textGroup = text.gameObject.AddComponent(new CanvasGroup { alpha = 0, blocksRaycasts = false });
        scene.BoosterBar.ingameBoosterPanel = panelGroup;
        scene.BoosterBar.ingameBoosterText = textGroup;
    }

    /// <summary>The card that shows the boosters a subscription has just granted.</summary>
    private static void BuildSubscriptionReward(GameScene scene, World world, Transform parent)
    {
        var card = UiKit.Image(world, "SubscriptionReward", parent, UiKit.CardSprite, Color.White, Vector2.Zero, new Vector2(760, 640));
        var picture = UiKit.Element(world, "Booster", card.transform, new Vector2(0, -80), new Vector2(220, 220));
        var image = picture.AddComponent(new Image { preserveAspect = true });
        image.raycastTarget = false;
        var amountBox = UiKit.Element(world, "AmountBox", card.transform, new Vector2(0, 80), new Vector2(400, 100));
        // The amount is fixed when the HUD is built; the picture has no sprite yet and is handed
        // out as rewardImage to be set later.
        UiKit.Label(world, "Amount", amountBox.transform, "+" + BoosterBar.SubscriptionGift, UiKit.TitleSize, UiKit.Ink);
        UiKit.Button(world, "RewardOkButton", card.transform, HudTexts.Ok, UiKit.Primary, new Vector2(0, -110), new Vector2(360, 130),
            () => card.gameObject.SetActive(false), BottomCentre);
        card.gameObject.SetActive(false);
        scene.BoosterBar.reward = card.gameObject;
        scene.BoosterBar.rewardImage = image;
    }

    private static void BuildTutorials(GameScene scene, World world, Transform parent)
    {
        // The area between the bars: 1920 - 360 - 250 = 1310 high, and shifted down by (360 - 250)
        // / 2 = 55 because the top bar is taller, so it covers y 360 to 1670.
        var group = UiKit.Element(world, "TutorialGroup", parent, new Vector2(0, (TopHeight - BottomHeight) / 2), new Vector2(1080, 1920 - TopHeight - BottomHeight));
        // The name is both the object's name and the key given to HudTexts.Tutorial for the line,
        // so the two cannot be changed apart. The calls below leave endOnTap true.
        GameObject Make(string name, BlockType[] cubes, bool endOnTap = true) => Tutorial(scene, world, group.transform, name, cubes, endOnTap);
        scene.Tutorials.TutorialGroup = group;
        scene.Tutorials.TutorialLvl1 = Make("TutorialLvl1", [BlockType.Block1, BlockType.Block1, BlockType.Block2]);
        scene.Tutorials.TutorialLvl2 = Make("TutorialLvl2", [BlockType.Block3, BlockType.Block3, BlockType.Block3, BlockType.Block3, BlockType.Block3]);
        scene.Tutorials.TutorialLvl3 = Tutorial3(scene, world, group.transform);
        scene.Tutorials.TutorialLvl9 = Make("TutorialLvl9", [BlockType.Block2, BlockType.Block2, BlockType.Ball]);
        scene.Tutorials.TutorialLvl4 = Make("TutorialLvl4", [BlockType.Block4, BlockType.Block4, BlockType.Block4, BlockType.Block4, BlockType.Block4, BlockType.Block4, BlockType.Block4]);
        scene.Tutorials.TutorialLvl13 = Make("TutorialLvl13", [BlockType.Block1, BlockType.Block1, BlockType.Stone]);
        scene.Tutorials.TutorialLvl5 = Make("TutorialLvl5", [BlockType.Block2, BlockType.Empty, BlockType.Block2]);
        scene.Tutorials.TutorialLvl6 = Make("TutorialLvl6", [BlockType.Block3, BlockType.Block3, BlockType.ChangeColor]);
        scene.Tutorials.TutorialLvl11 = Make("TutorialLvl11", [BlockType.Block4, BlockType.Block4]);
        scene.Tutorials.TutorialLvl17 = Make("TutorialLvl17", [BlockType.Collectable]);
    }

    /// <summary>One tutorial: a row of pieces as they look on the board, a pointing hand and the line.</summary>
    private static GameObject Tutorial(GameScene scene, World world, Transform parent, string name, BlockType[] cubes, bool endOnTap)
    {
        var go = UiKit.Element(world, name, parent, Vector2.Zero, new Vector2(1080, 1310));
        UiKit.Rect(go).Stretch();
        // An all but clear picture over the tutorial's area takes the tap that ends it.
        go.AddComponent(new Image { color = new Color(0, 0, 0, 0.01f) });
        // Three pieces give a row 390 wide with centres at 65, 195 and 325; each piece is 124
        // wide, which leaves a gap of 6.
        var row = UiKit.Element(world, "Pieces", go.transform, new Vector2(0, -120), new Vector2(cubes.Length * 130, 130));
        for (var i = 0; i < cubes.Length; i++)
        {
            var piece = UiKit.Element(world, cubes[i].ToString(), row.transform, new Vector2(65 + i * 130, 65), new Vector2(124, 124), TopLeft);
            // An empty cell keeps its element and its place in the row but gets no picture, so
            // TutorialLvl5 shows two pieces with a hole between them.
            if (cubes[i] == BlockType.Empty) continue;
            piece.AddComponent(new Image { sprite = world.Resources.Sprite("Game/" + cubes[i]), preserveAspect = true }).raycastTarget = false;
        }
        var hand = Hand(world, go.transform, new Vector2(40, -20));
        var bubble = UiKit.Image(world, "Bubble", go.transform, "UI/SpeechBubble", UiKit.Cream, new Vector2(0, 260), new Vector2(900, 300));
        bubble.raycastTarget = false;
        var text = UiKit.Label(world, "Text", bubble.transform, HudTexts.Tutorial(name), UiKit.BodySize, UiKit.Ink);
        UiKit.Rect(text.gameObject).Stretch(40, 30, 40, 30);
        var panel = go.AddComponent(new TutorialPanel { scene = scene, text = text, hand = hand, endOnTap = endOnTap });
        // Works with the clear picture on the same object: the picture catches the tap and the
        // button turns it into OnTapped.
        var button = go.AddComponent<Button>();
        // At scale 1 a press leaves the size alone; otherwise the whole tutorial would change size
        // with the button, since they are one object.
        button.pressedScale = 1f;
        button.onClick += panel.OnTapped;
        go.SetActive(false);
        return go;
    }

    /// <summary>The booster tutorial: first point at the rocket button, then at the buy button.</summary>
    private static GameObject Tutorial3(GameScene scene, World world, Transform parent)
    {
        // Has neither the clear full-size picture nor the button of the other tutorials, and
        // endOnTap is false in its three panels, so a tap on the area is not wired to end it.
        var go = UiKit.Element(world, "TutorialLvl3", parent, Vector2.Zero, new Vector2(1080, 1310));
        UiKit.Rect(go).Stretch();
        go.AddComponent(new TutorialPanel { scene = scene, endOnTap = false });

        var p1 = UiKit.Element(world, "TutorialLvl3P1", go.transform, Vector2.Zero, new Vector2(1080, 1310));
        UiKit.Rect(p1).Stretch();
        var bubble = UiKit.Image(world, "Bubble", p1.transform, "UI/SpeechBubble", UiKit.Cream, new Vector2(0, 200), new Vector2(900, 260));
        bubble.raycastTarget = false;
        UiKit.Label(world, "Text", bubble.transform, HudTexts.Tutorial("TutorialLvl3P1"), UiKit.BodySize, UiKit.Ink);
        // Points down at the first booster button under the board.
        var hand = Hand(world, p1.transform, new Vector2(-185, 790));
        // The hand's offset counts from the centre of the play area, (540, 1015) on the canvas, so
        // it lands at (355, 1805), close to the first slot's centre at (330, 1795). Moving the
        // slots or changing the bar heights means working it out again.
        p1.AddComponent(new TutorialPanel { scene = scene, hand = hand, endOnTap = false });

        var p2 = UiKit.Element(world, "TutorialLvl3P2", go.transform, Vector2.Zero, new Vector2(1080, 1310));
        UiKit.Rect(p2).Stretch();
        // Over the top bar and clear of the board's first row, where the hand may point.
        var bubble2 = UiKit.Image(world, "Bubble", p2.transform, "UI/SpeechBubble", UiKit.Cream, new Vector2(0, -470), new Vector2(900, 260));
        bubble2.raycastTarget = false;
        UiKit.Label(world, "Text", bubble2.transform, HudTexts.Tutorial("TutorialLvl3P2"), UiKit.BodySize, UiKit.Ink);
        var arrow = Hand(world, p2.transform, new Vector2(0, 300));
        p2.AddComponent(new TutorialPanel { scene = scene, hand = arrow, endOnTap = false });
        // Step one stays active and step two does not, so activating the outer object shows the
        // first step; moving on means switching p1 off and p2 on.
        p2.SetActive(false);

        scene.Tutorials.TutorialLvl3P1 = p1;
        scene.Tutorials.TutorialLvl3P2 = p2;
        scene.Tutorials.TutorialLvl3P2Arrow = arrow.gameObject;
        go.SetActive(false);
        return go;
    }

    private static RectTransform Hand(World world, Transform parent, Vector2 position)
    {
        var go = UiKit.Element(world, "Hand", parent, position, new Vector2(150, 150));
        // Raycasts are off so the hand does not swallow a tap on the thing it points at.
        go.AddComponent(new Image { sprite = world.Resources.Sprite("UI/Hand"), preserveAspect = true }).raycastTarget = false;
        return UiKit.Rect(go);
    }

    /// <summary>
    /// The holder, named with "Box" added, carries the position and size, and the text sits inside
    /// it; the returned Text is the inner object. A null anchor means Centre, because a static
    /// readonly vector cannot be a default parameter value.
    /// </summary>
    private static Text Label(World world, string name, Transform parent, string text, float size, Vector2 position, Vector2 box, Vector2? anchor = null)
    {
        var holder = UiKit.Element(world, name + "Box", parent, position, box, anchor ?? Centre);
        var label = UiKit.Label(world, name, holder.transform, text, size, Color.White, UiKit.PlumDark);
        return label;
    }
}
