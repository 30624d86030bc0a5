/*
 * Boots a level with the purchase service running and gives shop and wheel tests one place to
 * reach the store, the logged sales, the player's coins and the popups. Connection state and store
 * settings are set before the level starts, and Online can change the connection later. Open runs
 * the game until a popup has appeared and had time to settle, so tests can act on it directly.
 * SceneQueries supplies the search for live components that Alerts relies on.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Shop;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Shop;

/// <summary>
/// A level in play with the desktop store behind the purchases: online unless a test says
/// otherwise, and with store settings a test may replace.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    public ShopFixture(int level = 1, string? storeSettings = null, bool online = true, Action<GameHarness>? beforeStart = null)
    {
        // The caller's beforeStart runs last, so it can override the connection and settings
        // chosen here.
        H = GameHarness.Boot(level, beforeStart: h =>
        {
            InternetConnection.In(h.World).State = online ? InternetConnectionState.Connected : InternetConnectionState.Unconnected;
            if (storeSettings != null) h.Overrides.Texts[StoreSettings.ResourcesPath] = storeSettings;
            beforeStart?.Invoke(h);
        });
        Iap = IAP.In(H.World)!;
        // Sales are collected from this point on; one logged during boot would not be in the list.
        Iap.SaleLogged += Sales.Add;
    }

    public GameHarness H { get; }
    public IAP Iap { get; }
    /// <summary>
    /// The cast fails if the purchase service was started with any other kind of store.
    /// </summary>
    public DialogStore Store => (DialogStore)Iap.Store!;
    public List<IapSale> Sales { get; } = new();
    public Core.Profile Profile => H.World.Services.Get<Core.Profile>()!;
    public int Coins => Profile.Value<int>(StoredKeys.NumberCoins);

    public bool Online
    {
        set => InternetConnection.In(H.World).State = value ? InternetConnectionState.Connected : InternetConnectionState.Unconnected;
    }

    public T Open<T>(string path, Action<T>? filled = null) where T : Core.Popup
    {
        T? opened = null;
        // The callback both captures the popup and runs the caller's setup, so setup is done
        // before the wait below can end.
        H.Scene.OpenPopup<T>(path, p => { opened = p; filled?.Invoke(p); });
        Assert.True(H.Host.RunUntil(() => opened != null, 30), path + " did not open");
        H.Host.RunSeconds(0.4f);
        return opened!;
    }

    public BuyCoinsPopup OpenCoinShop(AnalyticsPlacement placement = AnalyticsPlacement.CoinsBar) =>
        Open<BuyCoinsPopup>(BuyCoinsPopup.Path, shop => shop.Initialize(placement));

    /// <summary>The alerts on screen, newest last.</summary>
    public List<AlertPopup> Alerts() => H.Scene.GetComponentsInChildrenOf<AlertPopup>();

    /// <summary>
    /// A loading popup that is already closing counts as gone, so tests need not wait for its
    /// closing to finish.
    /// </summary>
    public LoadingPopup? Loading => H.World.FindObjectOfType<LoadingPopup>() is { Alive: true, IsClosing: false } l ? l : null;

    public void Dispose() { }

    /// <summary>Store settings with the given products (name, store id, price) priced in dollars.</summary>
    public static string Settings(params (string Name, string Id, string Price)[] products) =>
        "{\"products\":[" + string.Join(",", products.Select(p =>
            $"{{\"name\":\"{p.Name}\",\"storeId\":\"{p.Id}\",\"type\":\"Consumable\",\"prices\":{{\"en\":{{\"amount\":\"{p.Price}\",\"currency\":\"USD\",\"text\":\"${p.Price}\"}}}}}}")) + "]}";
}

public static class SceneQueries
{
    /// <summary>Every live component of a type under the scene's canvases, in hierarchy order.</summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Core.BaseScene scene) where T : Engine.Component
    {
        var found = new List<T>();
        // The scene argument only leads to its world; the roots of all loaded scenes are searched.
        // Popups that are closing are left out even while they are still alive.
        foreach (var loaded in scene.World.Scenes.LoadedScenes)
            foreach (var root in loaded.rootObjects)
                found.AddRange(root.GetComponentsInChildren<T>().Where(c => c.Alive && c is not Core.Popup { IsClosing: true }));
        return found;
    }
}
