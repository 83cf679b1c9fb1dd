namespace Deadwave.Game.Menus;

/// <summary>
/// What the spell trees allow: which node of a branch is owned, offered or still dark, when a
/// node may be bought, and which spell button an owned spell goes to. The level L of a spell
/// kind is its <c>SpellsUpgr</c> entry: 0 not owned, 1 owned, 2 to 5 owned with upgrades, so
/// node n (1 to 5) of a branch is owned when L ≥ n and node L + 1 is the one on offer.
/// </summary>
public static class SpellTreeRules
{
    public const int NodesPerBranch = 5;
    public const int MaxLevel = NodesPerBranch;
    public const int KindsPerHero = 3;

    /// <summary>The <c>SpellsGuiNumber</c> of a kind that is on no button.</summary>
    public const int NoButton = 0;

    public static NodeState State(int level, int node) =>
        level >= node ? NodeState.Owned : node == level + 1 ? NodeState.Next : NodeState.Dark;

    /// <summary>
    /// A node can be bought when it is the next of its branch (its index in the branch, counted
    /// from 0, equals the level), the branch is not full, and the diamonds cover a price that is
    /// not negative. A price equal to the diamonds is affordable.
    /// </summary>
    public static bool CanBuy(int level, int indexInBranch, int almazes, int cost) =>
        level >= 0 && level < MaxLevel && indexInBranch == level && cost >= 0 && almazes >= cost;

    /// <summary>The first of the three kinds of the hero that owns <paramref name="kind"/>.</summary>
    public static int FirstKindOfHero(int kind) => kind / KindsPerHero * KindsPerHero;

    /// <summary>
    /// Which spell buttons a kind of the hero whose kinds start at <paramref name="firstKindOfHero"/>
    /// holds. <paramref name="gui"/> may be shorter than the hero's kinds (a damaged profile): the
    /// missing entries are on no button.
    /// </summary>
    public static (bool OneTaken, bool TwoTaken) ButtonsTaken(IReadOnlyList<int> gui, int firstKindOfHero)
    {
        var one = false;
        var two = false;
        for (var k = firstKindOfHero; k < firstKindOfHero + KindsPerHero; k++)
        {
            one |= At(gui, k) == 1;
            two |= At(gui, k) == 2;
        }
        return (one, two);
    }

    /// <summary>
    /// The button a kind goes to when its first node is chosen: a kind on a button comes off it;
    /// one on no button (any value but 1 and 2) takes button 1 when the hero's kinds leave it
    /// free, else button 2 when that is free, else stays off.
    /// </summary>
    public static int ToggleButton(int current, bool oneTaken, bool twoTaken)
    {
        if (current is 1 or 2) return NoButton;
        if (!oneTaken) return 1;
        if (!twoTaken) return 2;
        return NoButton;
    }

    /// <summary>Entry <paramref name="index"/>, or 0 where the array does not reach.</summary>
    public static int At(IReadOnlyList<int> values, int index) => index >= 0 && index < values.Count ? values[index] : 0;
}
