namespace Brackenfold.Game.Common.Levels;

/// <summary>Picture size of the coin stack on a shop row.</summary>
public enum CoinIcon
{
    VerySmall = 0,
    Small = 1,
    MediumSmall = 2,
    MediumLarge = 3,
    Large = 4,
    VeryLarge = 5,
}

/// <summary>
/// One store product as the shop screens show it. The store's own localised price wins over the
/// fallback price texts here.
/// </summary>
public sealed class IapItem
{
    public string storeId { get; set; } = "";
    public string priceUSD { get; set; } = "";
    public string priceIRR { get; set; } = "";
    public string priceRUB { get; set; } = "";
    public int numCoins { get; set; }
    public int discount { get; set; }
    public bool mostPopular { get; set; }
    public bool bestValue { get; set; }
    public CoinIcon coinIcon { get; set; }
    public bool isSubscription { get; set; }
    public bool isSpecialOffer { get; set; }
    public int numWeaponsFirst { get; set; }
    public int numWeaponsSecond { get; set; }
    public int typeWeaponFirst { get; set; }
    public int multiplierBoosters { get; set; }
    public string storeInfo { get; set; } = "";
    public bool disabled { get; set; }
}
