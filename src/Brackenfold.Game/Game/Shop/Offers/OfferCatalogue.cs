/*
 * Turns the designers' offers text into a list of entries that can run. Load deserializes it
 * through the generated JSON context, then fills a second catalogue with the entries that pass
 * Valid and logs a warning for each one left out. OffersOnMap.Build calls Load when it is given no
 * catalogue and copies the values into timers, buttons and OfferItem components. Order matters
 * inside a cycle, because the saved turn is an index into the items built from it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Engine;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>
/// The map's offers as designers write them in "offers": each with its store id, when it shows,
/// how long it runs and how long it rests; offers of a cycle take turns in the listed order.
/// </summary>
public sealed partial class OfferCatalogue
{
    public const string ResourcesPath = "offers";

    public sealed class Offer
    {
        [JsonPropertyName("offerId")] public string offerId { get; set; } = "";
        /// <summary>The popup to open: "coins" for the coin offer's popup, otherwise the offer's own "Popups/{offerId}Popup".</summary>
        [JsonPropertyName("popup")] public string popup { get; set; } = "coins";
        [JsonPropertyName("icon")] public string icon { get; set; } = "UI/CoinPile2";
        /// <summary>
        /// The stored next level must be above this number, not equal to it: with 10,
        /// OfferItem.IsLevelTooLow still holds at next level 10 and lets go at 11.
        /// </summary>
        [JsonPropertyName("levelNumToStart")] public int levelNumToStart { get; set; }
        [JsonPropertyName("runHours")] public int runHours { get; set; }
        [JsonPropertyName("runMinutes")] public int runMinutes { get; set; }
        /// <summary>
        /// The three restart values add up to the rest after a run. In a cycle the controller waits
        /// for the next offer's delay, not for that of the offer that just ended.
        /// </summary>
        [JsonPropertyName("restartHours")] public int restartHours { get; set; }
        [JsonPropertyName("restartMinutes")] public int restartMinutes { get; set; }
        [JsonPropertyName("restartSeconds")] public int restartSeconds { get; set; }
        [JsonPropertyName("hideIfAnyPurchasedBefore")] public bool hideIfAnyPurchasedBefore { get; set; }
        [JsonPropertyName("isOneTimeOffer")] public bool isOneTimeOffer { get; set; }
        [JsonPropertyName("isShowAfterLose")] public bool isShowAfterLose { get; set; }
        [JsonPropertyName("isOneBuyOffer")] public bool isOneBuyOffer { get; set; }
    }

    public sealed class Cycle
    {
        [JsonPropertyName("offerCycleId")] public string offerCycleId { get; set; } = "";
        [JsonPropertyName("offers")] public List<Offer> offers { get; set; } = new();
    }

    [JsonPropertyName("offers")] public List<Offer> offers { get; set; } = new();
    [JsonPropertyName("cycles")] public List<Cycle> cycles { get; set; } = new();

    private static readonly JsonSerializerOptions FileOptions = GameRecordsJson.HandEdited(OffersJson.Default);

    // The catalogue's JSON, compiled with the game.
    [JsonSerializable(typeof(OfferCatalogue))]
    private sealed partial class OffersJson : JsonSerializerContext;

    /// <summary>The catalogue; a missing or damaged one means no offers, with a line in the log.</summary>
    public static OfferCatalogue Load(ITextSource texts, Engine.Logging.ILog log)
    {
        var text = texts.LoadText(ResourcesPath);
        if (text == null) return new OfferCatalogue();
        try
        {
            var read = JsonSerializer.Deserialize(text, GameRecordsJson.Info<OfferCatalogue>(FileOptions));
            // The JSON literal null parses without an exception, so it needs its own way to an
            // empty catalogue.
            if (read == null) return new OfferCatalogue();
            var problems = new List<string>();
            // ToList runs the filters here, so problems is complete before the loop below logs it.
            // A cycle with an empty id, or with no valid offer left, is dropped without a warning
            // of its own.
            var valid = new OfferCatalogue
            {
                offers = read.offers.Where(o => Valid(o, problems)).ToList(),
                cycles = read.cycles.Where(c => c != null && c.offerCycleId.Length > 0)
                    .Select(c => new Cycle { offerCycleId = c.offerCycleId, offers = c.offers.Where(o => Valid(o, problems)).ToList() })
                    .Where(c => c.offers.Count > 0).ToList(),
            };
            foreach (var p in problems) log.Warning("Offers: " + p + "; left out.");
            return valid;
        }
        catch (JsonException e)
        {
            log.Error($"Offers '{ResourcesPath}' could not be read ({e.Message}); the map shows no offers.");
            return new OfferCatalogue();
        }
    }

    private static bool Valid(Offer? o, List<string> problems)
    {
        if (o == null || o.offerId.Length == 0) { problems.Add("an offer without an id"); return false; }
        // Only the total counts, so minutes may exceed 59: 0 hours and 90 minutes pass, 0 and 0
        // fail.
        if (o.runHours < 0 || o.runMinutes < 0 || o.runHours * 60 + o.runMinutes <= 0) { problems.Add($"offer '{o.offerId}' has no running time"); return false; }
        if (o.restartHours < 0 || o.restartMinutes < 0 || o.restartSeconds < 0) { problems.Add($"offer '{o.offerId}' has a negative restart delay"); return false; }
        return true;
    }
}
