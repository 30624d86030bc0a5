using Brackenfold.Core.Platform;
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>
/// The game's door to the store: starts it, finds its products, starts a purchase and relays the
/// answer. It lives on a persistent object of its own, made at start-up.
/// </summary>
public sealed class IAP : Component
{
    public const string ObjectName = "IAP";

    private Action<bool, StoreProduct?>? _productBuyCompleted;

    /// <summary>The purchase service; the desktop's store dialog unless a test gives another.</summary>
    public IStore? Store { get; set; }

    /// <summary>Raised for every purchase answer (success or not), before the buyer hears it.</summary>
    public event Action<PurchaseStatus, string, StoreProduct?>? ProductBought;

    /// <summary>Every sale as it is reported; analytics listens here.</summary>
    public event Action<IapSale>? SaleLogged;

    public bool IsInitialized => Store?.IsInitialized == true;

    /// <summary>True while a purchase waits for the store's answer.</summary>
    public bool IsBuying => _productBuyCompleted != null;

    /// <summary>The store service of this world, or null before start-up made it.</summary>
    public static IAP? In(World world) => world.Services.Get<IAP>();

    public static IAP? Instance => World.Current?.Services.Get<IAP>();

    /// <summary>The world's store service, made with the desktop store when start-up has not run (a direct level start).</summary>
    public static IAP Ensure(World world)
    {
        if (In(world) is { } existing) return existing;
        var go = new GameObject(world, ObjectName);
        world.DontDestroyOnLoad(go);
        var store = go.AddComponent<DialogStore>();
        store.Language = () => world.Services.Get<IGameLanguage>()?.Language ?? world.Platform.DeviceLanguage;
        var iap = go.AddComponent<IAP>();
        iap.Store = store;
        world.Services.TryAdd(iap);
        return iap;
    }

    protected override void Awake()
    {
        World.Services.TryAdd(this);
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    public void Initialize()
    {
        if (Store == null)
        {
            Logger.In(World).LogWarning("IAP initialize failed: no store");
            return;
        }
        Store.Initialize(OnInitialized);
    }

    private void OnInitialized(PurchaseStatus status, string message, IReadOnlyList<StoreProduct> products)
    {
        if (status == PurchaseStatus.Success)
            Logger.In(World).LogInfo("IAP initialize " + string.Concat(products.Select(p => p.ToCustomString())));
        else
            World.Log.Warning("IAP initialize failed: " + message);
    }

    /// <summary>The first product whose store id is <paramref name="productId"/>, or null.</summary>
    public StoreProduct? Product(string productId) =>
        IsInitialized ? Store!.Products.FirstOrDefault(p => p.StoreId == productId) : null;

    public static bool ProductName(string productName, out ShopProductNames name) =>
        Enum.TryParse(productName, ignoreCase: false, out name) && Enum.IsDefined(name) && !int.TryParse(productName, out _);

    /// <summary>
    /// Starts buying <paramref name="name"/>; <paramref name="completed"/> hears exactly once. A store
    /// that is not running, or a purchase already waiting, answers false at once: two purchases in
    /// flight could hand the first one's coins to the second buyer.
    /// </summary>
    public void Buy(ShopProductNames name, Action<bool, StoreProduct?> completed)
    {
        if (!IsInitialized || IsBuying)
        {
            Logger.In(World).LogWarning($"Product[{name}] purchase refused: " + (IsBuying ? "another purchase is running" : "the store is not running"));
            completed(false, null);
            return;
        }
        _productBuyCompleted = completed;
        Store!.Buy(name.ToString(), OnProductBought);
    }

    private void OnProductBought(PurchaseStatus status, string message, StoreProduct? product)
    {
        ProductBought?.Invoke(status, message, product);
        var completed = _productBuyCompleted;
        _productBuyCompleted = null;
        completed?.Invoke(status == PurchaseStatus.Success, product);
        if (product == null) return;
        if (status == PurchaseStatus.Success)
            Logger.In(World).LogInfo($"Product[{product.Name}] purchase succeeded! " + product.ToCustomString());
        else
            Logger.In(World).LogInfo($"Product[{product.Name}] purchase failed: " + message);
    }

    internal void ReportSale(IapSale sale) => SaleLogged?.Invoke(sale);
}

/// <summary>One sale as analytics receives it: the amount in minor units (250 for 2.50).</summary>
public sealed record IapSale(string Currency, long Amount, string ItemType, string ItemId, string CartType);

public static class StoreProductExtensions
{
    /// <summary>The product as one diagnostic block.</summary>
    public static string ToCustomString(this StoreProduct product) =>
        "IAP product[" + product.Name + "]:\n"
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "active={0}\n", product.Active)
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "price={0}\n", product.Price)
        + "id=" + product.StoreId + "\n";
}
