using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Ads;

/// <summary>
/// The purchase service on "GeneralObj": registers the four products with the store and hands
/// each confirmed purchase to the game manager to grant. Until the store reports ready a
/// purchase request does nothing.
/// </summary>
public class PurchaseScr : Component, IPurchaseService, IStoreListener
{
    public const string NoAdsId = "no_ads_id";

    /// <summary>Product id, default store id, kind. The store ids are settings ("store:no_ads_id" and so on).</summary>
    public static readonly IReadOnlyList<ProductDefinition> DefaultCatalogue =
    [
        new(NoAdsId, "no_ads", ProductType.Consumable),
        new("card0_id", "card0", ProductType.NonConsumable),
        new("card1_id", "card1", ProductType.NonConsumable),
        new("card9_id", "card9", ProductType.NonConsumable),
    ];

    /// <summary>Where the store ids may be overridden; null reads the runtime's.</summary>
    public RemoteConfig? Config;

    /// <summary>The store once it reported ready; null before.</summary>
    public LocalStore? Controller { get; private set; }

    private bool _started;

    public void InitializePurchasing()
    {
        if (_started) return;
        _started = true;
        var config = Config ?? Runtime.RemoteConfig;
        var catalogue = DefaultCatalogue.Select(p => p with { StoreId = AdSettings.Text(config, "store:" + p.Id, p.StoreId) });
        LocalStore.Initialize(Runtime, this, catalogue, AdSettings.StoreTexts(this.General));
    }

    /// <summary>Starts the purchase of the product; before the store is ready nothing happens.</summary>
    public void BuyProductID(string productId)
    {
        if (Controller is null)
        {
            Runtime.Log.LogInformation("Purchase of {Product} asked for before the store was ready; nothing happens", productId);
            return;
        }
        Controller.InitiatePurchase(productId);
    }

    /// <summary>"card9_id" gives 9; null for an id that is no card product.</summary>
    public static int? CardNumber(string productId)
    {
        if (!productId.Contains("card", StringComparison.Ordinal)) return null;
        var text = productId.Replace("card", "", StringComparison.Ordinal).Replace("_id", "", StringComparison.Ordinal);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    public void OnInitialized(LocalStore controller) => Controller = controller;

    public void OnInitializeFailed(string reason) =>
        Runtime.Log.LogInformation("The store did not start: {Reason}", reason);

    public PurchaseProcessingResult ProcessPurchase(ProductDefinition product, Receipt receipt)
    {
        var manager = GetComponent<GeneralScr>() ?? this.General.Scr;
        // Without a manager nothing can be granted; the store keeps the transaction and delivers it again.
        if (manager is null) return PurchaseProcessingResult.Pending;
        manager.GrantPurchase(product.Id);
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
    }
}
