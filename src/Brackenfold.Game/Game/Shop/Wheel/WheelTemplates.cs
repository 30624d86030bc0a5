/*
 * Builds the popup for both wheels from one layout. Register ties each wheel's path to Build,
 * which adds the FortuneWheelManager, lays out the disc and turns a table of SectorPlan entries
 * into sectors with icons, labels and reward callbacks. BuildButtons and BuildPrizePanel then add
 * the spin buttons and the claim panel. All three hand the objects they create to the manager's
 * fields, and the manager drives them from there. The inGame flag picks the sector table, the turn
 * cost and the advert handler; the rest of the layout is shared.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop.Wheel;

/// <summary>The two wheels: the coin shop's and the one offered when a level runs out of moves.</summary>
public static class WheelTemplates
{
    public const float WheelSize = 780;
    /// <summary>
    /// Distance from the disc's centre to each prize holder; it has to stay well below half of
    /// WheelSize, 390, for the prizes to lie on the disc.
    /// </summary>
    public const float PrizeRadius = 245;
    public const int ShopTurnCost = 100;
    public const int GameTurnCost = 150;

    /// <summary>
    /// Anchor at the middle of the parent's top edge. Y grows downwards, so positions measured from
    /// it are positive going down the popup.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);

    /// <summary>A sector as a designer lists it: what it grants and how often it wins.</summary>
    public readonly record struct SectorPlan(WheelPrizeType Prize, int Value, int Weight);

    /// <summary>
    /// Order matters: an entry's index fixes both its place on the disc and its place in
    /// wheel.Sectors. Value means coins for a coin prize and a BoosterType number for a booster,
    /// while spin and super ignore it. The weights add up to 100, so the three coin entries hold 25
    /// + 15 + 25 = 65 of it.
    /// </summary>
    public static readonly SectorPlan[] ShopSectors =
    [
        new(WheelPrizeType.coins, 50, 25),
        new(WheelPrizeType.booster, (int)BoosterType.HorizontalBomb, 12),
        new(WheelPrizeType.coins, 100, 15),
        new(WheelPrizeType.spin, 0, 8),
        new(WheelPrizeType.coins, 25, 25),
        new(WheelPrizeType.booster, (int)BoosterType.Dynamite, 8),
        new(WheelPrizeType.super, 0, 2),
        new(WheelPrizeType.booster, (int)BoosterType.ColorBomb, 5),
    ];

    /// <summary>
    /// Same rules as the shop table, with Value counting moves for a moves prize. The weights again
    /// add up to 100, and moves hold 30 + 10 + 13 = 53 of it.
    /// </summary>
    public static readonly SectorPlan[] GameSectors =
    [
        new(WheelPrizeType.moves, 3, 30),
        new(WheelPrizeType.coins, 50, 15),
        new(WheelPrizeType.moves, 5, 10),
        new(WheelPrizeType.booster, (int)BoosterType.VerticalBomb, 10),
        new(WheelPrizeType.coins, 100, 10),
        new(WheelPrizeType.spin, 0, 10),
        new(WheelPrizeType.moves, 3, 13),
        new(WheelPrizeType.super, 0, 2),
    ];

    public static void Register(World world)
    {
        // Both paths share Build, so a layout change there reaches both wheels.
        world.Templates.Register(FortuneWheelManager.InShopPath, root => Build(root, inGame: false));
        world.Templates.Register(FortuneWheelManager.InGamePath, root => Build(root, inGame: true));
    }

    /// <summary>
    /// Picks the picture for a sector. Coins switch to the bigger pile from 100 up, so 25 and 50
    /// show CoinPile1 and 100 shows CoinPile2. A booster's sprite is named after its BoosterType
    /// member, so renaming a member changes the sprite that is looked up.
    /// </summary>
    private static string PrizeSprite(WheelPrizeType prize, int value) => prize switch
    {
        WheelPrizeType.coins => value >= 100 ? "UI/CoinPile2" : "UI/CoinPile1",
        WheelPrizeType.booster => PieceTemplates.SpritePrefix + (BoosterType)value,
        WheelPrizeType.spin => "UI/WheelIcon",
        WheelPrizeType.super => "UI/Gift",
        WheelPrizeType.moves => "UI/Clock",
        _ => "UI/Coin",
    };

    /// <summary>
    /// The wheel component is added before the rest because the close button, the sector callbacks
    /// and the spin buttons all bind to its methods.
    /// </summary>
    private static void Build(GameObject root, bool inGame)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(1000, 1560));
        var wheel = root.AddComponent<FortuneWheelManager>();
        wheel.isFortuneWheelInGame = inGame;
        wheel.TurnCost = inGame ? GameTurnCost : ShopTurnCost;
        kit.Title(LocalizationText.Say("fortuneWheelTitle"));
        wheel.closeButton = kit.CloseButton(wheel.OnCloseButtonPressed).gameObject;
        var face = kit.Face.transform;
        wheel.CurrentCoinsText = ShopKit.CoinCounter(world, face, new Vector2(0, 140), new Vector2(340, 90), Top);

        // Sparkles drift around the wheel while it waits.
        var centre = new Vector2(0, 640);
        var idle = UiKit.Element(world, "IdleSparkles", face, centre, new Vector2(10, 10), Top);
        idle.AddComponent(new Engine.Particles.ParticleSystem
        {
            looping = true, duration = 1f, emissionRate = 8, shape = Engine.Particles.EmitterShape.Radial, radius = WheelSize / 2,
            startSpeed = new Engine.Particles.MinMax(10f, 40f), startLifetime = new Engine.Particles.MinMax(0.7f, 1.3f),
            startSize = new Engine.Particles.MinMax(22f, 40f), startColor = Color.FromHex("#FFF6C8"), startColorB = Color.White,
            colorOverLifetime = Engine.Particles.Gradient.FadeOut(Color.White), sprite = world.Resources.Sprite("Fx/Sparkle"), maxParticles = 20,
        });
        // Handed to the wheel so that it can control the sparkles.
        wheel.particleSystemGO = idle;

        var disc = UiKit.Icon(world, "Circle", face, "UI/Wheel", centre, new Vector2(WheelSize, WheelSize), Top);
        // The prize holders are children of this transform, so turning it carries them along; the
        // hub and the pointer are attached to the face and stay still.
        wheel.Circle = disc.transform;
        var plans = inGame ? GameSectors : ShopSectors;
        var sectors = new FortuneWheelSector[plans.Length];
        for (var k = 0; k < plans.Length; k++)
        {
            var plan = plans[k];
            // A UI turn of +a degrees is counter-clockwise on screen, so sector k+1 comes to rest under
            // the pointer after (360 div n)·(k+1) when it sits that far clockwise from the top.
            var degrees = FortuneWheelManager.SectorAngle(k + 1, plans.Length);
            var angle = degrees * MathF.PI / 180f;
            // Zero degrees is straight up, hence sine for X and minus cosine for Y. At 45 degrees
            // the holder lands near (173, -173), up and to the right of the centre.
            var holder = UiKit.Element(world, "Sector" + (k + 1), disc.transform, new Vector2(MathF.Sin(angle) * PrizeRadius, -MathF.Cos(angle) * PrizeRadius), new Vector2(150, 190));
            // Negative turns clockwise, so each prize leans with its place on the disc and stands
            // upright once it reaches the pointer.
            holder.transform.localRotation = -degrees;
            UiKit.Icon(world, "Icon", holder.transform, PrizeSprite(plan.Prize, plan.Value), new Vector2(0, -20), new Vector2(110, 110));
            Text? value = null;
            // Only coins and moves have an amount to print; for the other prizes the label stays
            // null and ValueTextObject with it.
            if (plan.Prize is WheelPrizeType.coins or WheelPrizeType.moves)
            {
                value = UiKit.Label(world, "Value", holder.transform, "", 46, Color.White, UiKit.PlumDark);
                UiKit.Rect(value.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(150, 56));
                value.outlineWidth = 5;
            }
            var wheelRef = wheel;
            // Declared inside the loop, so each callback captures its own value and not the last
            // sector's.
            var v = plan.Value;
            sectors[k] = new FortuneWheelSector
            {
                TitleReward = plan.Prize + " " + plan.Value,
                ValueTextObject = value,
                RewardValue = plan.Prize == WheelPrizeType.moves ? v : v,
                Probability = plan.Weight,
                RewardCallback = plan.Prize switch
                {
                    WheelPrizeType.coins => () => wheelRef.RewardCoins(v),
                    WheelPrizeType.booster => () => wheelRef.RewardBooster(v),
                    WheelPrizeType.moves => () => wheelRef.RewardMoves(v),
                    WheelPrizeType.spin => wheelRef.RewardFreeSpin,
                    WheelPrizeType.super => wheelRef.RewardSuperPresent,
                    _ => null,
                },
            };
            // Moves read as an addition, so 5 shows with a plus sign in front, while coins show
            // the bare number.
            if (value != null) value.text = (plan.Prize == WheelPrizeType.moves ? "+" : "") + ShopKit.Plain(v);
        }
        wheel.Sectors = sectors;
        var hub = UiKit.Icon(world, "Hub", face, "UI/Coin", centre, new Vector2(120, 120), Top);
        // Keeps the hub from catching presses, as it is only decoration.
        hub.raycastTarget = false;
        // Sits 10 above the disc's top edge: 640 - (390 + 10) puts it at 240 from the top of the
        // face.
        var pointer = UiKit.Icon(world, "Pointer", face, "UI/WheelPointer", centre - new Vector2(0, WheelSize / 2 + 10), new Vector2(96, 128), Top);
        pointer.rectTransform.pivot = new Vector2(0.5f, 0.2f);
        wheel.pointer = pointer.transform;
        // Burst is given no anchor here, so half the popup's height, less 16, is taken off the
        // centre that was measured from the top.
        wheel.winFlash = ShopKit.Burst(world, face, "WinFlash", "Fx/Star", UiKit.Sun, 22, 700f, 56f, centre - new Vector2(0, kit.Size.Y / 2 - 16));
        // The position in this list is its meaning: 0 to 6 match the BoosterType numbers, 7 is the
        // coin pile and 8 the free spin. New entries must not shift these.
        wheel.prizeSprite = [.. Enumerable.Range(0, 7).Select(t => PieceTemplates.SpritePrefix + (BoosterType)t), "UI/CoinPile2", "UI/WheelIcon"];

        BuildButtons(world, face, wheel, inGame);
        BuildPrizePanel(world, face, wheel, centre);
    }

    private static void BuildButtons(World world, Transform face, FortuneWheelManager wheel, bool inGame)
    {
        // Measured from the bottom edge, where negative Y goes up. The paid button takes the left
        // offset and the video button mirrors it on the right.
        var row = new Vector2(-FortuneWheelManager.SpinButtonOffset, -(PopupBuilder.ButtonRowBottom + UiKit.ButtonSize.Y / 2));
        var bottom = new Vector2(0.5f, 1);
        var size = new Vector2(420, 160);

        var spinGroup = Group(world, face, "SpinButtonGroup", row, size, bottom);
        var (spin, title) = UiKit.Button(world, "SpinButton", spinGroup.transform, LocalizationText.Say("fortuneWheelShopBtnBuySpin"), UiKit.Accent, Vector2.Zero, size, () => wheel.TurnWheelWithType(false));
        spin.gameObject.AddComponent<MainButtonMark>();
        wheel.btnBuySpinGO = spinGroup;
        wheel.btnBuySpinButton = spin;
        wheel.titleBtnText = title;
        wheel.coinIcon = UiKit.Icon(world, "Coin", spin.transform, "UI/Coin", new Vector2(-172, -4), new Vector2(80, 80), new Vector2(1, 0.5f)).gameObject;
        // Created empty, since the price is not written here; the wheel gets the label along with
        // TurnCost.
        wheel.priceBtnText = UiKit.Label(world, "Price", spin.transform, "", 58, Color.White, UiKit.Accent.LabelOutline, TextAnchor.MiddleLeft);
        UiKit.Rect(wheel.priceBtnText.gameObject).Stretch(298, 10, 4, 18);

        var videoGroup = Group(world, face, "VideoButtonGroup", row with { X = FortuneWheelManager.SpinButtonOffset }, size, bottom);
        var (video, videoLabel) = UiKit.Button(world, "VideoSpinButton", videoGroup.transform, LocalizationText.Say("fortuneWheelShopBtnAdsFreeSpin"), UiKit.Secondary, Vector2.Zero, size,
            inGame ? wheel.ShowAdInGame : wheel.ShowAdInStore);
        UiKit.Icon(world, "Video", video.transform, "UI/Video", new Vector2(70, -4), new Vector2(90, 90), new Vector2(0, 0.5f));
        UiKit.Rect(videoLabel.gameObject).Stretch(120, 10, 20, 18);
        videoLabel.fontSize = 44;
        wheel.btnWatchVideoSpinGO = videoGroup;
        wheel.btnWatchVideoButton = video;
        wheel.btnWatchVideoImage = video.GetComponent<Image>();
        wheel.btnWatchVideoText = videoLabel;
        // Starts hidden, leaving the paid spin as the only button until the video group is
        // switched on.
        videoGroup.SetActive(false);
    }

    private static GameObject Group(World world, Transform parent, string name, Vector2 position, Vector2 size, Vector2 anchor)
    {
        var go = UiKit.Element(world, name, parent, position, size, anchor);
        // Lets the whole group be faded as one, button and labels together.
        go.AddComponent<CanvasGroup>();
        return go;
    }

    private static void BuildPrizePanel(World world, Transform face, FortuneWheelManager wheel, Vector2 centre)
    {
        var panel = UiKit.Image(world, "PrizeGroup", face, UiKit.CardSprite, Color.White, centre, new Vector2(720, 760), new Vector2(0.5f, 0));
        panel.gameObject.AddComponent<CanvasGroup>();
        wheel.prizeGroup = panel.gameObject;
        var top = new Vector2(0.5f, 0);
        ShopKit.Shine(world, panel.transform, new Vector2(0, 290), 460, top, degreesPerSecond: 25);
        // This icon, the moves label and the super group share nearly the same spot on the panel,
        // so only one of them should be visible for a given prize.
        wheel.prizeObjectGo = UiKit.Icon(world, "Prize", panel.transform, "UI/Coin", new Vector2(0, 290), new Vector2(240, 240), top);
        wheel.prizeTextGo = UiKit.Label(world, "PrizeText", panel.transform, "", 66, UiKit.Sun, UiKit.PlumDark);
        wheel.prizeTextGo.outlineWidth = 6;
        UiKit.Rect(wheel.prizeTextGo.gameObject).Place(top, new Vector2(0, 480), new Vector2(640, 90));

        var moves = UiKit.Label(world, "PrizeMoves", panel.transform, "", 70, Color.White, UiKit.PlumDark);
        moves.outlineWidth = 8;
        UiKit.Rect(moves.gameObject).Place(top, new Vector2(0, 300), new Vector2(640, 380));
        wheel.prizeMovesGO = moves.gameObject;
        wheel.prizeMovesText = moves;

        var super = UiKit.Element(world, "PrizeSuper", panel.transform, new Vector2(0, 300), new Vector2(640, 300), top);
        UiKit.Icon(world, "Dynamite", super.transform, "Game/Dynamite", new Vector2(-190, 0), new Vector2(170, 170));
        UiKit.Icon(world, "Coins", super.transform, "UI/CoinPile2", new Vector2(0, -10), new Vector2(190, 190));
        UiKit.Icon(world, "Spin", super.transform, "UI/WheelIcon", new Vector2(190, 0), new Vector2(160, 160));
        // Uses the same SuperCoins constant that ClaimPrize adds to the profile, so the promised
        // and the paid amounts stay equal. The dynamite and spin icons beside it are fixed and
        // must be changed by hand if the super prize changes.
        var coins = UiKit.Label(world, "CoinsText", super.transform, "+" + ShopKit.Plain(FortuneWheelManager.SuperCoins), 56, UiKit.Sun, UiKit.PlumDark);
        UiKit.Rect(coins.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 70));
        wheel.prizeSuperGroupGo = super;

        // The button below is bound to this component, but its fortuneWheel is not set here; until
        // that is done and Arm has run, pressing it has no effect.
        var claim = panel.gameObject.AddComponent<WheelBtnClaimPrize>();
        wheel.prizeClaimBtnGO = claim;
        UiKit.Button(world, "ClaimPrizeButton", panel.transform, LocalizationText.Say("fortuneWheelBtnClaimPrize"), UiKit.Primary,
            new Vector2(0, -120), new Vector2(460, 150), claim.ClaimPrize, new Vector2(0.5f, 1));
    }
}
