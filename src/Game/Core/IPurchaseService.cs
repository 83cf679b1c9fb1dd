namespace Deadwave.Game.Core;

/// <summary>The store, a component on the manager's object (<c>PurchaseScr</c>).</summary>
public interface IPurchaseService
{
    /// <summary>Builds the store catalogue and starts the service.</summary>
    void InitializePurchasing();
}
