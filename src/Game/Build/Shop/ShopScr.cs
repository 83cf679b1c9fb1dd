/*
 * Drives the shop window by polling: tab and entry clicks only store a tab number and, per tab, a
 * selected child index, and Update redraws the tabs, marks, description and buy button from that
 * state. Start has to run first, since it caches the pages and tab buttons, fills the pages from
 * their templates and appends the night entry and the owned cards. Buy reads the same state,
 * checks the game, the hero and the price, then hands over to BuyWeapon or BuyItem, which spend
 * through Purse. A bought item becomes a ghost under the hero that carries its own cost, so
 * OpenShopScr can place it or refund it.
 */
using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Build;

/// <summary>
/// The in-level shop window: tabs of entries (defence, devices, factories, cards, weapons), the
/// selected entry's description, and the buy button. Buying an item or a factory gives the hero
/// its ghost to place; buying a weapon unlocks it for the rest of the level.
/// </summary>
public class ShopScr : Component
{
    public GameObject? ViewTabs;
    public GameObject? Description;
    public GameObject? Buttons;
    public GameObject? BuildButtons;
    /// <summary>
    /// Index into ViewTabsObj, ButtonsObj and SelelectedItemsIndexes alike; SelectTab bounds it
    /// only from below, so readers check the upper end.
    /// </summary>
    public int SelectedTabIndex;
    public GameObject? OkObj;
    public GameObject[] ViewTabsObj = [];
    public GameObject[] ButtonsObj = [];
    /// <summary>
    /// One slot per tab, holding the child index of the selected entry within that tab, or -1 for
    /// no selection.
    /// </summary>
    public int[] SelelectedItemsIndexes = [];
    public Color DefaultColor = new(1f, 1f, 1f, 1f);
    public Color SelectColor = new(0.5f, 0.5f, 0.5f, 1f);
    public GameObject? ResourcesTr;
    public Sprite?[] DopSprites = [];
    public GameObject? ItemCre;
    public GameObject? ItemObj;
    /// <summary>
    /// True when the selected entry can be bought now; it is false for a weapon already owned,
    /// however much money there is.
    /// </summary>
    public bool IsHasMoney;
    public string FactoryDescr = "";
    /// <summary>
    /// Figures of the factory described last; a value belongs to that factory only while its index
    /// is not -1, because a factory without such a resource leaves the value as it was.
    /// </summary>
    public int FactoryAddValue, FactorySubValue, FactoryAddIndex, FactorySubIndex;
    public GameObject? FactoryPlaceObj;
    public WeaponScr? _WeaponScr;
    public GeneralScr? _GeneralScr;
    public string DmgStr = "", ClipStr = "", AmmoStr = "";
    public GameObject? Created;
    public GameObject? ItemTr;

    /// <summary>The tabs the night entry and the owned cards are added to.</summary>
    public const int DevicesTab = 1;
    public const int CardsTab = 3;

    /// <summary>The night entry: the ultraviolet lamp, its texts, and its fixed price of 10 Gold and 100 Wood.</summary>
    public const int NightItemIndex = 11;
    public const int NightTitleText = 66;
    public const int NightDescriptionText = 67;
    /// <summary>
    /// Follows the order of the money counters. It is immutable because it is shared, and
    /// AddNightEntry copies it into the entry's own array.
    /// </summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> NightCost = [10, 100, 0, 0, 0, 0];

    /// <summary>The effect that pops at resource i's counter when it is spent.</summary>
    public static int SpentEffect(int resource) => resource switch
    {
        Resource.Gold => ParticleSlot.GoldSpent,
        Resource.Wood => ParticleSlot.Wood,
        Resource.Stone => ParticleSlot.Stone,
        Resource.Steel => ParticleSlot.Steel,
        Resource.Titan => ParticleSlot.Titan,
        _ => ParticleSlot.Diamonds,
    };

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _GeneralScr = this.General.Scr;
        ViewTabsObj = Children(ViewTabs);
        ButtonsObj = Children(Buttons);
        // Sized from ViewTabsObj, so this must follow the line that fills it; with five tabs it is
        // five times -1.
        SelelectedItemsIndexes = Enumerable.Repeat(-1, ViewTabsObj.Length).ToArray();
        ResourcesTr = Runtime.Find(ObjectNames.Resources);
        // Entries looks the page up in ViewTabsObj and gives null for a page without the expected
        // nesting, which is then skipped.
        for (var t = 0; t < ViewTabsObj.Length; t++) Entries(t)?.GetComponent<ShopPageScr>()?.Fill();
        if (_game.IsNight) AddNightEntry();
        AddOwnedCards();
    }

    public override void Update()
    {
        // Runs before the selection is looked at, so the tabs are right even when the early return
        // below is taken.
        ShowTabs();
        var entries = Entries(SelectedTabIndex);
        var selected = Selected();
        if (selected < 0 || entries is null || selected >= entries.ChildCount)
        {
            // With no valid selection, marks left from an earlier frame are cleared and the buy
            // button is hidden, not just greyed.
            foreach (var e in EntriesOf(entries)) Mark(e, false);
            SetDescription("");
            if (OkObj.Exists() && OkObj!.ActiveSelf) OkObj.SetActive(false);
            IsHasMoney = false;
            return;
        }
        for (var i = 0; i < entries.ChildCount; i++)
        {
            var e = entries.GetChild(i).GetComponent<ItemBuyScr>();
            if (e is null) continue;
            Mark(e, i == selected);
            if (i != selected) continue;
            ItemObj = e.GameObject;
            SetDescription(Describe(e));
            // Affordability is worked out afresh on each pass, so the button follows money earned
            // or spent while the window is open.
            IsHasMoney = Purse.CanAfford(_game.Money, e.CostArray) && !(e.IsWeapon && IsWeaponOwned(e));
        }
        if (!OkObj.Exists()) return;
        if (!OkObj!.ActiveSelf) OkObj.SetActive(true);
        if (OkObj.GetComponent<Button>() is { } ok && ok.Interactable != IsHasMoney) ok.Interactable = IsHasMoney;
    }

    // ---- operations --------------------------------------------------------------------------

    /// <summary>A tab button: the tab number as decimal text; the tab's selection starts afresh.</summary>
    public void SelectTab(string index)
    {
        // Text such as "two" or a number beyond the int range fails to parse, and "-1" parses but
        // is turned away by the second test; either way the current tab stays.
        if (!int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tab) || tab < 0)
        {
            Runtime.Log.LogWarning("SelectTab: '{Index}' is not a tab number", index);
            return;
        }
        SelectedTabIndex = tab;
        if (tab < SelelectedItemsIndexes.Length) SelelectedItemsIndexes[tab] = -1;
    }

    public void SelectItem(int index)
    {
        // The index is the entry's place among its siblings, passed by ItemBuyScr.SelectItem. It
        // is not compared with the number of entries here; Update and Buy do that before using it.
        if (SelectedTabIndex >= 0 && SelectedTabIndex < SelelectedItemsIndexes.Length) SelelectedItemsIndexes[SelectedTabIndex] = index;
    }

    public void DisableSelf() => GameObject.SetActive(false);

    /// <summary>
    /// The buy button. The costs are checked here, not only by the button's state, and nothing is
    /// charged unless the weapon is unlocked or the ghost is on the hero.
    /// </summary>
    public void Buy()
    {
        // Covers a call that comes before Start; ViewTabsObj is still empty then, so Entries gives
        // null and nothing is bought.
        _game ??= CombatGame.For(Runtime);
        if (_game.IsVictory || _game.IsDefeat) return;
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        if (hero is null || hero.IsDie) return;
        var entries = Entries(SelectedTabIndex);
        var selected = Selected();
        if (entries is null || selected < 0 || selected >= entries.ChildCount) return;
        ItemTr = entries.GetChild(selected).GameObject;
        if (ItemTr.GetComponent<ItemBuyScr>() is not { } entry) return;
        var money = _game.Money;
        if (!Purse.CanAfford(money, entry.CostArray)) return;
        // Both branches return true only after the cost has been taken, so the spending effects
        // below never show for a refused purchase.
        var bought = entry.IsWeapon ? BuyWeapon(entry, hero) : BuyItem(entry, hero);
        if (!bought) return;
        ShowSpending(entry.CostArray);
    }

    private bool BuyWeapon(ItemBuyScr entry, HeroScr hero)
    {
        if (entry.ItemIndex < 0 || entry.ItemIndex >= hero._WeaponScr.Length || hero._WeaponScr[entry.ItemIndex] is not { } weapon)
        {
            Runtime.Log.LogError("The hero carries no weapon {Index}: the shop entry {Entry} sells nothing", entry.ItemIndex, entry.Name);
            return false;
        }
        // Reached when the weapon was unlocked by some other way than this entry: the entry
        // catches up and nothing is charged.
        if (weapon.IsBuyed)
        {
            entry.IsWeaponBuyed = true;
            return false;
        }
        if (!Purse.TrySpend(_game.Money, entry.CostArray)) return false;
        weapon.IsBuyed = true;
        // Buy got a selection from this same slot, so the tab index is known to be in range.
        // Clearing it makes the next Update hide the buy button.
        SelelectedItemsIndexes[SelectedTabIndex] = -1;
        entry.IsWeaponBuyed = true;
        entry.WeapBuyedObj?.SetActive(true);
        return true;
    }

    private bool BuyItem(ItemBuyScr entry, HeroScr hero)
    {
        var ghosts = _GeneralScr?.GhostItems ?? [];
        if (entry.ItemIndex < 0 || entry.ItemIndex >= ghosts.Length || ghosts[entry.ItemIndex] is not { } template)
        {
            Runtime.Log.LogError("GhostItems has no ghost {Index}: the shop entry {Entry} sells nothing", entry.ItemIndex, entry.Name);
            return false;
        }
        // Checked before the money is taken, because a ghost without a parent to hang on could not
        // be delivered after payment.
        if (!hero.ItemsChild.Exists())
        {
            Runtime.Log.LogError("The hero has no ItemsChild to carry a ghost: nothing is sold");
            return false;
        }
        if (!Purse.TrySpend(_game.Money, entry.CostArray)) return false;
        Created = Runtime.Instantiate(template, hero.ItemsChild!);
        // Negative amounts become 0, just as TrySpend counted them, so a refund does not differ
        // from the charge: a cost of 10, -5 takes 10 and 0 and records 10 and 0. The new array
        // also keeps the ghost's cost apart from the entry's.
        if (Created.GetComponent<GhostItemScr>() is { } ghost) ghost.Cost = entry.CostArray.Select(c => Math.Max(0, c)).ToArray();
        BuildButtons?.SetActive(true);
        // The window closes once the ghost is on the hero, leaving the build and cancel buttons in
        // its place; opening the shop again through OpenShopScr refunds ghosts still carried.
        DisableSelf();
        return true;
    }

    // ---- start-up ----------------------------------------------------------------------------

    private void AddNightEntry()
    {
        var template = _game.DopObject(DopSlot.NightShopEntry);
        var tab = Entries(DevicesTab);
        if (template is null || tab is null) return;
        ItemCre = Runtime.Instantiate(template, tab);
        if (ItemCre.Transform.ChildCount > 0 && ItemCre.Transform.GetChild(0).GetComponent<Image>() is { } icon && DopSprites.Length > 0) icon.Sprite = DopSprites[0];
        if (ItemCre.GetComponent<ItemBuyScr>() is not { } e) return;
        // Selects the ghost in GhostItems when the entry is bought. The two text numbers set next
        // are what ItemBuyScr.Start turns into the title and description.
        e.ItemIndex = NightItemIndex;
        e.LangValNumber1 = NightTitleText;
        e.LangValNumber2 = NightDescriptionText;
        e.CostArray = [.. NightCost];
        e.ShopObj = GameObject;
    }

    private void AddOwnedCards()
    {
        var manager = _GeneralScr;
        var tab = Entries(CardsTab);
        if (manager is null || tab is null) return;
        for (var i = 0; i < manager.CardsObjs.Length && i < manager.IsCardBuyed.Length; i++)
        {
            // Only the value 1 counts as owned; an owned card with no template is passed over.
            if (manager.IsCardBuyed[i] != 1 || manager.CardsObjs[i] is not { } card) continue;
            ItemCre = Runtime.Instantiate(card, tab);
            if (ItemCre.GetComponent<ItemBuyScr>() is { } e) e.ShopObj = GameObject;
        }
    }

    // ---- the window's parts --------------------------------------------------------------------

    private void ShowTabs()
    {
        for (var t = 0; t < ViewTabsObj.Length; t++)
        {
            var shown = t == SelectedTabIndex;
            // State is written only when it differs, so an unchanged tab is not switched again
            // each frame.
            if (ViewTabsObj[t].ActiveSelf != shown) ViewTabsObj[t].SetActive(shown);
            if (t >= ButtonsObj.Length) continue;
            var colour = shown ? SelectColor : DefaultColor;
            Colour(ButtonsObj[t], colour);
            if (ButtonsObj[t].Transform.ChildCount > 0) Colour(ButtonsObj[t].Transform.GetChild(0).GameObject, colour);
        }
    }

    private static void Colour(GameObject obj, Color colour)
    {
        if (obj.GetComponent<Graphic>() is { } g && g.Color != colour) g.Color = colour;
    }

    private string Describe(ItemBuyScr e)
    {
        // The factory test comes first, so an entry flagged as both factory and weapon gets the
        // factory text.
        if (e.IsFactory) return DescribeFactory(e);
        if (e.IsWeapon) return DescribeWeapon(e);
        return "<color=orange>" + e.Text1 + ".</color> <br>" + e.Text2;
    }

    private string DescribeFactory(ItemBuyScr e)
    {
        var items = _GeneralScr?.ItemsToPlace ?? [];
        FactoryPlaceObj = e.ItemIndex >= 0 && e.ItemIndex < items.Length ? items[e.ItemIndex] : null;
        var factory = FactoryPlaceObj?.GetComponent<FactoryScr>();
        FactoryDescr = "<color=orange>" + e.Text1 + ".</color> <br>";
        if (factory is null) return FactoryDescr;
        // One resource is shown per direction, the one with the highest index. Amounts 0, 5, 0, 2,
        // 0, 0 give index 3 and value 2, and the 5 at index 1 is not mentioned. The index also
        // serves as the number of the resource's sprite.
        FactoryAddIndex = Purse.HighestIndex(factory.ResourcesToMake);
        FactorySubIndex = Purse.HighestIndex(factory.ResourcesToNeed);
        if (FactoryAddIndex >= 0)
        {
            FactoryAddValue = factory.ResourcesToMake[FactoryAddIndex];
            FactoryDescr += "<br><sprite=6>" + Num(FactoryAddValue) + "<sprite=" + Num(FactoryAddIndex) + ">";
        }
        if (FactorySubIndex >= 0)
        {
            FactorySubValue = factory.ResourcesToNeed[FactorySubIndex];
            FactoryDescr += " <sprite=7>" + Num(FactorySubValue) + "<sprite=" + Num(FactorySubIndex) + ">";
        }
        FactoryDescr += "<br><br>" + factory.TimeMaxSec.ToString(CultureInfo.InvariantCulture) + "<sprite=8>";
        return FactoryDescr;
    }

    private string DescribeWeapon(ItemBuyScr e)
    {
        var w = e.ItemIndex;
        var list = _game.DopObject(DopSlot.WeaponList)?.Transform;
        _WeaponScr = list is not null && w >= 0 && w < list.ChildCount ? list.GetChild(w).GetComponent<WeaponScr>() : null;
        var m = _GeneralScr;
        // An index outside the table shows a DPS of 0, and the title and DPS are still returned
        // when the weapon or the manager is missing.
        var dps = w >= 0 && w < _game.WeaponsDps.Length ? _game.WeaponsDps[w] : 0f;
        var head = "<color=orange>" + e.Text1 + ".</color> <br><br><color=red>DPS: " + dps.ToString("0.#", CultureInfo.InvariantCulture) + "</color><br><br>";
        if (_WeaponScr is null || m is null) return head;
        // With Dmg 40, ClipMaxAmmo 30, ReloadTime 120 and levels 2, 2 and 1, damage is 40 + 40 *
        // 0.125 * 2 = 50, the clip is 30 + 3 * 2 = 36, and reload is (120 - 20) / 60, shown as
        // 1.7. A clip below 8 would divide to 0, so it gains at least 1 per level.
        var (damage, clip, reload) = WeaponFigures(_WeaponScr, Level(m.WeapUpgrDamage, w), Level(m.WeapUpgrClip, w), Level(m.WeapUpgrTime, w));
        DmgStr = "<color=red>" + damage.ToString("0.#", CultureInfo.InvariantCulture) + "</color><sprite=10>";
        ClipStr = "<color=orange>" + Num(clip) + "</color><sprite=9>";
        AmmoStr = "<color=blue>" + reload.ToString("0.#", CultureInfo.InvariantCulture) + "</color><sprite=8>";
        return head + DmgStr + " " + ClipStr + " " + AmmoStr;
    }

    /// <summary>Damage, clip and reload seconds of a weapon at its upgrade levels, as the shop shows them.</summary>
    public static (float Damage, int Clip, float ReloadSeconds) WeaponFigures(WeaponScr w, int damageLevel, int clipLevel, int timeLevel) =>
        (w.Dmg + w.Dmg * 0.125f * damageLevel,
         w.ClipMaxAmmo + Math.Max(1, w.ClipMaxAmmo / 8) * clipLevel,
         (w.ReloadTime - 20f * timeLevel) / 60f);

    private bool IsWeaponOwned(ItemBuyScr e)
    {
        // Ownership is remembered on the entry, so once it is found the hero is not searched
        // again.
        if (e.IsWeaponBuyed) return true;
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        var owned = hero is not null && e.ItemIndex >= 0 && e.ItemIndex < hero._WeaponScr.Length && hero._WeaponScr[e.ItemIndex] is { IsBuyed: true };
        // A weapon the hero already carries (slot 0's, or one a restored save unlocked) is not sold again.
        if (owned) e.IsWeaponBuyed = true;
        return owned;
    }

    private void ShowSpending(int[] cost)
    {
        if (!ResourcesTr.Exists()) return;
        var panel = ResourcesTr!.Transform;
        // Child i of the resource panel is taken as the counter of resource i, so the panel's
        // order must match the cost array. The money is already gone by now; this only shows
        // effects.
        for (var i = 0; i < cost.Length && i < panel.ChildCount; i++)
        {
            if (cost[i] < 1 || _game.Particle(SpentEffect(i)) is not { } fx) continue;
            var at = panel.GetChild(i).Position;
            UniScrs.CreateUIObject2(fx, at.X, at.Y, at.Z, 0f, 0.05f, 0.05f, 0.05f);
        }
    }

    private void SetDescription(string text)
    {
        if (!Description.Exists() || Description!.Transform.ChildCount == 0) return;
        if (Description.Transform.GetChild(0).GetComponent<Text>() is { } t && t.Content != text) t.Content = text;
    }

    private static void Mark(ItemBuyScr e, bool on)
    {
        if (e.SelectObj.Exists() && e.SelectObj!.ActiveSelf != on) e.SelectObj.SetActive(on);
    }

    private int Selected() => SelectedTabIndex >= 0 && SelectedTabIndex < SelelectedItemsIndexes.Length ? SelelectedItemsIndexes[SelectedTabIndex] : -1;

    /// <summary>Tab t's entries: the first child of the page's first child.</summary>
    public Transform? Entries(int tab)
    {
        // Null stands for a tab out of range or a page without the nested container; callers take
        // it as a tab with nothing in it.
        if (tab < 0 || tab >= ViewTabsObj.Length) return null;
        var page = ViewTabsObj[tab].Transform;
        return page.ChildCount > 0 && page.GetChild(0).ChildCount > 0 ? page.GetChild(0).GetChild(0) : null;
    }

    private static IEnumerable<ItemBuyScr> EntriesOf(Transform? entries)
    {
        if (entries is null) yield break;
        // Children without an ItemBuyScr are left out, so a position in this sequence need not
        // equal the child index that the selection uses.
        for (var i = 0; i < entries.ChildCount; i++)
            if (entries.GetChild(i).GetComponent<ItemBuyScr>() is { } e) yield return e;
    }

    private static GameObject[] Children(GameObject? obj)
    {
        if (!obj.Exists()) return [];
        var t = obj!.Transform;
        // The list is a snapshot: children added to the object after Start do not appear in it.
        var result = new GameObject[t.ChildCount];
        for (var i = 0; i < result.Length; i++) result[i] = t.GetChild(i).GameObject;
        return result;
    }

    /// <summary>
    /// A missing upgrade counts as level 0, which leaves the weapon's base figures unchanged in
    /// WeaponFigures.
    /// </summary>
    private static int Level(int[] levels, int w) => w >= 0 && w < levels.Length ? levels[w] : 0;

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
