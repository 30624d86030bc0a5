/*
 * Listens to the load, open and close events of the ad service from Start to OnDestroy and passes
 * each on to Analytics. The success flag chooses between the success call and the failure call,
 * and a failure is sent only when it comes with an error. Without an ad service at Start it stays
 * idle, and without Analytics the calls are dropped.
 */
using Brackenfold.Core.Platform;
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>Turns the ad service's events into analytics events.</summary>
public sealed class AdsAnalytics : Component
{
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same object, even if the service is no longer
    /// registered by then.
    /// </summary>
    private Ads? _ads;

    protected override void Start()
    {
        // Ads registers itself in Awake, so the lookup waits for Start.
        _ads = Ads.In(World);
        if (_ads == null) return;
        _ads.InterstitialLoaded += OnInterstitialLoaded;
        _ads.InterstitialOpened += OnInterstitialOpened;
        _ads.InterstitialClosed += OnInterstitialClosed;
        _ads.RewardedLoaded += OnRewardedLoaded;
        _ads.RewardedOpened += OnRewardedOpened;
        _ads.RewardedClosed += OnRewardedClosed;
    }

    protected override void OnDestroy()
    {
        if (_ads == null) return;
        _ads.InterstitialLoaded -= OnInterstitialLoaded;
        _ads.InterstitialOpened -= OnInterstitialOpened;
        _ads.InterstitialClosed -= OnInterstitialClosed;
        _ads.RewardedLoaded -= OnRewardedLoaded;
        _ads.RewardedOpened -= OnRewardedOpened;
        _ads.RewardedClosed -= OnRewardedClosed;
    }

    /// <summary>
    /// Looked up on each use, so an analytics service that appears later or goes away needs no
    /// handling here.
    /// </summary>
    private Analytics? A => Analytics.In(World);

    private void OnInterstitialLoaded(bool success, string tag, AdInfo? info, AdError? error)
    {
        if (success) A?.LogInterstitialAdLoaded();
        else if (error != null) A?.LogInterstitialAdLoadFailed(error);
    }

    private void OnInterstitialOpened(bool success, string tag, AdInfo? info)
    {
        if (!success) return;
        // Two records per display: the typed one carries network and placement, the JSON one only
        // the fact. A missing network name ends up as "unknown".
        A?.LogAdEvent("Show", "Interstitial", info?.NetworkName, tag);
        A?.LogInterstitialAdDisplayed();
    }

    private void OnInterstitialClosed(bool success, string tag, AdInfo? info, AdError? error)
    {
        if (success) A?.LogAdEvent("RewardReceived", "Interstitial", info?.NetworkName, tag);
        else if (error != null) A?.LogInterstitialAdDisplayFailed(error);
    }

    private void OnRewardedLoaded(bool success, string tag, AdInfo? info, AdError? error)
    {
        if (success) A?.LogRewardedAdLoaded();
        else if (error != null) A?.LogRewardedAdLoadFailed(error);
    }

    private void OnRewardedOpened(bool success, string tag, AdInfo? info)
    {
        if (!success) return;
        A?.LogAdEvent("Show", "RewardedVideo", info?.NetworkName, tag);
        A?.LogRewardedAdDisplayed();
    }

    // A video closed without reward and without error sends nothing.
    private void OnRewardedClosed(bool success, string tag, AdInfo? info, AdError? error)
    {
        // A watched video raises this event twice. The second call has success false and no error,
        // so it matches neither branch and the reward is counted once.
        if (success)
        {
            A?.LogAdEvent("RewardReceived", "RewardedVideo", info?.NetworkName, tag);
            A?.LogRewardedAdReceivedReward();
        }
        else if (error != null) A?.LogRewardedAdDisplayFailed(error);
    }
}
