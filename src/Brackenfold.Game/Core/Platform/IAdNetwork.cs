namespace Brackenfold.Core.Platform;

/// <summary>What served an ad: at least the network's name.</summary>
public sealed record AdInfo(string NetworkName);

/// <summary>Why a load or a show failed: a code ("NoFill", "NetworkError", ...) and a message.</summary>
public sealed record AdError(string Code, string Message)
{
    public override string ToString() => Code + ":" + Message;
}

/// <summary>
/// The ad-mediation network as the ad service uses it: consent flags, start-up, and one
/// interstitial and one rewarded unit that load, report ready and show, with their callbacks.
/// </summary>
public interface IAdNetwork
{
    void SetSdkKey(string key);
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);
    void SetIsAgeRestrictedUser(bool restricted);
    void Initialize(Action<bool> done);
    bool IsInitialized { get; }
    void Load(string unitId);
    bool IsReady(string unitId);
    void Show(string unitId);

    event Action<string, AdInfo>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string, AdInfo>? Displayed;
    event Action<string, AdError, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Hidden;
    event Action<string, AdInfo>? RewardReceived;
}
