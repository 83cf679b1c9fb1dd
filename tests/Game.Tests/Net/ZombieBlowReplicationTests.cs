using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>The authority's zombies against a guest's hero: the guest's replicas deliver the blows.</summary>
[Collection(OnlineCollection.Name)]
public sealed class ZombieBlowReplicationTests : IAsyncLifetime
{
    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    [Fact]
    public void ZombiesStrikingAGuestsHeroAgainAndAgainHurtItAboutAsOftenAsTheyStrike()
    {
        var host = _match.Client("host");
        var guest = _match.Client("guest");
        var room = _match.Host(host);
        _match.Join(guest, room);
        _match.Play(host);
        _match.StepUntil(() => ReplicaOf(host, guest) is not null && ReplicaOf(guest, host) is not null, "both heroes everywhere");
        // Both heroes stand unarmed and outlast the wave; the host's stands far back, so the zombies go for the guest's.
        var hostHero = host.General.HeroObj!.GetComponent<HeroScr>()!;
        var guestHero = guest.General.HeroObj!.GetComponent<HeroScr>()!;
        foreach (var h in new[] { hostHero, guestHero }) (h.Enabled, h.Hp, h.MaxHp) = (false, 1e6f, 1e6f);
        guestHero.Transform.Position = hostHero.Transform.Position + new Vector3(5f, 0f, 0f);
        hostHero.Transform.Position += new Vector3(0f, 0f, -25f);
        _match.StepFrames(60);

        // What the host's zombies strike at the guest's hero, against what that hero loses on the
        // guest's screen (its own replicas' blows): counted in hit points, since replicas that
        // strike in the same frame show as one loss.
        var started = new Dictionary<ZombiesScr, int>();
        var strikes = 0;
        var struck = 0f;
        var hp = guestHero.Hp;
        _match.EveryFrame(() =>
        {
            foreach (var z in Zombies(host))
            {
                if (z.AttackStarted > started.GetValueOrDefault(z) && z.NearestHero?.GetComponent<HeroScr>() is { IsClient: true }) (strikes, struck) = (strikes + 1, struck + z.Dmg);
                started[z] = z.AttackStarted;
            }
        });
        _match.StepFrames(40 * 60);

        // A replica that kept showing one long attack struck once: a handful of blows for dozens of
        // strikes. Now every strike lands, give or take one in flight as the count ends.
        Assert.True(strikes >= 30, $"only {strikes} strikes at the guest's hero");
        var lost = hp - guestHero.Hp;
        Assert.InRange(lost, struck * 0.6f, struck * 1.1f);
        Assert.Equal(0, host.ErrorCount + guest.ErrorCount);
    }
}
