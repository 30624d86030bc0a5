using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Core.Platform;

/// <summary>Shows a house ad on screen; the game's overlay registers itself as this on its world.</summary>
public interface IAdPresenter
{
    /// <summary>Puts the ad up; the overlay then calls the network's Watched / Closed / Skipped.</summary>
    void Present(HouseAdNetwork network, string unitId, bool rewarded);
}

/// <summary>
/// Our own ad network for the desktop: no one else's ads, nothing about the player leaves the
/// machine. Its "ads" are full-window cards for the game's own screens (interstitials) and a
/// countdown the player can watch to the end for the reward or skip (rewarded). Loads take a
/// moment and can be made to fail from the settings.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    public AdSettings settings = new();

    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private string? _showing;
    private bool _rewardGiven;

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RewardReceived;

    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool DoNotSell { get; private set; }
    public bool AgeRestricted { get; private set; }
    public bool HasSdkKey { get; private set; }
    /// <summary>The unit on screen, or null.</summary>
    public string? Showing => _showing;
    /// <summary>Loads asked for so far, for tests of the retry timing.</summary>
    public List<(string Unit, double GameTime)> LoadRequests { get; } = new();

    private AdInfo Info => new(settings.networkName);

    public void SetSdkKey(string key) => HasSdkKey = !string.IsNullOrEmpty(key);
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;
    public void SetIsAgeRestrictedUser(bool restricted) => AgeRestricted = restricted;

    public void Initialize(Action<bool> done)
    {
        IsInitialized = true;
        done(true);
    }

    public bool IsReady(string unitId) => _ready.Contains(unitId);

    public void Load(string unitId)
    {
        LoadRequests.Add((unitId, Time.time));
        if (!Alive || _ready.Contains(unitId) || !_loading.Add(unitId)) return;
        StartCoroutine(LoadLater(unitId));
    }

    private IEnumerator LoadLater(string unitId)
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, settings.loadSeconds));
        _loading.Remove(unitId);
        if (settings.needsConnection && InternetConnection.In(World).State == InternetConnectionState.Unconnected)
            LoadFailed?.Invoke(unitId, new AdError("NetworkError", "The device is offline"));
        else if (!settings.Fills)
            LoadFailed?.Invoke(unitId, new AdError("NoFill", "No ad to show"));
        else
        {
            _ready.Add(unitId);
            Loaded?.Invoke(unitId, Info);
        }
    }

    public void Show(string unitId)
    {
        if (!_ready.Remove(unitId) || _showing != null) return;
        if (settings.displayFails)
        {
            DisplayFailed?.Invoke(unitId, new AdError("DisplayFailed", "The ad could not be shown"), Info);
            return;
        }
        _showing = unitId;
        _rewardGiven = false;
        // Reported at once, inside the show: a second request before a later "displayed" could
        // otherwise take this ad's tag.
        Displayed?.Invoke(unitId, Info);
        World.Services.Get<IAdPresenter>()?.Present(this, unitId, unitId == settings.rewardedUnitId);
    }

    /// <summary>The rewarded countdown ran to its end: the reward, while the ad is still up.</summary>
    public void Watched()
    {
        if (_showing == null || _rewardGiven) return;
        _rewardGiven = true;
        RewardReceived?.Invoke(_showing, Info);
    }

    /// <summary>The player closed the ad (after watching it, or skipping it without reward).</summary>
    public void Closed()
    {
        var unit = _showing;
        if (unit == null) return;
        _showing = null;
        Hidden?.Invoke(unit, Info);
    }
}
