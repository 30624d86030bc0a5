using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop;

/// <summary>
/// The coin shop: the fortune wheel's entry, the welcome or light pack, the gold packs and the
/// big booster packs, each bought through the store.
/// </summary>
public sealed class BuyCoinsPopup : Popup
{
    public const string Path = "Popups/BuyCoinsPopup";
    public const string FortuneWheelInShop = "Popups/FortuneWheelInShop";
    public const string RowTemplate = "Shop/IapRow";
    /// <summary>The first next level at which the wheel opens (the player has beaten level 11).</summary>
    public const int WheelOpensAtNextLevel = 12;

    public Transform? iapItemsParent;
    public Text? numCoinsText;
    public HudParticles? coinsParticles;
    public GameObject? WelcomePackBlock;
    public GameObject? LightPackBlock;
    public IapRow[] packGO = [];
    public GameObject? wheelOfFortuneBlockGO;
    public Button? btnWheelOfFortuneGO;
    public Transform? WheelOfFortuneAnimationSpinGO;
    public Text? btnWheelOfFortuneText;
    /// <summary>The wheel button's face: locked, then open.</summary>
    public string[] btnWheelOfFortuneSprite = ["UI/ButtonGrey", "UI/ButtonOrange"];
    public GameObject? tutorialWheel;
    /// <summary>No subscription is sold, so its banner stays hidden: its button would open an overlay nothing closes.</summary>
    public GameObject? sub_1_banner;
    public ScrollRect? scroll;

    public LoadingPopup? loadingPopup;
    public bool isAlreadyOpenWheelOfFortune;
    public AnalyticsPlacement Placement = AnalyticsPlacement.WheelOfFortuneButton;
    public readonly List<IapRow> rows = new();

    private ProfileProperty<int>? _coins;
    private bool _wheelTurns;

    public void Initialize(AnalyticsPlacement placement) => Placement = placement;

    protected override void Awake()
    {
        base.Awake();
        _ = InternetConnection.In(World).Check();
        sub_1_banner?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _coins = World.Services.Get<Profile>()?.Property<int>(StoredKeys.NumberCoins);
        if (_coins != null) _coins.Changed += OnCoinsChanged;
    }

    protected override void OnDisable()
    {
        if (_coins != null) _coins.Changed -= OnCoinsChanged;
        _coins = null;
    }

    private void OnCoinsChanged(int coins)
    {
        WriteCoins(coins);
        coinsParticles?.Play();
        ShopKit.Play(World, SoundNames.CoinsPopButton);
    }

    private void WriteCoins(int coins)
    {
        if (numCoinsText != null) numCoinsText.text = ShopKit.Number(coins);
    }

    protected override void Start()
    {
        base.Start();
        WriteCoins(World.Services.Get<Profile>()?.Value<int>(StoredKeys.NumberCoins) ?? 0);
        var items = PuzzleMatchManager.InstanceIn(World)?.gameConfig?.iapItems ?? new List<IapItem>();
        foreach (var item in items)
        {
            if (item == null || item.isSubscription) continue;
            if (item.isSpecialOffer)
            {
                // A pack fills its own fixed block; the offers' coin packs have none here and stay off the shelf.
                foreach (var pack in packGO)
                {
                    if (pack.iapItemId != item.storeId) continue;
                    pack.buyCoinsPopup = this;
                    pack.Fill(item);
                }
                continue;
            }
            if (iapItemsParent == null) continue;
            var go = World.Instantiate(RowTemplate, iapItemsParent);
            if (go?.GetComponent<IapRow>() is not { } row) continue;
            row.buyCoinsPopup = this;
            row.Fill(item);
            rows.Add(row);
        }
        foreach (var pack in packGO) pack.transform.SetAsLastSibling();
        Sort();
        SetWheelBlock();
    }

    /// <summary>The wheel first, then the welcome pack until it is bought and the light pack after.</summary>
    public void Sort()
    {
        wheelOfFortuneBlockGO?.transform.SetAsFirstSibling();
        var bought = World.Preferences.GetInt(StoredKeys.BuyWelcomePackNew) == 1;
        WelcomePackBlock?.SetActive(!bought);
        LightPackBlock?.SetActive(bought);
        var second = bought ? LightPackBlock : WelcomePackBlock;
        second?.transform.SetSiblingIndex(wheelOfFortuneBlockGO != null ? 1 : 0);
    }

    public bool WheelLocked => World.Preferences.GetInt(StoredKeys.NextLevel) < WheelOpensAtNextLevel;

    private void SetWheelBlock()
    {
        var locked = WheelLocked;
        var face = btnWheelOfFortuneGO?.GetComponent<Image>();
        if (face != null) face.sprite = World.Resources.Sprite(btnWheelOfFortuneSprite[locked ? 0 : 1]);
        if (btnWheelOfFortuneGO != null) btnWheelOfFortuneGO.interactable = !locked;
        if (btnWheelOfFortuneText != null)
        {
            btnWheelOfFortuneText.text = locked
                ? LocalizationText.Say("level") + " " + (WheelOpensAtNextLevel - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : World.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled) == 1
                    ? LocalizationText.Say("buyCoinsPopupSpinBtnFree")
                    : LocalizationText.Say("fortuneWheelShopBtnBuySpin");
        }
        _wheelTurns = !locked;
        if (isAlreadyOpenWheelOfFortune) wheelOfFortuneBlockGO?.SetActive(false);
    }

    protected override void Update()
    {
        if (_wheelTurns && WheelOfFortuneAnimationSpinGO != null) WheelOfFortuneAnimationSpinGO.localRotation += 40f * Time.unscaledDeltaTime;
    }

    /// <summary>A row's buy button: the store's purchase with this shop's placement.</summary>
    public void Purchase(IapRow row)
    {
        if (row.cachediapItem == null || parentScene == null || loadingPopup != null || IsClosing) return;
        loadingPopup = PurchaseFlow.Buy(parentScene, row.cachediapItem.storeId, Placement, success =>
        {
            loadingPopup = null;
            if (success && Alive) OnPurchaseButtonSuccessful();
        });
    }

    public void OnPurchaseButtonSuccessful()
    {
        Sort();
        coinsParticles?.Play();
    }

    public void OnCloseButtonPressed()
    {
        Close();
        World.FindObjectOfType<IWheelOfFortuneCheck>()?.CheckWheelOfFortune();
    }

    /// <summary>The "?": the help card with the terms of purchases over this popup.</summary>
    public void OnHelpButtonPressed() => TermsTemplate.Open(parentScene);

    /// <summary>The wheel block: the shop wheel in the coin shop's place, and the coin shop back when it closes.</summary>
    public void OpenWheelOfFortune()
    {
        tutorialWheel?.SetActive(false);
        var scene = parentScene;
        if (scene == null || !World.Templates.Has(FortuneWheelInShop)) return;
        CloseWithoutOpenPopup();
        scene.OpenPopup<Popup>(FortuneWheelInShop, wheel =>
            wheel.Closed += () => Open(scene, AnalyticsPlacement.WheelOfFortuneButton));
    }

    /// <summary>Opens the coin shop on <paramref name="scene"/>; <paramref name="closed"/> runs when it closes.</summary>
    public static void Open(BaseScene scene, AnalyticsPlacement placement, bool wheelAlreadyOpen = false, Action? closed = null)
    {
        if (!scene.Alive) return;
        scene.OpenPopup<BuyCoinsPopup>(Path, shop =>
        {
            shop.Initialize(placement);
            shop.isAlreadyOpenWheelOfFortune = wheelAlreadyOpen;
            if (closed != null) shop.Closed += closed;
        });
    }
}

/// <summary>The map's wheel button check, which the coin shop asks for when it closes.</summary>
public interface IWheelOfFortuneCheck
{
    void CheckWheelOfFortune();
}
