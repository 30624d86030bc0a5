using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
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
        var kit = new PopupBuilder(root, new Vector2(940, 1120));
        var popup = root.AddComponent<WinPopup>();
        popup.levelText = kit.Title(EndOfLevelTexts.Level);
        var face = kit.Face.transform;
        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var y = i == 1 ? 150 : 190;
            stars[i] = UiKit.Image(world, "Star" + (i + 1), face, "UI/StarOff", Color.White, new Vector2(220 + i * 230, y), new Vector2(190, 190), Vector2.Zero);
            stars[i].type = ImageType.Simple;
            stars[i].preserveAspect = true;
        }
        popup.starsImage = stars;
        popup.enableStarSprite = world.Resources.Sprite("UI/StarOn");
        popup.scoreText = Line(world, face, "Score", 330, UiKit.BodySize);
        popup.goalGroup = GoalRow(world, face, 470);
        // The amount sits right beside its ruby, the pair centred on the card.
        var ruby = UiKit.Element(world, "RubyBlock", face, new Vector2(454, 650), new Vector2(300, 110), Vector2.Zero);
        UiKit.Image(world, "Ruby", ruby.transform, "UI/Ruby", Color.White, new Vector2(60, 55), new Vector2(100, 100), Vector2.Zero).preserveAspect = true;
        var rubyText = UiKit.Label(world, "RubyAmount", ruby.transform, "0", 70, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
        UiKit.Rect(rubyText.gameObject).Stretch(130, 0, 0, 0);
        popup.rewardedMoneyNumText = rubyText;
        kit.SecondaryButton(EndOfLevelTexts.TryAgain, popup.OnReplayButtonPressed, "ReplayButton");
        kit.PrimaryButton(EndOfLevelTexts.Continue, popup.OpenNextLevel, "ContinueButton", besideSecondary: true);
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
