/*
 * Checks that a spell cast message rebuilds the same spell objects at a replica of the caster. The
 * real hero and a client-marked replica share one level and one pose; the hero casts, the message
 * caught by the fake network is fed back to the manager, and the two sets of objects are compared
 * pair by pair. No frame may run between cast and replay, or the first set would already have
 * moved.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Net;
using Deadwave.Game.Spells;
using Deadwave.Game.Tests.Core;

namespace Deadwave.Game.Tests.Spells;

/// <summary>A cast's message replayed at a replica of the caster standing where the caster stands makes the caster's own objects.</summary>
public class SpellReplayTests
{
    /// <summary>
    /// Ties the message to the replica: the same number is set as its ClientID and passed as the
    /// sender.
    /// </summary>
    private const int Caster = 5;

    public static TheoryData<int, int> Casts => new()
    {
        { SpellKinds.StunBlast, 3 },
        { SpellKinds.Grenade, 4 },
        { SpellKinds.Grenade, 5 },
        { SpellKinds.Healing, 5 },
        { SpellKinds.LobbedCharge, 2 },
        { SpellKinds.SweepingWave, 2 },
        { SpellKinds.BlastBolt, 4 },
        { SpellKinds.BlastBolt, 5 },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void TheReplayAtTheCastersReplicaMakesTheCastersObjects(int kind, int level)
    {
        var w = new SpellLevel(SpellKinds.HeroOf(kind), [(kind, level, 1)]);
        var facade = w.Manager.GameObject.AddComponent<FakeNetwork>();
        w.Manager.LobbyComponent = facade;
        (w.General.IsMultiplayer, w.General.IsServer) = (true, true);
        var replica = w.Rt.Instantiate(w.Manager.HeroesToCreate[SpellKinds.HeroOf(kind)]!, new Vector3(60f, 0.1f, 60f), Quaternion.Identity).GetComponent<HeroScr>()!;
        // Marks this hero as another player's, which is what sets it apart from the casting hero
        // in the same level.
        replica.IsClient = true;
        replica.ClientID = Caster;
        replica.GetComponent<Rigidbody>()!.IsKinematic = true;
        w.Step(2);
        // Both stand at (12, 0.1, -7) facing 120 degrees, in the same frame.
        var at = new Vector3(12f, 0.1f, -7f);
        var facing = Mathf.Euler(0f, 120f, 0f);
        (w.Hero.Transform.Position, w.Hero.Transform.Rotation) = (at, facing);
        (replica.Transform.Position, replica.Transform.Rotation) = (at, facing);

        w.Cast(1);
        // Listed before the replay; a lazy query would later pick up the replayed objects too.
        var own = w.Rt.Objects.FindObjectsOfType<SpellObjectScr>().Where(s => !s.GameObject.IsDestroying).ToList();
        var (_, bytes, _) = Assert.Single(facade.Sent, s => s.Case == NetCases.SpellCast);
        w.Manager.OnMessage(NetCases.SpellCast, bytes, Caster);
        // Both sets live in one level, so the caster's own are taken out to leave the new ones.
        var replayed = w.Rt.Objects.FindObjectsOfType<SpellObjectScr>().Where(s => !s.GameObject.IsDestroying).Except(own).ToList();

        Assert.NotEmpty(own);
        Assert.Equal(own.Count, replayed.Count);
        // The message carries the last grenade's angle, so a pair comes back in the other order.
        foreach (var (mine, theirs) in Ordered(own).Zip(Ordered(replayed)))
        {
            Assert.True(Vector3.Distance(mine.Transform.Position, theirs.Transform.Position) < 0.01f, $"replayed at {theirs.Transform.Position}, cast at {mine.Transform.Position}");
            Assert.Equal(level, theirs.UpgradeIndex);
            Assert.Equal(mine.ThrowPower, theirs.ThrowPower);
            Assert.Equal(0f, Mathf.DeltaAngle(mine.AngleThrower, theirs.AngleThrower), 2);
            Assert.True(Vector3.Distance(mine.RotV3, theirs.RotV3) < 0.001f, $"flies along {theirs.RotV3}, the cast's along {mine.RotV3}");
            // An object tied to its caster must be tied to the replica in the replay, and one that
            // isn't must not be.
            Assert.Equal(mine.HeroObj == w.HeroObj, theirs.HeroObj == replica.GameObject);
        }
    }

    /// <summary>
    /// Gives both sets one order by wrapping angles into 0 to 360, so -30 sorts as 330. Equal
    /// angles fall back to position.
    /// </summary>
    private static IEnumerable<SpellObjectScr> Ordered(IEnumerable<SpellObjectScr> objects) =>
        objects.OrderBy(s => (s.AngleThrower % 360f + 360f) % 360f).ThenBy(s => s.Transform.Position.X).ThenBy(s => s.Transform.Position.Z);
}
