/*
 * Builds the ad objects of a world once and returns the ad service; a repeat call finds the
 * existing service and builds nothing. The settings are loaded first because the network and the
 * service share that one instance. RewardedAdsBridge then subscribes to the service and raises its
 * events again in the shorter form the shop listens to.
 */
using Brackenfold.Core;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Game.Shop;

namespace Brackenfold.Game.Ads;

/// <summary>The ad service, its house network and the overlay that shows the house ads, as start-up makes them.</summary>
public static class AdsSetup
{
    public static Core.Ads Create(World world)
    {
        if (Core.Ads.In(world) is { } existing) return existing;
        var settings = AdSettings.Load(world.Resources.Texts, world.Log);
        var go = new GameObject(world, "Ads");
        world.DontDestroyOnLoad(go);
        go.AddComponent(new HouseAdNetwork { settings = settings });
        var ads = go.AddComponent(new Core.Ads { settings = settings });
        new GameObject(world, "HouseAdOverlay").AddComponent<HouseAdOverlay>();
        world.Services.TryAdd<IRewardedAds>(new RewardedAdsBridge(ads));
        return ads;
    }
}

/// <summary>The shop's view of the rewarded videos, on the ad service.</summary>
public sealed class RewardedAdsBridge : IRewardedAds
{
    private readonly Core.Ads _ads;

    public RewardedAdsBridge(Core.Ads ads)
    {
        _ads = ads;
        // Only a successful load is passed on, so a failed one is silent here; closings are
        // forwarded with either result.
        ads.RewardedLoaded += (success, _, _, _) => { if (success) RewardedLoaded?.Invoke(); };
        ads.RewardedClosed += (success, tag, _, _) => RewardedClosed?.Invoke(success, tag);
    }

    public bool RewardedAvailable => _ads.RewardedAvailable;
    public bool RewardedReady => _ads.RewardedReady;
    public event Action? RewardedLoaded;
    public event Action<bool, string>? RewardedClosed;
    public bool ShowRewarded(string tag) => _ads.ShowRewarded(tag);
}
