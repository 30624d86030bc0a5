/*
 * Pays out the prize shown on a wheel's prize panel. Whoever shows the panel calls Arm, then fills
 * in the prize type and its amounts; the button runs ClaimPrize, which disarms itself, grants by
 * type, saves and has the wheel close its panel. Moves leave by their own path, closing the whole
 * wheel and continuing the level. The wheel must be set in fortuneWheel first, as ClaimPrize does
 * nothing without it.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Shop.Wheel;

/// <summary>The prize panel's claim button: grants the won prize once and saves it at once.</summary>
public sealed class WheelBtnClaimPrize : Component
{
    public FortuneWheelManager? fortuneWheel;
    public WheelPrizeType typeOfPrize;
    public int numberOfCoins;
    public int typeOfBooster;
    public int numOfPrize;
    public int numberBuyMoves;
    public GameScene? gameScene;

    private bool _armed;

    /// <summary>Readies the button for a freshly won prize; only an armed button pays.</summary>
    public void Arm()
    {
        _armed = true;
        // Clears the previous win, so the new prize type has to be set after Arm, not before.
        typeOfPrize = WheelPrizeType.none;
    }

    public void ClaimPrize()
    {
        var wheel = fortuneWheel;
        if (!_armed || wheel == null) return;
        // Disarmed before anything is granted, so a second press during closing returns above and
        // pays nothing.
        _armed = false;
        var world = World;
        var profile = gameScene?.profile ?? wheel.gameScene?.profile ?? world.Services.Get<Profile>();
        ShopKit.Play(world, SoundNames.CoinsPopButton);
        switch (typeOfPrize)
        {
            case WheelPrizeType.moves:
                SavedGame.In(world).SetInt(StoredKeys.NumExtraMoves, numOfPrize);
                // Saved before the level continues, so the stored extra moves are already on disk
                // by then.
                SavedGame.In(world).SaveNow();
                wheel.CloseWithoutOpenPopup();
                gameScene?.Continue(numberBuyMoves);
                return;
            case WheelPrizeType.booster:
                // An index outside the booster kinds is pulled to the nearest valid one, and one
                // booster is given.
                ShopKit.AddBoosters(world, Math.Clamp(typeOfBooster, 0, ShopProducts.BoosterKinds - 1), 1);
                wheel.gameScene?.UpdateBoostersAmount();
                break;
            case WheelPrizeType.coins:
                profile?.ChangeValue<int>(StoredKeys.NumberCoins, c => c + numberOfCoins);
                wheel.prizeTextGo?.gameObject.SetActive(false);
                break;
            case WheelPrizeType.spin:
                wheel.isFreeSpinAvailable = true;
                break;
            case WheelPrizeType.super:
                ShopKit.AddBoosters(world, (int)Common.Levels.BoosterType.Dynamite, 1);
                profile?.ChangeValue<int>(StoredKeys.NumberCoins, c => c + FortuneWheelManager.SuperCoins);
                wheel.isFreeSpinAvailable = true;
                wheel.gameScene?.UpdateBoostersAmount();
                SavedGame.In(world).SaveNow();
                wheel.ClosePrizePanel(showPictureAgainAfter: 0.2f);
                return;
        }
        // Booster, coins and spin end here; so does none, which closes the panel without granting
        // anything.
        SavedGame.In(world).SaveNow();
        wheel.ClosePrizePanel();
    }
}
