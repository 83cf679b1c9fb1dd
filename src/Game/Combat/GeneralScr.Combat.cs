using Deadwave.Game.Combat;

namespace Deadwave.Game.Core;

// The combat part of the game manager: the weapon statistics. It lives with combat because the
// formulas are combat's.
public sealed partial class GeneralScr
{
    public float[] WeapDamage = [];
    public float[] WeapClip = [];
    public float[] WeapTime = [];
    public float[] WeaponsDps = [];
    public float[] WeaponsSimpleDps = [];

    /// <summary>The upgraded damage, clip, reload and damage per second of every weapon of the master list;
    /// the weapons menu calls it again after each upgrade.</summary>
    public void CalculateWeaponsDps()
    {
        WeaponStatsTable.Calculate(MasterWeapons(), WeapUpgrDamage, WeapUpgrClip, WeapUpgrTime,
            out WeapDamage, out WeapClip, out WeapTime, out WeaponsDps);
    }

    public void CalculateSimpleWeaponsDps() => WeaponsSimpleDps = WeaponStatsTable.CalculateSimple(MasterWeapons());

    /// <summary>The weapons of the master list, one per child in weapon-index order.</summary>
    public IReadOnlyList<WeaponScr> MasterWeapons()
    {
        var list = At(DopObjects, DopSlot.WeaponList);
        if (list is null) return [];
        var t = list.Transform;
        var result = new List<WeaponScr>(t.ChildCount);
        for (var i = 0; i < t.ChildCount; i++)
        {
            // A child without a weapon keeps its index with zero statistics, so later indices stay aligned.
            result.Add(t.GetChild(i).GetComponent<WeaponScr>() ?? new WeaponScr());
        }
        return result;
    }
}
