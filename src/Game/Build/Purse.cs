using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// Arithmetic on the six resource counters (<see cref="Resource"/>). Every purchase, refund and
/// payout of the buildings goes through here, so no counter ever drops below zero: a cost is
/// checked and taken in one step, and a negative amount (a content mistake) counts as none.
/// </summary>
public static class Purse
{
    /// <summary>Every counter covers its cost.</summary>
    public static bool CanAfford(int[] money, int[] cost)
    {
        for (var i = 0; i < money.Length && i < cost.Length; i++)
            if (money[i] < Math.Max(0, cost[i])) return false;
        return true;
    }

    /// <summary>Takes <paramref name="cost"/> when every counter covers it; otherwise takes nothing.</summary>
    public static bool TrySpend(int[] money, int[] cost)
    {
        if (!CanAfford(money, cost)) return false;
        for (var i = 0; i < money.Length && i < cost.Length; i++) money[i] -= Math.Max(0, cost[i]);
        return true;
    }

    /// <summary>Adds <paramref name="amounts"/>, held to the int range.</summary>
    public static void Give(int[] money, int[] amounts)
    {
        for (var i = 0; i < money.Length && i < amounts.Length; i++)
            money[i] = UniScrs.SaturatingAdd(money[i], Math.Max(0, amounts[i]));
    }

    /// <summary>The highest index whose amount is above zero; -1 for none (the shop and the factories name one resource).</summary>
    public static int HighestIndex(int[] amounts)
    {
        for (var i = amounts.Length - 1; i >= 0; i--)
            if (amounts[i] > 0) return i;
        return -1;
    }
}
