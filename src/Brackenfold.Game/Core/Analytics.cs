/*
 * Turns game events into analytics SDK calls and uploads the local event log when an endpoint is
 * configured. Awake registers the service and fills empty SDK slots with one shared log; Start
 * hooks up store sales and, once the profile is loaded, changes of the remote settings; Update
 * paces the uploads, which run on a worker task. The catalogue methods build their JSON through
 * Flat, Nested and Json and hand it to the forwarders, which drop the event if their SDK is null.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>
/// Forwards the game's events to the three analytics SDKs, one SDK call each, and holds the
/// catalogue: one operation per game event that builds its names and payloads.
/// </summary>
public sealed class Analytics : Component, IAnalytics
{
    public const string UnknownNetwork = "unknown";
    public const int NetworkNameLimit = 32;

    /// <summary>
    /// Assign before Awake to use a particular SDK; a slot still empty then gets the local log.
    /// </summary>
    public IJsonEventSdk? jsonSdk;
    public ITypedEventSdk? typedSdk;
    public IAppEventSdk? appSdk;

    public static Analytics? In(World world) => world.Services.Get<Analytics>();

    protected override void Awake()
    {
        // The first instance to register is the service. A later one disables itself and leaves
        // its SDK slots as they were.
        if (!World.Services.TryAdd(this))
        {
            enabled = false;
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        // One empty slot is enough to create the log, but slots that are already set keep their
        // SDK.
        if (jsonSdk == null || typedSdk == null || appSdk == null)
        {
            // One object serves all three SDK interfaces, so every event that falls back to it
            // lands in the same file.
            var file = new LocalAnalyticsLog(Path.Combine(World.Platform.DataDirectory, "analytics", "events.jsonl"), () => Clock.UtcNow, World.Log.Warning);
            jsonSdk ??= file;
            typedSdk ??= file;
            appSdk ??= file;
            var settings = AppSettings.Load(World.Resources.Texts, World.Log);
            // Sits inside this block because the uploader reads the local log; with all three SDKs
            // supplied there is no log to send.
            if (uploader == null && settings.analytics_endpoint.Length > 0)
                uploader = new AnalyticsUploader(World.Platform, file, settings.analytics_endpoint, settings.analytics_key, World.Log.Warning);
        }
    }

    /// <summary>Sends the local lines to the analytics endpoint; null (no endpoint set) keeps them on this machine.</summary>
    public AnalyticsUploader? uploader;

    /// <summary>Seconds between uploads while they work.</summary>
    public const float UploadInterval = 30f;
    /// <summary>The longest wait after failures (the waits double from 5 s).</summary>
    public const float UploadBackoffLimit = 300f;

    /// <summary>
    /// The upload under way, or finished but not yet evaluated by Update; null when none is
    /// pending.
    /// </summary>
    private Task<bool>? _upload;
    /// <summary>
    /// Starts at 0, so the first upload is tried as soon as consent is found.
    /// </summary>
    private float _untilUpload;
    private int _uploadFailures;

    /// <summary>Seconds until the next upload is tried (tests read the back-off here).</summary>
    public float UntilNextUpload => _untilUpload;

    // Uploads run on a worker; the frame only reads the consent and times the next try.
    protected override void Update()
    {
        if (uploader == null) return;
        if (_upload != null)
        {
            // Polled once a frame instead of waited for, so a slow upload does not hold up the
            // game.
            if (!_upload.IsCompleted) return;
            // Reading Result of a faulted task would throw, so the task must also have completed
            // successfully. An upload that threw counts as a failure, just like one that returned
            // false.
            var caughtUp = _upload is { IsCompletedSuccessfully: true, Result: true };
            _upload = null;
            _uploadFailures = caughtUp ? 0 : _uploadFailures + 1;
            // The counter was raised on the line above, so the first failure waits 5 * 2^0 = 5
            // seconds, then 10, 20 and so on. The seventh would be 320 and is cut to 300.
            _untilUpload = caughtUp ? UploadInterval : MathF.Min(UploadBackoffLimit, 5f * MathF.Pow(2, _uploadFailures - 1));
            return;
        }
        // Unscaled time keeps uploads going while the game's time scale is 0.
        _untilUpload -= Time.unscaledDeltaTime;
        if (_untilUpload > 0) return;
        // Nothing leaves the machine before the player has accepted the privacy terms.
        if (World.Services.Get<Profile>() is not { IsLoaded: true } profile || !profile.Value<bool>(StoredKeys.ConsentConfirmed))
        {
            // Looks again in a second instead of on each frame, and does not count as a failed
            // upload.
            _untilUpload = 1f;
            return;
        }
        // Copied so the worker uses the uploader seen in this frame, even if the public field is
        // reassigned meanwhile.
        var sending = uploader;
        _upload = Task.Run(() => sending.SendPending());
    }

    protected override void Start()
    {
        // A duplicate must not initialize the SDK or subscribe, or each sale would be reported
        // twice.
        if (World.Services.Get<Analytics>() != this) return;
        typedSdk?.Initialize(success => Logger.In(World).LogInfo($"Analytics initialization is {success}!"));
        _iap = IAP.In(World);
        if (_iap != null) _iap.SaleLogged += OnSale;
        StartCoroutine(FollowRemoteSettings());
    }

    // A newly adopted remote record is reported by its id.
    private System.Collections.IEnumerator FollowRemoteSettings()
    {
        yield return new Engine.Routines.WaitUntil(() => World.Services.Get<Profile>() is { IsLoaded: true });
        var profile = World.Services.Get<Profile>()!;
        _gameSettings = profile.Property(StoredKeys.RemoteGameSettings, RemoteGameSettings.Default);
        _adsSettings = profile.Property(StoredKeys.RemoteAdsSettings, RemoteAdsSettings.Default);
        _gameSettings.Changed += OnGameSettings;
        _adsSettings.Changed += OnAdsSettings;
    }

    /// <summary>
    /// Kept from FollowRemoteSettings so that OnDestroy can detach from the same properties; null
    /// until the profile has loaded.
    /// </summary>
    private ProfileProperty<RemoteGameSettings>? _gameSettings;
    private ProfileProperty<RemoteAdsSettings>? _adsSettings;

    private void OnGameSettings(RemoteGameSettings settings)
    {
        // A record without an id, such as one built from defaults that leave it empty, is not
        // reported.
        if (!string.IsNullOrEmpty(settings.id)) LogRemoteConfigGameSettingsEvent(settings.id);
    }

    private void OnAdsSettings(RemoteAdsSettings settings)
    {
        if (!string.IsNullOrEmpty(settings.id)) LogRemoteConfigAdsSettingsEvent(settings.id);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        if (_iap != null) _iap.SaleLogged -= OnSale;
        if (_gameSettings != null) _gameSettings.Changed -= OnGameSettings;
        if (_adsSettings != null) _adsSettings.Changed -= OnAdsSettings;
    }

    private IAP? _iap;

    /// <summary>
    /// The amount is limited to the int range before the cast, so an oversized one is reported as
    /// 2147483647 instead of wrapping to a wrong number.
    /// </summary>
    private void OnSale(IapSale sale) =>
        LogIapEvent(sale.Currency, (int)Math.Clamp(sale.Amount, int.MinValue, int.MaxValue), sale.ItemType, sale.ItemId, sale.CartType);

    // --- The forwarders: exactly one SDK call each.

    public void LogEvent(string name, string json) => jsonSdk?.ReportEvent(name, json);

    public void LogAppEvent(string name, string param, int value) => appSdk?.LogEvent(name, param, value);

    /// <summary>
    /// Segments form one path: "Shop", "Select", "Background", "sea" is sent as
    /// "Shop:Select:Background:sea".
    /// </summary>
    public void LogDesignEvent(params string[] segments) => typedSdk?.AddDesignEvent(string.Join(":", segments));

    /// <summary>One or two progression names; the score only when it is 0 or more; any other count sends nothing.</summary>
    public void LogProgressionEvent(string status, string[] progressions, int score = -1)
    {
        if (progressions.Length is < 1 or > 2) return;
        // A negative score, including the default -1, is sent as no score at all, while 0 is a
        // real score.
        typedSdk?.AddProgressionEvent(status, progressions[0], progressions.Length == 2 ? progressions[1] : null, score >= 0 ? score : null);
    }

    public void LogResourceEvent(string flow, string currency, float amount, string itemType, string itemId) =>
        typedSdk?.AddResourceEvent(flow, currency, amount, itemType, itemId);

    public void LogBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        typedSdk?.AddBusinessEvent(currency, amount, itemType, itemId, cartType);

    /// <summary>
    /// The name is normalized here, so callers may pass null or a name of any length.
    /// </summary>
    public void LogAdEvent(string action, string adType, string? sdkName, string placement) =>
        typedSdk?.AddAdEvent(action, adType, NetworkName(sdkName), placement);

    /// <summary>An empty network name is sent as "unknown", a long one cut to 32 characters.</summary>
    public static string NetworkName(string? name) =>
        string.IsNullOrEmpty(name) ? UnknownNetwork : name.Length > NetworkNameLimit ? name[..NetworkNameLimit] : name;

    // --- The catalogue.

    public void LogStartLevelEvent(string levelsVersion, string levelId)
    {
        // The payload nests the level under its set: version "v1" and level "12" give
        // {"v1":{"LevelStart":"12"}}. The typed SDK gets the same two names as a progression.
        LogEvent("GameProgress", Nested(levelsVersion, "LevelStart", levelId));
        LogProgressionEvent("Start", [levelsVersion, levelId]);
    }

    public void LogFailLevelEvent(string levelsVersion, string levelId, int score)
    {
        LogEvent("GameProgress", Nested(levelsVersion, "LevelFail", levelId));
        // Only the progression event carries the score; the JSON payload has none.
        LogProgressionEvent("Fail", [levelsVersion, levelId], score);
    }

    public void LogCompleteLevelEvent(string levelsVersion, string levelId, int score)
    {
        LogEvent("GameProgress", Nested(levelsVersion, "LevelComplete", levelId));
        LogProgressionEvent("Complete", [levelsVersion, levelId], score);
    }

    /// <summary>
    /// Written out by hand because Nested writes text values and this one is a number:
    /// {"v1":{"LevelWinAndClose":12}}. No progression event goes with it.
    /// </summary>
    public void LogWinAndCloseLevelEvent(string levelsVersion, int levelNumber) =>
        LogEvent("GameProgress", Json(w =>
        {
            w.WriteStartObject(levelsVersion);
            w.WriteNumber("LevelWinAndClose", levelNumber);
            w.WriteEndObject();
        }));

    public void LogShopSelectBackground(string backgroundId)
    {
        LogEvent("Shop", Json(w =>
        {
            w.WriteStartObject("Select");
            w.WriteString("Background", backgroundId);
            w.WriteEndObject();
        }));
        LogDesignEvent("Shop", "Select", "Background", backgroundId);
    }

    public void LogShopBuyBackground(string backgroundId) => LogResourceEvent("Source", "Ruby", 1, "Background", backgroundId);

    /// <summary>A store sale; the amount is already in minor units (cents).</summary>
    public void LogIapEvent(string currency, int amountMinorUnits, string itemType, string storeId, string placementId) =>
        LogBusinessEvent(currency, amountMinorUnits, itemType, storeId, placementId);

    public void LogGDPREvent(bool result)
    {
        // Sent as text and not as a JSON boolean, because the same string is also the last segment
        // of the design event.
        var flag = result ? "True" : "False";
        LogEvent("CustomEvents", Nested("UserSettings", "GDPR", flag));
        LogDesignEvent("CustomEvents", "UserSettings", "GDPR", flag);
    }

    public void LogShowNativeRatingEvent()
    {
        LogEvent("CustomEvents", Flat("Rating", "ShowNativeRating"));
        LogDesignEvent("CustomEvents", "Rating", "ShowNativeRating");
    }

    public void LogErrorToShowNativeRatingEvent()
    {
        LogEvent("CustomEvents", Flat("Rating", "ErrorToShowNativeRating"));
        LogDesignEvent("CustomEvents", "Rating", "ErrorToShowNativeRating");
    }

    public void LogRemoteConfigGameSettingsEvent(string id)
    {
        LogEvent("RemoteConfig", Flat("GameSettings", id));
        LogDesignEvent("RemoteConfig", "GameSettings", id);
    }

    /// <summary>
    /// The key sent is "AdLibrary", not the name used in the code, so look for that in the received
    /// data.
    /// </summary>
    public void LogRemoteConfigAdsSettingsEvent(string id)
    {
        LogEvent("RemoteConfig", Flat("AdLibrary", id));
        LogDesignEvent("RemoteConfig", "AdLibrary", id);
    }

    /// <summary>
    /// The ad operations from here on reach the JSON SDK only; the typed SDK gets its ad events
    /// through LogAdEvent.
    /// </summary>
    public void LogInterstitialAdLoaded() => LogEvent("AdsAnalytics", Flat("Interstitial", "Loaded"));
    /// <summary>
    /// The error goes in as its ToString text, so changing that format changes the values sent.
    /// </summary>
    public void LogInterstitialAdLoadFailed(AdError error) => LogEvent("AdsAnalytics", Nested("Interstitial", "LoadFailed", error.ToString()));
    public void LogInterstitialAdDisplayed() => LogEvent("AdsAnalytics", Flat("Interstitial", "Displayed"));
    public void LogInterstitialAdDisplayFailed(AdError error) => LogEvent("AdsAnalytics", Nested("Interstitial", "DisplayFailed", error.ToString()));
    public void LogRewardedAdLoaded() => LogEvent("AdsAnalytics", Flat("Rewarded", "Loaded"));
    public void LogRewardedAdLoadFailed(AdError error) => LogEvent("AdsAnalytics", Nested("Rewarded", "LoadFailed", error.ToString()));
    public void LogRewardedAdDisplayed() => LogEvent("AdsAnalytics", Flat("Rewarded", "Displayed"));
    public void LogRewardedAdDisplayFailed(AdError error) => LogEvent("AdsAnalytics", Nested("Rewarded", "DisplayFailed", error.ToString()));
    public void LogRewardedAdReceivedReward() => LogEvent("AdsAnalytics", Flat("Rewarded", "ReceivedReward"));

    public void LogCustomEvent(string eventName, string eventParam1, string eventParam2) => LogEvent(eventName, Flat(eventParam1, eventParam2));

    public void LogSessionEvent(int session)
    {
        // Invariant formatting keeps the number's text the same on every device language.
        LogEvent("CustomEvents", Flat("Sessions", session.ToString(CultureInfo.InvariantCulture)));
        // Tests for exactly 2, so a caller that counts up by one sends this app event once.
        if (session == 2) LogAppEvent("session_2", "session", 2);
    }

    /// <summary>
    /// One pair in a root object, such as {"Rating":"ShowNativeRating"}.
    /// </summary>
    private static string Flat(string key, string value) => Json(w => w.WriteString(key, value));

    /// <summary>
    /// One pair inside a named object, such as {"UserSettings":{"GDPR":"True"}}.
    /// </summary>
    private static string Nested(string outer, string key, string value) => Json(w =>
    {
        w.WriteStartObject(outer);
        w.WriteString(key, value);
        w.WriteEndObject();
    });

    /// <summary>
    /// Writes the root braces itself; the body adds only properties and must close each object it
    /// opens. The writer escapes quotes and control characters in names and values.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // last bytes; reading earlier would give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
