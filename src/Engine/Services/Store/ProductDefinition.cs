namespace Deadwave.Engine;

/// <summary>A product of the catalogue: the game's id, the store's own id and its kind.</summary>
public sealed record ProductDefinition(string Id, string StoreId, ProductType Type);
