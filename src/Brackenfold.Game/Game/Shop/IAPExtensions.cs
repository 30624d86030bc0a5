using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Shop;

/// <summary>
/// The game's purchase entry point: buys through the store and, when the store says paid, grants
/// what the product holds and saves at once, so a crash right after paying loses nothing.
/// </summary>
public static class IAPExtensions
{
    /// <summary>
    /// Buys the product the store knows by <paramref name="storeId"/>. <paramref name="completed"/>
    /// always hears, also for an id the store does not know, so a caller's loading overlay closes.
    /// </summary>
    public static void GameBuy(this IAP iap, string storeId, AnalyticsPlacement placement, Action<bool, StoreProduct?> completed)
    {
        var product = iap.Product(storeId);
        if (product == null || !IAP.ProductName(product.Name, out var name))
        {
            Logger.In(iap.World).LogWarning($"Purchase of '{storeId}' refused: the store does not sell it");
            completed(false, product);
            return;
        }
        iap.GameBuy(name, placement, completed);
    }

    public static void GameBuy(this IAP iap, ShopProductNames name, AnalyticsPlacement placement, Action<bool, StoreProduct?> completed)
    {
        iap.Buy(name, (success, product) =>
        {
            // The grant follows the product the store says was paid for, not the one asked for.
            if (!success || product == null || !IAP.ProductName(product.Name, out var paid))
            {
                completed(false, product);
                return;
            }
            Grant(iap.World, paid);
            iap.LogIapEvent(product, paid, placement);
            if (iap.World.FindObjectOfType<GameScene>() is { } scene) scene.UpdateBoostersAmount();
            completed(true, product);
        });
    }

    /// <summary>Coins, boosters, the purchase count and the welcome-pack flag of one paid product, saved at once.</summary>
    public static void Grant(World world, ShopProductNames name)
    {
        var coins = ShopProducts.ShopProductNameToCoins.GetValueOrDefault(name);
        var boosters = ShopProducts.ShopProductNameToBoosters.GetValueOrDefault(name);
        var saved = SavedGame.In(world);
        var profile = world.Services.Get<Profile>();
        if (coins > 0)
        {
            if (profile != null) profile.ChangeValue<int>(StoredKeys.NumberCoins, c => (int)Math.Min((long)c + coins, StoredKeys.MaxCurrencyClamp));
            else world.Log.Error($"Purchase of {name}: no profile holds the coins");
        }
        if (boosters > 0)
        {
            for (var type = 0; type < ShopProducts.BoosterKinds; type++) ShopKit.AddBoosters(world, type, boosters);
        }
        saved.Add(StoredKeys.PurchaseNum, 1);
        if (name == ShopProductNames.WelcomePack) saved.SetInt(StoredKeys.BuyWelcomePackNew, 1);
        saved.SaveNow();
    }

    /// <summary>The sale as a business event: the store's currency, the price in minor units, the item and where it was bought.</summary>
    public static void LogIapEvent(this IAP iap, StoreProduct product, ShopProductNames name, AnalyticsPlacement placement)
    {
        var sale = new IapSale(product.IsoCurrencyCode, product.PriceMinorUnits, ShopProducts.ItemType(name), product.StoreId, placement.Id());
        Logger.In(iap.World).LogInfo($"Sale {sale.ItemId} {sale.Amount} {sale.Currency} ({sale.ItemType}, {sale.CartType})");
        iap.ReportSale(sale);
    }
}
