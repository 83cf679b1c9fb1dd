namespace Deadwave.Engine;

/// <summary>Complete finishes the transaction; Pending keeps it, and the store delivers it again at the next start.</summary>
public enum PurchaseProcessingResult { Complete, Pending }
