using Brackenfold.Engine.UI;

namespace Brackenfold.Game.Shop.Wheel;

/// <summary>One prize sector of a wheel, in wheel order: what it shows, how likely it is, what it grants.</summary>
public sealed class FortuneWheelSector
{
    public string TitleReward = "";
    public Text? ValueTextObject;
    public int RewardValue = 100;
    public int Probability = 100;
    public Action? RewardCallback;
}

/// <summary>What a won prize is, for the claim button.</summary>
public enum WheelPrizeType
{
    none,
    coins,
    booster,
    moves,
    spin,
    super,
}
