/*
 * Turns a MapReward into a popup and plays its entrance; it reads the reward and never changes the
 * saved game. Build lays out the chest, three cards and both buttons, and Show then has to be
 * called to fill them, choose the buttons for the reward's kind and start Animate. The icon
 * fields, BoosterAmountText and slots all follow the same order: coins, in-game booster, then
 * lives or pre-level booster. Claim, Play and the back button all end in CloseChestClick, which
 * shrinks the popup before closing it, while playNextLevel carries the player's choice out to the
 * map.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.MapRewards;

/// <summary>
/// The map's reward popup for a level chest, the star chest and the win-streak prize: the chest
/// (or crown) over a glow, then the three rewards popping in one by one. The reward is already
/// booked when it opens; Claim only closes it, and a level chest also offers Play.
/// </summary>
public sealed class MapRewardPopup : Popup
{
    public const string Name = "MapRewardPopup";
    public const string Path = BaseScene.PopupsPath + Name;
    /// <summary>
    /// With three slots the pops start at 0.35, 0.53 and 0.71 seconds; each takes 0.4, so the last
    /// one settles at 1.11 seconds.
    /// </summary>
    public const float SlotDelay = 0.35f;
    public const float SlotGap = 0.18f;
    private const float AmountSize = 50;

    public Image? chestImage;
    public Image? BoosterImageFirst;
    public Image? BoosterImageSecond;
    public Image? BoosterImageThird;
    /// <summary>The three amounts, one per slot.</summary>
    public Text[] BoosterAmountText = [];
    public GameObject[] slots = [];
    public GameObject? OpenLevelBtnGO;
    public GameObject? ClaimButtonGO;
    public GameObject? claimShadowGO;
    public GameObject? playShadowGO;
    public HudParticles? flashParticles;
    public HudParticles? openParticles;
    public Text? titleText;

    public MapReward? reward;
    /// <summary>Play pressed: the map opens the next level's start popup once this has closed.</summary>
    public bool playNextLevel;

    /// <summary>
    /// Set by the first close and not cleared again, so further presses during the shrink do
    /// nothing.
    /// </summary>
    private bool _closing;

    /// <summary>
    /// Indexed by the booster's number, and Draw picks 0 to 2. The heart at index 4 is no drawn
    /// booster: Show picks it by hand for unlimited lives, so it has to keep that place.
    /// </summary>
    public static readonly string[] BoosterSprite = ["Game/HorizontalBomb", "Game/VerticalBomb", "Game/Dynamite", "Game/ColorBomb", "UI/HeartInfinite"];
    /// <summary>
    /// Index 0 stands for BoosterType.PreLineBomb, so the order here has to follow the enum from
    /// that member on.
    /// </summary>
    public static readonly string[] PreBoosterSprite = ["Game/PreLineBomb", "Game/PreDynamite", "Game/PreColorBomb"];

    /// <summary>Fills the slots with a booked reward and starts the show.</summary>
    public void Show(MapReward shown)
    {
        reward = shown;
        if (chestImage != null)
        {
            // A level chest takes the default arm, as would a new kind that gets no picture of its
            // own.
            chestImage.sprite = World.Resources.Sprite(shown.kind switch
            {
                MapRewardKind.StarChest => "Map/StarChestReady",
                MapRewardKind.WinsStreak => "UI/Crown3",
                _ => "Map/ChestOpen",
            });
        }
        if (titleText != null)
            titleText.text = LocalizationText.Say(shown.kind == MapRewardKind.WinsStreak ? "candyRush" : "yourReward");
        // The pile goes by the amount, not the kind: 150 coins reach StreakCoins and show the big
        // pile, while a chest's 10 or 20 show the small one.
        if (BoosterImageFirst != null) BoosterImageFirst.sprite = World.Resources.Sprite(shown.coins >= MapReward.StreakCoins ? "UI/CoinPile3" : "UI/CoinPile1");
        if (BoosterImageSecond != null) BoosterImageSecond.sprite = World.Resources.Sprite(BoosterSprite[(int)shown.booster]);
        if (BoosterImageThird != null)
        {
            // Draw fills preBooster even when the reward gives lives, but Grant then books only
            // the lives. Testing GivesLives here as well keeps the card in step with what was
            // booked.
            BoosterImageThird.sprite = World.Resources.Sprite(shown.GivesLives
                ? BoosterSprite[4]
                : PreBoosterSprite[(int)shown.preBooster - (int)BoosterType.PreLineBomb]);
        }
        // The texts are addressed by fixed index, so an array of another length, such as the empty
        // default, is left alone.
        if (BoosterAmountText.Length == 3)
        {
            BoosterAmountText[0].SetNumber(shown.coins);
            BoosterAmountText[1].SetNumber(shown.boosterCount, "x");
            // The "x1" is fixed because Grant adds exactly one pre-level booster; only the lives
            // carry an amount of their own, such as 30 minutes.
            BoosterAmountText[2].text = shown.GivesLives
                ? shown.unlimitedLivesMinutes + " " + LocalizationText.Say("minutes")
                : "x1";
            // A time reads longer than a count: smaller, so it stays inside its card.
            BoosterAmountText[2].fontSize = shown.GivesLives ? AmountSize * 0.8f : AmountSize;
        }
        var withPlay = shown.kind == MapRewardKind.LevelChest;
        OpenLevelBtnGO?.SetActive(withPlay);
        // Claim alone stands in the middle; beside Play it takes the left place.
        playShadowGO?.SetActive(withPlay);
        // Claim's place and size are worked out from Play's, so both rectangles are needed before
        // anything moves.
        if (ClaimButtonGO?.GetComponent<RectTransform>() is { } claim && OpenLevelBtnGO?.GetComponent<RectTransform>() is { } play)
        {
            // Claim mirrors Play around the middle: with Play at x = 200, say, Claim goes to -200.
            // It also copies Play's size so the pair match.
            var x = withPlay ? -play.anchoredPosition.X : 0;
            var size = withPlay ? play.sizeDelta : UiKit.ButtonSize;
            claim.anchoredPosition = claim.anchoredPosition with { X = x };
            claim.sizeDelta = size;
            // The soft shadow under the button follows it.
            if (claimShadowGO?.GetComponent<RectTransform>() is { } shadow)
            {
                shadow.anchoredPosition = shadow.anchoredPosition with { X = x };
                shadow.sizeDelta = size;
            }
        }
        // Build made Claim the main button; a level chest hands that role to Play, which is hidden
        // for the other kinds.
        mainButton = withPlay ? OpenLevelBtnGO?.GetComponent<Button>() : ClaimButtonGO?.GetComponent<Button>();
        Animate();
    }

    /// <summary>
    /// The tweens ignore the time scale, so the entrance keeps its pace even if the map has sped
    /// time up or something has stopped it.
    /// </summary>
    private void Animate()
    {
        ShopKit.Play(World, SoundNames.Win);
        if (chestImage != null)
        {
            var chest = chestImage.gameObject;
            chest.transform.localScale = new Vector3(0.3f, 0.3f, 1);
            // The chest overshoots to 1.15, the sparkles go off at that peak, and then it settles
            // back to 1.
            World.Tweens.Sequence(chest)
                .Append(() => World.Tweens.Scale(chest, 1.15f, 0.3f, Ease.OutBack).SetIgnoreTimeScale())
                .AppendCallback(() => openParticles?.Play())
                .Append(() => World.Tweens.Scale(chest, 1f, 0.25f, Ease.OutElastic).SetIgnoreTimeScale())
                .Play();
        }
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            // Scaled to nothing at once, so a card stays unseen through its delay instead of
            // showing at full size and then jumping.
            slot.transform.localScale = new Vector3(0, 0, 1);
            World.Tweens.Scale(slot, 1f, 0.4f, Ease.OutBack).SetDelay(SlotDelay + SlotGap * i).SetIgnoreTimeScale()
                .OnComplete(() => ShopKit.Play(World, SoundNames.Bubble));
        }
    }

    /// <summary>Claim: a flash, the popup shrinks away.</summary>
    public void CloseChestClick()
    {
        if (_closing) return;
        _closing = true;
        flashParticles?.Play();
        ShopKit.Play(World, SoundNames.BuyPopButton);
        // Close runs only when the shrink is done, 0.25 seconds later, so the popup still exists
        // while the flash and the tween play.
        World.Tweens.Scale(gameObject, 0f, 0.25f, Ease.InBack).SetIgnoreTimeScale().OnComplete(Close);
    }

    /// <summary>Play on a level chest's reward: closes, then the next level's start popup opens.</summary>
    public void OpenNextLevelClick()
    {
        // Set before closing starts, so the choice is already there for whoever looks once the
        // popup has closed.
        playNextLevel = true;
        CloseChestClick();
    }

    /// <summary>
    /// Back counts as Claim: the reward is already booked, so nothing is lost, and playNextLevel is
    /// not set.
    /// </summary>
    public override void OnBackPressed() => CloseChestClick();

    public static void Register(World world) => world.Templates.Register(Path, Build);

    /// <summary>
    /// Creates both buttons and neutral card contents whatever the reward, because the kind is
    /// known only when Show runs.
    /// </summary>
    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(920, 1180));
        var popup = root.AddComponent<MapRewardPopup>();
        popup.titleText = kit.Title(LocalizationText.Say("yourReward"));
        var face = kit.Face.transform;
        // Anchors to the middle of the face's top edge; y grows downward, so 300 means 300 below
        // that edge.
        var top = new Vector2(0.5f, 0);

        var glow = UiKit.Icon(world, "Glow", face, "UI/Shine", new Vector2(0, 300), new Vector2(560, 560), top);
        glow.color = new Color(1, 0.88f, 0.5f, 0.85f);
        glow.raycastTarget = false;
        glow.gameObject.AddComponent(new Spin { degreesPerSecond = 25 });
        popup.chestImage = UiKit.Icon(world, "Chest", face, "Map/ChestOpen", new Vector2(0, 300), new Vector2(300, 300), top);
        popup.openParticles = SparkleBurst.Build(world, face, "OpenSparkles", "Fx/Star", UiKit.Sun, 26, 900f, 60f, new Vector2(0, -300), SparkleBurst.Reward);

        var texts = new List<Text>();
        var slots = new List<GameObject>();
        var icons = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            // The cards' centres sit at x = -280, 0 and 280; at 256 wide that leaves 24 between
            // neighbours. The coin icon is only a start value that Show replaces.
            var card = UiKit.Image(world, "Slot" + i, face, "UI/ShopRow", Color.White, new Vector2((i - 1) * 280, 640), new Vector2(256, 290), top);
            card.raycastTarget = false;
            icons.Add(UiKit.Icon(world, "Icon", card.transform, "UI/Coin", new Vector2(0, -26), new Vector2(150, 150)));
            var amount = UiKit.Label(world, "Amount", card.transform, "", AmountSize, Color.White, UiKit.PlumDark);
            amount.outlineWidth = 5;
            UiKit.Rect(amount.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(250, 70));
            texts.Add(amount);
            slots.Add(card.gameObject);
        }
        // This order is what Show relies on when it writes coins, booster and third prize.
        popup.BoosterImageFirst = icons[0];
        popup.BoosterImageSecond = icons[1];
        popup.BoosterImageThird = icons[2];
        popup.BoosterAmountText = texts.ToArray();
        popup.slots = slots.ToArray();

        var (claim, _) = kit.SecondaryButton(LocalizationText.Say("claimBtn"), popup.CloseChestClick, "RewardOkButton");
        var (play, _) = kit.PrimaryButton(LocalizationText.Say("play"), popup.OpenNextLevelClick, "RewardPlayButton", besideSecondary: true);
        popup.ClaimButtonGO = claim.gameObject;
        // The shadows are found by name among the face's children, so this has to come after both
        // buttons are made, and the names must stay the button names plus "Shadow". If one isn't
        // found its field stays null and Show skips it.
        for (var i = 0; i < face.childCount; i++)
        {
            var child = face.GetChild(i).gameObject;
            if (child.name == "RewardOkButtonShadow") popup.claimShadowGO = child;
            else if (child.name == "RewardPlayButtonShadow") popup.playShadowGO = child;
        }
        popup.OpenLevelBtnGO = play.gameObject;
        popup.mainButton = claim;
        popup.flashParticles = SparkleBurst.Build(world, root.transform, "Flash", "Fx/Sparkle", Color.White, 30, 1100f, 70f, Vector2.Zero, SparkleBurst.Reward);
    }
}
