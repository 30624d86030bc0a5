/*
 * Fills a dialog for one booster type and carries out its purchase. SetBooster binds the dialog to
 * the button that asked for it and shows price and pack size from the play scene's config.
 * OnBuyButtonPressed reads both again, takes the coins from the profile and adds the boosters to
 * the preferences, then passes the new total to that button.
 */
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI;

/// <summary>
/// Sells one kind of in-game booster for coins, from its button under the board. The plain
/// "Popups/BuyBoostersPopup" of the play scene while the full shop is not in the game.
/// </summary>
public sealed class InGameBoosterShopPopup : Popup, IBuyBoostersPopup
{
    public Image? boosterImage;
    public Text? boosterNameText;
    public Text? boosterDescriptionText;
    public Text? boosterAmountText;
    public Text? boosterCostText;
    public Text? numCoinsText;
    public GameObject? closeButton;
    public BuyBoosterButton? buyButton;

    private GameScene? Scene => parentScene as GameScene;
    private Profile? Owner => Scene?.profile ?? Profile.Instance;

    protected override void Start()
    {
        base.Start();
        // Written once here; a purchase closes the popup, so the figure isn't refreshed.
        if (numCoinsText != null && Owner != null) numCoinsText.text = Brackenfold.Game.UI.CurrencyText.Format(Owner.Value<int>(StoredKeys.NumberCoins));
    }

    public void SetBooster(BuyBoosterButton button)
    {
        buyButton = button;
        var type = button.boosterType;
        if (boosterImage != null) boosterImage.sprite = World.Resources.Sprite(PieceTemplates.SpritePrefix + type);
        var (name, description) = HudTexts.Booster(type);
        if (boosterNameText != null) boosterNameText.text = name;
        if (boosterDescriptionText != null) boosterDescriptionText.text = description;
        if (boosterAmountText != null) boosterAmountText.text = "x" + Amount(type).ToString(CultureInfo.InvariantCulture);
        if (boosterCostText != null) boosterCostText.text = Cost(type).ToString(CultureInfo.InvariantCulture);
    }

    public void DisableExitBtn() => closeButton?.SetActive(false);

    /// <summary>
    /// Closes the popup on every path, even when coins fall short. While buyButton is null, a press
    /// does nothing more.
    /// </summary>
    public void OnBuyButtonPressed()
    {
        var scene = Scene;
        var button = buyButton;
        var owner = Owner;
        Close();
        if (scene == null || button == null || owner == null) return;
        var type = button.boosterType;
        var cost = Cost(type);
        var coins = owner.Value<int>(StoredKeys.NumberCoins);
        // Having exactly the price is enough: 70 coins at a cost of 70 leaves 0.
        if (coins < cost)
        {
            scene.PlaySound("Button");
            return;
        }
        owner.ChangeValue(StoredKeys.NumberCoins, coins - cost);
        scene.PlaySound("CoinsPopButton");
        var key = StoredKeys.NumBoosters((int)type);
        // Adds the pack to the stored count: 2 owned plus a pack of 3 stores 5 and shows 5 on the
        // button.
        var owned = World.Preferences.GetInt(key) + Amount(type);
        World.Preferences.SetInt(key, owned);
        World.Preferences.Save();
        button.UpdateAmount(owned);
    }

    public void OnCloseButtonPressed() => Close();

    /// <summary>
    /// Without a play scene or an entry for the type, the cost is 0.
    /// </summary>
    private int Cost(BoosterType type) => Scene?.gameConfig.ingameBoosterCost.TryGetValue(type, out var c) == true ? c : 0;

    /// <summary>
    /// The same gaps give a pack of 1 here.
    /// </summary>
    private int Amount(BoosterType type) => Scene?.gameConfig.ingameBoosterAmount.TryGetValue(type, out var a) == true ? a : 1;
}
