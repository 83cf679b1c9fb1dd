/*
 * Drives the shop window where a zombie-side player picks and buys a zombie, checking its entries,
 * its button and what a purchase changes. The constructor brings the level to the point where the
 * shop is usable: online, another player's hero standing, this player turned zombie and the first
 * wave running. The tests then set the money and the spawner's wave directly, choose a tab and an
 * entry, and step frames before they read the button, because the shop catches up with those
 * values as frames run.
 */
using Deadwave.Engine;
using Deadwave.Game.Build.ZombieShop;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Net;

/// <summary>The zombie side's shop on the shipped Level1, for a player already on the zombie side.</summary>
public sealed class ZombieShopTests
{
    private readonly Runtime _rt = GameContent.NewRuntime();

    public ZombieShopTests()
    {
        // One test compares the description with English text, so the language is fixed before the
        // level loads.
        _rt.Device.SystemLanguage = "English";
        _rt.Scenes.LoadScene("Level1");
        Step(3);
        // Online as the room's authority, with another player's hero standing: the level goes on.
        (_rt.General.IsMultiplayer, _rt.General.IsServer) = (true, true);
        var other = _rt.Instantiate(_rt.General.Scr!.HeroesToCreate[0]!).GetComponent<HeroScr>()!;
        (other.IsClient, other.ClientID) = (true, 7);
        _rt.General.Scr!.BeZombie();
        // The shop shows once the first wave runs (its pause is a few frames).
        Step(10);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _rt.Step(1f / 60f);
    }

    private ZombiesShopScr Shop => _rt.Find("ZombiesShop")!.GetComponent<ZombiesShopScr>()!;
    private ZombieRespawnSystemScr Spawner => _rt.Find("ZombieRespawnSystem")!.GetComponent<ZombieRespawnSystemScr>()!;
    private GameObject BuyBt => Shop.OkObj!;

    /// <summary>
    /// Walks the tabs in order and the children of each page in order; the first check of the shop
    /// test relies on that sequence being 0 to 15.
    /// </summary>
    private IEnumerable<ZombieBuyScr> Entries() =>
        Shop.ViewTabs.SelectMany(page => page!.Transform.Children.Select(c => c.GetComponent<ZombieBuyScr>()!));

    private ZombieBuyScr Entry(int number) => Entries().Single(e => e.ItemIndex == number);

    /// <summary>
    /// Entries run from 0 to 15. The numbers just outside, 16 and -1, fall back to the default kind
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, DopSlot.ZombieShopDefault)]
    [InlineData(1, 6)]
    [InlineData(4, 9)]
    [InlineData(5, DopSlot.ZombieShopEntry5)]
    [InlineData(6, 15)]
    [InlineData(15, 24)]
    [InlineData(16, DopSlot.ZombieShopDefault)]
    [InlineData(-1, DopSlot.ZombieShopDefault)]
    public void EachEntryNumberBuysItsZombieKind(int entry, int slot) => Assert.Equal(slot, ZombiesShopScr.GetDopZombieIndex(entry));

    [Fact]
    public void TheShopSellsSixteenKindsOnItsTabsAndAWaveOrPriceNotMetKeepsTheButtonOff()
    {
        Assert.Equal(Enumerable.Range(0, 16), Entries().Select(e => e.ItemIndex));
        Assert.True(_rt.Find("Canvas")!.GetComponent<CanvasScr>()!.ZombiesWindowObj!.ActiveSelf);

        // Entry 5 needs wave 4, 8 Gold and 3 diamonds: in wave 1 with enough of both it still cannot be bought.
        _rt.General.Money[Resource.Gold] = 50;
        _rt.General.Money[Resource.Diamonds] = 50;
        Shop.SelectTab("0");
        Shop.SelectItem(5);
        Spawner.TimeToWave = -1f;
        Step(2);
        Assert.Equal(5, Entry(5).ItemIndex);
        Assert.True(BuyBt.ActiveSelf);
        Assert.False(BuyBt.GetComponent<Button>()!.Interactable);
        var wave = Entry(5).CostTrans!.Transform.GetChild(ZombieBuyScr.WavePrice).GetChild(0).GetComponent<Text>()!;
        // The wave figure in the price row carries its own colour: red while the wave is not
        // reached, green once it is.
        Assert.Equal(Entry(5).RedCol, wave.Color);
        // The kind's own numbers, before any scaling a zombie gets in a level.
        var kind = _rt.General.Scr!.DopObjects[DopSlot.ZombieShopEntry5]!.GetComponent<ZombiesScr>()!;
        Assert.Equal($"<color=orange>Shade.</color> <br><br>{Entry(5).Text2} <br><br>{kind.MaxHp} <sprite=12>   {kind.Dmg} <sprite=10><br><br>+{kind.DieIamZombieReward} <sprite=0>",
            UiText.Get(Shop.Description));

        // Exactly the wave the entry asks for, which is already enough.
        Spawner.CurrentWave = 4;
        Step(2);
        Assert.True(BuyBt.GetComponent<Button>()!.Interactable);
        Assert.Equal(Entry(5).GreenCol, wave.Color);
        // One diamond short of the price of 3, with Gold and wave still met: a single unmet
        // condition turns the button off.
        _rt.General.Money[Resource.Diamonds] = 2;
        Step(2);
        Assert.False(BuyBt.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void BuyingPaysTheGoldRaisesTheZombieAtASpawnPointAndClosesTheWindow()
    {
        // Entry 1 costs 2 Gold and no diamonds, so 3 and 4 must become 1 and 4.
        _rt.General.Money[Resource.Gold] = 3;
        _rt.General.Money[Resource.Diamonds] = 4;
        Spawner.TimeToWave = -1f;
        Shop.SelectTab("0");
        Shop.SelectItem(1);
        Step(2);
        // Kept in a local because the purchase closes the window, and the shop is still needed for
        // the checks after it.
        var shop = Shop;
        BuyBt.GetComponent<Button>()!.Click();
        Step(1);

        var own = _rt.General.HeroZombObj;
        Assert.NotNull(own);
        // Slot 6 is what entry 1 maps to; instantiating a template adds the suffix to its name.
        Assert.Equal(_rt.General.Scr!.DopObjects[6]!.Name + "(Clone)", own.Name);
        Assert.True(own.GetComponent<ZombiesScr>()!.IsHero);
        Assert.Equal((1, 4), (_rt.General.Money[Resource.Gold], _rt.General.Money[Resource.Diamonds]));
        // Some spawn point must lie within Spread of the chosen position, measured on X and Z
        // separately and not as a distance.
        Assert.Contains(Spawner.Transform.Children, p =>
            MathF.Abs(p.Position.X - shop.PosToCreate.X) <= shop.Spread && MathF.Abs(p.Position.Z - shop.PosToCreate.Z) <= shop.Spread);
        Assert.False(_rt.Find("Canvas")!.GetComponent<CanvasScr>()!.ZombiesWindowObj!.ActiveSelf);

        // Once the level is lost, buying changes nothing.
        _rt.General.Scr!.IsDefeat = true;
        var gold = _rt.General.Money[Resource.Gold];
        shop.Buy();
        Assert.Equal(gold, _rt.General.Money[Resource.Gold]);
        Assert.Same(own, _rt.General.HeroZombObj);
    }
}
