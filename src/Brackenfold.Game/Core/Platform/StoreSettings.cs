using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Core.Platform;

/// <summary>
/// The store's own records of the products: ids, kinds and the price in each language's store
/// currency, read from the "store_settings" resource. A damaged file leaves the store unable to
/// start, as a store that cannot reach its catalogue would.
/// </summary>
public sealed class StoreSettings
{
    // Members are set, not init: the reader compiled with the game would give every member a file
    // leaves out null instead of the default written here.
    public const string ResourcesPath = "store_settings";

    public sealed class PriceRecord
    {
        /// <summary>The price as the store writes it ("19.99"); text, so no binary fraction creeps in.</summary>
        [JsonPropertyName("amount")] public string amount { get; set; } = "";
        [JsonPropertyName("currency")] public string currency { get; set; } = "";
        [JsonPropertyName("text")] public string text { get; set; } = "";
    }

    public sealed class ProductRecord
    {
        [JsonPropertyName("name")] public string name { get; set; } = "";
        [JsonPropertyName("storeId")] public string storeId { get; set; } = "";
        [JsonPropertyName("type")] public StoreProductType type { get; set; }
        [JsonPropertyName("title")] public Dictionary<string, string> title { get; set; } = new();
        [JsonPropertyName("prices")] public Dictionary<string, PriceRecord> prices { get; set; } = new();
    }

    /// <summary>Designers can make the store refuse to start, to see the game without purchases.</summary>
    [JsonPropertyName("initializationFails")] public bool initializationFails { get; set; }
    [JsonPropertyName("products")] public List<ProductRecord> products { get; set; } = new();

    /// <summary>The settings, or null with the reason when they are missing or unreadable.</summary>
    public static StoreSettings? Load(ITextSource resources, out string error)
    {
        var text = resources.LoadText(ResourcesPath);
        if (text == null)
        {
            error = $"store settings '{ResourcesPath}' are missing";
            return null;
        }
        try
        {
            var read = JsonSerializer.Deserialize(text, GameRecordsJson.Info<StoreSettings>(Options));
            error = read == null ? $"store settings '{ResourcesPath}' are empty" : "";
            return read;
        }
        catch (JsonException e)
        {
            error = $"store settings '{ResourcesPath}' could not be read ({e.Message})";
            return null;
        }
    }

    internal static readonly JsonSerializerOptions Options = GameRecordsJson.Freeze(new()
    {
        Converters = { new JsonStringEnumConverter<StoreProductType>() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    });

    /// <summary>
    /// The products as the store shows them to a player of <paramref name="language"/> (English
    /// prices where the language has none). Records that name no known product, repeat a store id
    /// or carry no readable price are left out, each with a line in <paramref name="problems"/>.
    /// </summary>
    public List<StoreProduct> Products(string language, List<string> problems)
    {
        var list = new List<StoreProduct>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in products)
        {
            if (p == null) { problems.Add("an empty product record"); continue; }
            if (!Enum.TryParse<ShopProductNames>(p.name, ignoreCase: false, out var name) || !Enum.IsDefined(name) || int.TryParse(p.name, out _))
            {
                problems.Add($"product '{p.name}' is not a product of the game");
                continue;
            }
            if (string.IsNullOrWhiteSpace(p.storeId) || !ids.Add(p.storeId))
            {
                problems.Add($"product '{p.name}' has no store id or repeats '{p.storeId}'");
                continue;
            }
            if (ShopProducts.PackStoreIds.TryGetValue(name, out var fixedId) && fixedId != p.storeId)
            {
                problems.Add($"pack '{p.name}' must keep its store id '{fixedId}'");
                continue;
            }
            if (p.type == StoreProductType.Subscription)
            {
                // Nothing in the game grants or shows a subscription.
                problems.Add($"product '{p.name}' is a subscription, which the game does not sell");
                continue;
            }
            var price = p.prices.GetValueOrDefault(language) ?? p.prices.GetValueOrDefault("en");
            if (price == null || !TryMinorUnits(price.amount, out var minor) || price.currency.Length == 0)
            {
                problems.Add($"product '{p.name}' has no readable price");
                continue;
            }
            var priceText = price.text.Length > 0 ? price.text : price.amount + " " + price.currency;
            list.Add(new StoreProduct(name.ToString(), p.type, p.storeId, priceText, minor, price.currency));
        }
        return list;
    }

    /// <summary>The product's title for the store dialog, in the language or English.</summary>
    public string Title(string storeId, string language)
    {
        var record = products.FirstOrDefault(p => p?.storeId == storeId);
        if (record == null) return storeId;
        return record.title.GetValueOrDefault(language) ?? record.title.GetValueOrDefault("en") ?? record.name;
    }

    /// <summary>"19.99" → 1999; more than two decimals, a sign or anything else is refused.</summary>
    public static bool TryMinorUnits(string? amount, out long minor)
    {
        minor = 0;
        if (!decimal.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)) return false;
        var scaled = value * 100;
        if (scaled != decimal.Truncate(scaled) || scaled > long.MaxValue) return false;
        minor = (long)scaled;
        return true;
    }
}
