using System.Collections;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>
/// Offers that take turns: the current one runs; once its run is over and the next one's restart
/// delay has passed, the next one takes over (its index is kept in the saved game).
/// </summary>
public sealed class OffersCycleController : Component
{
    public string offerCycleId = "";
    public readonly List<OfferItem> offerItems = new();
    public int nextLevel;
    public int cycleCurrentNum;
    public OfferItem? offerItem;
    public OfferItem? offerNextItem;

    protected override void Start() => StartCoroutine(StartCycleController());

    public IEnumerator StartCycleController()
    {
        // Every offer has hidden itself by the end of this frame.
        yield return new WaitForEndOfFrame();
        AddOffersToList();
        if (offerItems.Count == 0) yield break;
        nextLevel = World.Preferences.GetInt(StoredKeys.NextLevel);
        cycleCurrentNum = World.Preferences.GetInt(StoredKeys.CycleStartNum(offerCycleId));
        // A damaged index starts the cycle over rather than pointing past its end.
        if (cycleCurrentNum < 0 || cycleCurrentNum >= offerItems.Count) cycleCurrentNum = 0;
        StartCheck();
    }

    public void AddOffersToList()
    {
        offerItems.Clear();
        foreach (var child in transform.children)
            if (child.gameObject.GetComponent<OfferItem>() is { } item) offerItems.Add(item);
    }

    public int NextCycleNum(int currentItem) => currentItem + 1 == offerItems.Count ? 0 : currentItem + 1;

    public void StartCheck()
    {
        // Each step either shows an offer or moves on by one; a full lap without one ends it.
        for (var guard = 0; guard <= offerItems.Count; guard++)
        {
            offerItem = offerItems[cycleCurrentNum];
            offerNextItem = offerItems[NextCycleNum(cycleCurrentNum)];
            if (offerItem.timer == null) return;
            if (offerItem.IsStopBooleanActive())
            {
                offerItem.DisableOffer();
                return;
            }
            if (offerItem.IsNotStartedBefore())
            {
                if (offerItem.IsNotLoseBefore()) return;
                offerItem.SetSubscribeTimer();
                offerItem.StartTimer();
                return;
            }
            if (offerItem.IsAllreadyStarted())
            {
                offerItem.SetSubscribeTimer();
                return;
            }
            var end = offerItem.GetDateTime() ?? DateTime.MinValue;
            if (end != DateTime.MinValue && end + offerNextItem.RestartDelay >= Clock.UtcNow) return;
            offerItem.timer.ClearTimer();
            cycleCurrentNum = NextCycleNum(cycleCurrentNum);
            SavedGame.In(World).SetInt(StoredKeys.CycleStartNum(offerCycleId), cycleCurrentNum);
        }
    }
}
