using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>
/// One timed offer of the map: when its conditions hold it runs for its timer's length (a map
/// button with a countdown, or a popup that opens by itself once), then rests for its restart
/// delay before it may run again. In a cycle, the cycle decides when it runs.
/// </summary>
public sealed class OfferItem : Component
{
    public string offerId = "";
    public ButtonOpenSpecialOffer? offersButton;
    public int levelNumToStart;
    public int secondsToRestartTimer;
    public int minutesToRestartTimer;
    public int hoursToRestartTimer;
    public bool hideIfAnyPurchasedBefore;
    public bool isOfferInCycle;
    public bool isOneTimeOffer;
    public bool isShowAfterLose;
    public bool isOneBuyOffer;
    public BaseScene? levelScene;
    public int nextLevel;
    public TimerItem? timer;

    public TimeSpan RestartDelay => new(hoursToRestartTimer, minutesToRestartTimer, secondsToRestartTimer);

    protected override void Start() => StartOfferItem();

    public void StartOfferItem()
    {
        nextLevel = World.Preferences.GetInt(StoredKeys.NextLevel);
        timer = TimerController.In(World)?.Get(offerId);
        if (timer == null) return;
        // The timer may not have looked at the clock yet this run: a run that ended while the game
        // was closed must read as ended here.
        timer.CheckTimer();
        if (isOfferInCycle || IsStopBooleanActive()) DisableOffer();
        else CheckSingleOffer();
    }

    public void CheckSingleOffer()
    {
        if (!IsNotStartedBefore())
        {
            if (IsAllreadyStarted()) SetSubscribeTimer();
            else if (!IsReadyToStartedAgain()) offersButton?.gameObject.SetActive(false);
            else StartRun();
            return;
        }
        if (IsNotLoseBefore()) return;
        StartRun();
    }

    private void StartRun()
    {
        // On the map a one-time offer waits its turn, and its run starts only once it opens: a player
        // who leaves the map before its turn (Play on a replay) meets it on a later visit instead of
        // the run passing unseen.
        if (isOneTimeOffer && levelScene is Scenes.LevelScene map)
        {
            map.OpenInTurn(() =>
            {
                if (!Alive || !map.Alive) return;
                SetSubscribeTimer();
                timer?.StartTimer();
                OpenOffer();
            });
            return;
        }
        SetSubscribeTimer();
        StartTimer();
    }

    public void DisableOffer()
    {
        if (!isOneTimeOffer) offersButton?.gameObject.SetActive(false);
    }

    public void SetSubscribeTimer()
    {
        if (timer == null) return;
        SavedGame.In(World).SetInt(timer.nameInStorage, timer.numberOfMaxCount);
        if (isOneTimeOffer || offersButton == null) return;
        timer.SubscribeCountdownTimer(offersButton.OnTimerChanged, offersButton);
        timer.SubscribeTimerStoped(offersButton.SetActiveFalse, offersButton);
        offersButton.gameObject.SetActive(true);
        offersButton.OnTimerChanged(timer.TimeLeft);
    }

    public void StartTimer()
    {
        timer?.StartTimer();
        // On the map an offer that opens by itself waits its turn behind the level's results and the daily gift.
        if (levelScene is Scenes.LevelScene map) map.OpenInTurn(OpenOffer);
        else OpenOffer();
    }

    private void OpenOffer()
    {
        if (!isOneTimeOffer) offersButton?.OnOpenButtonPressed();
        else if (levelScene != null && levelScene.Alive) SpecialOfferPopup.OpenOneTime(levelScene, offerId);
    }

    /// <summary>End of the last run, or null when it never ran or the stored moment is unreadable.</summary>
    public DateTime? GetDateTime() =>
        timer != null && World.Preferences.TryGetEndUtc(StoredKeys.TimerTime(timer.nameInStorage), out var end) ? end : null;

    public bool IsStopBooleanActive() => IsPurchasedBefore() || IsLevelTooLow() || IsOneBuyOffer();
    public bool IsPurchasedBefore() => hideIfAnyPurchasedBefore && World.Preferences.HasKey(StoredKeys.PurchaseNum);
    public bool IsLevelTooLow() => levelNumToStart >= nextLevel;
    public bool IsOneBuyOffer() => isOneBuyOffer && World.Preferences.HasKey(StoredKeys.BuyOffer(offerId));
    public bool IsNotLoseBefore() => isShowAfterLose && PuzzleMatchManager.InstanceIn(World)?.isLoseLastLevel != true;
    public bool IsNotStartedBefore() => timer == null || !World.Preferences.HasKey(StoredKeys.TimerTime(timer.nameInStorage));
    public bool IsAllreadyStarted() => timer != null && World.Preferences.GetInt(timer.nameInStorage) >= timer.numberOfMaxCount;

    public bool IsReadyToStartedAgain()
    {
        if (timer == null || World.Preferences.GetInt(timer.nameInStorage) != 0) return false;
        // A damaged end moment must not keep the offer away for good.
        var end = GetDateTime() ?? DateTime.MinValue;
        return end == DateTime.MinValue || end + RestartDelay < Clock.UtcNow;
    }
}
