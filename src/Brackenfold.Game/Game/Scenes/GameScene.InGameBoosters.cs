/*
 * Exposes the booster buttons through the scene while one BoosterBar, made on first use, holds
 * their state and does the work. Reads and writes of these properties go straight to the bar, so
 * the scene keeps no second copy that could drift. A level reset turns booster mode off, and once
 * the board is built the scene sets the purchase data and then the amounts.
 */
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Play;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Scenes;

// The four booster buttons under the board, played by the booster bar; these are the names the
// shop, the level tool and the tests know.
public partial class GameScene
{
    /// <summary>
    /// Read it through BoosterBar, not directly: it stays null until the first access creates the
    /// bar.
    /// </summary>
    private BoosterBar? _boosterBar;

    /// <summary>The booster buttons: arming one, placing it, the subscription's gift.</summary>
    public BoosterBar BoosterBar => _boosterBar ??= new BoosterBar(this);

    public const string BuyBoostersPopupName = BoosterBar.BuyBoostersPopupName;

    /// <summary>
    /// Setting any of these creates the bar if needed, so they can be assigned before anything else
    /// has touched it.
    /// </summary>
    public BuyBoosterButton? buyBooster1Button { get => BoosterBar.buyBooster1Button; set => BoosterBar.buyBooster1Button = value; }
    public BuyBoosterButton? buyBooster2Button { get => BoosterBar.buyBooster2Button; set => BoosterBar.buyBooster2Button = value; }
    public BuyBoosterButton? buyBooster3Button { get => BoosterBar.buyBooster3Button; set => BoosterBar.buyBooster3Button = value; }
    public BuyBoosterButton? buyBooster4Button { get => BoosterBar.buyBooster4Button; set => BoosterBar.buyBooster4Button = value; }
    /// <summary>
    /// While true, HandleTap gives a press on the board to PlaceArmedBooster instead of blasting a
    /// group, and the back key disarms the booster instead of opening the settings.
    /// </summary>
    public bool boosterMode { get => BoosterBar.boosterMode; set => BoosterBar.boosterMode = value; }
    public BuyBoosterButton? currentBoosterButton { get => BoosterBar.currentBoosterButton; set => BoosterBar.currentBoosterButton = value; }
    public CanvasGroup? ingameBoosterPanel { get => BoosterBar.ingameBoosterPanel; set => BoosterBar.ingameBoosterPanel = value; }
    public CanvasGroup? ingameBoosterText { get => BoosterBar.ingameBoosterText; set => BoosterBar.ingameBoosterText = value; }
    public int ingameBoosterBgTweenId { get => BoosterBar.ingameBoosterBgTweenId; set => BoosterBar.ingameBoosterBgTweenId = value; }

    public void OnBooster1ButtonPressed() => BoosterBar.OnBooster1ButtonPressed();
    public void OnBooster2ButtonPressed() => BoosterBar.OnBooster2ButtonPressed();
    public void OnBooster3ButtonPressed() => BoosterBar.OnBooster3ButtonPressed();
    public void OnBooster4ButtonPressed() => BoosterBar.OnBooster4ButtonPressed();

    public void OnBoosterButtonPressed(BuyBoosterButton button) => BoosterBar.OnBoosterButtonPressed(button);

    public void EnableBoosterMode(BuyBoosterButton button) => BoosterBar.EnableBoosterMode(button);

    public void SetPurchasableBoostersData() => BoosterBar.SetPurchasableBoostersData();

    public void UpdateBoostersAmount() => BoosterBar.UpdateBoostersAmount();
}

/// <summary>What the play scene asks of the booster shop it opens from a button.</summary>
public interface IBuyBoostersPopup
{
    void SetBooster(BuyBoosterButton button);
    void DisableExitBtn();
}
