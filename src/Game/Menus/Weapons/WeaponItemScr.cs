using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus;

/// <summary>One entry of the weapons menu's list: children 0 name, 1 icon, 2 damage per second, 4 the not-owned mark.</summary>
public sealed class WeaponItemScr : Component
{
    public const int NameChild = 0;
    public const int IconChild = 1;
    public const int DpsChild = 2;
    public const int NotOwnedChild = 4;

    public int WeaponIndex;

    /// <summary>The entry's click: shows the weapon, and carries it in its slot when it is owned.</summary>
    public void SelectItem() => Find(ObjectNames.WeaponsMenu)?.GetComponent<MenuWeaponsScr>()?.SelectWeaponItem(WeaponIndex, false);
}
