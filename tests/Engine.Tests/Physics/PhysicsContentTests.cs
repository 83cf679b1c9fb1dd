/*
 * Loads a small project from YAML text and checks that templates with bodies, colliders and joints
 * behave in the simulation once instantiated. Load writes the texts into a ContentFixture, builds
 * a Runtime on them, loads the scene and steps once, so the terrain is in place before a test adds
 * copies. The tests then step on and look at positions, rays and joints. A test owns its fixture
 * and disposes it at the end.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Physics;

/// <summary>Bodies, colliders and joints set up from templates, as the game's content does it.</summary>
public class PhysicsContentTests
{
    /// <summary>
    /// The ignoreCollisions pair makes the Zombies layer pass through itself; the first test relies
    /// on it for its overlapping walkers.
    /// </summary>
    private const string Project = """
        scenes: [Field]
        layers: [Default, TransparentFX, Ignore Raycast, Heroes, Zombies, Terrain]
        ignoreCollisions:
          - [Zombies, Zombies]
        """;

    /// <summary>
    /// The walker's capsule is 9 high with its centre at 4.5, so its origin lies at its feet. The
    /// leg's joint anchor is at y = 2 + 2 = 4, which is also the underside of the hips box: 5 minus
    /// half its height of 2.
    /// </summary>
    private const string Templates = """
        templates:
          - id: Walker
            tag: Zombies
            layer: Zombies
            components:
              Rigidbody: { Mass: 10, Constraints: FreezeRotation }
              CapsuleCollider: { Radius: 1.5, Height: 9, Center: [0, 4.5, 0] }
          - id: Corpse
            children:
              - name: Hips
                position: [0, 5, 0]
                components:
                  Rigidbody: { IsKinematic: true, UseGravity: false }
                  BoxCollider: { Size: [3, 2, 2] }
              - name: Leg
                position: [0, 2, 0]
                components:
                  Rigidbody: { IsKinematic: true, UseGravity: false }
                  CapsuleCollider: { Radius: 0.6, Height: 4 }
                  RagdollJoint: { ConnectedBody: ./Hips, Anchor: [0, 2, 0], SwingLimit: 60 }
        """;

    /// <summary>
    /// The box is 2 high and centred at y = -1, so the surface to stand on is y = 0.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Terrain
            tag: Terrain
            layer: Terrain
            position: [0, -1, 0]
            components:
              BoxCollider: { Size: [200, 2, 200] }
        """;

    private static Runtime Load(ContentFixture fx)
    {
        fx.With("project.yaml", Project).With("templates/bodies.yaml", Templates).With("scenes/Field.yaml", Scene);
        var rt = new Runtime(new RuntimeOptions { Content = fx.Load(), ThrowOnComponentError = true });
        rt.Scenes.LoadScene("Field");
        rt.Step(0.02f);
        return rt;
    }

    [Fact]
    public void TemplateBodiesStandOnTerrainAndZombiesPassThroughEachOther()
    {
        using var fx = new ContentFixture();
        var rt = Load(fx);
        // Both start half a unit above the ground and 1 apart, while their radii add up to 3, so
        // the capsules overlap deeply from the start.
        var a = rt.Instantiate(rt.Templates.Get("Walker"), new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var b = rt.Instantiate(rt.Templates.Get("Walker"), new Vector3(1, 0.5f, 0), Quaternion.Identity);
        for (var i = 0; i < 100; i++) rt.Step(0.02f);

        Assert.InRange(a.Transform.Position.Y, -0.2f, 0.2f);
        // Zombies ignore zombies, so the overlapping pair is not pushed apart.
        Assert.Equal(1f, b.Transform.Position.X - a.Transform.Position.X, 2);
        var mask = rt.Layers.GetMask("Zombies");
        // The ray runs along +X at height 4 and meets the walker at x = 0 before the one at x = 1.
        Assert.True(rt.Physics.Raycast(new Vector3(-10, 4, 0), Vector3.UnitX, out var hit, 50f, mask));
        Assert.Same(a, hit.GameObject);
        // The same ray with a mask for a layer that holds no object here must miss.
        Assert.False(rt.Physics.Raycast(new Vector3(-10, 4, 0), Vector3.UnitX, out _, 50f, rt.Layers.GetMask("Heroes")));
    }

    [Fact]
    public void EachCorpseCopyJoinsItsOwnLimbsAndFallsWhenReleased()
    {
        using var fx = new ContentFixture();
        var rt = Load(fx);
        var first = rt.Instantiate(rt.Templates.Get("Corpse"), new Vector3(-20, 0, 0), Quaternion.Identity);
        var second = rt.Instantiate(rt.Templates.Get("Corpse"), new Vector3(20, 0, 0), Quaternion.Identity);
        rt.Step(0.02f);

        var joint = second.Transform.Find("Leg")!.GetComponent<RagdollJoint>()!;
        // The joint of the second copy must point to that copy's hips; a reference left on the
        // template or on the first copy would fail here.
        Assert.Same(second.Transform.Find("Hips")!.GetComponent<Rigidbody>(), joint.ConnectedBody);
        Assert.True(joint.IsJoined);

        // Only the second corpse is released; the first stays kinematic and serves as the control
        // that must not move.
        foreach (var rb in second.GetComponentsInChildren<Rigidbody>())
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        // The impulse a dying zombie's bone gets.
        second.Transform.Find("Hips")!.GetComponent<Rigidbody>()!.AddForce(new Vector3(-10, 0, 0), ForceMode.Impulse);
        for (var i = 0; i < 150; i++) rt.Step(0.02f);

        // Exact equality: a kinematic body without gravity keeps the spawn pose, -20 plus the
        // template's offset of 5 in height, through all the steps.
        Assert.Equal(new Vector3(-20, 5, 0), first.Transform.Find("Hips")!.Transform.Position);
        var hips = second.Transform.Find("Hips")!.Transform;
        var leg = second.Transform.Find("Leg")!.Transform;
        Assert.True(hips.Position.Y < 2f, $"hips at {hips.Position}");
        Assert.True(hips.Position.X < 17f, $"the impulse should throw the hips back: {hips.Position}");
        // The hip joint seen from both sides: the leg's anchor and the middle of the underside of
        // the hips start at the same point and may drift apart by less than 0.4.
        Assert.True(Vector3.Distance(leg.TransformPoint(new Vector3(0, 2, 0)), hips.TransformPoint(new Vector3(0, -1, 0))) < 0.4f,
            "hip joint came apart");
    }
}
