using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>Start-up: makes the store service, remembers that the player has ever bought, starts the store.</summary>
public sealed class IAPInitializer : Component
{
    protected override void Awake()
    {
        var iap = IAP.Ensure(World);
        iap.ProductBought -= OnProductBought;
        iap.ProductBought += OnProductBought;
        if (!iap.IsInitialized) iap.Initialize();
    }

    // Every answer but a failure means the store took the player's money or a restore: the ad
    // rules treat such a player as a buyer from now on.
    private static void OnProductBought(PurchaseStatus status, string message, StoreProduct? product)
    {
        if (status == PurchaseStatus.Failure) return;
        Profile.Instance?.ChangeValue(StoredKeys.AnyProductBought, true);
    }
}
