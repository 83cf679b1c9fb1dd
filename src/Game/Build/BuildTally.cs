using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// What the buildings did in this runtime, kept in the run report: items placed by kind, items
/// lost, turret shots and kills, factory payouts, and the lowest value each resource reached.
/// </summary>
public sealed class BuildTally
{
    public const string ItemsPlacedKey = "itemsPlaced";
    public const string ItemsLostKey = "itemsLost";
    public const string TurretShotsKey = "turretShots";
    public const string TurretKillsKey = "turretKills";
    public const string FactoryPayoutsKey = "factoryPayouts";
    public const string MinMoneyKey = "minMoney";

    private readonly Runtime _runtime;
    private readonly SortedDictionary<string, int> _placed = new(StringComparer.Ordinal);
    private readonly int[] _minMoney = new int[Resource.Count];
    private bool _moneySeen;

    private BuildTally(Runtime runtime) => _runtime = runtime;

    public static BuildTally Of(Runtime runtime) => runtime.State(static rt => new BuildTally(rt));

    public IReadOnlyDictionary<string, int> Placed => _placed;
    public int ItemsLost { get; private set; }
    public int TurretShots { get; private set; }
    public int TurretKills { get; private set; }
    public int FactoryPayouts { get; private set; }

    /// <summary>The lowest value of each resource seen in a level so far (all zero before one).</summary>
    public IReadOnlyList<int> MinMoney => _minMoney;

    /// <summary>An item of this kind (its template's name) was placed.</summary>
    public void ItemPlaced(string kind)
    {
        _placed[kind] = (_placed.TryGetValue(kind, out var n) ? n : 0) + 1;
        _runtime.Report[ItemsPlacedKey] = new SortedDictionary<string, int>(_placed, StringComparer.Ordinal);
    }

    public void ItemLost() => _runtime.Report[ItemsLostKey] = ++ItemsLost;

    public void TurretShot() => _runtime.Report[TurretShotsKey] = ++TurretShots;

    public void TurretKill() => _runtime.Report[TurretKillsKey] = ++TurretKills;

    public void FactoryPayout() => _runtime.Report[FactoryPayoutsKey] = ++FactoryPayouts;

    /// <summary>Once a frame in a level: a resource that went below zero, through whatever path, shows here.</summary>
    public void WatchMoney(int[] money)
    {
        var changed = !_moneySeen;
        for (var i = 0; i < _minMoney.Length && i < money.Length; i++)
        {
            if (_moneySeen && money[i] >= _minMoney[i]) continue;
            if (!_moneySeen) _minMoney[i] = Math.Min(0, money[i]);
            else _minMoney[i] = money[i];
            changed = true;
        }
        _moneySeen = true;
        if (changed) _runtime.Report[MinMoneyKey] = _minMoney.ToArray();
    }
}
