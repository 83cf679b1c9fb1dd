/*
 * Drives the weapon button inside a small combat world: cycling through owned weapons, buying
 * ammunition, showing or hiding the ammunition button and restoring saved ammunition. Level builds
 * the hero, the weapon holder and the button tree by hand, then the tests set fields straight on
 * the live components. The interface is read after w.Step, since the tests rely on a step to carry
 * money, ammunition and weapon index over to it. The DPS text check is a pure function call and
 * needs no world.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class WeaponButtonTests
{
    /// <summary>
    /// The owned array sets both the number of weapons and which are bought. Nothing here fills
    /// hero._WeaponScr, so the IsBuyed flags have to wait until the step has run.
    /// </summary>
    private static (HeroScr Hero, WeaponBtScr Bt, GameObject AmmoBt) Level(CombatWorld w, params bool[] owned)
    {
        var obj = w.Rt.CreateObject("Hero");
        obj.Tag = "Heroes";
        var hands = w.Rt.CreateObject("HandsWeapons", obj.Transform);
        hands.AddComponent<HandsWeaponsScr>();
        for (var i = 0; i < owned.Length; i++)
        {
            var g = w.Rt.CreateObject("W" + i, hands.Transform);
            var ws = g.AddComponent<WeaponScr>();
            ws.MaxAmmo = 90;
            ws.ClipMaxAmmo = 10;
            ws.ShootTime = 10;
            ws.ReloadTime = 100;
            ws.ShopSlotIndex = 1;
        }
        var hero = obj.AddComponent<HeroScr>();
        hero.HandsWeapons = hands.Transform;
        w.Game.HeroObj = obj;
        var ui = w.Rt.CreateObject("WeaponBt");
        var bt = ui.AddComponent<WeaponBtScr>();
        var ammoBt = w.Rt.CreateObject("AmmoBt", ui.Transform);
        ammoBt.AddComponent<Button>();
        // Child order matters: Icon takes index 0 and Price index 1, and the price test reads its
        // text through GetChild(1).
        w.Rt.CreateObject("Icon", ammoBt.Transform);
        w.Rt.CreateObject("Price", ammoBt.Transform).AddComponent<Text>();
        bt.AmmoBt = ammoBt.Transform;
        var tx = w.Rt.CreateObject("AmmoTx", ui.Transform);
        tx.AddComponent<Text>();
        bt.AmmoTx = tx.Transform;
        w.Step(1);
        for (var i = 0; i < owned.Length; i++) hero._WeaponScr[i].IsBuyed = owned[i];
        return (hero, bt, ammoBt);
    }

    /// <summary>
    /// With weapons 0 and 2 owned, the first change skips 1 and lands on 2; the next skips 3 and
    /// wraps to 0.
    /// </summary>
    [Fact]
    public void ChangeWeaponStepsToTheNextOwnedAndWraps()
    {
        var w = new CombatWorld();
        var (hero, bt, _) = Level(w, true, false, true, false);
        hero.WeaponIndex = 0;
        bt.ChangeWeapon();
        Assert.Equal(2, hero.WeaponIndex);
        bt.ChangeWeapon();
        Assert.Equal(0, hero.WeaponIndex);
        // Only weapon 0 is owned now, so the search comes round to where it began.
        hero._WeaponScr[2].IsBuyed = false;
        bt.ChangeWeapon();
        Assert.Equal(0, hero.WeaponIndex);
        // Nothing is owned: the index stays at 1, and the search ends because NumberOfTry reaches
        // MaxTries.
        hero._WeaponScr[0].IsBuyed = false;
        hero.WeaponIndex = 1;
        bt.ChangeWeapon();
        Assert.Equal(1, hero.WeaponIndex);
        Assert.Equal(WeaponBtScr.MaxTries, bt.NumberOfTry);
    }

    [Fact]
    public void ChangeClearsTheShootingFlagAndTheHolderShowsTheNewWeapon()
    {
        var w = new CombatWorld();
        var (hero, bt, _) = Level(w, true, true);
        // The flag is set on the weapon being switched to, not on the one in hand.
        hero._WeaponScr[1].IsShooting = true;
        bt.ChangeWeapon();
        w.Step(1);
        Assert.False(hero._WeaponScr[1].IsShooting);
        Assert.True(hero.Weapons[1].GameObject.ActiveSelf);
        Assert.False(hero.Weapons[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// One purchase costs 10 and adds 10 rounds, so 20 becomes 30. With 9 gold the button stays
    /// visible but not interactable, and calling BuyAmmo anyway changes neither money nor
    /// ammunition.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    public void BuyingAmmoNeedsTheWholePrice(int gold, bool bought, int left)
    {
        var w = new CombatWorld();
        var (hero, bt, ammoBt) = Level(w, true, true);
        hero.WeaponIndex = 1;
        w.Step(1);
        var weapon = hero._WeaponScr[1];
        weapon.Ammo = 20;
        w.Game.Money[0] = gold;
        w.Step(1);
        Assert.True(ammoBt.ActiveSelf);
        Assert.Equal(bought, ammoBt.GetComponent<Button>()!.Interactable);
        Assert.Equal("10<sprite=0>", ammoBt.Transform.GetChild(1).GetComponent<Text>()!.Content);
        bt.BuyAmmo();
        Assert.Equal(left, w.Game.Money[0]);
        Assert.Equal(bought ? 30 : 20, weapon.Ammo);
        w.Step(1);
        Assert.Equal($"{weapon.ClipAmmo}/{weapon.Ammo}", bt.AmmoTx!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void WeaponZeroNeverShowsTheAmmunitionButton()
    {
        var w = new CombatWorld();
        var (hero, _, ammoBt) = Level(w, true, true);
        hero.WeaponIndex = 0;
        hero._WeaponScr[0].Ammo = 0;
        w.Step(2);
        Assert.False(ammoBt.ActiveSelf);
        // The same empty state that leaves the button hidden for weapon 0 shows it for weapon 1,
        // until Ammo is back at the MaxAmmo of 90.
        hero.WeaponIndex = 1;
        hero._WeaponScr[1].Ammo = 0;
        w.Step(2);
        Assert.True(ammoBt.ActiveSelf);
        hero._WeaponScr[1].Ammo = 90;
        w.Step(2);
        Assert.False(ammoBt.ActiveSelf);
    }

    [Fact]
    public void SavedAmmunitionIsRestoredExceptOnWeaponZero()
    {
        var w = new CombatWorld();
        var (hero, _, _) = Level(w, true, true);
        foreach (var ws in hero._WeaponScr)
        {
            ws.SavedAmmo = 7;
            ws.SavedClipAmmo = 3;
            ws.ReUpdateWeapon();
        }
        // Weapon 0 keeps the full 90 and 10 given in Level, although it holds the same saved 7 and
        // 3.
        Assert.Equal(90, hero._WeaponScr[0].Ammo);
        Assert.Equal(10, hero._WeaponScr[0].ClipAmmo);
        Assert.Equal(7, hero._WeaponScr[1].Ammo);
        Assert.Equal(3, hero._WeaponScr[1].ClipAmmo);
    }

    /// <summary>
    /// One decimal at most, with no leading zero and nothing at all for 0. The midpoint 0.25 rounds
    /// up to ".3".
    /// </summary>
    [Theory]
    [InlineData(12.34f, "12.3")]
    [InlineData(0.25f, ".3")]
    [InlineData(0f, "")]
    [InlineData(100f, "100")]
    public void DpsFormat(float dps, string text) => Assert.Equal(text, WeaponSlotScr.FormatDps(dps));
}
