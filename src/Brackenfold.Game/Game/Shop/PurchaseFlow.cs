using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Popups;

namespace Brackenfold.Game.Shop;

/// <summary>
/// What every shop button does around a purchase: offline it only says so; otherwise it covers
/// the screen while the store works, and a failure tells the player why before the cover lifts.
/// </summary>
public static class PurchaseFlow
{
    /// <summary>Whether the store can be reached, as the connection monitor last saw it.</summary>
    public static bool IsOnline(World world) => InternetConnection.In(world).IsConnected;

    /// <summary>Starts the purchase; returns the loading overlay while the store works (null when none opened).</summary>
    public static LoadingPopup? Buy(BaseScene scene, string storeId, AnalyticsPlacement placement, Action<bool>? done = null)
    {
        var world = scene.World;
        if (!IsOnline(world))
        {
            scene.OpenAlertPopupForInternetUnconnected();
            done?.Invoke(false);
            return null;
        }
        var loading = scene.OpenTemplate<LoadingPopup>(LoadingPopup.Path);
        var iap = IAP.In(world);
        if (iap == null)
        {
            world.Log.Warning("No store service: the purchase of " + storeId + " cannot start.");
            Failed(scene, loading);
            done?.Invoke(false);
            return null;
        }
        var answered = false;
        iap.GameBuy(storeId, placement, (success, _) =>
        {
            if (success) loading?.Close();
            else Failed(scene, loading);
            answered = true;
            done?.Invoke(success);
        });
        return answered ? null : loading;
    }

    private static void Failed(BaseScene scene, LoadingPopup? loading)
    {
        void Lift() { if (loading != null && loading.Alive) loading.Close(); }
        if (!scene.Alive) { Lift(); return; }
        var alert = IsOnline(scene.World) ? scene.OpenAlertPopupForPurchaseFailed(Lift) : scene.OpenAlertPopupForInternetUnconnected(Lift);
        if (alert == null) Lift();
    }
}
