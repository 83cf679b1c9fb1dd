/*
 * Refreshes one slot's icon, damage figure and title from the game's current choice on each
 * update, so a changed slot needs no notification. The slot number picks a weapon index, which
 * then picks both a child of the weapon list and an entry of the damage table, so those two must
 * keep the same order.
 */
using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>Shows the weapon chosen for one slot: its icon, damage per second and title.</summary>
public class WeaponSlotScr : Component
{
    public int SlotIndex;
    public int WeaponIndex;
    public GameObject? WeaponTitleTxObj;
    public GameObject? WeaponSprObj;
    public GameObject? WeaponDpsTxObj;
    public Transform? WeaponsTrList;
    public WeaponScr? _WeaponScr;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        WeaponsTrList ??= _game.DopObject(DopSlot.WeaponList)?.Transform;
    }

    public override void Update()
    {
        if (SlotIndex < 0 || SlotIndex >= _game.WeaponSlots.Length || !WeaponsTrList.Exists()) return;
        WeaponIndex = _game.WeaponSlots[SlotIndex];
        // An index outside the list stops here with WeaponIndex already overwritten, while
        // _WeaponScr and the display keep the previous weapon.
        if (WeaponIndex < 0 || WeaponIndex >= WeaponsTrList!.ChildCount) return;
        _WeaponScr = WeaponsTrList.GetChild(WeaponIndex).GetComponent<WeaponScr>();
        if (_WeaponScr is null) return;
        if (WeaponSprObj.Exists() && WeaponSprObj!.GetComponent<Image>() is { } img) img.Sprite = _WeaponScr.WeaponIcon;
        // A damage table shorter than the weapon list leaves the old text standing.
        if (WeaponDpsTxObj.Exists() && WeaponDpsTxObj!.GetComponent<Text>() is { } dps && WeaponIndex < _game.WeaponsDps.Length)
            dps.Content = FormatDps(_game.WeaponsDps[WeaponIndex]);
        if (WeaponTitleTxObj.Exists() && WeaponTitleTxObj!.GetComponent<Text>() is { } title)
            title.Content = _game.GetText(_WeaponScr.TextValNumber);
    }

    /// <summary>The "#.#" pattern: one decimal at most, no leading zero, empty for 0.</summary>
    public static string FormatDps(float dps) => dps.ToString("#.#", CultureInfo.InvariantCulture);
}
