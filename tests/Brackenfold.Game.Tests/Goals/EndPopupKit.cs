using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Tests.Economy;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>What the end popup tests share: finding the popup, and a house ad network with a video ready.</summary>
internal static class EndPopupKit
{
    public static T? Popup<T>(GameHarness h) where T : Popup => h.Scene.currentPopups.OfType<T>().LastOrDefault();

    public static bool WaitFor<T>(GameHarness h, float seconds = 10) where T : Popup =>
        h.Host.RunUntil(() => Popup<T>(h) is { IsClosing: false }, (int)(seconds / GameHarness.Step));

    /// <summary>The player has agreed to ads and both kinds are loaded.</summary>
    public static HouseAdNetwork ReadyAds(GameHarness h)
    {
        var network = Ads(h);
        var ads = Core.Ads.In(h.World)!;
        Assert.True(h.Host.RunUntil(() => ads.RewardedReady && ads.InterstitialReady, 60));
        return network;
    }

    /// <summary>The ad service on the house network, filling (or not) as told.</summary>
    public static HouseAdNetwork Ads(GameHarness h, string fill = "Fill")
    {
        Core.Profile.Instance!.ChangeValue(StoredKeys.ConsentConfirmed, true);
        var ads = Brackenfold.Game.Ads.AdsSetup.Create(h.World);
        var network = ads.GetComponent<HouseAdNetwork>()!;
        network.settings = AdsTests.AdsFixture.Settings(fill);
        ads.settings = network.settings;
        return network;
    }

    /// <summary>Plays the video that is up to its end (or skips it) and closes it.</summary>
    public static void Watch(GameHarness h, HouseAdNetwork network, bool toTheEnd = true)
    {
        if (toTheEnd) network.Watched();
        network.Closed();
        h.Host.RunFrames(3);
    }
}
