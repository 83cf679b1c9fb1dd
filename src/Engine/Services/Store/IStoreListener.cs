namespace Deadwave.Engine;

/// <summary>What the store tells the game. Every call comes on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(LocalStore controller);
    void OnInitializeFailed(string reason);

    /// <summary>A confirmed purchase, or one the store delivers again (an owned non-consumable, an unfinished transaction).</summary>
    PurchaseProcessingResult ProcessPurchase(ProductDefinition product, Receipt receipt);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}
