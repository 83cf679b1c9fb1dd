/*
 * Checks buying in a level by running a real BuildWorld without a screen and reading back its
 * money, its ghost and the state of the shop. Most tests go through Open, which builds the world
 * and runs two frames, then Entry, which picks a tab and an item and runs two more. They then
 * change money or game state, call Buy and step again before asserting. Selection has to come
 * before Buy, and a frame has to pass before texts, colours and the buy button reflect a change.
 * Two tests need no open shop: one calls the weapon arithmetic directly, the other compares the
 * card templates with the store catalogue.
 */
using Deadwave.Engine;
using Deadwave.Game.Ads;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Build;

/// <summary>The in-level shop: selection, costs, descriptions, the refusals of Buy, weapons, the night entry and cards.</summary>
public class ShopTests
{
    /// <summary>
    /// Positions of the tabs, shared by Entries, SelelectedItemsIndexes, ViewTabsObj and
    /// ButtonsObj. SelectTab takes the same number as text.
    /// </summary>
    private const int Defence = 0, Devices = 1, Factories = 2, Cards = 3, Weapons = 4;

    /// <summary>
    /// The profile callback goes to the BuildWorld constructor, so saved state such as owned cards
    /// has to be set there and not after Open returns.
    /// </summary>
    private static BuildWorld Open(string level = "Level1", Action<GeneralScr>? profile = null)
    {
        var w = new BuildWorld(level, profile);
        w.Controls.SetActive();
        w.Step(2);
        return w;
    }

    /// <summary>
    /// The tab is selected first because selecting a tab can clear the selection it holds. The
    /// index is the entry's position among the tab's children, which is not its ItemIndex. The two
    /// frames bring the button and the description up to date before the caller looks at them.
    /// </summary>
    private static ItemBuyScr Entry(BuildWorld w, int tab, int index)
    {
        w.Shop.SelectTab(tab.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Shop.SelectItem(index);
        w.Step(2);
        return w.Shop.Entries(tab)!.GetChild(index).GetComponent<ItemBuyScr>()!;
    }

    private static Button BuyButton(BuildWorld w) => w.Shop.OkObj!.GetComponent<Button>()!;

    private static string DescriptionText(BuildWorld w) => w.Shop.Description!.Transform.GetChild(0).GetComponent<Text>()!.Content;

    /// <summary>
    /// Nine gold is one short of the cost of ten, so the amount is red and the buy button is
    /// visible but cannot be pressed. At exactly ten both flip, which fixes the comparison as "at
    /// least".
    /// </summary>
    [Fact]
    public void AnAmountIsRedBelowItsCostAndGreenAtItAndTheBuyButtonFollows()
    {
        var w = Open();
        w.SetMoney(9, 30);
        var e = Entry(w, Defence, 0);
        Assert.Equal(10, e.CostArray[Resource.Gold]);
        var gold = e.CostTrans!.Transform.GetChild(Resource.Gold).GetChild(0).GetComponent<Text>()!;
        Assert.Equal("10", gold.Content);
        // The item costs no stone, so the amount for stone is hidden instead of showing a zero.
        Assert.False(e.CostTrans.Transform.GetChild(Resource.Stone).GameObject.ActiveSelf);
        Assert.Equal(e.RedCol, gold.Color);
        Assert.True(w.Shop.OkObj!.ActiveSelf);
        Assert.False(BuyButton(w).Interactable);
        // Money changes without a new selection, so the frame that follows must compare the costs
        // again by itself.
        w.Money[Resource.Gold] = 10;
        w.Step();
        Assert.Equal(e.GreenCol, gold.Color);
        Assert.True(BuyButton(w).Interactable);
        Assert.True(e.SelectObj!.ActiveSelf);
        Assert.StartsWith("<color=orange>" + e.Text1 + ".</color> <br>", DescriptionText(w));
    }

    [Fact]
    public void ATabKeepsItsSelectionWhileAnotherIsShownAndSelectingItAgainClearsIt()
    {
        var w = Open();
        Entry(w, Defence, 1);
        w.Shop.SelectTab("2");
        w.Step();
        // An index of -1 means that nothing is selected in that tab. Defence still holds 1
        // although its view is hidden.
        Assert.Equal((-1, 1), (w.Shop.SelelectedItemsIndexes[Factories], w.Shop.SelelectedItemsIndexes[Defence]));
        Assert.False(w.Shop.OkObj!.ActiveSelf);
        Assert.Equal("", DescriptionText(w));
        Assert.True(w.Shop.ViewTabsObj[Factories].ActiveSelf);
        Assert.False(w.Shop.ViewTabsObj[Defence].ActiveSelf);
        Assert.Equal(w.Shop.SelectColor, w.Shop.ButtonsObj[Factories].GetComponent<Image>()!.Color);
        Assert.Equal(w.Shop.DefaultColor, w.Shop.ButtonsObj[Defence].GetComponent<Image>()!.Color);
        // No frame runs before the next check, so SelectTab itself must clear the selection.
        w.Shop.SelectTab("0");
        Assert.Equal(-1, w.Shop.SelelectedItemsIndexes[Defence]);
    }

    [Fact]
    public void AFactoryMakingTenStoneFromFiveWoodEveryFourSecondsIsDescribedSo()
    {
        var w = Open();
        // A template with known numbers keeps the expected text independent of the shipped
        // factories. The arrays are indexed by resource: 5 at index 1 is the wood needed and 10 at
        // index 2 is the stone made.
        var quarry = w.Rt.CreateTemplate("Quarry");
        var f = quarry.AddComponent<FactoryScr>();
        (f.ResourcesToNeed, f.ResourcesToMake, f.TimeMaxSec) = ([0, 5, 0, 0, 0, 0], [0, 0, 10, 0, 0, 0], 4f);
        var e = Entry(w, Factories, 2);
        // The template is swapped under an entry that is already selected, and the next frame
        // rebuilds the description from it.
        w.Manager.ItemsToPlace[e.ItemIndex] = quarry;
        w.Step();
        Assert.Equal("<color=orange>" + e.Text1 + ".</color> <br><br><sprite=6>10<sprite=2> <sprite=7>5<sprite=1><br><br>4<sprite=8>", DescriptionText(w));
        // The expected text is built from Text1 as well, so an empty name would pass the
        // comparison above unnoticed.
        Assert.False(string.IsNullOrEmpty(e.Text1));
    }

    [Theory]
    [InlineData(10f, 2, 30, 1, 120, 3, 12.5f, 33, 1f)]
    [InlineData(10f, 0, 5, 2, 60, 0, 10f, 7, 1f)]
    [InlineData(8f, 4, 16, 0, 90, 1, 12f, 16, 70f / 60f)]
    public void AWeaponsFiguresFollowItsUpgradeLevels(float dmg, int dmgLevel, int clip, int clipLevel, int reload, int timeLevel, float shownDmg, int shownClip, float shownReload)
    {
        var weapon = new WeaponScr { Dmg = dmg, ClipMaxAmmo = clip, ReloadTime = reload };
        // In these rows a damage level adds an eighth of the base, so 10 at level 2 gives 12.5. A
        // reload level takes off 20 frames, and 60 frames make a second: 90 at level 1 leaves 70,
        // shown as 70 / 60. The clip grows in whole rounds, from 30 to 33 at level 1 and from 5 to
        // 7 at level 2.
        var (d, c, r) = ShopScr.WeaponFigures(weapon, dmgLevel, clipLevel, timeLevel);
        Assert.Equal((shownDmg, shownClip), (d, c));
        Assert.Equal(shownReload, r, 4);
    }

    public static TheoryData<string> Refusals => new() { "victory", "defeat", "dead hero", "money gone since the selection" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BuyChangesNothingAfterTheLevelWithADeadHeroOrWithoutTheCosts(string when)
    {
        var w = Open();
        w.SetMoney(100, 100);
        Entry(w, Defence, 0);
        // Proves that the purchase was possible, so a refusal below can come only from the change
        // made in the switch.
        Assert.True(w.Shop.IsHasMoney);
        switch (when)
        {
            case "victory": w.Manager.IsVictory = true; break;
            case "defeat": w.Manager.IsDefeat = true; break;
            case "dead hero": w.Hero.IsDie = true; break;
            default: w.SetMoney(9, 100); break;
        }
        // Straight after the change: the button's state from the last frame still says yes.
        w.Shop.Buy();
        w.Step();
        Assert.Null(w.Ghost);
        // In the money case the test itself lowered gold to 9, so that is the amount which must
        // survive. The other cases keep the full 100 and 100.
        Assert.Equal(when.StartsWith("money", StringComparison.Ordinal) ? [9, 100, 0, 0, 0, 0] : new[] { 100, 100, 0, 0, 0, 0 }, w.Money);
        Assert.True(w.Shop.GameObject.ActiveSelf);
    }

    public static TheoryData<string> MissingParts => new() { "ghost template", "hero's anchor", "weapon" };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void NothingIsChargedWhenNothingCanBeMade(string missing)
    {
        // Each case removes something the purchase has to produce or attach to, while money is
        // plentiful, so cost cannot be the reason that nothing happens.
        var w = Open();
        w.SetMoney(1000, 1000, 1000, 1000, 1000);
        switch (missing)
        {
            case "ghost template": w.Manager.GhostItems[0] = null; Entry(w, Defence, 0); break;
            case "hero's anchor": w.Hero.ItemsChild = null; Entry(w, Defence, 0); break;
            // No weapon has the index 999, and it is set after the selection, so Buy meets it with
            // the entry already chosen.
            default: Entry(w, Weapons, 1).ItemIndex = 999; break;
        }
        w.Shop.Buy();
        w.Step();
        // SetMoney received five amounts, which leaves the sixth resource at zero.
        Assert.Equal([1000, 1000, 1000, 1000, 1000, 0], w.Money);
        Assert.Null(w.Ghost);
    }

    [Fact]
    public void ABoughtWeaponIsTheHerosForTheLevelAndNeitherItNorAnOwnedOneIsSoldAgain()
    {
        var w = Open();
        w.SetMoney(1000, 0, 0, 1000);
        var slot1 = Entry(w, Weapons, 1);
        // WeaponSlots turns a slot into an index of the hero's _WeaponScr, and a weapon entry
        // carries that same index as its ItemIndex.
        var weapon = w.Hero._WeaponScr[w.Manager.WeaponSlots[1]];
        Assert.Equal(w.Manager.WeaponSlots[1], slot1.ItemIndex);
        Assert.False(weapon.IsBuyed);
        Assert.True(BuyButton(w).Interactable);
        w.Shop.Buy();
        w.Step();
        Assert.True(weapon.IsBuyed);
        Assert.Equal([1000 - slot1.CostArray[0], 0, 0, 1000 - slot1.CostArray[3], 0, 0], w.Money);
        // A completed purchase drops the selection, while the shop itself stays open.
        Assert.Equal(-1, w.Shop.SelelectedItemsIndexes[Weapons]);
        Assert.True(slot1.WeapBuyedObj!.ActiveSelf);
        Assert.True(w.Shop.GameObject.ActiveSelf);
        // A copy is needed, because comparing Money with itself would hide a second charge.
        var money = w.Money.ToArray();
        foreach (var index in new[] { 1, 0 })
        {
            // Slot 0's weapon the hero carries from the start; slot 1's it has just bought.
            var entry = Entry(w, Weapons, index);
            Assert.False(BuyButton(w).Interactable);
            w.Shop.Buy();
            w.Step();
            Assert.Equal(money, w.Money);
            Assert.True(entry.IsWeaponBuyed);
        }
    }

    [Fact]
    public void AtNightTheDevicesTabSellsTheLampForTenGoldAndAHundredWood()
    {
        var day = Open();
        // Open uses Level1 by default, and there the night entry must be missing altogether.
        Assert.DoesNotContain(Children(day.Shop.Entries(Devices)!), e => e.ItemIndex == ShopScr.NightItemIndex);
        var w = Open("Level2");
        // Single also fails on a second lamp, so this checks that the entry was added once.
        var lamp = Children(w.Shop.Entries(Devices)!).Single(e => e.ItemIndex == ShopScr.NightItemIndex);
        Assert.Equal([10, 100, 0, 0, 0, 0], lamp.CostArray);
        Assert.Equal((66, 67), (lamp.LangValNumber1, lamp.LangValNumber2));
        Assert.Same(w.Shop.DopSprites[0], lamp.Transform.GetChild(0).GetComponent<Image>()!.Sprite);
        // Exactly the price, so the purchase must go through and leave every resource at zero.
        w.SetMoney(10, 100);
        // Entry expects a child position, so the lamp's place among its siblings is passed and not
        // its ItemIndex.
        Entry(w, Devices, lamp.Transform.GetSiblingIndex());
        Assert.Equal(w.Manager.GetText(66), lamp.Text1);
        w.Shop.Buy();
        w.Step();
        Assert.Equal(ShopScr.NightItemIndex, w.Ghost!.ItemIndex);
        Assert.Equal(new int[6], w.Money);
    }

    [Fact]
    public void OwnedCardsAreEntriesOfTheCardsTab()
    {
        // Cards 2 and 9 become children 0 and 1 of the tab, in card order, so a child position is
        // not a card number.
        var w = Open(profile: m => { m.IsCardBuyed[2] = 1; m.IsCardBuyed[9] = 1; });
        var cards = Children(w.Shop.Entries(Cards)!).ToList();
        Assert.Equal(["Card2(Clone)", "Card9(Clone)"], cards.Select(c => c.Name));
        Assert.All(cards, c => Assert.Same(w.Shop.GameObject, c.ShopObj));
        w.SetMoney(1000, 1000, 1000, 1000, 1000);
        Entry(w, Cards, 0);
        w.Shop.Buy();
        w.Step();
        Assert.Equal(cards[0].ItemIndex, w.Ghost!.ItemIndex);
    }

    [Fact]
    public void TheTenCardsAreShopEntriesAndTheStoresCardProductsAreTheirs()
    {
        var m = new BuildWorld().Manager;
        Assert.Equal(10, m.CardsObjs.Length);
        var entries = m.CardsObjs.Select(c => c!.GetComponent<ItemBuyScr>()!).ToArray();
        // CardNumber gives null for products that are not cards, and those are dropped before the
        // comparison.
        var store = PurchaseScr.DefaultCatalogue.Select(p => (Number: PurchaseScr.CardNumber(p.Id), p.Id)).Where(p => p.Number is not null).ToList();
        Assert.Equal([0, 1, 9], store.Select(p => p.Number!.Value));
        foreach (var (n, id) in store) Assert.Equal((true, id), (entries[n!.Value].IsIap, entries[n.Value].IapName));
        // A card is obtained either through a store product or for a shop price, so one that is
        // not a store product needs a price above zero.
        Assert.All(entries.Where(e => !e.IsIap), e => Assert.True(e.CostShop > 0));
        Assert.All(entries, e => Assert.NotNull(m.GhostItems[e.ItemIndex]));
        // Ten distinct indexes mean that no two cards share an item or its ghost.
        Assert.Equal(10, entries.Select(e => e.ItemIndex).Distinct().Count());
    }

    private static IEnumerable<ItemBuyScr> Children(Transform entries) =>
        Enumerable.Range(0, entries.ChildCount).Select(i => entries.GetChild(i).GetComponent<ItemBuyScr>()!);
}
