/*
 * Reasons LocalStore gives the listener; PurchasingUnavailable also covers a receipt that could
 * not be saved.
 */
namespace Deadwave.Engine;

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    DuplicateTransaction,
}
