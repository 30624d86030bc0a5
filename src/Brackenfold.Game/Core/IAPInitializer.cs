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
        if (iap.IsInitialized) return;
        var world = World;
        // Every answer but a failure means the store took the player's money or a restore: the ad
        // rules treat such a player as a buyer from now on.
        iap.ProductBought += (status, _, _) =>
        {
            if (status != PurchaseStatus.Failure) world.Services.Get<Profile>()?.ChangeValue(StoredKeys.AnyProductBought, true);
        };
        iap.Initialize();
    }
}
