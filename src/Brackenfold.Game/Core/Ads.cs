/*
 * Loads and shows one interstitial and one rewarded unit through a single network object, and
 * reports the outcomes as events. Start subscribes to the network's callbacks and waits for the
 * profile; Initialize runs once consent is confirmed, and its callback requests the first loads.
 * From then on the callbacks keep the cycle going: a failed load is retried after a delay, and an
 * ad that was closed or could not be displayed is replaced. The service also listens to its own
 * events to track which ad is showing and under which tag. AdsExtensions decides whether a
 * finished level calls for an interstitial.
 */
using System.Collections;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Core;

/// <summary>What is on screen: no ad, an interstitial or a rewarded video.</summary>
public enum AdsVideo
{
    None = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>
/// The ad service: starts the network once the player has agreed to the privacy terms, keeps one
/// interstitial and one rewarded video loaded (retrying failed loads with a growing wait), shows
/// them by placement tag and tells the game how each ended. Screens grant rewards themselves, on
/// <see cref="RewardedClosed"/> with success and their own tag.
/// </summary>
public sealed class Ads : Component
{
    public const string EndOfLevelTag = "end_of_level";

    /// <summary>The network; the house network on this object when left empty.</summary>
    public IAdNetwork? network;
    public AdSettings settings = new();

    /// <summary>
    /// Failed loads in a row, which RetryDelay turns into the next wait; a successful load sets it
    /// back to 0.
    /// </summary>
    public int _interstitialRetryNumber;
    public int _rewardedRetryNumber;
    /// <summary>
    /// Changed by the handlers that Start adds to the opened and closed events. While it is not
    /// None, both show methods refuse.
    /// </summary>
    public AdsVideo _currentVideoShowing;
    /// <summary>
    /// Stored just before Show and emptied when the ad closes. Load events pass on whatever it
    /// holds at that moment, which is an empty tag between shows.
    /// </summary>
    public string _interstitialTag = "";
    public string _rewardedTag = "";

    /// <summary>
    /// Arguments are success, tag, info and error. A successful load carries info and no error, a
    /// failed one an error and no info.
    /// </summary>
    public event Action<bool, string, AdInfo?, AdError?>? InterstitialLoaded;
    public event Action<bool, string, AdInfo?, AdError?>? RewardedLoaded;
    public event Action<bool, string, AdInfo?>? InterstitialOpened;
    public event Action<bool, string, AdInfo?>? RewardedOpened;
    /// <summary>
    /// Success true means the player closed the ad normally; false means it could not be displayed,
    /// and the error says why.
    /// </summary>
    public event Action<bool, string, AdInfo?, AdError?>? InterstitialClosed;
    /// <summary>Success true: the reward was earned. A watched video raises (true, tag) and then (false, "").</summary>
    public event Action<bool, string, AdInfo?, AdError?>? RewardedClosed;

    private Profile? _profile;
    private ProfileProperty<bool>? _consent;
    /// <summary>
    /// Set by the first Initialize that gets through and not cleared afterwards, so it means
    /// started rather than in progress.
    /// </summary>
    private bool _initializing;

    public static Ads? In(World world) => world.Services.Get<Ads>();

    private string InterstitialUnitId => settings.interstitialUnitId;
    private string RewardedUnitId => settings.rewardedUnitId;

    /// <summary>
    /// Says only that no ad is showing; whether one is loaded is answered by InterstitialReady.
    /// </summary>
    public bool InterstitialAvailable => _currentVideoShowing == AdsVideo.None;
    public bool RewardedAvailable => _currentVideoShowing == AdsVideo.None;
    /// <summary>
    /// A missing or uninitialized network reads as not ready, and IsReady is not called on it.
    /// </summary>
    public bool InterstitialReady => network is { IsInitialized: true } n && n.IsReady(InterstitialUnitId);
    public bool RewardedReady => network is { IsInitialized: true } n && n.IsReady(RewardedUnitId);
    public bool IsInitialized => network is { IsInitialized: true };

    /// <summary>
    /// An ad covers the screen: from its showing until the player closes it, which for a watched
    /// video is after its reward was paid.
    /// </summary>
    public bool AdOnScreen { get; private set; }

    protected override void Awake()
    {
        // The first instance to register becomes the service; a later one switches itself off.
        if (!World.Services.TryAdd(this))
        {
            enabled = false;
            return;
        }
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // A duplicate must not add a network or subscribe, or each callback would be handled
        // twice.
        if (World.Services.Get<Ads>() != this) return;
        // Must run before the subscriptions below, which need a network. One assigned from outside
        // wins, then a component already on this object, then a new one.
        network ??= GetComponent<HouseAdNetwork>() ?? gameObject.AddComponent(new HouseAdNetwork { settings = settings });
        // Delegates run in the order they were added, so a listener that subscribed before this
        // point is called before the state here changes.
        InterstitialOpened += (success, _, _) => _currentVideoShowing = success ? AdsVideo.Interstitial : AdsVideo.None;
        RewardedOpened += (success, _, _) => _currentVideoShowing = success ? AdsVideo.Rewarded : AdsVideo.None;
        InterstitialClosed += (_, _, _, _) => { _currentVideoShowing = AdsVideo.None; _interstitialTag = ""; };
        // Emptying the tag here is what makes the second event of a watched video carry an empty
        // tag. Listeners still get the right tag the first time, because the argument is read
        // before any handler runs.
        RewardedClosed += (_, _, _, _) => { _currentVideoShowing = AdsVideo.None; _rewardedTag = ""; };
        network.Loaded += OnLoaded;
        network.LoadFailed += OnLoadFailed;
        network.Displayed += OnDisplayed;
        network.DisplayFailed += OnDisplayFailed;
        network.Hidden += OnHidden;
        network.RewardReceived += OnRewardReceived;
        StartCoroutine(WaitForProfile());
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        // Null when this object is destroyed before the profile has loaded.
        if (_consent != null) _consent.Changed -= OnConsentChanged;
        if (network == null) return;
        network.Loaded -= OnLoaded;
        network.LoadFailed -= OnLoadFailed;
        network.Displayed -= OnDisplayed;
        network.DisplayFailed -= OnDisplayFailed;
        network.Hidden -= OnHidden;
        network.RewardReceived -= OnRewardReceived;
    }

    private IEnumerator WaitForProfile()
    {
        // Consent is stored in the profile, so nothing can be decided until that is loaded.
        yield return new WaitUntil(() => World.Services.Get<Profile>() is { IsLoaded: true });
        _profile = World.Services.Get<Profile>();
        _consent = _profile!.Property<bool>(StoredKeys.ConsentConfirmed);
        // Covers a player who agrees later; one who agreed in an earlier session is handled by the
        // next line. Both routes may reach Initialize, whose flag lets only one through.
        _consent.Changed += OnConsentChanged;
        if (_consent.Value) Initialize();
    }

    private void OnConsentChanged(bool confirmed)
    {
        if (confirmed) Initialize();
    }

    private void Initialize()
    {
        if (_initializing || network == null || _profile == null) return;
        _initializing = true;
        var consent = _profile.Property<bool>(StoredKeys.ConsentConfirmed).Value;
        // The key is a build setting: it goes to the network and nowhere else, never to a log.
        network.SetSdkKey(settings.sdkKey);
        // The privacy flags are handed over before Initialize so that they already apply when the
        // network starts. Do-not-sell is the inverse of consent.
        network.SetHasUserConsent(consent);
        network.SetDoNotSell(!consent);
        network.SetIsAgeRestrictedUser(_profile.Property<bool>(StoredKeys.AgeRestrictedEnabled).Value);
        // Both loads are requested whatever the result, because each load method checks
        // IsInitialized itself and does nothing after a failed start.
        network.Initialize(success =>
        {
            Logger.In(World).LogInfo($"Ads initialization is {success}!");
            LoadInterstitial();
            LoadRewarded();
        });
    }

    public void LoadInterstitial()
    {
        if (network is { IsInitialized: true }) network.Load(InterstitialUnitId);
    }

    public void LoadRewarded()
    {
        if (network is { IsInitialized: true }) network.Load(RewardedUnitId);
    }

    /// <summary>
    /// True means the network was asked to show the ad, not that it appeared. What happened follows
    /// through InterstitialOpened and InterstitialClosed.
    /// </summary>
    public bool ShowInterstitial(string tag)
    {
        if (network is not { IsInitialized: true } || _currentVideoShowing != AdsVideo.None || !InterstitialReady) return false;
        // The tag has to be in place before Show, because the callbacks read it and one may arrive
        // before Show returns.
        _interstitialTag = tag;
        network.Show(InterstitialUnitId);
        return true;
    }

    public bool ShowRewarded(string tag)
    {
        if (network is not { IsInitialized: true } || _currentVideoShowing != AdsVideo.None || !RewardedReady) return false;
        _rewardedTag = tag;
        network.Show(RewardedUnitId);
        return true;
    }

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row: 2, 4, 8, 16, 16, ...</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2, Math.Min(4, Math.Max(1, failures)));

    /// <summary>
    /// Any unit id other than the rewarded one is handled as the interstitial.
    /// </summary>
    private bool IsRewarded(string unit) => unit == RewardedUnitId;

    private void OnLoaded(string unit, AdInfo info)
    {
        var log = Logger.In(World);
        if (IsRewarded(unit))
        {
            log.LogInfo("Rewarded[" + unit + "] loaded!");
            // Ends the run of failures, so the next failed load waits 2 seconds again.
            _rewardedRetryNumber = 0;
            RewardedLoaded?.Invoke(true, _rewardedTag, info, null);
        }
        else
        {
            log.LogInfo("Interstitial[" + unit + "] loaded!");
            _interstitialRetryNumber = 0;
            InterstitialLoaded?.Invoke(true, _interstitialTag, info, null);
        }
    }

    private void OnLoadFailed(string unit, AdError error)
    {
        var log = Logger.In(World);
        if (IsRewarded(unit))
        {
            // Counted before the delay is computed: the third failure in a row waits 2^3 = 8
            // seconds, and from the fourth on it stays at 2^4 = 16.
            _rewardedRetryNumber++;
            log.LogInfo($"Rewarded[{unit}] failed with error code: {error.Code}");
            RewardedLoaded?.Invoke(false, _rewardedTag, null, error);
            StartCoroutine(RetryLater(RetryDelay(_rewardedRetryNumber), LoadRewarded));
        }
        else
        {
            _interstitialRetryNumber++;
            log.LogInfo($"Interstitial[{unit}] failed to load with error code: {error.Code}");
            InterstitialLoaded?.Invoke(false, _interstitialTag, null, error);
            StartCoroutine(RetryLater(RetryDelay(_interstitialRetryNumber), LoadInterstitial));
        }
    }

    /// <summary>
    /// Shared by both units. If the retry fails too, OnLoadFailed counts it and starts the next,
    /// longer wait.
    /// </summary>
    private static IEnumerator RetryLater(float seconds, Action load)
    {
        yield return new WaitForSeconds(seconds);
        load();
    }

    private void OnDisplayed(string unit, AdInfo info)
    {
        // Set before the events go out, so listeners already see the screen as covered.
        AdOnScreen = true;
        if (IsRewarded(unit))
        {
            Logger.In(World).LogInfo("Rewarded[" + unit + "] displayed!");
            RewardedOpened?.Invoke(true, _rewardedTag, info);
        }
        else
        {
            Logger.In(World).LogInfo("Interstitial[" + unit + "] displayed!");
            InterstitialOpened?.Invoke(true, _interstitialTag, info);
        }
    }

    private void OnDisplayFailed(string unit, AdError error, AdInfo info)
    {
        // A failed display is reported as a close with an error, without an opened event. The
        // error is what sets it apart from a video the player left early.
        AdOnScreen = false;
        if (IsRewarded(unit))
        {
            Logger.In(World).LogInfo($"Rewarded[{unit}] display failed with error code: {error.Code}");
            RewardedClosed?.Invoke(false, _rewardedTag, info, error);
            LoadRewarded();
        }
        else
        {
            Logger.In(World).LogInfo($"Interstitial[{unit}] failed to display with error code: {error.Code}");
            InterstitialClosed?.Invoke(false, _interstitialTag, info, error);
            LoadInterstitial();
        }
    }

    private void OnRewardReceived(string unit, AdInfo info)
    {
        Logger.In(World).LogInfo("Rewarded[" + unit + "] received reward!");
        // The video is still on screen here, so AdOnScreen stays true until OnHidden.
        RewardedClosed?.Invoke(true, _rewardedTag, info, null);
    }

    private void OnHidden(string unit, AdInfo info)
    {
        AdOnScreen = false;
        if (IsRewarded(unit))
        {
            Logger.In(World).LogInfo("Rewarded[" + unit + "] hidden!");
            // Reached after each rewarded video that was displayed. If the reward was paid, the
            // tag is already empty; if the player left early, it is still the tag of this show and
            // there is no error.
            RewardedClosed?.Invoke(false, _rewardedTag, info, null);
            LoadRewarded();
        }
        else
        {
            Logger.In(World).LogInfo("Interstitial[" + unit + "] hidden!");
            InterstitialClosed?.Invoke(true, _interstitialTag, info, null);
            // Requested after the event, so listeners hear of the close before a replacement
            // starts loading.
            LoadInterstitial();
        }
    }
}

public static class AdsExtensions
{
    /// <summary>
    /// The interstitial after a won level: only for a player who has seen the review prompt and
    /// never bought anything, at every N-th level from N on (next level 6, 11, 16 with N = 5).
    /// </summary>
    public static bool ShowInterstitialAfterLevelCompletion(this Ads ads)
    {
        var world = ads.World;
        var profile = world.Services.Get<Profile>();
        // Without a profile neither the review nor the purchase condition can be checked, so no ad
        // is shown.
        if (profile == null) return false;
        var n = profile.Property(StoredKeys.RemoteAdsSettings, RemoteAdsSettings.Default).Value.adsSettings.showInterstitialEachLevel;
        // This is the level to be played next, not the one just won, which is why the rule tests
        // for a remainder of 1.
        var level = world.Preferences.GetInt(StoredKeys.NextLevel);
        if (!IsInterstitialLevel(profile.Property<bool>(StoredKeys.ApplicationReviewed).Value,
                profile.Property<bool>(StoredKeys.AnyProductBought).Value, n, level)) return false;
        return ads.ShowInterstitial(Ads.EndOfLevelTag);
    }

    /// <summary>
    /// The check for at least 1 also prevents a division by zero. The lower limit keeps out level
    /// 1, which leaves remainder 1 as well: with 5, level 1 fails on 1 &gt;= 5, while level 6
    /// passes with 6 % 5 = 1.
    /// </summary>
    public static bool IsInterstitialLevel(bool reviewed, bool boughtAnything, int each, int nextLevel) =>
        reviewed && !boughtAnything && each >= 1 && nextLevel >= each && nextLevel % each == 1;
}
