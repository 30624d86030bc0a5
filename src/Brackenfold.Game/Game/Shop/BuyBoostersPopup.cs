using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop;

/// <summary>
/// Sells one kind of booster for coins: in a level from its button under the board, before a
/// level from the start popup's pre-level boosters. Too few coins lead to the coin shop, and the
/// offer comes back when the coin shop closes.
/// </summary>
public sealed class BuyBoostersPopup : Popup, IBuyBoostersPopup
{
    public const string Path = "Popups/BuyBoostersPopup";

    public Image? boosterImage;
    public Text? boosterNameText;
    public Text? boosterDescriptionText;
    public Text? boosterAmountText;
    public Text? boosterCostText;
    public Text? numCoinsText;
    public HudParticles? coinParticles;
    public GameObject? closeButton;
    public Transform? shine;
    public BuyBoosterButton? buyButton;

    private GameScene? PlayScene => parentScene as GameScene;
    private Profile? Owner => PlayScene?.profile ?? World.Services.Get<Profile>();
    private GameConfiguration? Config => PlayScene?.gameConfig ?? PuzzleMatchManager.InstanceIn(World)?.gameConfig;

    protected override void Start()
    {
        base.Start();
        if (numCoinsText != null && Owner != null) numCoinsText.text = ShopKit.Plain(Owner.Value<int>(StoredKeys.NumberCoins));
    }

    protected override void Update()
    {
        if (shine != null) shine.localRotation += 25f * Time.unscaledDeltaTime;
    }

    public void SetBooster(BuyBoosterButton button)
    {
        buyButton = button;
        var type = button.boosterType;
        if (boosterImage != null) boosterImage.sprite = World.Resources.Sprite(PieceTemplates.SpritePrefix + type);
        var (name, description) = HudTexts.Booster(type);
        if (boosterNameText != null) boosterNameText.text = name;
        if (boosterDescriptionText != null) boosterDescriptionText.text = description;
        if (boosterAmountText != null) boosterAmountText.text = "x" + ShopKit.Plain(Amount(type));
        if (boosterCostText != null) boosterCostText.text = ShopKit.Plain(Cost(type));
    }

    public void DisableExitBtn() => closeButton?.SetActive(false);

    /// <summary>Plays the block's close and hides it, for the booster tutorial that takes over the screen.</summary>
    public void DisableBlockClick()
    {
        animator?.Play(CloseState);
        Invoke(() => gameObject.SetActive(false), 0.15f);
    }

    public static bool IsPreLevel(BoosterType type) => type is BoosterType.PreLineBomb or BoosterType.PreDynamite or BoosterType.PreColorBomb;

    public void OnBuyButtonPressed()
    {
        var scene = parentScene;
        var button = buyButton;
        var owner = Owner;
        if (IsClosing || scene == null || button == null || owner == null) return;
        var type = button.boosterType;
        var inLevel = scene is GameScene;
        // The map sells only what a level can start with.
        if (!inLevel && !IsPreLevel(type)) return;
        Close();
        var cost = Cost(type);
        var coins = owner.Value<int>(StoredKeys.NumberCoins);
        if (coins < cost)
        {
            BuyCoinsPopup.Open(scene, AnalyticsPlacement.BuyBoosterPopup, wheelAlreadyOpen: inLevel,
                closed: () => scene.OpenPopup<BuyBoostersPopup>(Path, again => again.SetBooster(button)));
            return;
        }
        owner.ChangeValue(StoredKeys.NumberCoins, coins - cost);
        coinParticles?.Play();
        ShopKit.Play(World, SoundNames.CoinsPopButton);
        var owned = ShopKit.AddBoosters(World, (int)type, Amount(type));
        // The coins went and the booster came together: keep both, whatever happens next.
        SavedGame.In(World).SaveNow();
        if (inLevel) button.UpdateAmount(owned);
        else World.FindObjectOfType<IPreBoosterRefresh>()?.CheckPreboosters();
    }

    public void OnCloseButtonPressed()
    {
        Close();
    }

    private int Cost(BoosterType type) => Config?.ingameBoosterCost.TryGetValue(type, out var c) == true ? c : 0;

    private int Amount(BoosterType type) => Config?.ingameBoosterAmount.TryGetValue(type, out var a) == true ? a : 1;
}

/// <summary>The level start popup's pre-level boosters, refreshed after one was bought on the map.</summary>
public interface IPreBoosterRefresh
{
    void CheckPreboosters();
}
