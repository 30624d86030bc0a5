using System.Globalization;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// One in-game booster button under the board: shows how many the player owns, or a "+" that
/// leads to the shop when there are none.
/// </summary>
public sealed class BuyBoosterButton : Component
{
    public BoosterType boosterType;
    public GameObject? amountGroup;
    public GameObject? moreGroup;
    public Text? amountText;
    public Button? button;

    public void UpdateAmount(int amount)
    {
        var owned = amount != 0;
        moreGroup?.SetActive(!owned);
        amountGroup?.SetActive(owned);
        if (owned) amountText?.SetNumber(amount);
    }
}
