using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The weapons menu's purchases and slot choices, written to the profile as they happen. The menu's
// buttons go grey when a purchase is not allowed, but a call by name (a scripted press, a stale
// button) reaches these too, so each checks again before it takes a diamond.
public sealed partial class GeneralScr
{
    /// <summary>The highest level of each of the three upgrades.</summary>
    public const int MaxWeaponUpgrade = 4;

    /// <summary>The three upgrade rows of the weapons menu, by the number its buttons pass.</summary>
    public enum WeaponUpgrade { Damage = 1, Clip = 2, Time = 3 }

    public bool IsWeaponOwned(int weapon) => weapon >= 0 && weapon < IsWeapBuyed.Length && IsWeapBuyed[weapon] == 1;

    /// <summary>The bought level of one upgrade of a weapon: 0 where the profile's array does not reach.</summary>
    public int WeaponUpgradeLevel(int weapon, WeaponUpgrade row)
    {
        var levels = UpgradeArray(row);
        return weapon >= 0 && weapon < levels.Length ? levels[weapon] : 0;
    }

    /// <summary>
    /// Buys a weapon not yet owned for <paramref name="cost"/> diamonds and stores the diamonds and
    /// the ownership flags. False, with nothing changed, for an owned weapon or a short balance.
    /// </summary>
    public bool BuyWeapon(int weapon, int cost)
    {
        if (!IsWeaponIndex(weapon, "bought")) return false;
        return BuyOwnership(ref IsWeapBuyed, "IsWeapBuyed", weapon, cost, "Weapon");
    }

    /// <summary>
    /// Marks entry <paramref name="index"/> of an ownership array owned for <paramref name="cost"/>
    /// diamonds. False, with nothing changed, when it is owned already or the balance is short.
    /// </summary>
    private bool BuyOwnership(ref int[] owned, string key, int index, int cost, string what)
    {
        if (index < owned.Length && owned[index] == 1)
        {
            Log.LogInformation("{What} {Index} is owned already; it is not sold again", what, index);
            return false;
        }
        if (cost < 0 || Almazes < cost)
        {
            Log.LogInformation("{What} {Index} costs {Cost} diamonds and the balance is {Almazes}; not bought", what, index, cost, Almazes);
            return false;
        }
        Almazes = UniScrs.SaturatingAdd(Almazes, -cost);
        Reach(ref owned, index, key);
        owned[index] = 1;
        // One save for both, so the disk never holds the purchase without the diamonds spent on it.
        Profile.SetInt("Almazes", Almazes);
        UniScrs.ProfileIntArraySet(Profile, key, owned);
        return true;
    }

    /// <summary>
    /// Buys the next level of one upgrade of a weapon for <paramref name="cost"/> diamonds and
    /// stores the level and the diamonds. False, with nothing changed, at level 4 or more or with a
    /// short balance. The damage tables are the caller's to recompute.
    /// </summary>
    public bool UpgradeWeapon(int weapon, WeaponUpgrade row, int cost)
    {
        if (!IsWeaponIndex(weapon, "upgraded")) return false;
        var level = WeaponUpgradeLevel(weapon, row);
        if (level >= MaxWeaponUpgrade)
        {
            Log.LogInformation("Weapon {Weapon} has its {Row} upgrade at level {Level}, the last; nothing bought", weapon, row, level);
            return false;
        }
        if (cost < 0 || Almazes < cost)
        {
            Log.LogInformation("The {Row} upgrade of weapon {Weapon} costs {Cost} diamonds and the balance is {Almazes}; not bought", row, weapon, cost, Almazes);
            return false;
        }
        Almazes = UniScrs.SaturatingAdd(Almazes, -cost);
        var key = UpgradeKey(row);
        switch (row)
        {
            case WeaponUpgrade.Damage: Reach(ref WeapUpgrDamage, weapon, key); WeapUpgrDamage[weapon] = Math.Max(level, 0) + 1; break;
            case WeaponUpgrade.Clip: Reach(ref WeapUpgrClip, weapon, key); WeapUpgrClip[weapon] = Math.Max(level, 0) + 1; break;
            default: Reach(ref WeapUpgrTime, weapon, key); WeapUpgrTime[weapon] = Math.Max(level, 0) + 1; break;
        }
        Profile.SetInt("Almazes", Almazes);
        UniScrs.ProfileIntArraySet(Profile, key, UpgradeArray(row));
        return true;
    }

    /// <summary>Carries an owned weapon in a slot and stores the slots; false for a weapon not owned or a slot that is none.</summary>
    public bool PutWeaponInSlot(int weapon, int slot)
    {
        if (!IsWeaponOwned(weapon))
        {
            Log.LogInformation("Weapon {Weapon} is not owned, so it goes into no slot", weapon);
            return false;
        }
        if (slot < 0 || slot >= DefaultWeaponSlots.Length)
        {
            Log.LogWarning("Weapon {Weapon} names slot {Slot}; slots are 0 to {Last}", weapon, slot, DefaultWeaponSlots.Length - 1);
            return false;
        }
        if (slot >= WeaponSlots.Length)
        {
            Log.LogWarning("Profile key WeaponSlots holds {Count} entries, too few for slot {Slot}; the missing slots get their first weapons", WeaponSlots.Length, slot);
            var grown = DefaultWeaponSlots.ToArray();
            WeaponSlots.CopyTo(grown, 0);
            WeaponSlots = grown;
        }
        WeaponSlots[slot] = weapon;
        UniScrs.ProfileIntArraySet(Profile, "WeaponSlots", WeaponSlots);
        return true;
    }

    private int[] UpgradeArray(WeaponUpgrade row) => row switch
    {
        WeaponUpgrade.Damage => WeapUpgrDamage,
        WeaponUpgrade.Clip => WeapUpgrClip,
        _ => WeapUpgrTime,
    };

    private static string UpgradeKey(WeaponUpgrade row) => row switch
    {
        WeaponUpgrade.Damage => "WeapUpgrDamage",
        WeaponUpgrade.Clip => "WeapUpgrClip",
        _ => "WeapUpgrTime",
    };

    private bool IsWeaponIndex(int weapon, string what)
    {
        if (weapon >= 0 && weapon < ProfileArraySize) return true;
        Log.LogWarning("Weapon {Weapon} cannot be {What}: weapons are 0 to {Last}", weapon, what, ProfileArraySize - 1);
        return false;
    }
}
