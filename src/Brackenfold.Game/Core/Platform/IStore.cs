namespace Brackenfold.Core.Platform;

/// <summary>How the store sells a product; the game grants every product again on every purchase.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>The answer of the store to an initialisation or a purchase.</summary>
public enum PurchaseStatus
{
    Success = 0,
    Failure = 1,
}

/// <summary>One product as the store reports it, with its price in the player's store currency.</summary>
/// <param name="Name">The product name, one of <see cref="ShopProductNames"/>.</param>
/// <param name="PriceMinorUnits">The price in the currency's minor units (19.99 is 1999), so no rounding ever creeps in.</param>
public sealed record StoreProduct(
    string Name,
    StoreProductType Type,
    string StoreId,
    string LocalizedPriceString,
    long PriceMinorUnits,
    string IsoCurrencyCode,
    bool Active = true)
{
    /// <summary>The price as the store writes it (2.50), for diagnostics.</summary>
    public decimal Price => PriceMinorUnits / 100m;
}

/// <summary>
/// The purchase service the game sells through. Exactly one answer comes for each initialisation
/// and each purchase; a purchase that cannot start answers with a failure at once.
/// </summary>
public interface IStore
{
    bool IsInitialized { get; }
    IReadOnlyList<StoreProduct> Products { get; }
    void Initialize(Action<PurchaseStatus, string, IReadOnlyList<StoreProduct>> completed);
    void Buy(string productName, Action<PurchaseStatus, string, StoreProduct?> completed);
}
