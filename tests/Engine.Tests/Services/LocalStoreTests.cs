/*
 * Exercises the local store against a real receipts file in a temporary folder. Start builds a
 * runtime, a recording listener and a store over that folder, so calling it again in the same test
 * plays the part of restarting the game. Purchases then go through the dialog, by Confirm, Cancel
 * or its buttons, and the tests read the outcome from the listener's lists, the receipts and the
 * disk. xUnit makes a new instance for each case, so cases do not share a folder.
 */
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine.Tests.Services;

public sealed class LocalStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The two kinds part ways on the next start: a consumable is used up once completed, while an
    /// owned non-consumable is delivered again. The first argument is the id that purchases, grants
    /// and receipts use.
    /// </summary>
    private static readonly ProductDefinition[] Catalogue =
    [
        new("gems", "gems", ProductType.Consumable),
        new("card9_id", "card9", ProductType.NonConsumable),
    ];

    public void Dispose()
    {
        // A test that bought nothing may never have made the folder, and deleting a missing one
        // throws; any other failure still surfaces.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string ReceiptsPath => Path.Combine(_dir, ReceiptBook.FileName);

    private sealed class Listener : IStoreListener
    {
        public LocalStore? Controller;
        public readonly List<string> Granted = new();
        public readonly List<(string Id, PurchaseFailureReason Reason)> Failed = new();
        /// <summary>
        /// Returned for every purchase this listener hears of, so one set to Pending leaves the
        /// receipt open.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;

        public void OnInitialized(LocalStore controller) => Controller = controller;
        public void OnInitializeFailed(string reason) { }
        public PurchaseProcessingResult ProcessPurchase(ProductDefinition product, Receipt receipt)
        {
            Granted.Add(product.Id);
            return Answer;
        }
        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) => Failed.Add((productId, reason));
    }

    private (Runtime Runtime, Listener Listener, LocalStore Store) Start(LogLines? log = null, PurchaseProcessingResult answer = PurchaseProcessingResult.Complete)
    {
        var factory = log is null ? null : LoggerFactory.Create(b => b.AddProvider(log));
        var rt = new Runtime(new RuntimeOptions { DataFolder = _dir, LoggerFactory = factory, ThrowOnComponentError = true });
        var listener = new Listener { Answer = answer };
        var store = LocalStore.Initialize(rt, listener, Catalogue);
        // The listener must hold the controller by the end of the first frame. Receipts from an
        // earlier start are delivered by then too, so callers can read Granted straight after
        // Start.
        rt.Step(1f / 60f);
        Assert.Same(store, listener.Controller);
        return (rt, listener, store);
    }

    [Fact]
    public void ConfirmedPurchasesAreGrantedAndOwnedOnesDeliveredAgainOnTheNextStart()
    {
        var (_, listener, store) = Start();
        store.InitiatePurchase("card9_id");
        Assert.NotNull(store.Dialog);
        Assert.Empty(listener.Granted);
        store.Confirm();
        store.InitiatePurchase("gems");
        store.Confirm();
        Assert.Equal(["card9_id", "gems"], listener.Granted);
        Assert.Null(store.Dialog);

        // An owned non-consumable cannot be bought twice; the consumable can.
        store.InitiatePurchase("card9_id");
        Assert.Null(store.Dialog);
        Assert.Equal(("card9_id", PurchaseFailureReason.DuplicateTransaction), listener.Failed.Single());

        // Same folder, new runtime and listener: card9_id comes back from its receipt, while the
        // gems were consumed and stay away.
        var (_, again, _) = Start();
        Assert.Equal(["card9_id"], again.Granted);
    }

    [Fact]
    public void CancelledOrRefusedPurchasesWriteNoReceiptAndGrantNothing()
    {
        var (_, listener, store) = Start();
        store.InitiatePurchase("gems");
        // The gems dialog is still open, so this request is refused at once and the open one is
        // untouched; that puts card9_id ahead of gems in the list of failures.
        store.InitiatePurchase("card9_id");
        store.Cancel();
        store.InitiatePurchase("no-such-product");
        Assert.Equal(
            [("card9_id", PurchaseFailureReason.ExistingPurchasePending), ("gems", PurchaseFailureReason.UserCancelled), ("no-such-product", PurchaseFailureReason.ProductUnavailable)],
            listener.Failed);
        Assert.Empty(listener.Granted);
        Assert.Empty(store.Receipts.Receipts);
        Assert.False(File.Exists(ReceiptsPath));
    }

    [Fact]
    public void APurchaseLeftPendingIsDeliveredAgainUntilTheGameCompletesIt()
    {
        var (_, listener, store) = Start(answer: PurchaseProcessingResult.Pending);
        store.InitiatePurchase("gems");
        store.Confirm();
        Assert.Equal(ReceiptState.Pending, store.Receipts.Receipts.Single().State);

        // This listener answers Complete, so the delivery that reaches it turns the receipt to
        // Consumed, and the third start finds nothing left to deliver.
        var (_, second, _) = Start();
        Assert.Equal(["gems"], second.Granted);
        var (_, third, store3) = Start();
        Assert.Empty(third.Granted);
        Assert.Equal(ReceiptState.Consumed, store3.Receipts.Receipts.Single().State);
        Assert.Single(listener.Granted);
    }

    /// <summary>
    /// The rows fail at different depths: text that does not parse, a root that is not an object,
    /// no receipts list, an empty product id and an unknown state.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"version\": 1, \"receipts\": [{\"transactionId\": \"t\", \"productId\": \"\", \"state\": \"Owned\"}]}")]
    [InlineData("{\"version\": 1, \"receipts\": [{\"transactionId\": \"t\", \"productId\": \"card9_id\", \"state\": \"Stolen\"}]}")]
    public void ACorruptReceiptsFileIsSetAsideAndLogged(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(ReceiptsPath, content);
        var log = new LogLines();
        var (_, listener, store) = Start(log);
        Assert.Empty(listener.Granted);
        Assert.NotNull(store.Receipts.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.Receipts.SetAsidePath!));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read", StringComparison.Ordinal));

        store.InitiatePurchase("card9_id");
        store.Confirm();
        // Opening the file afresh, rather than asking the running store, shows that the new
        // receipt reached the disk in place of the bad content.
        Assert.Equal(ReceiptState.Owned, ReceiptBook.Open(ReceiptsPath, log).Receipts.Single().State);
    }

    [Fact]
    public void AReceiptsFileWithAByteOrderMarkIsReadNotSetAside()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(ReceiptsPath, "{\"version\": 1, \"receipts\": [{\"transactionId\": \"t\", \"productId\": \"card9_id\", \"state\": \"Owned\"}]}",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var (_, listener, store) = Start();
        Assert.Null(store.Receipts.SetAsidePath);
        Assert.Equal(["card9_id"], listener.Granted);
    }

    [Fact]
    public void TheDialogSaysItIsAStandInAndItsButtonsWork()
    {
        var (rt, listener, store) = Start();
        store.InitiatePurchase("gems");
        var texts = store.Dialog!.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains(store.Texts.Note, texts);
        Assert.Contains(texts, t => t.Contains("no money is charged", StringComparison.Ordinal));
        store.Dialog.Transform.Find("Panel/CancelBt")!.GameObject.GetComponent<Button>()!.Click();
        Assert.Single(listener.Failed);
        // The click reports the cancellation at once, but the dialog's object is expected to be
        // gone only after a further frame.
        rt.Step(1f / 60f);
        Assert.Null(rt.Find("StoreDialog"));

        store.InitiatePurchase("gems");
        store.Dialog!.Transform.Find("Panel/BuyBt")!.GameObject.GetComponent<Button>()!.Click();
        Assert.Equal(["gems"], listener.Granted);
    }
}
