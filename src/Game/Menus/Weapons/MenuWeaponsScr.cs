/*
 * Runs the weapons panel on top of the game manager (GeneralScr), which holds the profile, checks
 * each purchase and saves it. OnEnable finds the manager and opens slot 0; SelectSlot then
 * rebuilds the list and passes the slot's weapon to SelectWeaponItem. That method is the central
 * redraw: it sets SelectedWeapon, then fills the statistics, upgrade rows, model and buy button,
 * and both purchases and Relocalize end up there too. Its isCurrent argument separates a plain
 * redraw (true) from a choice that also writes the weapon into its slot (false). SelectedWeapon
 * and the entries in _entries are the state these steps share, so the list must be built before it
 * can be highlighted or refreshed.
 */
using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The weapons panel ("MenuWeapons"): the six slot buttons, the list of the chosen slot's weapons
/// (weakest fully-upgraded first), the weapon on display with its statistics, its three upgrade
/// rows and its buy button, and its 3D model turning on the stand. Everything it changes is
/// profile state, stored at once by the game manager.
/// </summary>
public sealed class MenuWeaponsScr : Component, ILocalizedLabels
{
    // Children of an upgrade row.
    public const int RowValueChild = 0;
    public const int RowButtonChild = 1;
    public const int RowPriceChild = 2;
    /// <summary>
    /// Shown in place of the button and the price once the row's level reaches MaxWeaponUpgrade.
    /// </summary>
    public const int RowMaxedChild = 3;
    public const int RowRankChild = 4;
    public const float SpendEffectScale = 0.05f;

    public GameObject?[] SlotsObjs = [];
    public GameObject? WeaponItemObj;
    public GameObject? Content;
    public GameObject? DescrTitle;
    public GameObject? DescrDamageObj;
    public GameObject? DescrClipObj;
    public GameObject? DescrTimeObj;
    public GameObject? MenuMainObj;
    public GameObject? MenuWeaponsObj;

    /// <summary>One model per weapon index; shown with the panel.</summary>
    public GameObject? WeaponsModelsList;

    /// <summary>What stands around the models (the plinth, the light); shown with the panel.</summary>
    public GameObject? WeaponStand;

    /// <summary>The hero display, put away while the weapon stand is shown in front of it.</summary>
    public GameObject? Heroes;
    public GameObject? AlmazeValueTr;
    public GameObject? WeaponBuyBtTr;
    public GeneralScr? _GeneralScr;
    public Transform? HandsWeaponsTr;
    public Color WhiteAOn = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Alpha 0 makes a highlight image invisible while its object stays active and keeps its place
    /// in the layout.
    /// </summary>
    public Color WhiteAOff = new(1f, 1f, 1f, 0f);
    public GameObject? WeaponToRotate;
    /// <summary>
    /// Index into the manager's master list, set by SelectWeaponItem after its range check. The buy
    /// button, both purchases and Relocalize act on it.
    /// </summary>
    public int SelectedWeapon;
    /// <summary>
    /// Rewritten by ShowRow for each row still open to upgrades, which then reads it back to decide
    /// whether that row's button can be pressed.
    /// </summary>
    public string ColorCostTx = "green";

    /// <summary>Degrees the model on display turns each frame, as tuned at 60 frames a second.</summary>
    public float TurnPerFrame = 2f;

    /// <summary>
    /// The list entries created by SelectSlot, in display order. ClearList destroys them and
    /// empties this list before the next slot's entries are added.
    /// </summary>
    private readonly List<GameObject> _entries = new();

    public override void OnEnable()
    {
        _GeneralScr = this.General.Scr ?? Find(ObjectNames.General)?.GetComponent<GeneralScr>();
        // Without a manager the stand stays as it was and the heroes stay in view, since there is
        // nothing to list.
        if (_GeneralScr is null) return;
        HandsWeaponsTr = _GeneralScr.DopObjects.Length > DopSlot.WeaponList ? _GeneralScr.DopObjects[DopSlot.WeaponList]?.Transform : null;
        WeaponsModelsList?.SetActive(true);
        WeaponStand?.SetActive(true);
        Heroes?.SetActive(false);
        // Comes last because SelectSlot returns at once while _GeneralScr is null.
        SelectSlot(0);
    }

    /// <summary>
    /// Reverses the three visibility switches of OnEnable. It needs no manager, so the heroes come
    /// back even when OnEnable stopped early.
    /// </summary>
    public override void OnDisable()
    {
        WeaponsModelsList?.SetActive(false);
        WeaponStand?.SetActive(false);
        Heroes?.SetActive(true);
    }

    public override void Update()
    {
        if (WeaponToRotate is null || !WeaponToRotate.ActiveInHierarchy) return;
        var e = WeaponToRotate.Transform.LocalEulerAngles;
        // Adds a fixed step per frame: 2 degrees at 60 frames a second is 120 degrees a second, a
        // full turn in three seconds.
        WeaponToRotate.Transform.LocalEulerAngles = new Vector3(e.X, e.Y + TurnPerFrame, e.Z);
    }

    // ---- the list ------------------------------------------------------------------------------

    /// <summary>The slot buttons' form: the slot number as decimal text.</summary>
    public void SelectSlot(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot)) SelectSlot(slot);
        else Runtime.Log.LogWarning("SelectSlot: '{Text}' is not a slot number", text);
    }

    public void SelectSlot(int slotIndex)
    {
        if (_GeneralScr is null) return;
        for (var i = 0; i < SlotsObjs.Length; i++) Paint(SlotsObjs[i], i == slotIndex ? WhiteAOn : WhiteAOff);
        ClearList();
        var weapons = Weapons();
        // Holds master-list indices rather than weapons, because the same index addresses the
        // statistics tables, the ownership flags and the models.
        var indices = new List<int>();
        for (var i = 0; i < weapons.Count; i++)
            if (weapons[i].ShopSlotIndex == slotIndex) indices.Add(i);
        // The weakest weapon fully upgraded comes first, so the list reads as a ladder to climb.
        indices.Sort((a, b) => Simple(a).CompareTo(Simple(b)));
        // When the template or the container is missing the list stays empty, but the slot's
        // weapon is still put on display below.
        if (WeaponItemObj is not null && Content is not null)
        {
            foreach (var i in indices)
            {
                var entry = Runtime.Instantiate(WeaponItemObj, Content.Transform);
                entry.Name = "WeaponItem" + i.ToString(CultureInfo.InvariantCulture);
                var item = entry.GetComponent<WeaponItemScr>();
                // This index ties the entry to its weapon: the click passes it on, and
                // highlighting, damage refresh, owned marks and renaming look entries up by it.
                if (item is not null) item.WeaponIndex = i;
                SetLabel(Child(entry, WeaponItemScr.NameChild), Title(weapons[i]));
                if (Child(entry, WeaponItemScr.IconChild)?.GetComponent<Image>() is { } icon) icon.Sprite = weapons[i].WeaponIcon;
                SetLabel(Child(entry, WeaponItemScr.DpsChild), WeaponSlotScr.FormatDps(Dps(i)));
                Paint(entry, WhiteAOff);
                _entries.Add(entry);
            }
        }
        RefreshOwnedMarks();
        // Prefers the weapon carried in the slot. A slot beyond WeaponSlots falls back to the
        // first index of the sorted list, or to 0 when the list is empty.
        var shown = slotIndex >= 0 && slotIndex < _GeneralScr.WeaponSlots.Length ? _GeneralScr.WeaponSlots[slotIndex] : indices.FirstOrDefault();
        // True, because opening a slot must not change what it carries.
        SelectWeaponItem(shown, true);
    }

    private void ClearList()
    {
        foreach (var old in _entries)
        {
            // Out of the layout and the presses at once; removed at the end of the frame.
            old.SetActive(false);
            Destroy(old);
        }
        _entries.Clear();
    }

    // ---- the weapon on display -----------------------------------------------------------------

    /// <summary>Shows a weapon; with <paramref name="isCurrent"/> false an owned one is also carried in its slot.</summary>
    public void SelectWeaponItem(int weaponIndex, bool isCurrent)
    {
        var weapons = Weapons();
        // A bad index leaves the previous weapon and SelectedWeapon untouched. With no manager the
        // master list is empty, so that case logs a count of 0.
        if (_GeneralScr is null || weaponIndex < 0 || weaponIndex >= weapons.Count)
        {
            Runtime.Log.LogWarning("Weapons menu: no weapon {Weapon} in the master list of {Count}", weaponIndex, weapons.Count);
            return;
        }
        foreach (var entry in _entries) Paint(entry, entry.GetComponent<WeaponItemScr>()?.WeaponIndex == weaponIndex ? WhiteAOn : WhiteAOff);
        // Must be set before the rows and the buy button are drawn, since ShowRow and
        // UpdateWeaponBuyButton read it instead of taking an index.
        SelectedWeapon = weaponIndex;
        var w = weapons[weaponIndex];
        SetLabel(DescrTitle, Title(w));
        var m = _GeneralScr;
        // The manager's tables give the current values; where a table is too short for this index,
        // the weapon's own base figure is shown instead.
        var damage = StatAt(m.WeapDamage, weaponIndex, w.Dmg);
        var clip = StatAt(m.WeapClip, weaponIndex, w.ClipMaxAmmo);
        // The stored time is divided by 60 for display, so 90 shows as 1.5.
        var reload = StatAt(m.WeapTime, weaponIndex, w.ReloadTime) / 60f;
        ShowRow(DescrDamageObj, "<color=red>" + damage.ToString("0.#", CultureInfo.InvariantCulture) + "</color> <sprite=10>", GeneralScr.WeaponUpgrade.Damage, w.Upgr1AlmzCost);
        // The cast drops the fraction instead of rounding: a clip value of 30.9 shows as 30.
        ShowRow(DescrClipObj, "<color=orange>" + ((int)clip).ToString(CultureInfo.InvariantCulture) + "</color> <sprite=9>", GeneralScr.WeaponUpgrade.Clip, w.Upgr2AlmzCost);
        ShowRow(DescrTimeObj, "<color=blue>" + reload.ToString("0.#", CultureInfo.InvariantCulture) + "</color> <sprite=8>", GeneralScr.WeaponUpgrade.Time, w.Upgr3AlmzCost);
        ShowModel(weaponIndex);
        UpdateWeaponBuyButton();
        // The slot written is the weapon's own ShopSlotIndex. Ownership is tested first, so merely
        // looking at an unowned weapon does not make PutWeaponInSlot log a refusal.
        if (!isCurrent && m.IsWeaponOwned(weaponIndex)) m.PutWeaponInSlot(weaponIndex, w.ShopSlotIndex);
    }

    private void ShowRow(GameObject? row, string value, GeneralScr.WeaponUpgrade kind, int price)
    {
        if (row is null) return;
        SetLabel(Child(row, RowValueChild), value);
        // SelectWeaponItem has already checked the manager for null before it calls this.
        var level = _GeneralScr!.WeaponUpgradeLevel(SelectedWeapon, kind);
        SetLabel(Child(row, RowRankChild), GetRimNumb(level));
        // Levels 0 to 3 show the button and price of the next level; level 4 shows the maxed mark
        // and skips the price.
        var open = level < GeneralScr.MaxWeaponUpgrade;
        Child(row, RowButtonChild)?.SetActive(open);
        Child(row, RowPriceChild)?.SetActive(open);
        Child(row, RowMaxedChild)?.SetActive(!open);
        if (!open) return;
        // An exact balance is enough: 50 diamonds against a price of 50 is green and can be
        // pressed, 49 is red and cannot.
        ColorCostTx = _GeneralScr.Almazes < price ? "red" : "green";
        SetLabel(Child(row, RowPriceChild), "<color=" + ColorCostTx + ">" + Num(price) + "</color><sprite=5>");
        SetInteractable(Child(row, RowButtonChild), ColorCostTx == "green");
    }

    private void ShowModel(int weaponIndex)
    {
        if (WeaponsModelsList is null) return;
        var t = WeaponsModelsList.Transform;
        // Relies on the models being children in master-list order, child 0 for weapon 0 and so
        // on.
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(i == weaponIndex);
        // A weapon without a model hides them all and leaves null here, which stops the turning in
        // Update.
        WeaponToRotate = weaponIndex < t.ChildCount ? t.GetChild(weaponIndex).GameObject : null;
    }

    public void UpdateWeaponBuyButton()
    {
        if (WeaponBuyBtTr is null || _GeneralScr is null) return;
        if (_GeneralScr.IsWeaponOwned(SelectedWeapon))
        {
            WeaponBuyBtTr.SetActive(false);
            return;
        }
        WeaponBuyBtTr.SetActive(true);
        // An index outside the master list counts as cost 0; BuyWeapon looks the weapon up again
        // and returns when there is none.
        var cost = Weapon(SelectedWeapon)?.AlmzCost ?? 0;
        var affordable = _GeneralScr.Almazes >= cost;
        SetLabel(Child(WeaponBuyBtTr, 0), "<color=" + (affordable ? "green" : "red") + ">" + Num(cost) + "</color><sprite=5>");
        SetInteractable(WeaponBuyBtTr, affordable);
    }

    // ---- purchases -----------------------------------------------------------------------------

    /// <summary>The buy button: buys the weapon on display and carries it in its slot.</summary>
    public void BuyWeapon()
    {
        var w = Weapon(SelectedWeapon);
        if (_GeneralScr is null || w is null) return;
        // A refused purchase has changed nothing, so there is nothing to redraw.
        if (!_GeneralScr.BuyWeapon(SelectedWeapon, w.AlmzCost)) return;
        UpdateWeaponBuyButton();
        UpdateWeapItemsDps(SelectedWeapon);
        // False puts the weapon in its slot, which works only now that it is owned. The same call
        // redraws the upgrade prices against the reduced balance.
        SelectWeaponItem(SelectedWeapon, false);
        ShowDiamondsSpent();
    }

    /// <summary>The upgrade buttons: "1" damage, "2" clip, "3" reload, for the weapon on display.</summary>
    public void UpgradeWeap(string text)
    {
        var w = Weapon(SelectedWeapon);
        if (_GeneralScr is null || w is null) return;
        // The range check makes the cast below valid, because WeaponUpgrade has exactly the values
        // 1 to 3.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 3)
        {
            Runtime.Log.LogWarning("UpgradeWeap: '{Text}' is no upgrade (1 damage, 2 clip, 3 reload)", text);
            return;
        }
        var row = (GeneralScr.WeaponUpgrade)n;
        var price = row switch { GeneralScr.WeaponUpgrade.Damage => w.Upgr1AlmzCost, GeneralScr.WeaponUpgrade.Clip => w.Upgr2AlmzCost, _ => w.Upgr3AlmzCost };
        if (!_GeneralScr.UpgradeWeapon(SelectedWeapon, row, price)) return;
        ShowDiamondsSpent();
        // UpgradeWeapon leaves the tables to its caller, so they are recomputed before the labels
        // below read them; in the other order the old figures would show.
        _GeneralScr.CalculateWeaponsDps();
        UpdateSlotsDps(w.ShopSlotIndex);
        UpdateWeapItemsDps(SelectedWeapon);
        // True, because upgrading a weapon does not choose it for its slot.
        SelectWeaponItem(SelectedWeapon, true);
        WeaponToRotate?.GetComponentInChildren<WeaponFlashScr>()?.Flash();
    }

    /// <summary>The slot's label until the slot button rewrites it from its own weapon on the next frame.</summary>
    public void UpdateSlotsDps(int slotIndex)
    {
        if (slotIndex < 0 || slotIndex >= SlotsObjs.Length || SlotsObjs[slotIndex]?.GetComponent<WeaponSlotScr>() is not { } slot) return;
        if (slot.WeaponDpsTxObj is not null) SetLabel(slot.WeaponDpsTxObj, Dps(SelectedWeapon).ToString("0.#", CultureInfo.InvariantCulture));
    }

    public void UpdateWeapItemsDps(int weaponIndex)
    {
        foreach (var entry in _entries)
            if (entry.GetComponent<WeaponItemScr>()?.WeaponIndex == weaponIndex)
                SetLabel(Child(entry, WeaponItemScr.DpsChild), WeaponSlotScr.FormatDps(Dps(weaponIndex)));
        // Also needed after a purchase, where the entry's not-owned mark has to go.
        RefreshOwnedMarks();
    }

    private void RefreshOwnedMarks()
    {
        // Entries are created only after SelectSlot has found a manager, which is what the
        // null-forgiving operator relies on.
        foreach (var entry in _entries)
            if (entry.GetComponent<WeaponItemScr>() is { } item)
                Child(entry, WeaponItemScr.NotOwnedChild)?.SetActive(!_GeneralScr!.IsWeaponOwned(item.WeaponIndex));
    }

    /// <summary>The rank of an upgrade level: I for 0 (or anything unreadable), up to V for 4.</summary>
    public static string GetRimNumb(int level) => level switch
    {
        1 => "II",
        2 => "III",
        3 => "IV",
        4 => "V",
        _ => "I",
    };

    public void ClickMenuMain()
    {
        MenuMainObj?.SetActive(true);
        MenuWeaponsObj?.SetActive(false);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private IReadOnlyList<WeaponScr> Weapons() => _GeneralScr?.MasterWeapons() ?? [];

    /// <summary>
    /// Returns null for an index outside the list, and for any index while there is no manager, so
    /// callers need one test for both.
    /// </summary>
    private WeaponScr? Weapon(int index)
    {
        var weapons = Weapons();
        return index >= 0 && index < weapons.Count ? weapons[index] : null;
    }

    private string Title(WeaponScr w) => _GeneralScr?.GetText(w.TextValNumber) ?? "";

    private float Dps(int i) => StatAt(_GeneralScr?.WeaponsDps ?? [], i, 0f);

    /// <summary>
    /// The sort key of SelectSlot. A weapon missing from the table counts as 0 and so sorts among
    /// the weakest.
    /// </summary>
    private float Simple(int i) => StatAt(_GeneralScr?.WeaponsSimpleDps ?? [], i, 0f);

    private static float StatAt(float[] table, int i, float fallback) => i >= 0 && i < table.Length ? table[i] : fallback;

    private void ShowDiamondsSpent()
    {
        var effect = _GeneralScr!.Particles.Length > ParticleSlot.Diamonds ? _GeneralScr.Particles[ParticleSlot.Diamonds] : null;
        if (effect is null || AlmazeValueTr is null) return;
        // Placed at the diamond counter but parented to the canvas, or to nothing when no canvas
        // is found.
        var fx = Runtime.Instantiate(effect, AlmazeValueTr.Transform.Position, Quaternion.Identity, Find(ObjectNames.Canvas)?.Transform);
        fx.Transform.LocalScale = new Vector3(SpendEffectScale);
    }

    /// <summary>
    /// Null for a missing object or child lets the label, paint and button helpers skip incomplete
    /// layouts. Only the upper bound is tested, so the index must not be negative.
    /// </summary>
    private static GameObject? Child(GameObject? obj, int index) =>
        obj is not null && index < obj.Transform.ChildCount ? obj.Transform.GetChild(index).GameObject : null;

    internal static void SetLabel(GameObject? obj, string text)
    {
        // Looks for the text on the object itself, then on its first child, so a button can be
        // passed as well as its caption.
        var label = obj?.GetComponent<Text>() ?? (obj is not null && obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0).GameObject.GetComponent<Text>() : null);
        if (label is not null) label.Content = text;
    }

    internal static void Paint(GameObject? obj, Color colour)
    {
        if (obj?.GetComponent<Image>() is { } image) image.Color = colour;
    }

    internal static void SetInteractable(GameObject? obj, bool on)
    {
        if (obj?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Called by GeneralScr.SetLanguage. Names are rewritten in place, because rebuilding through
    /// SelectSlot would jump back to the slot's carried weapon.
    /// </summary>
    public void Relocalize()
    {
        var weapons = Weapons();
        foreach (var entry in _entries)
            if (entry.GetComponent<WeaponItemScr>() is { WeaponIndex: var i } && i < weapons.Count)
                SetLabel(Child(entry, WeaponItemScr.NameChild), Title(weapons[i]));
        // Redraws the title in the new language; true keeps the language switch from writing a
        // slot.
        if (_GeneralScr is not null) SelectWeaponItem(SelectedWeapon, true);
    }
}
