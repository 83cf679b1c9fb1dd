/*
 * Plays the weapons and cards panels through MenuRun, whose constructor callback fills the
 * profile, and then checks both the running manager and the saved profile. Ownership and upgrade
 * arrays are indexed by weapon or card, while WeaponSlots is indexed by slot and holds a weapon
 * index. Prices and damage are read from the content, so the tests follow a change of price.
 * Buttons are pressed to test the path a player takes; operations are called by name to test
 * refusals that a dead button would otherwise mask.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Menus;

namespace Deadwave.Game.Tests.Menus;

/// <summary>
/// The weapons and cards panels of the shipped first menu: purchases and upgrades pressed through
/// their buttons or called by name, the slot a weapon goes into, and what the profile on disk holds
/// afterwards and after the next start.
/// </summary>
public sealed class WeaponsMenuTests
{
    private const int Size = GeneralScr.ProfileArraySize;
    /// <summary>
    /// Weapons owned from the first start, in order of index and not of slot: slot 1 carries weapon
    /// 1, but slot 2 carries 17 and slot 3 carries 5.
    /// </summary>
    private static readonly int[] Starting = [0, 1, 5, 8, 12, 17];

    /// <summary>
    /// Reads from a running menu. A price needed to fill the profile comes from ShippedWeapon
    /// instead, as no run exists yet at that point.
    /// </summary>
    private static WeaponScr Weapon(MenuRun run, int index) => run.Manager.MasterWeapons()[index];

    /// <summary>A weapon's template values as the content gives them.</summary>
    private static WeaponScr ShippedWeapon(int index) =>
        Content.GameContent.NewRuntime().Templates.Get("WeaponList").Transform.GetChild(index).GetComponent<WeaponScr>()!;
    private static int CardCost(MenuRun run, int card) => run.Manager.CardsObjs[card]!.GetComponent<ICardEntry>()!.CostShop;

    /// <summary>
    /// Builds the ownership array as the profile stores it, 1 for owned and 0 for not. OwnedPlus(6)
    /// sets entries 0, 1, 5, 6, 8, 12 and 17; naming a starting weapon again changes nothing.
    /// </summary>
    private static int[] OwnedPlus(params int[] more)
    {
        var owned = new int[Size];
        foreach (var w in Starting.Concat(more)) owned[w] = 1;
        return owned;
    }

    [Fact]
    public void APressedPurchaseRunStoresExactlyTheNewProfileAndTheNextStartReadsItBack()
    {
        using var run = new MenuRun(p => p.SetInt("Almazes", 1000));
        var carbine = Weapon(run, 6);
        var card = CardCost(run, 2);
        // After the purchase, weapon 1 and then 6 are chosen again, so slot 1 is swapped twice and
        // must end on 6. BackBt comes before CardsBt because the cards panel is opened from the
        // main panel.
        run.Press("WeaponsBt", "WeaponSlot1", "WeaponItem6", "BuyWeaponBt", "UpgradeDamageBt", "WeaponItem1", "WeaponItem6", "BackBt", "CardsBt", "CardItem2", "BuyCardBt");

        // Three payments are expected: the weapon, its first damage upgrade and the card. Choosing
        // an owned weapon costs nothing.
        var almazes = 1000 - carbine.AlmzCost - carbine.Upgr1AlmzCost - card;
        var damage = new int[Size];
        damage[6] = 1;
        var cards = new int[Size];
        cards[2] = 1;
        // Position is the slot: only slot 1 differs from the first start, holding 6 in place of 1.
        int[] slots = [0, 6, 17, 5, 12, 8];
        var saved = run.Saved();
        Assert.Equal(almazes, saved.GetInt("Almazes"));
        Assert.Equal(OwnedPlus(6), run.SavedArray("IsWeapBuyed"));
        Assert.Equal(slots, run.SavedArray("WeaponSlots", 6));
        Assert.Equal(damage, run.SavedArray("WeapUpgrDamage"));
        Assert.Equal(cards, run.SavedArray("IsCardBuyed"));
        Assert.Equal(0, run.Runtime.ErrorCount);

        run.Restart();
        // The manager is fetched after the restart, so the values below are what the new start
        // read from the profile.
        var m = run.Manager;
        Assert.Equal(almazes, m.Almazes);
        Assert.Equal(OwnedPlus(6), m.IsWeapBuyed);
        Assert.Equal(slots, m.WeaponSlots);
        Assert.Equal(damage, m.WeapUpgrDamage);
        Assert.Equal(cards, m.IsCardBuyed);
        // The upgraded damage reaches the table that levels give the weapon.
        Assert.Equal(carbine.Dmg * 1.125f, m.WeapDamage[6], 3);
    }

    /// <summary>
    /// The last column tells whether the operation sells, not whether the weapon is owned: weapon 0
    /// is owned and still false. Two presses must sell once.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> WeaponPurchases => new()
    {
        // case, weapon, diamonds over its price, presses of the buy operation, bought
        { "exactly its price", 6, 0, 1, true },
        { "one diamond short", 6, -1, 1, false },
        { "a second press after the sale", 6, 500, 2, true },
        { "a weapon owned from the start", 0, 500, 1, false },
    };

    [Theory]
    [MemberData(nameof(WeaponPurchases))]
    public void BuyingAWeaponByNameNeedsTheFullPriceAndAWeaponNotOwned(string fixture, int weapon, int overPrice, int presses, bool bought)
    {
        // The price has to be known before MenuRun is created, because its callback stores the
        // diamonds.
        var price = ShippedWeapon(weapon).AlmzCost;
        var almazes = Math.Max(0, price + overPrice);
        using var run = new MenuRun(p => p.SetInt("Almazes", almazes));
        // The weapon is listed only under its own shop slot, so that slot's button must be pressed
        // first.
        run.Press("WeaponsBt", $"WeaponSlot{Weapon(run, weapon).ShopSlotIndex}", $"WeaponItem{weapon}");
        // Goes past the button, so the operation has to refuse a short purse or an owned weapon by
        // itself.
        for (var i = 0; i < presses; i++) run.Call("MenuWeapons", nameof(MenuWeaponsScr), nameof(MenuWeaponsScr.BuyWeapon));

        // Counts the price once however often the operation ran, so a second sale would show as
        // missing diamonds.
        var spent = bought && !Starting.Contains(weapon) ? price : 0;
        Assert.True(almazes - spent == run.Saved().GetInt("Almazes"), fixture);
        // Checked only for refusals: afterwards the weapon is owned exactly if it was a starting
        // one. A successful purchase is checked in the saved array on the next line.
        Assert.True(bought || Starting.Contains(weapon) == run.Manager.IsWeaponOwned(weapon), fixture);
        if (!Starting.Contains(weapon)) Assert.True(bought == (run.SavedArray("IsWeapBuyed")[weapon] == 1), fixture);
        Assert.True(run.Manager.Almazes >= 0, fixture);
        // A weapon bought is carried at once in its slot.
        Assert.True(bought == (run.Manager.WeaponSlots[Weapon(run, weapon).ShopSlotIndex] == weapon) || Starting.Contains(weapon), fixture);
    }

    /// <summary>
    /// Levels run from 0 to 4. Three presses from level 3 buy one upgrade and the other two are
    /// refused, while a stored 7 is neither raised nor lowered.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> Upgrades => new()
    {
        // case, row pressed, level before, diamonds over the price, presses, levels bought
        { "damage from 0 at exactly the price", "1", 0, 0, 1, 1 },
        { "clip from 3 to the last level", "2", 3, 1000, 1, 1 },
        { "reload at the last level", "3", 4, 1000, 1, 0 },
        { "damage pressed past the last level", "1", 3, 1000, 3, 1 },
        { "one diamond short", "1", 0, -1, 1, 0 },
        { "a stored level past the last", "2", 7, 1000, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void AnUpgradeByNameNeedsThePriceAndStopsAtLevelFour(string fixture, string row, int before, int overPrice, int presses, int bought)
    {
        // Weapon 5 is owned from the start, so its upgrades can be bought without buying the
        // weapon first.
        var w = ShippedWeapon(5);
        // A row has one price at every level, which is why the spending below is a plain multiple
        // of it. The last arm stands for row 3, here and in the key.
        var price = row switch { "1" => w.Upgr1AlmzCost, "2" => w.Upgr2AlmzCost, _ => w.Upgr3AlmzCost };
        var key = row switch { "1" => "WeapUpgrDamage", "2" => "WeapUpgrClip", _ => "WeapUpgrTime" };
        var levels = new int[Size];
        levels[5] = before;
        var almazes = Math.Max(0, price + overPrice);
        using var run = new MenuRun(p =>
        {
            p.SetInt("Almazes", almazes);
            UniScrs.ProfileIntArraySet(p, key, levels);
        });
        run.Press("WeaponsBt", "WeaponSlot3", "WeaponItem5");
        for (var i = 0; i < presses; i++) run.Call("MenuWeapons", nameof(MenuWeaponsScr), nameof(MenuWeaponsScr.UpgradeWeap), row);

        // Also guards an odd stored level: 7 + 0 must be read back as 7.
        Assert.True(before + bought == run.SavedArray(key)[5], fixture);
        Assert.True(almazes - bought * price == run.Saved().GetInt("Almazes"), fixture);
        Assert.True(run.Manager.Almazes >= 0, fixture);
    }

    [Fact]
    public void ARowAtItsLastLevelShowsRankFiveAndItsMarkAndAPriceWithinReachIsGreen()
    {
        var w = ShippedWeapon(5);
        var levels = new int[Size];
        levels[5] = 4;
        using var run = new MenuRun(p =>
        {
            p.SetInt("Almazes", w.Upgr2AlmzCost);
            UniScrs.ProfileIntArraySet(p, "WeapUpgrDamage", levels);
        });
        run.Press("WeaponsBt", "WeaponSlot3", "WeaponItem5");

        var damage = run.Runtime.Find("DamageRow")!.Transform;
        Assert.Equal("V", MenuRun.Label(damage.GetChild(MenuWeaponsScr.RowRankChild).GameObject));
        Assert.True(damage.GetChild(MenuWeaponsScr.RowMaxedChild).GameObject.ActiveSelf);
        // A finished row swaps its button for the mark, so both are checked.
        Assert.False(damage.GetChild(MenuWeaponsScr.RowButtonChild).GameObject.ActiveSelf);
        var clip = run.Runtime.Find("ClipRow")!.Transform;
        Assert.Equal("I", MenuRun.Label(clip.GetChild(MenuWeaponsScr.RowRankChild).GameObject));
        Assert.Equal($"<color=green>{w.Upgr2AlmzCost}</color><sprite=5>", MenuRun.Label(clip.GetChild(MenuWeaponsScr.RowPriceChild).GameObject));
        Assert.True(clip.GetChild(MenuWeaponsScr.RowButtonChild).GameObject.GetComponent<Button>()!.Interactable);
        // The reload row's price is more than the diamonds left: red and dead.
        var time = run.Runtime.Find("TimeRow")!.Transform;
        // Worked out from the content and not assumed: the purse holds the clip price, so the
        // reload row is red only if it costs more, and green if it costs the same or less.
        var dead = w.Upgr3AlmzCost > w.Upgr2AlmzCost;
        Assert.Equal(!dead, time.GetChild(MenuWeaponsScr.RowButtonChild).GameObject.GetComponent<Button>()!.Interactable);
        Assert.StartsWith(dead ? "<color=red>" : "<color=green>", MenuRun.Label(time.GetChild(MenuWeaponsScr.RowPriceChild).GameObject));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void TheBuyButtonIsLiveAtExactlyThePriceAndRedOneBelow(int overPrice, bool live)
    {
        // The boundary is inclusive: with the exact price the button is live and green, with one
        // diamond less it is dead and red.
        var price = ShippedWeapon(7).AlmzCost;
        using var run = new MenuRun(p => p.SetInt("Almazes", price + overPrice));
        run.Press("WeaponsBt", "WeaponSlot1", "WeaponItem7");
        var buy = run.Component<Button>("BuyWeaponBt");
        Assert.Equal(live, buy.Interactable);
        Assert.Equal($"<color={(live ? "green" : "red")}>{price}</color><sprite=5>", MenuRun.Label(buy.GameObject));
    }

    [Fact]
    public void TheListShowsASlotsWeaponsWeakestFirstAndChoosingOnlyAnOwnedOneCarriesIt()
    {
        using var run = new MenuRun(p => p.SetInt("Almazes", 5));
        run.Press("WeaponsBt");
        // The panel opens on slot 0 with its carried weapon on display, and carries nothing new.
        var menu = run.Component<MenuWeaponsScr>("MenuWeapons");
        Assert.Equal(0, menu.SelectedWeapon);
        Assert.Equal(menu.WhiteAOn, run.Component<Image>("WeaponSlot0").Color);
        Assert.Equal(menu.WhiteAOff, run.Component<Image>("WeaponSlot1").Color);

        run.Press("WeaponSlot1");
        var m = run.Manager;
        // Only active children count as shown, and their order under Content is the order on
        // screen.
        var entries = run.Runtime.Find("Content")!.Transform.Children.Select(t => t.GameObject).Where(o => o.ActiveSelf).ToList();
        var shown = entries.Select(e => e.GetComponent<WeaponItemScr>()!.WeaponIndex).ToList();
        // Sorted by WeaponsSimpleDps, although the label checked below shows WeaponsDps. OrderBy
        // is stable, so weapons of equal strength are expected in order of index.
        var expected = Enumerable.Range(0, m.MasterWeapons().Count).Where(i => m.MasterWeapons()[i].ShopSlotIndex == 1).OrderBy(i => m.WeaponsSimpleDps[i]).ToList();
        Assert.Equal(expected, shown);
        foreach (var e in entries)
        {
            var i = e.GetComponent<WeaponItemScr>()!.WeaponIndex;
            Assert.Equal(!m.IsWeaponOwned(i), e.Transform.GetChild(WeaponItemScr.NotOwnedChild).GameObject.ActiveSelf);
            Assert.Equal(WeaponSlotScr.FormatDps(m.WeaponsDps[i]), MenuRun.Label(e.Transform.GetChild(WeaponItemScr.DpsChild).GameObject));
        }

        // An unowned weapon is only shown; the model on display follows the choice.
        run.Press("WeaponItem7");
        // Slot 1 keeps its starting weapon, and the missing key below proves that nothing about
        // slots was written to the profile either.
        Assert.Equal(1, run.Manager.WeaponSlots[1]);
        Assert.False(run.Saved().HasKey("WeaponSlots"));
        Assert.Equal("Model7", menu.WeaponToRotate!.Name);
        // Single fails on none as well as on two, so the model shown before must have been hidden.
        Assert.Single(run.Runtime.Find("Models")!.Transform.Children, t => t.GameObject.ActiveSelf);
        // The displayed model turns a little every frame.
        var turn = menu.WeaponToRotate.Transform.LocalEulerAngles.Y;
        run.Step(5);
        Assert.NotEqual(turn, menu.WeaponToRotate.Transform.LocalEulerAngles.Y);
    }

    [Fact]
    public void AnOwnedWeaponChosenGoesIntoItsOwnSlotAndTheSlotButtonShowsIt()
    {
        // Weapon 9 is made owned through the profile, with no purchase, so it is the choice alone
        // that replaces weapon 1 in slot 1.
        var owned = OwnedPlus(9);
        using var run = new MenuRun(p => UniScrs.ProfileIntArraySet(p, "IsWeapBuyed", owned));
        run.Press("WeaponsBt", "WeaponSlot1", "WeaponItem9");
        Assert.Equal([0, 9, 17, 5, 12, 8], run.SavedArray("WeaponSlots", 6));
        run.Step(2);
        var slot = run.Runtime.Find("WeaponSlot1")!.GetComponent<WeaponSlotScr>()!;
        Assert.Same(Weapon(run, 9).WeaponIcon, slot.WeaponSprObj!.GetComponent<Image>()!.Sprite);
        // Needed beside the check above, since Same would also pass if both sprites were null.
        Assert.NotNull(slot.WeaponSprObj.GetComponent<Image>()!.Sprite);
    }
}
