/*
 * Turns catalogue entries into live objects for one map visit. Build makes a holder under the
 * scene and calls Add for each offer, which registers a timer, creates a hidden button unless the
 * offer is one-time, and creates the OfferItem that links the two. Offers of a cycle go under an
 * object with an OffersCycleController, which picks whose turn it is. Nothing starts running here;
 * the components decide that once they start.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>
/// Puts the catalogue's offers on the map: their timers in the timer registry, one offer item
/// (and one cycle per cycle) under the map's controller, and their buttons in a column the map
/// gives. Each map visit builds them afresh, and each decides by itself whether it shows.
/// </summary>
public static class OffersOnMap
{
    /// <summary>
    /// Part of the key under which run state is saved. Changing it cuts offers off from their
    /// stored runs, so they would read as not started before.
    /// </summary>
    public const string TimerPrefix = "offer_";

    /// <returns>The object that holds the offers; it goes with the map.</returns>
    public static GameObject Build(BaseScene levelScene, Transform buttonsParent, OfferCatalogue? catalogue = null)
    {
        var world = levelScene.World;
        catalogue ??= OfferCatalogue.Load(world.Resources.Texts, world.Log);
        var holder = new GameObject(world, "Offers", levelScene.transform);
        foreach (var offer in catalogue.offers) Add(levelScene, holder.transform, buttonsParent, offer, inCycle: false);
        foreach (var cycle in catalogue.cycles)
        {
            var go = new GameObject(world, "Cycle " + cycle.offerCycleId, holder.transform);
            go.AddComponent(new OffersCycleController { offerCycleId = cycle.offerCycleId });
            // The items must be direct children of the cycle's object, in list order: the
            // controller collects them from its own children and saves its turn as an index.
            foreach (var offer in cycle.offers) Add(levelScene, go.transform, buttonsParent, offer, inCycle: true);
        }
        return holder;
    }

    private static void Add(BaseScene levelScene, Transform parent, Transform buttonsParent, OfferCatalogue.Offer offer, bool inCycle)
    {
        var world = levelScene.World;
        // Registered before the item exists because OfferItem looks its timer up by offer id when
        // it starts, and does nothing without one. The maximum of 1 is what SetSubscribeTimer
        // stores to mark a run as going.
        TimerController.In(world)?.Add(new TimerItem
        {
            nameTimer = offer.offerId,
            nameInStorage = TimerPrefix + offer.offerId,
            numberOfMaxCount = 1,
            hours = offer.runHours,
            minutes = offer.runMinutes,
        });
        ButtonOpenSpecialOffer? button = null;
        if (!offer.isOneTimeOffer && world.Instantiate(OfferTemplates.ButtonTemplate, buttonsParent) is { } go)
        {
            go.name = "Offer " + offer.offerId;
            button = go.GetComponent<ButtonOpenSpecialOffer>()!;
            button.levelScene = levelScene;
            button.specialOfferId = offer.offerId;
            button.isSpecialOfferCoinsPopup = offer.popup == "coins";
            if (go.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } icon) icon.sprite = world.Resources.Sprite(offer.icon);
            // A product without an entry in iapItems counts as discount 0, which hides the badge
            // below.
            var discount = Game.Common.PuzzleMatchManager.InstanceIn(world)?.gameConfig?.iapItems.FirstOrDefault(i => i?.storeId == offer.offerId)?.discount ?? 0;
            if (go.GetComponentInChildren<BadgeSalePercent>(true) is { } badge)
            {
                badge.percent = ShopKit.Plain(discount) + "%";
                badge.transform.parent?.gameObject.SetActive(discount > 0);
            }
            // Stays hidden until SetSubscribeTimer shows it for a run.
            go.SetActive(false);
        }
        var item = new GameObject(world, "Offer " + offer.offerId, parent).AddComponent(new OfferItem
        {
            offerId = offer.offerId,
            offersButton = button,
            levelNumToStart = offer.levelNumToStart,
            hoursToRestartTimer = offer.restartHours,
            minutesToRestartTimer = offer.restartMinutes,
            secondsToRestartTimer = offer.restartSeconds,
            hideIfAnyPurchasedBefore = offer.hideIfAnyPurchasedBefore,
            isOfferInCycle = inCycle,
            isOneTimeOffer = offer.isOneTimeOffer,
            isShowAfterLose = offer.isShowAfterLose,
            isOneBuyOffer = offer.isOneBuyOffer,
            levelScene = levelScene,
        });
        _ = item;
    }
}
