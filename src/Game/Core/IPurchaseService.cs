namespace Deadwave.Game.Core;

/// <summary>The store: the purchase issue supplies it as a component on the manager's object.</summary>
public interface IPurchaseService
{
    /// <summary>Builds the store catalogue and starts the service.</summary>
    void InitializePurchasing();
}
