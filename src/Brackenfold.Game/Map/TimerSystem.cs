using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Map;

/// <summary>
/// The hard-wired reward countdowns on the game manager's object: each guards one reward flag of
/// the saved game and sets it back to its ready value when its stored end has passed. The ends
/// are wall-clock moments, so they run on while the game is closed.
/// </summary>
public sealed class TimerSystem : Component
{
    public const int CoinVideosReady = 3;
    public const int LifeVideosReady = 5;
    public static readonly TimeSpan CoinVideosLength = TimeSpan.FromHours(12);
    public static readonly TimeSpan LifeVideosLength = TimeSpan.FromHours(6);
    public static readonly TimeSpan FreeWheelLength = TimeSpan.FromDays(1);
    public static readonly TimeSpan ShopWheelLength = TimeSpan.FromDays(1);
    public static readonly TimeSpan SubscriptionWeaponsLength = TimeSpan.FromDays(1);

    public bool runningCountdownCoinsAdRewardedVideos;
    public bool runningCountdownLivesAdRewardedVideos;
    public bool runningCountdownFreeWheelOfFortune;
    public bool runningCountdownTimeWheelInShopAd;
    public bool runningCountdownTimeRewardedPopupCollectable;
    public float accTime;
    /// <summary>The moment of the last check (UTC).</summary>
    public DateTime currentTime;
    public DateTime remainTimeToShowAdCoin;
    public DateTime remainTimeToShowLives;
    public DateTime remainTimeToGiveWeapons;
    public DateTime remainTimeToFreeWheelOfFortune;
    public DateTime remainTimeWheelInShopAd;
    /// <summary>Time left of the shop wheel's video spin, refreshed once a second (the shop's wheel shows it).</summary>
    public TimeSpan remainTimeWheelInShopAdTimeSpan;
    public DateTime remainTimeRewardedPopupCollectable;
    public event Action<TimeSpan>? onCountdownTimeRewardedPopupCollectableUpdated;

    private SavedGame Saved => SavedGame.In(World);
    private DateTime Now => Clock.UtcNow;

    /// <summary>The reward timers of this world, or null before start-up made them.</summary>
    public static TimerSystem? In(World world) => world.Services.Get<TimerSystem>();

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this)) enabled = false;
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    protected override void Start()
    {
        if (World.Services.Get<TimerSystem>() != this) return;
        CheckRemainsCoinsAdRewardedVideos();
        CheckRemainsLivesAdRewardedVideos();
        CheckRemainsTimeForFreeWheelOfFortune();
        CheckRemainsAdWheelInShop();
        // Whatever ran out while the game was closed is ready on the first frame.
        CheckEnds();
    }

    public void CheckRemainsCoinsAdRewardedVideos()
    {
        runningCountdownCoinsAdRewardedVideos = Saved.Int(StoredKeys.RemainsCoinsAdRewardedVideos) != CoinVideosReady;
        if (runningCountdownCoinsAdRewardedVideos)
            remainTimeToShowAdCoin = ReadEnd(StoredKeys.TimeToShowCoinsAdRewardedVideos, CoinVideosLength);
    }

    /// <summary>
    /// The life-video wait starts when the allowance is down to one video, so only then is its end
    /// the current one; with more videos left, an end still in the store is from an older wait.
    /// </summary>
    public void CheckRemainsLivesAdRewardedVideos()
    {
        runningCountdownLivesAdRewardedVideos = Saved.Int(StoredKeys.RemainsLivesAdRewardedVideos) <= 1;
        if (runningCountdownLivesAdRewardedVideos)
            remainTimeToShowLives = ReadEnd(StoredKeys.TimeToShowLivesAdRewardedVideos, LifeVideosLength);
    }

    public void CheckRemainsTimeForFreeWheelOfFortune()
    {
        runningCountdownFreeWheelOfFortune = Saved.Has(StoredKeys.TimeToFreeWheelOfFortune)
            && Saved.Int(StoredKeys.IsFreeTurnWheelOfFortuneEnabled) == 0;
        if (runningCountdownFreeWheelOfFortune)
            remainTimeToFreeWheelOfFortune = ReadEnd(StoredKeys.TimeToFreeWheelOfFortune, FreeWheelLength);
    }

    public void CheckRemainsAdWheelInShop()
    {
        runningCountdownTimeWheelInShopAd = Saved.Int(StoredKeys.IsAdWheelInShopAvailable) != 1;
        if (runningCountdownTimeWheelInShopAd)
        {
            remainTimeWheelInShopAd = ReadEnd(StoredKeys.RemainTimeWheelInShopAd, ShopWheelLength);
            remainTimeWheelInShopAdTimeSpan = Left(remainTimeWheelInShopAd);
        }
    }

    /// <summary>
    /// The daily boosters of a full subscriber: once a day the flag comes up for the play scene,
    /// which hands out the boosters and lowers it again.
    /// </summary>
    public void CheckRemainsTimeToGiveSubcriptionWeapons()
    {
        // Never given, or an end that cannot be read: the boosters are due.
        if (Saved.TryEndUtc(StoredKeys.RemainTimeToGiveWeapons, out var end) && Now <= end)
        {
            remainTimeToGiveWeapons = end;
            return;
        }
        remainTimeToGiveWeapons = Now + SubscriptionWeaponsLength;
        Saved.SetEndUtc(StoredKeys.RemainTimeToGiveWeapons, remainTimeToGiveWeapons);
        Saved.SetInt(StoredKeys.AvailableSubscriptionWeapons, 1);
    }

    public void StartTimerCoinsAdRewardedVideos()
    {
        remainTimeToShowAdCoin = StoreEnd(StoredKeys.TimeToShowCoinsAdRewardedVideos, CoinVideosLength);
        runningCountdownCoinsAdRewardedVideos = true;
    }

    public void StartTimerLivesAdRewardedVideos()
    {
        remainTimeToShowLives = StoreEnd(StoredKeys.TimeToShowLivesAdRewardedVideos, LifeVideosLength);
        runningCountdownLivesAdRewardedVideos = true;
    }

    public void StartTimerWheelOfFortune()
    {
        remainTimeToFreeWheelOfFortune = StoreEnd(StoredKeys.TimeToFreeWheelOfFortune, FreeWheelLength);
        runningCountdownFreeWheelOfFortune = true;
    }

    public void StartTimerWheelInShopAd()
    {
        remainTimeWheelInShopAd = StoreEnd(StoredKeys.RemainTimeWheelInShopAd, ShopWheelLength);
        remainTimeWheelInShopAdTimeSpan = ShopWheelLength;
        runningCountdownTimeWheelInShopAd = true;
        Saved.SetInt(StoredKeys.IsAdWheelInShopAvailable, 0);
    }

    public bool IsRunningCountdownCoinsAdRewardedVideos() => runningCountdownCoinsAdRewardedVideos;
    public bool IsRunningCountdownLivesAdRewardedVideos() => runningCountdownLivesAdRewardedVideos;
    public bool IsRunningCountdownFreeWheelOfFortune() => runningCountdownFreeWheelOfFortune;
    public bool IsRunningCountdownTimeWheelInShopAd() => runningCountdownTimeWheelInShopAd;
    public bool IsRunningCountdownRewardedPopupCollectable() => runningCountdownTimeRewardedPopupCollectable;

    /// <summary>Time left until the coin videos are back (zero when they are).</summary>
    public TimeSpan CoinVideosTimeLeft => runningCountdownCoinsAdRewardedVideos ? Left(remainTimeToShowAdCoin) : TimeSpan.Zero;
    public TimeSpan LifeVideosTimeLeft => runningCountdownLivesAdRewardedVideos ? Left(remainTimeToShowLives) : TimeSpan.Zero;
    public TimeSpan FreeWheelTimeLeft => runningCountdownFreeWheelOfFortune ? Left(remainTimeToFreeWheelOfFortune) : TimeSpan.Zero;

    protected override void Update()
    {
        if (!(runningCountdownCoinsAdRewardedVideos || runningCountdownLivesAdRewardedVideos || runningCountdownFreeWheelOfFortune
              || runningCountdownTimeWheelInShopAd || runningCountdownTimeRewardedPopupCollectable)) return;
        accTime += Time.unscaledDeltaTime;
        if (accTime < 1f) return;
        accTime = 0;
        CheckEnds();
    }

    /// <summary>Every running countdown whose end has passed sets its reward ready again.</summary>
    public void CheckEnds()
    {
        currentTime = Now;
        if (runningCountdownCoinsAdRewardedVideos && Passed(ref remainTimeToShowAdCoin, StoredKeys.TimeToShowCoinsAdRewardedVideos, CoinVideosLength))
        {
            runningCountdownCoinsAdRewardedVideos = false;
            Saved.SetInt(StoredKeys.RemainsCoinsAdRewardedVideos, CoinVideosReady);
        }
        if (runningCountdownLivesAdRewardedVideos && Passed(ref remainTimeToShowLives, StoredKeys.TimeToShowLivesAdRewardedVideos, LifeVideosLength))
        {
            runningCountdownLivesAdRewardedVideos = false;
            Saved.SetInt(StoredKeys.RemainsLivesAdRewardedVideos, LifeVideosReady);
        }
        if (runningCountdownFreeWheelOfFortune && Passed(ref remainTimeToFreeWheelOfFortune, StoredKeys.TimeToFreeWheelOfFortune, FreeWheelLength))
        {
            runningCountdownFreeWheelOfFortune = false;
            Saved.SetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled, 1);
        }
        if (runningCountdownTimeWheelInShopAd)
        {
            if (Passed(ref remainTimeWheelInShopAd, StoredKeys.RemainTimeWheelInShopAd, ShopWheelLength))
            {
                runningCountdownTimeWheelInShopAd = false;
                remainTimeWheelInShopAdTimeSpan = TimeSpan.Zero;
                Saved.SetInt(StoredKeys.IsAdWheelInShopAvailable, 1);
            }
            else
            {
                remainTimeWheelInShopAdTimeSpan = Left(remainTimeWheelInShopAd);
            }
        }
        if (runningCountdownTimeRewardedPopupCollectable)
        {
            var left = remainTimeRewardedPopupCollectable - currentTime;
            if (left <= TimeSpan.Zero) runningCountdownTimeRewardedPopupCollectable = false;
            else onCountdownTimeRewardedPopupCollectableUpdated?.Invoke(left);
        }
    }

    // A missing or unreadable end reads as now, so that countdown ends at the next check.
    private DateTime ReadEnd(string key, TimeSpan length)
    {
        if (!Saved.TryEndUtc(key, out var end)) return Now;
        Saved.TimeLeftCapped(key, Now, length, ref end);
        return end;
    }

    private DateTime StoreEnd(string key, TimeSpan length)
    {
        var end = Now + length;
        Saved.SetEndUtc(key, end);
        return end;
    }

    private bool Passed(ref DateTime end, string key, TimeSpan length) =>
        Saved.TimeLeftCapped(key, Now, length, ref end) <= TimeSpan.Zero;

    private TimeSpan Left(DateTime end)
    {
        var left = end - Now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
