/*
 * Casts spells under different network roles and checks that the lasting change happens only at
 * the client that decides it, while the effect shows regardless. Each test builds its level
 * through Online, adjusts the zombie or hero concerned, casts from button 1 and steps until the
 * spell object has acted. The two zombie tests share the Roles table, whose last column is the
 * expected decision.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Spells;
using Deadwave.Game.Tests.Core;

namespace Deadwave.Game.Tests.Spells;

/// <summary>
/// Every client runs its own copy of a spell object: what it changes on a zombie follows the
/// damage-authority rule, what it changes on a hero happens where the hero is played, and the
/// effects show everywhere.
/// </summary>
public sealed class SpellAuthorityTests
{
    /// <summary>
    /// Puts the kind on button 1 of the hero that owns it. The level is built first, and the fake
    /// network and role flags are set on it afterwards, so it starts up offline.
    /// </summary>
    private static SpellLevel Online(int kind, int level, bool online, bool server)
    {
        var w = new SpellLevel(SpellKinds.HeroOf(kind), [(kind, level, 1)]);
        var facade = w.Manager.GameObject.AddComponent<FakeNetwork>();
        w.Manager.LobbyComponent = facade;
        (w.General.IsMultiplayer, w.General.IsServer) = (online, server);
        return w;
    }

    /// <summary>
    /// The last column is true offline, and online only for the authority with a zombie of its own:
    /// the fourth row is the authority too, but the replica belongs to another client.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Roles => new()
    {
        // online, the authority, the zombie is a replica of another client's, this client decides
        { false, false, false, true },
        { true, true, false, true },
        { true, false, false, false },
        { true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void AnExecutionKillsOnlyWhereTheDamageAuthorityLiesAndShowsEverywhere(bool online, bool server, bool replica, bool decides)
    {
        var w = Online(SpellKinds.Execution, 1, online, server);
        var z = w.Zombie(new Vector3(10, 0, 0));
        z.IsClient = replica;
        w.Cast(1);
        w.Step(2);
        Assert.Equal(decides, !z.Exists());
        Assert.Equal(decides ? 1 : 0, w.Report(SpellReport.Executed));
        // Matched by the start of the name, and expected in all the rows, also where the zombie
        // survives.
        Assert.Contains(w.Rt.Objects.FindObjectsOfType<ParticleSystem>(), p => p.Name.StartsWith("FxExecution", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Roles))]
    public void AStunHoldsAndHurtsOnlyWhereTheDamageAuthorityLiesAndFlashesEverywhere(bool online, bool server, bool replica, bool decides)
    {
        var w = Online(SpellKinds.StunBlast, 3, online, server);
        var z = w.Zombie(new Vector3(10, 0, 0));
        z.IsClient = replica;
        var hp = z.Hp;
        w.Cast(1);
        w.Step();
        Assert.Equal(decides, z.TimeOglushen > 0 && z.Hp < hp);
        Assert.Equal(decides, z.Hp < hp);
        // The red flash is expected even in the rows where the hit points stay as they were.
        Assert.True(z.TimeRed > 0);
    }

    [Fact]
    public void AnotherPlayersHeroIsHealedByItsOwnerAloneButShowsTheHeal()
    {
        var w = Online(SpellKinds.Healing, 3, online: true, server: true);
        var replica = w.Rt.Instantiate(w.Rt.Templates.Get("HeroScout"), new Vector3(15, 0.1f, 0), Quaternion.Identity).GetComponent<HeroScr>()!;
        replica.IsClient = true;
        w.Step(2);
        // Both heroes start from the same 60, so ownership alone explains why one ends at 100 and
        // the other stays.
        replica.Hp = 60f;
        w.Hero.Hp = 60f;
        w.Cast(1);
        w.Step();
        Assert.Equal(60f, replica.Hp);
        Assert.Equal(100f, w.Hero.Hp);
        var heals = w.Rt.Objects.FindObjectsOfType<ParticleSystem>().Where(p => p.Name.StartsWith("FxHeal", StringComparison.Ordinal)).ToList();
        // The caster's own heal shows no effect over it; the other hero's does.
        Assert.Single(heals);
        // The effect appears ten units above the hero it belongs to; the replica stands at X 15,
        // so the position tells whose heal it is.
        Assert.True(Vector3.Distance(heals[0].Transform.Position, replica.Transform.Position + new Vector3(0, 10, 0)) < 0.5f);
    }

    /// <summary>
    /// At level 3 the human side gets 30 and the other side nothing; at level 1 the caster gets 15
    /// even when not on the human side.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 30)]
    [InlineData(false, 3, 0)]
    [InlineData(false, 1, 15)]
    public void ACoinGiftPaysTheHumanSideFromLevelTwoAndTheCastersPlayerBelow(bool human, int level, int gold)
    {
        var w = Online(SpellKinds.CoinGift, level, online: true, server: false);
        w.General.IsIamHuman = human;
        // A gift's button starts the level on its reload, which would refuse the cast.
        w.Bar.Timers[0] = SpellReload.Ready;
        w.Cast(1);
        w.Step(2);
        Assert.Equal(gold, w.General.Money[Resource.Gold]);
    }
}
