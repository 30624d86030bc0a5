using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core.Platform;

/// <summary>What the player (or a script) answers in the store dialog.</summary>
public enum StoreAnswer
{
    Buy,
    Cancel,
    Fail,
}

/// <summary>
/// The desktop's store: its catalogue comes from the store settings, and every purchase asks the
/// player in a store dialog of its own, over everything the game shows. Buy pays, Cancel and Fail
/// answer with a failure (Fail stands for a declined payment). Offline, the store refuses at once.
/// Tests and designers can queue answers, which are then given a frame later without a dialog.
/// </summary>
public sealed class DialogStore : Component, IStore
{
    public const string DialogTemplate = "Store/StoreDialog";
    public const int DialogSortingOrder = 5000;
    public const string CancelledMessage = "The purchase was cancelled.";
    public const string DeclinedMessage = "The payment was declined.";
    public const string OfflineMessage = "The store cannot be reached.";

    private readonly Queue<StoreAnswer> _scripted = new();
    private List<StoreProduct> _products = new();
    private StoreSettings? _settings;
    private StoreDialog? _dialog;
    private bool _initialized;

    /// <summary>Whether the store can be reached; the game's connection monitor unless a test says otherwise.</summary>
    public Func<bool>? IsOnline { get; set; }

    private bool Online => IsOnline?.Invoke() ?? InternetConnection.In(World).IsConnected;

    /// <summary>The language whose prices and titles the store shows.</summary>
    public Func<string> Language { get; set; } = () => "en";

    public bool IsInitialized => _initialized;
    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>The dialog of the purchase waiting for an answer, or null.</summary>
    public StoreDialog? OpenDialog => _dialog != null && _dialog.Alive ? _dialog : null;

    /// <summary>Answers the next purchases without a dialog, in this order.</summary>
    public void ScriptAnswers(params StoreAnswer[] answers)
    {
        foreach (var a in answers) _scripted.Enqueue(a);
    }

    public void Initialize(Action<PurchaseStatus, string, IReadOnlyList<StoreProduct>> completed)
    {
        var settings = StoreSettings.Load(World.Resources.Texts, out var error);
        if (settings == null || settings.initializationFails)
        {
            _initialized = false;
            completed(PurchaseStatus.Failure, settings == null ? error : "the store settings ask the store not to start", Array.Empty<StoreProduct>());
            return;
        }
        var problems = new List<string>();
        _settings = settings;
        _products = settings.Products(Language(), problems);
        foreach (var p in problems) World.Log.Warning("Store settings: " + p + "; left out.");
        _initialized = true;
        completed(PurchaseStatus.Success, "", _products);
    }

    public void Buy(string productName, Action<PurchaseStatus, string, StoreProduct?> completed)
    {
        var product = _products.FirstOrDefault(p => p.Name == productName);
        if (!_initialized || product == null)
        {
            completed(PurchaseStatus.Failure, $"'{productName}' is not for sale", product);
            return;
        }
        if (!Online)
        {
            completed(PurchaseStatus.Failure, OfflineMessage, product);
            return;
        }
        if (_scripted.Count > 0)
        {
            StartCoroutine(AnswerLater(_scripted.Dequeue(), product, completed));
            return;
        }
        ShowDialog(product, completed);
    }

    private IEnumerator AnswerLater(StoreAnswer answer, StoreProduct product, Action<PurchaseStatus, string, StoreProduct?> completed)
    {
        yield return null;
        Answer(answer, product, completed);
    }

    private static void Answer(StoreAnswer answer, StoreProduct product, Action<PurchaseStatus, string, StoreProduct?> completed)
    {
        switch (answer)
        {
            case StoreAnswer.Buy: completed(PurchaseStatus.Success, "", product); break;
            case StoreAnswer.Cancel: completed(PurchaseStatus.Failure, CancelledMessage, product); break;
            default: completed(PurchaseStatus.Failure, DeclinedMessage, product); break;
        }
    }

    private void ShowDialog(StoreProduct product, Action<PurchaseStatus, string, StoreProduct?> completed)
    {
        if (!World.Templates.Has(DialogTemplate))
        {
            completed(PurchaseStatus.Failure, "the store dialog is missing", product);
            return;
        }
        // The store's sheet belongs to no scene: it outlives a scene change and covers every canvas.
        var canvas = Canvas.Create(World, "StoreCanvas", DialogSortingOrder);
        World.DontDestroyOnLoad(canvas.gameObject);
        var go = World.Instantiate(DialogTemplate, canvas.transform);
        var dialog = go?.GetComponent<StoreDialog>();
        if (dialog == null)
        {
            World.Destroy(canvas.gameObject);
            completed(PurchaseStatus.Failure, "the store dialog is missing", product);
            return;
        }
        _dialog = dialog;
        var title = _settings?.Title(product.StoreId, Language()) ?? product.StoreId;
        dialog.Show(title, product.LocalizedPriceString, answer =>
        {
            _dialog = null;
            World.Destroy(canvas.gameObject);
            Answer(answer, product, completed);
        });
    }
}

/// <summary>
/// The store's confirmation sheet. It answers exactly once: the first button wins, and a sheet
/// that goes away unanswered (the game closing it) counts as cancelled.
/// </summary>
public sealed class StoreDialog : Component
{
    public Text? titleText;
    public Text? priceText;

    private Action<StoreAnswer>? _answer;

    public bool Answered => _answer == null;

    public void Show(string title, string price, Action<StoreAnswer> answer)
    {
        if (titleText != null) titleText.text = title;
        if (priceText != null) priceText.text = price;
        _answer = answer;
    }

    public void OnBuyPressed() => Answer(StoreAnswer.Buy);
    public void OnCancelPressed() => Answer(StoreAnswer.Cancel);
    public void OnFailPressed() => Answer(StoreAnswer.Fail);

    public void Answer(StoreAnswer answer)
    {
        var a = _answer;
        _answer = null;
        a?.Invoke(answer);
    }

    // The back key dismisses the sheet as a phone's does. The answer waits a frame so the same key
    // press cannot also close the alert that a cancelled purchase opens.
    protected override void Update()
    {
        if (_answer != null && (Input.GetKeyDown(Engine.Input.Key.Escape) || Input.GetKeyDown(Engine.Input.Key.Back)))
            Invoke(OnCancelPressed, 0);
    }

    protected override void OnDestroy() => Answer(StoreAnswer.Cancel);
}
