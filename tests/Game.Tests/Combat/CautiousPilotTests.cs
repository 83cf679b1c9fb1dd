/*
 * Runs the pilot against one zombie while the hero is jolted but cannot get away, and reads the
 * movement axes the pilot leaves in the input. Both axes at zero within 60 frames count as
 * standing to fight.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Tests.Spells;

namespace Deadwave.Game.Tests.Combat;

public sealed class CautiousPilotTests
{
    [Fact]
    public void AHeroPinnedAndJoltedByBlowsStandsAndFightsInsteadOfTryingToBackAway()
    {
        var w = new SpellLevel(0, []);
        w.Rt.CreateObject("Pilot").AddComponent<CautiousPilot>();
        var body = w.Hero.GetComponent<Rigidbody>()!;
        // Physics must not move the hero, because the loop sets its position by hand.
        body.IsKinematic = true;
        w.Zombie(new Vector3(0, 0, 8));
        var stood = false;
        for (var frame = 0; frame < 60 && !stood; frame++)
        {
            // Held where it is, and knocked half a unit to and fro every few frames, as blows do.
            w.Hero.Transform.Position = new Vector3(frame / 6 % 2 == 0 ? 0f : 0.5f, 0.1f, 0f);
            w.Step();
            // The first three frames are ignored, since axes at zero there could just mean the
            // pilot has not acted yet.
            stood = w.Rt.Input.GetAxis("Horizontal1") == 0f && w.Rt.Input.GetAxis("Vertical1") == 0f && frame > 2;
        }
        Assert.True(stood, "the pinned hero never stood to fight");
    }
}
