namespace Deadwave.Engine;

/// <summary>What the advert overlay says; the game fills it from its text table. Counts use {0} for whole seconds.</summary>
public sealed class AdOverlayTexts
{
    public string Title { get; set; } = "House advert";
    public string Body { get; set; } = "A stand-in for the advertising network: nothing is tracked and nothing is sold.";
    public string RewardIn { get; set; } = "Reward in {0} s";
    public string CloseIn { get; set; } = "You can close it in {0} s";
    public string RewardEarned { get; set; } = "Reward earned";
    public string Close { get; set; } = "Close";
    public string Skip { get; set; } = "Skip (no reward)";
}
