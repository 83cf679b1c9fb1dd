/*
 * An immutable purchase record; ReceiptBook changes its state by swapping in a copy, matched by
 * TransactionId.
 */
namespace Deadwave.Engine;

public sealed record Receipt(string TransactionId, string ProductId, ReceiptState State, DateTimeOffset Time);
