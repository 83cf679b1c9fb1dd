namespace Deadwave.Engine;

/// <summary>What the purchase dialog says; the game fills it from its text table.</summary>
public sealed class StoreTexts
{
    public string Title { get; set; } = "Store";
    public string Note { get; set; } = "This store is a stand-in: no money is charged and nothing leaves this computer.";
    public string Buy { get; set; } = "Buy";
    public string Cancel { get; set; } = "Cancel";

    /// <summary>The name shown for a product id; the id itself when null.</summary>
    public Func<string, string>? ProductTitle { get; set; }
}
