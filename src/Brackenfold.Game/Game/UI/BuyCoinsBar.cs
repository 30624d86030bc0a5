using Brackenfold.Core;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI;

/// <summary>
/// The coin counter with its "+": the button opens the coin shop whatever the connection, its
/// picture only hints whether buying can work right now.
/// </summary>
public sealed class BuyCoinsBar : CoinsBar
{
    public const string BuyCoinsPopup = Shop.BuyCoinsPopup.Path;

    /// <summary>The scene whose popup stack opens the shop; the scene found in the world when left empty.</summary>
    public BaseScene? levelScene;
    public Sprite? enabledButtonSprite;
    public Sprite? disabledButtonSprite;
    public Image? buttonImage;

    /// <summary>Raised when the shop opened from this bar closes (the map checks its wheel then).</summary>
    public event Action? ShopClosed;

    private InternetConnection? _connection;

    protected override void OnEnable()
    {
        base.OnEnable();
        _connection = InternetConnection.In(World);
        _connection.StateUpdated += OnConnection;
        ChooseSprite();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_connection != null) _connection.StateUpdated -= OnConnection;
        _connection = null;
    }

    private void OnConnection(InternetConnectionState _) => ChooseSprite();

    private void ChooseSprite()
    {
        if (buttonImage == null) return;
        buttonImage.sprite = InternetConnection.In(World).IsConnected ? enabledButtonSprite : disabledButtonSprite;
    }

    public void OnBuyButtonPressed()
    {
        var scene = levelScene ?? World.FindObjectOfType<BaseScene>();
        if (scene == null) return;
        Shop.BuyCoinsPopup.Open(scene, AnalyticsPlacement.CoinsBar, closed: () => ShopClosed?.Invoke());
    }
}
