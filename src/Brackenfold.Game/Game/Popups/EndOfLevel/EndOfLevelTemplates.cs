/*
 * Builds in code the popups that end a level: win, out of moves, lose, booster award and win
 * streak at stake. Register ties each template path to a builder, which adds the popup component
 * to the root it is given, lays out the parts and stores in the component those it changes later.
 * Buttons call the popup's own methods, so the component must exist before they are made. Four
 * builders start from a PopupBuilder card; the award banner has none. Line and GoalRow make rows
 * that several cards share, placed by their distance down from the card's top edge.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Shop;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>The templates of the popups a level ends with.</summary>
public static class EndOfLevelTemplates
{
    /// <summary>
    /// The part after the prefix is the popup's bare name, and the prefix and name together form
    /// the key the template is registered under. These constants are named like the popup classes,
    /// so in an expression inside this class WinPopup means the path. That is why static members of
    /// the classes are reached through the full namespace below.
    /// </summary>
    public const string WinPopup = BaseScene.PopupsPath + "WinPopup";
    public const string NoMovesOrTimePopup = BaseScene.PopupsPath + "NoMovesOrTimePopup";
    public const string LosePopup = BaseScene.PopupsPath + "LosePopup";
    public const string BoosterAwardPopup = BaseScene.PopupsPath + "BoosterAwardPopup";
    public const string LoseWinsStreakPopup = BaseScene.PopupsPath + "LoseWinsStreakPopup";

    /// <summary>
    /// Pairs each path with its builder in the given world's templates. A new popup needs both a
    /// path above and a line here, or the world has no template to build it from.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(WinPopup, BuildWin);
        world.Templates.Register(NoMovesOrTimePopup, BuildNoMoves);
        world.Templates.Register(LosePopup, BuildLose);
        world.Templates.Register(BoosterAwardPopup, BuildBoosterAward);
        world.Templates.Register(LoseWinsStreakPopup, BuildLoseWinsStreak);
    }

    /// <summary>
    /// The card reads from top to bottom: level, stars, score, goals, reward and buttons. The ruby
    /// counter and the flying rubies hang on the root instead of the card, because the reward flies
    /// out of the card to the top of the screen.
    /// </summary>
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
        // The index runs from left to right. For 0, 1 and 2 the x is -250, 0 and 250; the middle
        // star is 230 wide at y 175, its neighbours 195 wide at y 215, so it stands larger and 40
        // higher.
        for (var i = 0; i < 3; i++)
        {
            var middle = i == 1;
            var position = new Vector2((i - 1) * 250, middle ? 175 : 215);
            var size = new Vector2(middle ? 230 : 195, middle ? 230 : 195);
            var slot = UiKit.Icon(world, "StarSlot" + (i + 1), face, "UI/StarOff", position, size, new Vector2(0.5f, 0));
            // The star lies exactly over its slot and starts with the same unlit picture; the
            // popup holds the lit sprite to swap in. The burst belongs to the slot, so it does not
            // depend on the state of the star image above it.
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
        // The animator runs on unscaled time, so the ruby block keeps moving even if the game's
        // time is slowed or stopped.
        block.AddComponent(new Animator { controller = Brackenfold.Game.Popups.EndOfLevel.WinPopup.CreateRubyBlockController(), unscaledTime = true });
        popup.rubyBlock = block;
        var shine = UiKit.Icon(world, "Shine", block.transform, "UI/Shine", new Vector2(80, 80), new Vector2(250, 250), new Vector2(0, 0));
        shine.color = new Color(1, 0.92f, 0.6f, 0.85f);
        shine.gameObject.AddComponent(new Shop.Offers.Spin { degreesPerSecond = 35 });
        popup.rubyShine = shine.gameObject;
        popup.rubyIcon = UiKit.Icon(world, "Ruby", block.transform, "UI/Ruby", new Vector2(80, 80), new Vector2(130, 130), new Vector2(0, 0)).gameObject;
        var amount = UiKit.Label(world, "RubyAmount", block.transform, "0", 84, Color.White, UiKit.BerryDark, TextAnchor.MiddleLeft);
        // The ruby is centred at 80 and 130 wide, so it ends at 145; the number starts at 160,
        // clear of it. Changing the icon's size means changing this inset as well.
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
        // Both looks are looked up here, so the popup can switch the button between them without
        // asking for a resource while it shows.
        popup.RewardedBtnEnableSprite = world.Resources.Sprite(UiKit.Accent.Sprite);
        popup.RewardedBtnDisableSprite = world.Resources.Sprite(UiKit.Quiet.Sprite);
        // The shadow is a separate object beside the button, found by the button's name plus
        // "Shadow". Renaming the button breaks this search, and the popup would then have no
        // shadow to hide along with it.
        popup.rewardedBtnShadow = panel.transform.Find("RewardedButtonShadow")?.gameObject;
        // Comes after the button, its label, both sprites and the shadow are assigned, so the call
        // finds them in place. The win popup thus starts without the video offer.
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

        // The reward's rubies, last so they fly over everything; hidden until they fly.
        var ruby = world.Resources.Sprite("UI/Ruby");
        // The array is as long as the limit, and each entry is a switched-off object ready to fly.
        // A reward larger than seven rubies still has just these seven to show it, and playing the
        // flight creates no objects.
        popup.rubyFlyers = new FlyingRuby[MaxFlyingRubies];
        for (var i = 0; i < MaxFlyingRubies; i++)
        {
            var flyer = new GameObject(world, "FlyingRuby", root.transform);
            UiKit.Rect(flyer).Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 96));
            flyer.AddComponent(new Image { sprite = ruby, preserveAspect = true, raycastTarget = false });
            popup.rubyFlyers[i] = flyer.AddComponent<FlyingRuby>();
            flyer.SetActive(false);
        }
        // The counter's number format is made now, not when the first win shows it.
        if (counter.numRubiesText != null) CurrencyText.Show(counter.numRubiesText, 0, null);
    }

    /// <summary>The most rubies that fly in at once.</summary>
    public const int MaxFlyingRubies = 7;

    /// <summary>
    /// The card has three changing areas: the offer panel, the booster pack under it and the left
    /// button, which is either the wheel or the video. All their variants are built here at once,
    /// and the popup shows or hides them through the fields it is given.
    /// </summary>
    private static void BuildNoMoves(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1060));
        var popup = root.AddComponent<NoMovesOrTimePopup>();
        popup.titleText = kit.Title(EndOfLevelTexts.OutOfMoves);
        var face = kit.Face.transform;
        var coins = UiKit.Element(world, "Coins", face, new Vector2(454, 140), new Vector2(300, 100), Vector2.Zero);
        var coin = UiKit.Image(world, "Coin", coins.transform, "UI/Coin", Color.White, new Vector2(50, 50), new Vector2(90, 90), Vector2.Zero);
        coin.preserveAspect = true;
        var coinText = UiKit.Label(world, "CoinAmount", coins.transform, "0", 64, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
        // The coin is centred at 50 and 90 wide, so it ends at 95, and the count starts at 110.
        // The count is left-aligned, so more digits grow away from the coin.
        UiKit.Rect(coinText.gameObject).Stretch(110, 0, 0, 0);
        popup.numCoinsText = coinText;
        // The count follows every change while the offer is open (a coin shop detour, a spend).
        coins.AddComponent(new CoinsBar { numCoinsText = coinText, icon = coin.gameObject });
        popup.goalGroup = GoalRow(world, face, 295);
        popup.coinParticles = SparkleBurst.Build(world, coins.transform, "CoinBurst", "UI/Coin", Color.White, 12, 600f, 50f, new Vector2(-100, 0), SparkleBurst.Reward);

        // The offer: five more moves, and from the second continue on the boosters that come with them.
        var panel = UiKit.Image(world, "OfferPanel", face, UiKit.PanelSprite, UiKit.CreamShade, new Vector2(0, 560), new Vector2(820, 260), new Vector2(0.5f, 0));
        panel.raycastTarget = false;
        var offerHolder = UiKit.Element(world, "OfferLine", panel.transform, new Vector2(0, 130), new Vector2(780, 110), new Vector2(0.5f, 0));
        var offer = UiKit.Label(world, "Offer", offerHolder.transform, "+" + Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.ExtraMovesForCoins + " " + EndOfLevelTexts.Moves, 76, Color.White, UiKit.PlumDark);
        popup.offerLine = offerHolder;
        // This message shares its centre with the offer line, 130 below the panel's top. At 230
        // high it runs from 15 to 245 of the panel's 260, so it takes the whole panel and would
        // cover the offer if both showed. It therefore starts hidden.
        var noRewardedHolder = UiKit.Element(world, "NoRewardedLine", panel.transform, new Vector2(0, 130), new Vector2(780, 230), new Vector2(0.5f, 0));
        popup.textNoRewarded = UiKit.Label(world, "NoRewarded", noRewardedHolder.transform, "", UiKit.BodySize, UiKit.Plum);
        popup.textNoRewardedObj = noRewardedHolder;
        noRewardedHolder.SetActive(false);
        var bonusRow = UiKit.Element(world, "BonusRow", panel.transform, new Vector2(0, 185), new Vector2(780, 110), new Vector2(0.5f, 0));
        bonusRow.AddComponent(new HorizontalLayoutGroup { spacing = 8, childAlignment = TextAnchor.MiddleCenter });
        var caption = UiKit.Element(world, "BonusCaption", bonusRow.transform, Vector2.Zero, new Vector2(190, 100));
        UiKit.Label(world, "Caption", caption.transform, EndOfLevelTexts.Bonus + ":", UiKit.SmallSize, UiKit.Plum);
        popup.bonusCaption = caption;
        string[] bonusSprites = ["Game/PreLineBomb", "Game/PreDynamite", "Game/PreColorBomb"];
        // Icons and counts alternate: booster i has its icon at 2 * i and its count at 2 * i + 1,
        // so the dynamite (i = 1) is at 2 and 3. Code that shows a bonus must switch on both
        // entries. The order is line bomb, dynamite, colour bomb, as in the sprite list.
        var bonus = new GameObject?[6];
        for (var i = 0; i < 3; i++)
        {
            var icon = UiKit.Icon(world, "Bonus" + (i + 1), bonusRow.transform, bonusSprites[i], Vector2.Zero, new Vector2(100, 100));
            var count = UiKit.Element(world, "Bonus" + (i + 1) + "Count", bonusRow.transform, Vector2.Zero, new Vector2(70, 100));
            UiKit.Label(world, "Count", count.transform, "+1", UiKit.SmallSize, Color.White, UiKit.PlumDark, TextAnchor.MiddleLeft);
            bonus[2 * i] = icon.gameObject;
            bonus[2 * i + 1] = count;
            icon.gameObject.SetActive(false);
            count.SetActive(false);
        }
        // The caption is hidden like the icons and counts, so the row takes no visible room until
        // there is a bonus to show.
        caption.SetActive(false);
        popup.BonusGoArray = bonus;
        BuildSpecialOffer(world, kit, popup);

        kit.CloseButton(popup.OnExitButtonPressed, "ExitButton");
        var (play, label) = kit.PrimaryButton("100", popup.OnPlayButtonPressed, "PlayButton", besideSecondary: true);
        // The price is in coins: the coin rides on the button beside the number.
        UiKit.Icon(world, "PriceCoin", play.transform, "UI/Coin", new Vector2(150, -4), new Vector2(84, 84), new Vector2(0, 0.5f));
        // The coin is centred at 150 and 84 wide, so it ends at 192; the price starts at 205 and
        // is left-aligned to stay beside it whatever its length.
        UiKit.Rect(label.gameObject).Stretch(205, 10, 24, 18);
        label.alignment = TextAnchor.MiddleLeft;
        popup.BtnBuyMovesPrice = label;
        popup.btnPlay = play.gameObject;

        var (wheel, wheelLabel) = kit.SecondaryButton(EndOfLevelTexts.Spin, popup.OpenWheelPopup, "WheelButton");
        var wheelIcon = UiKit.Icon(world, "WheelIcon", wheel.transform, "UI/WheelIcon", new Vector2(70, -4), new Vector2(96, 96), new Vector2(0, 0.5f));
        wheelIcon.gameObject.AddComponent(new Animator { controller = WheelIconController(), unscaledTime = true });
        UiKit.Rect(wheelLabel.gameObject).Stretch(120, 10, 20, 18);
        popup.wheelCircleSpin = wheelIcon.gameObject;
        popup.btnWheel = wheel.gameObject;
        popup.btnWheelShadow = kit.Face.transform.Find("WheelButtonShadow")?.gameObject;

        // Made by the same call as the wheel button, then given the accent sprite and outline in
        // place of the secondary look. The smaller font and the inset of 116 leave room for the
        // icon, which ends at 108.
        var (video, videoLabel) = kit.SecondaryButton("+" + Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.ExtraMovesForVideo, popup.ShowAdForMoves, "VideoButton");
        video.GetComponent<Image>()!.sprite = world.Resources.Sprite(UiKit.Accent.Sprite);
        videoLabel.outlineColor = UiKit.Accent.LabelOutline;
        UiKit.Icon(world, "VideoIcon", video.transform, "UI/Video", new Vector2(62, -6), new Vector2(92, 92), new Vector2(0, 0.5f));
        UiKit.Rect(videoLabel.gameObject).Stretch(116, 10, 18, 18);
        videoLabel.fontSize = 56;
        popup.btnRewardedVideo = video.gameObject;
        popup.btnRewardedVideoText = videoLabel;
        // The shadow is its own object under the card's face, so hiding the button alone would
        // leave it behind. Button and shadow are switched off together below, and whoever shows
        // the video must switch on both.
        popup.btnRewardedVideoShadow = kit.Face.transform.Find("VideoButtonShadow")?.gameObject;
        popup.videoSprite = world.Resources.Sprite(UiKit.Accent.Sprite);
        popup.videoWaitingSprite = world.Resources.Sprite(UiKit.Quiet.Sprite);
        video.gameObject.SetActive(false);
        popup.btnRewardedVideoShadow?.SetActive(false);
    }

    /// <summary>The room the booster pack offer takes under the continue; the card grows by it while the pack shows.</summary>
    public const float SpecialOfferHeight = 330;

    /// <summary>
    /// The booster pack offer between the continue and the buttons: two boosters with their
    /// counts, the full price struck through, the coin price on a buy button and the saving on a tag.
    /// </summary>
    private static void BuildSpecialOffer(World world, PopupBuilder kit, NoMovesOrTimePopup popup)
    {
        var face = kit.Face.transform;
        var top = new Vector2(0.5f, 0);
        // The block is 300 high and centred at 880, so it covers 730 to 1030. The offer panel
        // above is centred at 560 and 260 high and ends at 690, which leaves a gap of 40.
        const float y = 880;
        var block = UiKit.Image(world, "SpecialOffer", face, "UI/PackCard", Color.White, new Vector2(0, y), new Vector2(820, 300), top);
        block.raycastTarget = false;
        var titleHolder = UiKit.Element(world, "Title", block.transform, new Vector2(0, 52), new Vector2(600, 70), top);
        var title = UiKit.Label(world, "Text", titleHolder.transform, Common.Localization.LocalizationText.Say("specialOffer"), 54, Color.White, UiKit.PlumDark);
        title.outlineWidth = 5;

        // Makes one booster slot and hands back the two parts the popup fills in: the icon as the
        // result and the count through the out parameter. Slots at -300 and -140 are 160 apart and
        // 140 wide, so 20 stays free between them.
        Image Slot(string name, float x, out Text count)
        {
            var slot = UiKit.Image(world, name, block.transform, "UI/BoosterSlot", Color.White, new Vector2(x, 185), new Vector2(140, 140), top);
            slot.type = ImageType.Simple;
            slot.raycastTarget = false;
            var icon = UiKit.Icon(world, "Icon", slot.transform, "Game/HorizontalBomb", Vector2.Zero, new Vector2(108, 108));
            count = UiKit.Label(world, "Count", slot.transform, "x6", 50, Color.White, UiKit.PlumDark);
            UiKit.Rect(count.gameObject).Place(new Vector2(0.5f, 1), new Vector2(36, -8), new Vector2(110, 60));
            return icon;
        }
        popup.BoosterImageFirst = Slot("BoosterFirst", -300, out var first);
        popup.BoosterImageSecond = Slot("BoosterSecond", -140, out var second);
        popup.AmountBoosterFirstText = first;
        popup.AmountBoosterSecondText = second;

        // The full price, struck through, over the coin price on the buy button.
        var wasHolder = UiKit.Element(world, "FullPrice", block.transform, new Vector2(170, 125), new Vector2(260, 64), top);
        var was = UiKit.Label(world, "Text", wasHolder.transform, "960", 48, Color.White, UiKit.PlumDark);
        popup.PriceOfferDiscountText = was;
        // Added after the price label, so it is drawn over the digits. It is a child of the
        // price's holder and moves or hides with it.
        var strike = UiKit.Element(world, "Strike", wasHolder.transform, new Vector2(0, 2), new Vector2(150, 8));
        strike.AddComponent(new Image { color = Color.FromHex("E8334A"), raycastTarget = false });
        strike.transform.localRotation = -8;
        var (buy, price) = UiKit.Button(world, "BuySpecialOfferButton", block.transform, "240", UiKit.Primary, new Vector2(170, 215), new Vector2(320, 120), popup.OnBuySpecialOfferButtonPressed, top);
        ShopKit.CoinPrice(world, buy, price, 56, 76);
        // Set after CoinPrice has arranged the button, so this is the size that stays.
        price.fontSize = 56;
        popup.PriceOfferText = price;
        // The percentage saved per booster. A pack at a quarter of the full price gives 100 - 25 =
        // 75, shown as -75%. Multiplying by 100 before dividing matters if the prices are whole
        // numbers, since dividing first would give 0 for any discount. The badge follows the
        // constants, but is worked out only when the card is built.
        var saving = 100 - 100 * Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.SpecialOfferCoinsPerBooster / Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.SpecialOfferFullCoinsPerBooster;
        ShopKit.Badge(world, block.transform, "SaleBadge", "-" + saving + "%", "UI/TagRed", new Vector2(-24, 10), new Vector2(170, 92), new Vector2(1, 0), tilt: 10);

        // The card shrinks back once the pack is bought, so the sparkles go off in its middle, over the continue.
        popup.particlesSpecialOffer = SparkleBurst.Build(world, face, "SpecialOfferBurst", "Fx/Sparkle", Color.White, 22, 700f, 60f, Vector2.Zero, SparkleBurst.Reward);
        // The burst above belongs to the face and not to this block, so it can still play after
        // the block is switched off.
        popup.SpecialOfferObject = block.gameObject;
        popup.specialOfferHeight = SpecialOfferHeight;
        // The popup resizes the card itself, so it needs the frame, the height to add and the
        // shadow, which is a separate object and has to grow with the frame. The shadow is
        // optional: if it is not found, the field is null.
        popup.card = UiKit.Rect(kit.Frame);
        popup.cardShadow = kit.Root.transform.Find("Shadow")?.gameObject.GetComponent<RectTransform>();
        block.gameObject.SetActive(false);
    }

    /// <summary>The little wheel on the spin button turns all the time, as the map's does.</summary>
    private static AnimatorController WheelIconController()
    {
        // One turn takes 6 seconds, which is 60 degrees a second. The last key is a full circle
        // from the first, so the loop starts over without a visible jump. The clip and its state
        // share the constant's name, so code that plays the state should use that constant.
        var turn = new AnimationClip(Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.WheelSpinState, loop: true)
            .Rotation("", new Keyframe<float>(0, 0), new Keyframe<float>(6f, -360));
        var controller = new AnimatorController();
        controller.AddState("Idle", null);
        controller.AddState(Brackenfold.Game.Popups.EndOfLevel.NoMovesOrTimePopup.WheelSpinState, turn);
        return controller;
    }

    /// <summary>
    /// Warns that giving up costs the win streak, and shows what the streak would bring. The title
    /// and the warning are fixed, so only the crown, the step, the rocket count, the dynamite and
    /// the price go into the popup's fields.
    /// </summary>
    private static void BuildLoseWinsStreak(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1150));
        var popup = root.AddComponent<LoseWinsStreakPopup>();
        kit.Title(EndOfLevelTexts.WinsStreakTitle);
        var face = kit.Face.transform;
        var crown = UiKit.Icon(world, "Crown", face, "UI/Crown3", new Vector2(0, 250), new Vector2(230, 230), new Vector2(0.5f, 0));
        popup.crownImage = crown;
        var stepBadge = UiKit.Image(world, "StepBadge", crown.transform, "UI/Badge", Color.White, new Vector2(-20, -20), new Vector2(96, 96), new Vector2(1, 1));
        stepBadge.type = ImageType.Simple;
        stepBadge.raycastTarget = false;
        var step = UiKit.Label(world, "Step", stepBadge.transform, "3", 60, Color.White, UiKit.BerryDark);
        var text = UiKit.Element(world, "WarningLine", face, new Vector2(0, 480), new Vector2(820, 170), new Vector2(0.5f, 0));
        UiKit.Label(world, "Warning", text.transform, EndOfLevelTexts.WinsStreakAtStake, UiKit.BodySize, UiKit.Ink);

        // The boosters the next level would start with: rockets, and a dynamite from step 2.
        var row = UiKit.Element(world, "BonusRow", face, new Vector2(0, 660), new Vector2(780, 150), new Vector2(0.5f, 0));
        row.AddComponent(new HorizontalLayoutGroup { spacing = 16, childAlignment = TextAnchor.MiddleCenter });
        UiKit.Icon(world, "Rocket", row.transform, "Game/PreLineBomb", Vector2.Zero, new Vector2(130, 130));
        var rocketsHolder = UiKit.Element(world, "RocketCount", row.transform, Vector2.Zero, new Vector2(110, 130));
        var rockets = UiKit.Label(world, "Count", rocketsHolder.transform, "×2", 64, Color.White, UiKit.PlumDark, TextAnchor.MiddleLeft);
        // It has no count because a streak places one dynamite at most. From 3, the start boosters
        // count down through a line bomb, a dynamite and a line bomb: two rockets and one
        // dynamite. From 2 they place one of each, and from 1 only a rocket.
        var dynamite = UiKit.Icon(world, "Dynamite", row.transform, "Game/PreDynamite", Vector2.Zero, new Vector2(130, 130));
        popup.dynamiteGO = dynamite.gameObject;
        // The order is part of the contract with the popup: the step on the crown's badge comes
        // first, the rocket count second.
        popup.numberOfBonusGO = [step, rockets];
        popup.coinParticles = SparkleBurst.Build(world, face, "CoinBurst", "UI/Coin", Color.White, 12, 600f, 50f, new Vector2(0, 0), SparkleBurst.Reward);

        var (giveUp, giveUpLabel) = kit.SecondaryButton(EndOfLevelTexts.GiveUp, popup.OnExitButtonPressed, "GiveUpButton");
        // Replaces the secondary look with the warning one. Sprite and outline belong together, so
        // both are changed.
        giveUp.GetComponent<Image>()!.sprite = world.Resources.Sprite(UiKit.Warning.Sprite);
        giveUpLabel.outlineColor = UiKit.Warning.LabelOutline;
        var (play, label) = kit.PrimaryButton("100", popup.OnPlayButtonPressed, "PlayButton", besideSecondary: true);
        UiKit.Icon(world, "PriceCoin", play.transform, "UI/Coin", new Vector2(150, -4), new Vector2(84, 84), new Vector2(0, 0.5f));
        UiKit.Rect(label.gameObject).Stretch(205, 10, 24, 18);
        label.alignment = TextAnchor.MiddleLeft;
        popup.priceBtnText = label;
        popup.btnPlay = play.gameObject;
        popup.mainButton = play;
    }

    /// <summary>
    /// Both buttons lead to the map. The replay button first marks this level to be repeated, so
    /// the map opens its start popup again, while OK just leaves, as the back button does.
    /// </summary>
    private static void BuildLose(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1070));
        var popup = root.AddComponent<LosePopup>();
        popup.levelText = kit.Title(EndOfLevelTexts.Level);
        var face = kit.Face.transform;
        UiKit.Icon(world, "Darro", face, "UI/Darro_Sad", new Vector2(-110, 215), new Vector2(240, 240), new Vector2(0.5f, 0));
        // The life this attempt cost, so the player sees where it went.
        var heart = UiKit.Icon(world, "LifeLost", face, "UI/HeartEmpty", new Vector2(140, 215), new Vector2(170, 170), new Vector2(0.5f, 0));
        // The number is a child of the heart, so switching the heart off when no life was lost
        // hides both.
        var minus = UiKit.Label(world, "Minus", heart.transform, "-1", 64, Color.White, UiKit.BerryDark);
        UiKit.Rect(minus.gameObject).Stretch(0, 10, 0, 20);
        popup.lifeLost = heart.gameObject;
        // This text is final, so its label is not kept. The score line below starts empty and is
        // filled by SetScore.
        Line(world, face, "Failed", 390, UiKit.TitleSize).text = EndOfLevelTexts.LevelFailed;
        popup.scoreText = Line(world, face, "Score", 490, UiKit.BodySize);
        popup.goalGroup = GoalRow(world, face, 620);
        kit.SecondaryButton("OK", popup.OnMapButtonPressed, "MapButton");
        var (replay, _) = kit.PrimaryButton(EndOfLevelTexts.TryAgain, popup.OnReplayButtonPressed, "ReplayButton", besideSecondary: true);
        popup.mainButton = replay;
    }

    /// <summary>
    /// A bare ribbon with no card or buttons, which closes itself after its show time. The root
    /// fills its parent, so the canvas group has to let touches through, or the banner would block
    /// the whole board while it is up.
    /// </summary>
    private static void BuildBoosterAward(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Stretch();
        root.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var popup = root.AddComponent<BoosterAwardPopup>();
        var ribbon = UiKit.Image(world, "Ribbon", root.transform, UiKit.TitleRibbonSprite, Color.White, new Vector2(0, -200), new Vector2(1000, 220));
        ribbon.raycastTarget = false;
        popup.zestoramaTitle = UiKit.Label(world, "Title", ribbon.transform, EndOfLevelTexts.Zestorama, UiKit.TitleSize, Color.White, UiKit.RibbonDark);
        // Insets of 130 on both sides keep the text 740 wide on the 1000 wide ribbon, off its
        // ends. With 20 above and 40 below, the text sits 10 higher than the ribbon's middle.
        UiKit.Rect(popup.zestoramaTitle.gameObject).Stretch(130, 20, 130, 40);
    }

    /// <summary>
    /// Makes an empty text line in a box 860 by 110, centred across the parent at the given y. The
    /// caller gets the label, not the box, and writes the text itself.
    /// </summary>
    private static Text Line(World world, Transform parent, string name, float y, float size)
    {
        var holder = UiKit.Element(world, name + "Line", parent, new Vector2(0, y), new Vector2(860, 110), new Vector2(0.5f, 0));
        return UiKit.Label(world, name, holder.transform, "", size, UiKit.Ink);
    }

    /// <summary>
    /// Makes the row empty; CopyGoals fills it with one element for each goal. The layout group is
    /// needed there: each copy is laid out before its tick is set, so that the tick's burst starts
    /// at the right place. The height leaves 20 above and below a goal.
    /// </summary>
    private static GameObject GoalRow(World world, Transform parent, float y)
    {
        var row = UiKit.Element(world, "GoalGroup", parent, new Vector2(0, y), new Vector2(860, HudBuilder.GoalSize + 40), new Vector2(0.5f, 0));
        row.AddComponent(new HorizontalLayoutGroup { spacing = 16, childAlignment = TextAnchor.MiddleCenter });
        return row;
    }
}
