using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>The templates of the popups a level ends with.</summary>
public static class EndOfLevelTemplates
{
    public const string WinPopup = BaseScene.PopupsPath + "WinPopup";
    public const string NoMovesOrTimePopup = BaseScene.PopupsPath + "NoMovesOrTimePopup";
    public const string LosePopup = BaseScene.PopupsPath + "LosePopup";
    public const string BoosterAwardPopup = BaseScene.PopupsPath + "BoosterAwardPopup";

    public static void Register(World world)
    {
        world.Templates.Register(WinPopup, BuildWin);
        world.Templates.Register(NoMovesOrTimePopup, BuildNoMoves);
        world.Templates.Register(LosePopup, BuildLose);
        world.Templates.Register(BoosterAwardPopup, BuildBoosterAward);
    }

    private static void BuildWin(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1150));
        var popup = root.AddComponent<WinPopup>();
        popup.levelText = kit.Title(EndOfLevelTexts.Level);
        var face = kit.Face.transform;

        // Three slots; an earned star pops in over its slot.
        var stars = new Image[3];
        var bursts = new HudParticles?[3];
        for (var i = 0; i < 3; i++)
        {
            var middle = i == 1;
            var position = new Vector2((i - 1) * 250, middle ? 175 : 215);
            var size = new Vector2(middle ? 230 : 195, middle ? 230 : 195);
            var slot = UiKit.Icon(world, "StarSlot" + (i + 1), face, "UI/StarOff", position, size, new Vector2(0.5f, 0));
            stars[i] = UiKit.Icon(world, "Star" + (i + 1), face, "UI/StarOff", position, size, new Vector2(0.5f, 0));
            bursts[i] = SparkleBurst.Build(world, slot.transform, "StarBurst" + (i + 1), "Fx/Star", UiKit.Sun, 14, 650f, 54f, Vector2.Zero, SparkleBurst.Reward);
        }
        popup.starsImage = stars;
        popup.starParticles = bursts;
        popup.enableStarSprite = world.Resources.Sprite("UI/StarOn");
        popup.scoreText = Line(world, face, "Score", 340, UiKit.BodySize);
        popup.goalGroup = GoalRow(world, face, 455);

        // The reward: a panel with its caption, the rubies on a shine, and the video that doubles them.
        var panel = UiKit.Image(world, "RewardPanel", face, UiKit.PanelSprite, UiKit.CreamShade, new Vector2(0, 670), new Vector2(820, 270), new Vector2(0.5f, 0));
        panel.raycastTarget = false;
        var captionHolder = UiKit.Element(world, "RewardCaption", panel.transform, new Vector2(0, 44), new Vector2(780, 70), new Vector2(0.5f, 0));
        popup.rewardCaption = UiKit.Label(world, "Caption", captionHolder.transform, EndOfLevelTexts.YourReward, UiKit.SmallSize, UiKit.Plum);
        var block = UiKit.Element(world, "RubyBlock", panel.transform, new Vector2(0, 30), new Vector2(360, 160));
        block.AddComponent(new Animator { controller = Brackenfold.Game.Popups.EndOfLevel.WinPopup.CreateRubyBlockController(), unscaledTime = true });
        popup.rubyBlock = block;
        var shine = UiKit.Icon(world, "Shine", block.transform, "UI/Shine", new Vector2(80, 80), new Vector2(250, 250), new Vector2(0, 0));
        shine.color = new Color(1, 0.92f, 0.6f, 0.85f);
        shine.gameObject.AddComponent(new Shop.Offers.Spin { degreesPerSecond = 35 });
        popup.rubyShine = shine.gameObject;
        popup.rubyIcon = UiKit.Icon(world, "Ruby", block.transform, "UI/Ruby", new Vector2(80, 80), new Vector2(130, 130), new Vector2(0, 0)).gameObject;
        var amount = UiKit.Label(world, "RubyAmount", block.transform, "0", 84, Color.White, UiKit.BerryDark, TextAnchor.MiddleLeft);
        UiKit.Rect(amount.gameObject).Stretch(160, 0, 0, 0);
        popup.rewardedMoneyNumText = amount;
        popup.rubiesParticles = SparkleBurst.Build(world, block.transform, "RubyBurst", "UI/Ruby", Color.White, 12, 600f, 48f, new Vector2(-100, 0), SparkleBurst.Reward);

        var (video, videoLabel) = UiKit.Button(world, "RewardedButton", panel.transform, EndOfLevelTexts.DoubleIt, UiKit.Accent,
            new Vector2(200, 30), new Vector2(320, 136), popup.ShowRewardedAd);
        UiKit.Icon(world, "VideoIcon", video.transform, "UI/Video", new Vector2(58, -6), new Vector2(90, 90), new Vector2(0, 0.5f));
        UiKit.Rect(videoLabel.gameObject).Stretch(104, 10, 16, 18);
        videoLabel.fontSize = 52;
        popup.RewardedBtnGO = video.gameObject;
        popup.RewardedBtnText = videoLabel;
        popup.RewardedBtnEnableSprite = world.Resources.Sprite(UiKit.Accent.Sprite);
        popup.RewardedBtnDisableSprite = world.Resources.Sprite(UiKit.Quiet.Sprite);
        popup.rewardedBtnShadow = panel.transform.Find("RewardedButtonShadow")?.gameObject;
        popup.ShowVideoButton(false);

        // The ruby counter the reward flies into, where the map shows it.
        var top = UiKit.Element(world, "TopBar", root.transform, new Vector2(0, TopBars.RowTop), new Vector2(1080, TopBars.PillHeight + 40), new Vector2(0.5f, 0));
        var counter = TopBars.Rubies(world, top.transform, new Vector2(385, 0));
        // The popup moves this counter itself, in step with the rubies that land.
        counter.enabled = false;
        popup.rubiesCounterText = counter.numRubiesText;
        popup.rubiesCounterIcon = counter.icon;

        kit.SecondaryButton(EndOfLevelTexts.TryAgain, popup.OnReplayButtonPressed, "ReplayButton");
        var (next, _) = kit.PrimaryButton(EndOfLevelTexts.Continue, popup.OpenNextLevel, "ContinueButton", besideSecondary: true);
        popup.mainButton = next;
    }

    private static void BuildNoMoves(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1200));
        var popup = root.AddComponent<NoMovesOrTimePopup>();
        kit.Title(EndOfLevelTexts.LevelFailed);
        var face = kit.Face.transform;
        var coins = UiKit.Element(world, "Coins", face, new Vector2(454, 140), new Vector2(300, 100), Vector2.Zero);
        var coin = UiKit.Image(world, "Coin", coins.transform, "UI/Coin", Color.White, new Vector2(50, 50), new Vector2(90, 90), Vector2.Zero);
        coin.preserveAspect = true;
        var coinText = UiKit.Label(world, "CoinAmount", coins.transform, "0", 64, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
        UiKit.Rect(coinText.gameObject).Stretch(110, 0, 0, 0);
        popup.numCoinsText = coinText;
        // The count follows every change while the offer is open (a coin shop detour, a spend).
        coins.AddComponent(new CoinsBar { numCoinsText = coinText, icon = coin.gameObject });
        popup.goalGroup = GoalRow(world, face, 330);
        var bonus = new GameObject?[6];
        string[] bonusSprites = ["Game/PreLineBomb", "Game/PreLineBomb", "Game/PreDynamite", "Game/PreDynamite", "Game/PreColorBomb", "Game/PreColorBomb"];
        for (var i = 0; i < 6; i++)
        {
            var b = UiKit.Image(world, "Bonus" + (i + 1), face, bonusSprites[i], Color.White, new Vector2(180 + i * 110, 520), new Vector2(96, 96), Vector2.Zero);
            b.preserveAspect = true;
            b.gameObject.SetActive(false);
            bonus[i] = b.gameObject;
        }
        popup.BonusGoArray = bonus;
        var offer = Line(world, face, "Offer", 650, UiKit.BodySize);
        offer.text = "+" + Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.ExtraMovesForCoins + " " + EndOfLevelTexts.Moves;
        popup.offerLine = offer.gameObject;
        kit.CloseButton(popup.OnExitButtonPressed, "ExitButton");
        var (play, label) = kit.PrimaryButton("100", popup.OnPlayButtonPressed, "PlayButton", besideSecondary: true);
        // The price is in coins: the coin rides on the button beside the number.
        UiKit.Icon(world, "PriceCoin", play.transform, "UI/Coin", new Vector2(150, -4), new Vector2(84, 84), new Vector2(0, 0.5f));
        UiKit.Rect(label.gameObject).Stretch(205, 10, 24, 18);
        label.alignment = TextAnchor.MiddleLeft;
        popup.BtnBuyMovesPrice = label;
        popup.btnPlay = play.gameObject;
        var (wheel, _) = kit.SecondaryButton(EndOfLevelTexts.Spin, popup.OpenWheelPopup, "WheelButton");
        popup.btnWheel = wheel.gameObject;
        popup.btnWheelShadow = kit.Face.transform.Find("WheelButtonShadow")?.gameObject;
    }

    private static void BuildLose(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1000));
        var popup = root.AddComponent<LosePopup>();
        popup.levelText = kit.Title(EndOfLevelTexts.Level);
        var face = kit.Face.transform;
        Line(world, face, "Failed", 140, UiKit.TitleSize).text = EndOfLevelTexts.LevelFailed;
        popup.scoreText = Line(world, face, "Score", 270, UiKit.BodySize);
        popup.goalGroup = GoalRow(world, face, 420);
        kit.SecondaryButton("OK", popup.OnMapButtonPressed, "MapButton");
        kit.PrimaryButton(EndOfLevelTexts.TryAgain, popup.OnReplayButtonPressed, "ReplayButton", besideSecondary: true);
    }

    private static void BuildBoosterAward(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Stretch();
        root.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var popup = root.AddComponent<BoosterAwardPopup>();
        var ribbon = UiKit.Image(world, "Ribbon", root.transform, UiKit.TitleRibbonSprite, Color.White, new Vector2(0, -200), new Vector2(1000, 220));
        ribbon.raycastTarget = false;
        popup.zestoramaTitle = UiKit.Label(world, "Title", ribbon.transform, EndOfLevelTexts.Zestorama, UiKit.TitleSize, Color.White, UiKit.RibbonDark);
        UiKit.Rect(popup.zestoramaTitle.gameObject).Stretch(130, 20, 130, 40);
    }

    private static Text Line(World world, Transform parent, string name, float y, float size)
    {
        var holder = UiKit.Element(world, name + "Line", parent, new Vector2(0, y), new Vector2(860, 110), new Vector2(0.5f, 0));
        return UiKit.Label(world, name, holder.transform, "", size, UiKit.Ink);
    }

    private static GameObject GoalRow(World world, Transform parent, float y)
    {
        var row = UiKit.Element(world, "GoalGroup", parent, new Vector2(0, y), new Vector2(860, HudBuilder.GoalSize + 40), new Vector2(0.5f, 0));
        row.AddComponent(new HorizontalLayoutGroup { spacing = 16, childAlignment = TextAnchor.MiddleCenter });
        return row;
    }
}
