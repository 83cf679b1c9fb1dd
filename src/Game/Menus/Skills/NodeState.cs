namespace Deadwave.Game.Menus;

/// <summary>How a branch shows one of its nodes.</summary>
public enum NodeState
{
    /// <summary>Bought: a green plate, not for sale.</summary>
    Owned,

    /// <summary>The next one to buy; the buy button is live when the diamonds cover it.</summary>
    Next,

    /// <summary>Beyond the next: shown dark, never for sale.</summary>
    Dark,
}
