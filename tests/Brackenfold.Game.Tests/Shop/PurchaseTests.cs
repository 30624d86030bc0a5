/*
 * Checks the path of a purchase from the request, through the store's answer, to the grant, the
 * saved values and the reported sale. Most tests script the store's answer first and then buy
 * through a helper that runs frames until the callback comes. One test swaps in a store that holds
 * the purchase open, to see what happens to a second request meanwhile. The last two tests look at
 * the store settings alone: how price text becomes minor units, and which configured products are
 * left out.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Shop;

public class PurchaseTests
{
    /// <summary>
    /// Each entry gives the product name, its store id and its price as text. Purchases below are
    /// made by store id, and the grants expected depend on the product behind it.
    /// </summary>
    private static readonly string Packs = ShopFixture.Settings(
        ("MarshmallowPack", "marshmallowpack", "2.50"),
        ("WelcomePack", "welcomepack_new", "0.99"),
        ("LightPack", "lightpack", "1.99"),
        ("GoldPack250", "goldpack_250", "19.99"));

    /// <summary>
    /// Done stays false if no answer comes within the limit, so comparing the whole pair tells a
    /// missing answer from a refusal.
    /// </summary>
    private static (bool Done, bool Success) Buy(ShopFixture f, string storeId, AnalyticsPlacement placement = AnalyticsPlacement.CoinsBar)
    {
        (bool, bool) result = (false, false);
        f.Iap.GameBuy(storeId, placement, (ok, _) => result = (true, ok));
        f.H.Host.RunUntil(() => result.Item1, 30);
        return result;
    }

    [Fact]
    public void A_marshmallow_pack_grants_its_coins_and_boosters_counts_the_purchase_and_reports_one_sale_in_cents()
    {
        using var f = new ShopFixture(storeSettings: Packs);
        var coins = f.Coins;
        var boosters = Enumerable.Range(0, 7).Select(t => f.H.Preferences.GetInt(StoredKeys.NumBoosters(t))).ToArray();
        f.Store.ScriptAnswers(StoreAnswer.Buy);

        Assert.Equal((true, true), Buy(f, "marshmallowpack", AnalyticsPlacement.SpecialOffer));

        Assert.Equal(coins + 2600, f.Coins);
        // Each of the seven booster types must rise by eight, measured from the counts taken
        // before the purchase.
        for (var t = 0; t < 7; t++) Assert.Equal(boosters[t] + 8, f.H.Preferences.GetInt(StoredKeys.NumBoosters(t)));
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.PurchaseNum));
        Assert.False(f.H.Preferences.HasKey(StoredKeys.BuyWelcomePackNew));
        var sale = Assert.Single(f.Sales);
        // The price 2.50 becomes 250 minor units, and the last value is the placement that was
        // passed to the purchase.
        Assert.Equal(new IapSale("USD", 250, "Pack", "marshmallowpack", "SpecialOffer"), sale);
        // Saved with the grant: the stored coins already hold the pack.
        Assert.Equal(coins + 2600, f.H.Preferences.GetInt(StoredKeys.NumberCoins));
        Assert.True(f.Profile.Value<bool>(StoredKeys.AnyProductBought));
    }

    [Theory]
    [InlineData("welcomepack_new", 1, 300, 1)]
    [InlineData("lightpack", 0, 300, 1)]
    [InlineData("goldpack_250", 0, 250, 0)]
    public void Only_the_welcome_pack_marks_itself_bought_and_a_gold_pack_brings_no_boosters(string storeId, int welcomeFlag, int coins, int boosters)
    {
        using var f = new ShopFixture(storeSettings: Packs);
        var before = f.Coins;
        var rockets = f.H.Preferences.GetInt(StoredKeys.NumBoosters(0));
        f.Store.ScriptAnswers(StoreAnswer.Buy);
        Assert.Equal((true, true), Buy(f, storeId));
        Assert.Equal(welcomeFlag, f.H.Preferences.GetInt(StoredKeys.BuyWelcomePackNew));
        Assert.Equal(before + coins, f.Coins);
        Assert.Equal(rockets + boosters, f.H.Preferences.GetInt(StoredKeys.NumBoosters(0)));
        // 19.99 has no exact binary form, and cutting off 19.99 times 100 in floating point could
        // give 1998. The price must come out as exactly 1999.
        Assert.Equal(1999, f.Store.Products.Single(p => p.StoreId == "goldpack_250").PriceMinorUnits);
    }

    [Fact]
    public void Coins_bought_near_the_cap_stop_at_999999()
    {
        using var f = new ShopFixture(storeSettings: Packs);
        // 999800 and 250 make 1000050, which is over the cap, so the balance stops at 999999 and
        // the rest of the pack is not added.
        f.Profile.ChangeValue(StoredKeys.NumberCoins, 999800);
        f.Store.ScriptAnswers(StoreAnswer.Buy);
        Buy(f, "goldpack_250");
        Assert.Equal(999999, f.Coins);
    }

    [Theory]
    [InlineData(StoreAnswer.Cancel)]
    [InlineData(StoreAnswer.Fail)]
    public void A_cancelled_or_failed_payment_stores_nothing_and_reports_no_sale(StoreAnswer answer)
    {
        using var f = new ShopFixture(storeSettings: Packs);
        // Each key's text and number are joined, because a key may hold either kind. Comparing the
        // whole dictionary afterwards catches values that were changed, added or removed.
        var keys = f.H.Preferences.Keys.ToDictionary(k => k, k => f.H.Preferences.GetString(k) + f.H.Preferences.GetInt(k));
        var heard = new List<PurchaseStatus>();
        // The event is raised for purchases that did not go through as well, and a cancelled
        // payment is heard as a plain failure.
        f.Iap.ProductBought += (status, _, _) => heard.Add(status);
        f.Store.ScriptAnswers(answer);
        Assert.Equal((true, false), Buy(f, "marshmallowpack"));
        Assert.Empty(f.Sales);
        Assert.Equal([PurchaseStatus.Failure], heard);
        Assert.Equal(keys, f.H.Preferences.Keys.ToDictionary(k => k, k => f.H.Preferences.GetString(k) + f.H.Preferences.GetInt(k)));
        Assert.False(f.Profile.Value<bool>(StoredKeys.AnyProductBought));
    }

    [Fact]
    public void An_unknown_product_or_a_store_that_did_not_start_answers_no_at_once()
    {
        // Settings that cannot be parsed leave the store uninitialised. No frames are run after
        // the calls, so both answers must come within GameBuy itself.
        using var f = new ShopFixture(storeSettings: "{ not json");
        Assert.False(f.Iap.IsInitialized);
        var answers = new List<bool>();
        f.Iap.GameBuy("marshmallowpack", AnalyticsPlacement.CoinsBar, (ok, _) => answers.Add(ok));
        f.Iap.GameBuy(ShopProductNames.GoldPack250, AnalyticsPlacement.CoinsBar, (ok, _) => answers.Add(ok));
        Assert.Equal([false, false], answers);

        // This store did start, but it has no product with the id. The refusal goes into the same
        // list, which is why three answers are expected.
        using var g = new ShopFixture(storeSettings: Packs);
        g.Iap.GameBuy("no_such_pack", AnalyticsPlacement.CoinsBar, (ok, _) => answers.Add(ok));
        Assert.Equal([false, false, false], answers);
    }

    [Fact]
    public void A_second_purchase_while_one_waits_is_refused_and_the_grant_follows_the_product_the_store_names()
    {
        using var f = new ShopFixture(storeSettings: Packs);
        // The products are taken from the scripted store before it is replaced, so the swapped
        // store names ones the game knows.
        var products = f.Store.Products;
        var store = new SwappingStore(products);
        f.Iap.Store = store;
        var answers = new List<(string Who, bool Ok)>();
        f.Iap.GameBuy("goldpack_250", AnalyticsPlacement.CoinsBar, (ok, _) => answers.Add(("first", ok)));
        f.Iap.GameBuy("marshmallowpack", AnalyticsPlacement.CoinsBar, (ok, _) => answers.Add(("second", ok)));
        // Only the second caller has been answered: it is turned away at once, while the first
        // keeps waiting for the store.
        Assert.Equal([("second", false)], answers);

        var coins = f.Coins;
        // The store reports the marshmallow pack as the one paid for.
        store.Answer(products.Single(p => p.StoreId == "marshmallowpack"));
        // The first caller asked for the gold pack and is told yes, but the coins and the sale are
        // those of the marshmallow pack: 2600 coins, not 250.
        Assert.Equal([("second", false), ("first", true)], answers);
        Assert.Equal(coins + 2600, f.Coins);
        Assert.Equal("marshmallowpack", Assert.Single(f.Sales).ItemId);
    }

    [Theory]
    [InlineData("19.99", 1999L)]
    [InlineData("2.5", 250L)]
    [InlineData("89", 8900L)]
    [InlineData("1.999", -1L)]
    [InlineData("-1", -1L)]
    [InlineData("1e3", -1L)]
    public void Store_prices_become_whole_minor_units_or_are_refused(string amount, long expected)
    {
        // A refused amount is shown as -1. Too many decimals, a negative sign and an exponent are
        // refused, while one decimal is filled up, so 2.5 gives 250.
        var ok = StoreSettings.TryMinorUnits(amount, out var minor);
        Assert.Equal(expected, ok ? minor : -1);
    }

    [Fact]
    public void Store_settings_leave_out_unknown_products_repeated_ids_moved_packs_and_subscriptions()
    {
        // Five of the seven entries must be dropped: the second use of id g, the unknown name
        // Diamonds, the welcome pack under another store id, the subscription and the price that
        // is no number. The enum converter is needed because the product types are written as
        // text.
        var settings = System.Text.Json.JsonSerializer.Deserialize<StoreSettings>(
            """
            {"products":[
              {"name":"GoldPack250","storeId":"g","type":"Consumable","prices":{"en":{"amount":"0.99","currency":"USD"}}},
              {"name":"GoldPack460","storeId":"g","type":"Consumable","prices":{"en":{"amount":"1.99","currency":"USD"}}},
              {"name":"Diamonds","storeId":"d","type":"Consumable","prices":{"en":{"amount":"1","currency":"USD"}}},
              {"name":"WelcomePack","storeId":"welcome","type":"Consumable","prices":{"en":{"amount":"1","currency":"USD"}}},
              {"name":"GoldPack1000","storeId":"s","type":"Subscription","prices":{"en":{"amount":"1","currency":"USD"}}},
              {"name":"GoldPack1800","storeId":"p","type":"Consumable","prices":{"en":{"amount":"abc","currency":"USD"}}},
              {"name":"GoldPack5600","storeId":"r","type":"Consumable","prices":{"en":{"amount":"9","currency":"USD","text":"$9"},"ru":{"amount":"799","currency":"RUB","text":"799 ₽"}}}
            ]}
            """, new System.Text.Json.JsonSerializerOptions { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } })!;
        var problems = new List<string>();
        var products = settings.Products("ru", problems);
        // Product g has no Russian price and is still kept, so a missing language does not remove
        // a product.
        Assert.Equal(["g", "r"], products.Select(p => p.StoreId));
        Assert.Equal("799 ₽", products[1].LocalizedPriceString);
        Assert.Equal("RUB", products[1].IsoCurrencyCode);
        // This price has no display text of its own, so one is made from amount and currency. The
        // replacement lets either form of it pass.
        Assert.Equal("$0.99", settings.Products("en", new())[0].LocalizedPriceString.Replace("0.99 USD", "$0.99"));
        Assert.Equal(5, problems.Count);
    }

    /// <summary>A store that keeps the purchase open until the test answers, naming any product it likes.</summary>
    private sealed class SwappingStore(IReadOnlyList<StoreProduct> products) : IStore
    {
        /// <summary>
        /// Holds the callback of the open purchase. It is null until Buy is called, and an answer
        /// given before that does nothing.
        /// </summary>
        private Action<PurchaseStatus, string, StoreProduct?>? _waiting;
        public bool IsInitialized => true;
        public IReadOnlyList<StoreProduct> Products => products;
        public void Initialize(Action<PurchaseStatus, string, IReadOnlyList<StoreProduct>> completed) => completed(PurchaseStatus.Success, "", products);
        /// <summary>
        /// Keeps the callback instead of calling it and ignores the name asked for, which leaves
        /// the purchase waiting until the test calls Answer.
        /// </summary>
        public void Buy(string productName, Action<PurchaseStatus, string, StoreProduct?> completed) => _waiting = completed;
        public void Answer(StoreProduct product) => _waiting?.Invoke(PurchaseStatus.Success, "", product);
    }
}
