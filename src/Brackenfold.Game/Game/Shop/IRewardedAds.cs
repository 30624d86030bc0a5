namespace Brackenfold.Game.Shop;

/// <summary>
/// What the shop's popups ask of the rewarded videos: whether one is ready, showing one by its
/// placement tag, and hearing how it ended. The ad service registers itself under this on its
/// world; without one the popups simply offer no video.
/// </summary>
public interface IRewardedAds
{
    bool RewardedAvailable { get; }
    bool RewardedReady { get; }
    /// <summary>Raised whenever a video has finished loading.</summary>
    event Action? RewardedLoaded;
    /// <summary>Raised when a video closes: whether it was watched to the reward, and its tag.</summary>
    event Action<bool, string>? RewardedClosed;
    bool ShowRewarded(string tag);
}
