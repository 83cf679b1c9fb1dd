/*
 * Decides whether a finished receipt becomes Owned, and so is redelivered at start, or Consumed.
 */
namespace Deadwave.Engine;

public enum ProductType { Consumable, NonConsumable }
