using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// Fills the shop's weapons tab: its six entries become the player's weapons of slots 0 to 5,
/// each with the weapon's icon and title.
/// </summary>
public class InGameWeaponsShopScr : Component
{
    public override void Start()
    {
        var game = CombatGame.For(Runtime);
        var list = game.DopObject(DopSlot.WeaponList)?.Transform;
        var slots = game.WeaponSlots;
        for (var s = 0; s < Transform.ChildCount && s < slots.Length; s++)
        {
            var w = slots[s];
            var entry = Transform.GetChild(s).GetComponent<ItemBuyScr>();
            if (entry is null || list is null || w < 0 || w >= list.ChildCount || list.GetChild(w).GetComponent<WeaponScr>() is not { } weapon) continue;
            entry.ItemIndex = w;
            entry.IsWeapon = true;
            entry.Text1 = game.GetText(weapon.TextValNumber);
            // A weapon without a picture of its own keeps the entry's.
            if (weapon.WeaponIcon is not null && entry.Transform.ChildCount > 0 && entry.Transform.GetChild(0).GetComponent<Image>() is { } icon) icon.Sprite = weapon.WeaponIcon;
        }
    }
}
