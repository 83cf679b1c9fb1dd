using Deadwave.Game.Menus;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The spell trees' purchases and button choices, written to the profile as they happen.
public sealed partial class GeneralScr
{
    /// <summary>The upgrade level of a spell kind: 0 where the profile's array does not reach.</summary>
    public int SpellLevel(int kind) => SpellTreeRules.At(SpellsUpgr, kind);

    /// <summary>The spell button a kind is on (1 or 2; anything else is none): 0 where the array does not reach.</summary>
    public int SpellButton(int kind) => SpellTreeRules.At(SpellsGuiNumber, kind);

    /// <summary>
    /// Buys the next level of a spell kind for <paramref name="cost"/> diamonds when the node at
    /// <paramref name="indexInBranch"/> is the one on offer and affordable; stores the diamonds
    /// and the levels. False, with nothing changed, otherwise.
    /// </summary>
    public bool BuySpellLevel(int kind, int indexInBranch, int cost)
    {
        if (!IsProfileIndex(kind, "buy")) return false;
        var level = SpellLevel(kind);
        if (!SpellTreeRules.CanBuy(level, indexInBranch, Almazes, cost))
        {
            Log.LogInformation("Spell kind {Kind} at level {Level}: node {Node} for {Cost} diamonds is not for sale with {Almazes} diamonds",
                kind, level, indexInBranch + 1, cost, Almazes);
            return false;
        }
        Almazes = UniScrs.SaturatingAdd(Almazes, -cost);
        Reach(ref SpellsUpgr, kind, "SpellsUpgr");
        SpellsUpgr[kind] = level + 1;
        Profile.SetInt("Almazes", Almazes);
        UniScrs.ProfileIntArraySet(Profile, "SpellsUpgr", SpellsUpgr);
        return true;
    }

    /// <summary>Puts a kind on spell button 1 or 2, or on none (0), and stores the choice.</summary>
    public void SetSpellButton(int kind, int button)
    {
        if (!IsProfileIndex(kind, "put on a button")) return;
        Reach(ref SpellsGuiNumber, kind, "SpellsGuiNumber");
        SpellsGuiNumber[kind] = button;
        UniScrs.ProfileIntArraySet(Profile, "SpellsGuiNumber", SpellsGuiNumber);
    }

    private bool IsProfileIndex(int kind, string what)
    {
        if (kind >= 0 && kind < ProfileArraySize) return true;
        Log.LogWarning("Spell kind {Kind} cannot be {What}: kinds are 0 to {Last}", kind, what, ProfileArraySize - 1);
        return false;
    }

    /// <summary>
    /// A stored array too short for <paramref name="index"/> (written by hand or by an old build)
    /// grows to the full size with zeros, keeping every stored entry.
    /// </summary>
    private void Reach(ref int[] array, int index, string key)
    {
        if (index < array.Length) return;
        Log.LogWarning("Profile key {Key} holds {Count} entries, too few for entry {Index}; extended to {Size} with zeros",
            key, array.Length, index, ProfileArraySize);
        Array.Resize(ref array, Math.Max(ProfileArraySize, index + 1));
    }
}
