namespace Deadwave.Engine;

/// <summary>Pending: paid for but not yet granted. Owned: a granted non-consumable. Consumed: a granted consumable.</summary>
public enum ReceiptState { Pending, Owned, Consumed }
