using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build.ZombieShop;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>The scripted zombie-side player with the whole bot beside it, as --bot --side zombie runs it, against a real host.</summary>
[Collection(OnlineCollection.Name)]
public sealed class ZombieSidePilotTests : IAsyncLifetime
{
    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    [Fact]
    public void TheBotBuysItsZombieInTheShopWalksItToTheHeroAndItsBlowsLandAtTheHerosOwner()
    {
        var host = _match.Client("host");
        var zombieSide = _match.Client("zombie");
        var room = _match.Host(host, mode: 1);
        _match.Join(zombieSide, room);
        _match.Play(host);
        // The host's hero stands, holds fire and outlives the wave's own zombies, so only the bot's zombie decides.
        var hostHero = host.General.HeroObj!.GetComponent<HeroScr>()!;
        hostHero.Enabled = false;
        hostHero.Hp = hostHero.MaxHp = 1e6f;
        _match.StepUntil(() => ReplicaOf(zombieSide, host) is not null, "the host's hero at the zombie side");
        // The whole bot, as the host's --bot adds it: its hero pilot must leave the zombie's stick alone.
        PlayThroughBot.AddTo(zombieSide);
        zombieSide.CreateObject("Pilot").AddComponent<ZombieSidePilot>();
        zombieSide.General.Scr!.BeZombie();
        // Some Gold to spend: the pilot takes the dearest zombie it can pay for (entry 1 at 2 Gold), not the free one.
        zombieSide.General.Money[Resource.Gold] = 3;

        _match.StepUntil(() => zombieSide.General.HeroZombObj.Exists(), "a zombie bought in the shop", seconds: 60);
        var own = zombieSide.General.HeroZombObj!.GetComponent<ZombiesScr>()!;
        var shop = zombieSide.Find("Canvas")!.GetComponent<CanvasScr>()!.ZombiesWindowObj!.GetComponentInChildren<ZombiesShopScr>(includeInactive: true)!;
        Assert.Equal(zombieSide.General.Scr!.DopObjects[ZombiesShopScr.GetDopZombieIndex(1)]!.Name + "(Clone)", own.Name);
        Assert.Equal(1, zombieSide.General.Money[Resource.Gold]);
        Assert.Same(own.GameObject, shop.CreatedZombie);

        // From the spawn point on the far side, whose straight way runs into scenery the zombie's rays pass over.
        own.Transform.Position = new Vector3(23.6f, own.Transform.Position.Y, 23.8f);
        var hits = host.General.Scr!.Dispatcher.Arrived(NetCases.HeroHit);
        _match.StepUntil(() => host.General.Scr!.Dispatcher.Arrived(NetCases.HeroHit) > hits, "the bot's zombie striking the host's hero", seconds: 60);
        Assert.True(hostHero.Hp < 1e6f);
        Assert.Equal([Id(zombieSide)], NetStats.Of(host).PlayerZombiesSeen);
        var side = (System.Collections.Generic.SortedDictionary<string, object?>)zombieSide.Report[ZombieSidePilot.ReportKey]!;
        Assert.True((int)side["attacks"]! >= 1);
        Assert.Equal(0, host.ErrorCount + zombieSide.ErrorCount);
    }
}
