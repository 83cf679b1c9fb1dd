using Deadwave.Game.Combat;

namespace Deadwave.Game.Build;

/// <summary>Taking a weapon in hand: by slot (the slot buttons, keys 3 to 8) or the next owned one either way (wheel, d-pad).</summary>
public static class WeaponChoice
{
    /// <summary>The hero's weapon of slot <paramref name="slot"/>, or null.</summary>
    public static WeaponScr? SlotWeapon(HeroScr? hero, int[] slots, int slot)
    {
        if (hero is null || slot < 0 || slot >= slots.Length) return null;
        var w = slots[slot];
        return w >= 0 && w < hero._WeaponScr.Length ? hero._WeaponScr[w] : null;
    }

    /// <summary>True when the slot's weapon is owned and now in hand.</summary>
    public static bool TakeSlot(HeroScr? hero, int[] slots, int slot)
    {
        if (SlotWeapon(hero, slots, slot) is not { IsBuyed: true } weapon) return false;
        Take(hero!, slots[slot], weapon);
        return true;
    }

    /// <summary>The next owned weapon among the slots, forwards or backwards, wrapping; the weapon stays when no other is owned.</summary>
    public static bool Step(HeroScr? hero, int[] slots, int direction)
    {
        if (hero is null || slots.Length == 0) return false;
        var current = Array.IndexOf(slots, hero.WeaponIndex);
        for (var k = 1; k < slots.Length; k++)
        {
            var s = ((current < 0 ? 0 : current) + direction * k % slots.Length + slots.Length) % slots.Length;
            if (SlotWeapon(hero, slots, s) is { IsBuyed: true } w && slots[s] != hero.WeaponIndex)
            {
                Take(hero, slots[s], w);
                return true;
            }
        }
        return false;
    }

    private static void Take(HeroScr hero, int index, WeaponScr weapon)
    {
        if (hero.ActiveWeapon is { } old) old.IsShooting = false;
        hero.WeaponIndex = index;
        weapon.IsShooting = false;
    }
}
