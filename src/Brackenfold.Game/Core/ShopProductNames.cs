namespace Brackenfold.Core;

/// <summary>The products of the store; the values are the store settings' names.</summary>
public enum ShopProductNames
{
    GoldPack250 = 0,
    GoldPack460 = 1,
    GoldPack1000 = 2,
    GoldPack1800 = 3,
    GoldPack5600 = 4,
    WelcomePack = 5,
    LightPack = 6,
    JellyPack = 7,
    LollipopPack = 8,
    MarshmallowPack = 9,
    SpecialOfferCoins260 = 10,
    SpecialOfferCoins280 = 11,
    SpecialOfferCoins300 = 12,
}

/// <summary>What each product grants and how a sale of it is reported.</summary>
public static class ShopProducts
{
    /// <summary>The store id of the welcome pack is fixed: its purchase flag and offer depend on it.</summary>
    public const string WelcomePackStoreId = "welcomepack_new";

    public static IReadOnlyDictionary<ShopProductNames, int> ShopProductNameToCoins { get; } = new Dictionary<ShopProductNames, int>
    {
        [ShopProductNames.GoldPack250] = 250,
        [ShopProductNames.GoldPack460] = 460,
        [ShopProductNames.GoldPack1000] = 1000,
        [ShopProductNames.GoldPack1800] = 1800,
        [ShopProductNames.GoldPack5600] = 5600,
        [ShopProductNames.WelcomePack] = 300,
        [ShopProductNames.LightPack] = 300,
        [ShopProductNames.JellyPack] = 650,
        [ShopProductNames.LollipopPack] = 1300,
        [ShopProductNames.MarshmallowPack] = 2600,
        [ShopProductNames.SpecialOfferCoins260] = 260,
        [ShopProductNames.SpecialOfferCoins280] = 280,
        [ShopProductNames.SpecialOfferCoins300] = 300,
    };

    /// <summary>Boosters of every one of the seven kinds that a pack adds.</summary>
    public static IReadOnlyDictionary<ShopProductNames, int> ShopProductNameToBoosters { get; } = new Dictionary<ShopProductNames, int>
    {
        [ShopProductNames.WelcomePack] = 1,
        [ShopProductNames.LightPack] = 1,
        [ShopProductNames.JellyPack] = 2,
        [ShopProductNames.LollipopPack] = 4,
        [ShopProductNames.MarshmallowPack] = 8,
    };

    /// <summary>The five fixed store ids of the booster packs.</summary>
    public static IReadOnlyDictionary<ShopProductNames, string> PackStoreIds { get; } = new Dictionary<ShopProductNames, string>
    {
        [ShopProductNames.WelcomePack] = WelcomePackStoreId,
        [ShopProductNames.LightPack] = "lightpack",
        [ShopProductNames.JellyPack] = "jellypack",
        [ShopProductNames.LollipopPack] = "lollipoppack",
        [ShopProductNames.MarshmallowPack] = "marshmallowpack",
    };

    public static bool IsPack(ShopProductNames name) => PackStoreIds.ContainsKey(name);

    /// <summary>The item type a sale is reported with.</summary>
    public static string ItemType(ShopProductNames name) => name switch
    {
        ShopProductNames.SpecialOfferCoins260 or ShopProductNames.SpecialOfferCoins280 or ShopProductNames.SpecialOfferCoins300 => "SpecialOffer",
        _ => "Pack",
    };

    public const int BoosterKinds = 7;
}

/// <summary>Where a purchase was started; reported with the sale as its cart type.</summary>
public enum AnalyticsPlacement
{
    WheelOfFortuneButton = 0,
    WheelOfFortunePopup = 1,
    LivesPopup = 2,
    CoinsBar = 3,
    BuyBoosterPopup = 4,
    NoMovesOrTimePopup = 5,
    SpecialOffer = 6,
}

public static class EnumExtensions
{
    /// <summary>The id text of a placement (its name); the empty string for a value that has none.</summary>
    public static string Id(this AnalyticsPlacement placement) =>
        Enum.IsDefined(placement) ? placement.ToString() : "";
}
