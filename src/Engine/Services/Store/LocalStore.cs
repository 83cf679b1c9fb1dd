using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// The desktop's purchase service: a local store that asks the player to confirm each purchase
/// in a dialog that says plainly it is a stand-in, charges nothing, and keeps receipts in the
/// data folder. At start it delivers again every owned non-consumable and every transaction left
/// unfinished, so a new profile gets back what was bought. All calls come on the main thread.
/// </summary>
public sealed class LocalStore
{
    /// <summary>Above the advert overlay, as a purchase can be asked for from any screen.</summary>
    public const int DialogSortOrder = 1001;

    private readonly Runtime _runtime;
    private readonly IStoreListener _listener;
    private readonly Dictionary<string, ProductDefinition> _products = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private bool _initPending;

    private LocalStore(Runtime runtime, IStoreListener listener, IEnumerable<ProductDefinition> products, StoreTexts? texts)
    {
        _runtime = runtime;
        _listener = listener;
        _log = runtime.LoggerFactory.CreateLogger("Deadwave.Store");
        foreach (var p in products) _products[p.Id] = p;
        Texts = texts ?? new StoreTexts();
        Receipts = runtime.Options.DataFolder is { } folder
            ? ReceiptBook.Open(Path.Combine(folder, ReceiptBook.FileName), _log, runtime.Saves)
            : ReceiptBook.InMemory(_log);
    }

    /// <summary>Starts the service; the listener hears <see cref="IStoreListener.OnInitialized"/> at the end of this frame's Update.</summary>
    public static LocalStore Initialize(Runtime runtime, IStoreListener listener, IEnumerable<ProductDefinition> products, StoreTexts? texts = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var store = new LocalStore(runtime, listener, products, texts);
        store._initPending = true;
        runtime.AfterUpdate += store.Tick;
        return store;
    }

    public StoreTexts Texts { get; set; }
    public ReceiptBook Receipts { get; }
    public bool IsReady { get; private set; }
    public IReadOnlyCollection<ProductDefinition> Products => _products.Values;

    /// <summary>The product whose purchase the dialog is asking about, if it is open.</summary>
    public ProductDefinition? Asking { get; private set; }

    public GameObject? Dialog { get; private set; }

    public ProductDefinition? WithId(string id) => _products.GetValueOrDefault(id);

    /// <summary>Opens the confirmation dialog for the product; a refusal reaches the listener as a failed purchase.</summary>
    public void InitiatePurchase(string productId)
    {
        productId ??= "";
        if (!IsReady) { Fail(productId, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (Asking is not null) { Fail(productId, PurchaseFailureReason.ExistingPurchasePending); return; }
        if (!_products.TryGetValue(productId, out var product)) { Fail(productId, PurchaseFailureReason.ProductUnavailable); return; }
        if (product.Type == ProductType.NonConsumable && Receipts.Owns(product.Id)) { Fail(productId, PurchaseFailureReason.DuplicateTransaction); return; }
        Asking = product;
        BuildDialog(product);
    }

    /// <summary>The dialog's buy button: records the receipt, then hands the purchase to the game.</summary>
    public void Confirm()
    {
        if (Asking is not { } product) return;
        CloseDialog();
        var receipt = new Receipt(Guid.NewGuid().ToString("N"), product.Id, ReceiptState.Pending, DateTimeOffset.UtcNow);
        Receipts.Add(receipt);
        // Nothing is granted unless the receipt is on disk: a purchase must never be lost, nor given without a record.
        if (!Receipts.Save())
        {
            Receipts.Remove(receipt.TransactionId);
            Fail(product.Id, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        _log.LogInformation("Stand-in purchase of {Product} confirmed (transaction {Transaction}); no money was charged", product.Id, receipt.TransactionId);
        Deliver(product, receipt);
    }

    /// <summary>The dialog's cancel button.</summary>
    public void Cancel()
    {
        if (Asking is not { } product) return;
        CloseDialog();
        Fail(product.Id, PurchaseFailureReason.UserCancelled);
    }

    /// <summary>Finishes a transaction that the game answered Pending for.</summary>
    public void ConfirmPendingPurchase(string transactionId)
    {
        var receipt = Receipts.Receipts.FirstOrDefault(r => r.TransactionId == transactionId && r.State == ReceiptState.Pending);
        if (receipt is null || !_products.TryGetValue(receipt.ProductId, out var product)) return;
        Finish(product, receipt);
    }

    private void Tick(float _)
    {
        if (!_initPending) return;
        _initPending = false;
        if (_products.Count == 0)
        {
            _listener.OnInitializeFailed("NoProductsAvailable");
            return;
        }
        IsReady = true;
        _listener.OnInitialized(this);
        foreach (var receipt in Receipts.Receipts.ToArray())
        {
            if (!_products.TryGetValue(receipt.ProductId, out var product))
            {
                _log.LogWarning("A receipt names {Product}, which the catalogue does not list; it is kept and not delivered", receipt.ProductId);
                continue;
            }
            if (receipt.State == ReceiptState.Pending || (receipt.State == ReceiptState.Owned && product.Type == ProductType.NonConsumable))
                Deliver(product, receipt);
        }
    }

    private void Deliver(ProductDefinition product, Receipt receipt)
    {
        PurchaseProcessingResult result;
        try
        {
            result = _listener.ProcessPurchase(product, receipt);
        }
        catch (Exception ex)
        {
            // The receipt stays pending, so the purchase is delivered again at the next start.
            _runtime.ReportError(ex, $"store: granting {product.Id}");
            return;
        }
        if (result == PurchaseProcessingResult.Complete && receipt.State == ReceiptState.Pending) Finish(product, receipt);
    }

    private void Finish(ProductDefinition product, Receipt receipt)
    {
        Receipts.SetState(receipt.TransactionId, product.Type == ProductType.NonConsumable ? ReceiptState.Owned : ReceiptState.Consumed);
        Receipts.Save();
    }

    private void Fail(string productId, PurchaseFailureReason reason)
    {
        _log.LogInformation("Purchase of {Product} failed: {Reason}", productId, reason);
        _listener.OnPurchaseFailed(productId, reason);
    }

    private void BuildDialog(ProductDefinition product)
    {
        var t = Texts;
        var root = StandInUi.Canvas(_runtime, "StoreDialog", DialogSortOrder);
        StandInUi.Image(StandInUi.Fill(root, "Shade"), "#05070cc0");
        var panel = StandInUi.Centered(root, "Panel", Vector2.Zero, new Vector2(720f, 420f));
        StandInUi.Image(panel, "#141a26");
        StandInUi.Label(panel, "TitleTx", new Vector2(0f, 160f), new Vector2(660f, 60f), t.Title, 44f, "#e8d9b0");
        var name = t.ProductTitle?.Invoke(product.Id) ?? product.Id;
        StandInUi.Label(panel, "ProductTx", new Vector2(0f, 80f), new Vector2(660f, 70f), name, 32f, "#ffffff");
        StandInUi.Label(panel, "NoteTx", new Vector2(0f, -10f), new Vector2(640f, 90f), t.Note, 24f, "#9aa3b5");
        StandInUi.Button(panel, "BuyBt", new Vector2(-150f, -140f), new Vector2(260f, 64f), t.Buy, "#2f8a3a", Confirm);
        StandInUi.Button(panel, "CancelBt", new Vector2(150f, -140f), new Vector2(260f, 64f), t.Cancel, "#3a4150", Cancel);
        Dialog = root;
    }

    private void CloseDialog()
    {
        Asking = null;
        if (Dialog.Exists()) _runtime.Destroy(Dialog);
        Dialog = null;
    }
}
