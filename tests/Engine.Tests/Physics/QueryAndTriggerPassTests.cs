/*
 * Builds small scenes in a fresh runtime and checks what physics queries and trigger contacts
 * report. The ray test scatters seeded random spheres, works out each answer with its own sphere
 * arithmetic and compares it with `Raycast` and `RaycastAll`. The other tests place a few
 * colliders by hand, either querying between steps or stepping the runtime and reading a
 * `ContactLog` component. Nothing is shared between tests but the constants and `NewRuntime`, so
 * each scene stands alone.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Physics;

/// <summary>The clipped ray walk against an analytic answer, and the trigger pass that only listeners start.</summary>
public class QueryAndTriggerPassTests
{
    private const float Dt = 0.02f;
    private const int LayerA = 8, LayerB = 9;

    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentError = true });

    private sealed record Ball(string Name, Vector3 Centre, float Radius, int Layer, bool Trigger);

    [Fact]
    public void ClippedRaysMeetTheNearestSphereOnTheirLayersWithinTheirLength()
    {
        var rt = NewRuntime();
        var random = new Random(11);
        var balls = new List<Ball>();
        for (var i = 0; i < 120; i++)
        {
            // The fixed seed makes the scene repeatable, and the rays later draw from the same
            // generator. Adding, removing or reordering a draw here changes every ball and ray
            // after it.
            var b = new Ball("B" + i, new Vector3(random.NextSingle() * 80f - 40f, random.NextSingle() * 10f, random.NextSingle() * 80f - 40f),
                0.5f + random.NextSingle() * 2f, random.Next(2) == 0 ? LayerA : LayerB, random.Next(4) == 0);
            balls.Add(b);
            var o = rt.CreateObject(b.Name);
            o.Layer = b.Layer;
            o.Transform.Position = b.Centre;
            var s = o.AddComponent<SphereCollider>();
            s.Radius = b.Radius;
            s.IsTrigger = b.Trigger;
        }
        rt.Step(Dt);

        var hits = 0;
        for (var r = 0; r < 300; r++)
        {
            var origin = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 10f, random.NextSingle() * 100f - 50f);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.2f, random.NextSingle() - 0.5f));
            var length = 5f + random.NextSingle() * 60f;
            // The mask repeats every three rays and the trigger flag every two, so six rays cover
            // each pairing once and 300 rays give each pairing 50 tries.
            var mask = r % 3 == 0 ? 1 << LayerA : r % 3 == 1 ? 1 << LayerB : PhysicsWorld.AllLayers;
            var triggers = r % 2 == 0;

            // The answer by hand: the first entry into a sphere the ray does not start in.
            string? expected = null;
            var best = length;
            var all = new List<string>();
            foreach (var b in balls)
            {
                if ((mask & (1 << b.Layer)) == 0 || (b.Trigger && !triggers)) continue;
                var oc = origin - b.Centre;
                // A ray that starts inside or on a sphere does not count as hitting it, and the
                // engine is held to the same rule.
                if (oc.LengthSquared() <= b.Radius * b.Radius) continue;
                // `t` is how far along the unit direction the ray passes closest to the centre,
                // and `d2` is the squared miss distance there. With the centre 10 ahead and 3
                // aside and radius 5, `t` is 10, `d2` is 9, and entry is at 10 - sqrt(25 - 9) = 6.
                var t = -Vector3.Dot(oc, dir);
                var d2 = oc.LengthSquared() - t * t;
                // The origin is already known to be outside, so a negative `t` means the whole
                // sphere lies behind the ray.
                if (d2 > b.Radius * b.Radius || t < 0f) continue;
                var enter = t - MathF.Sqrt(b.Radius * b.Radius - d2);
                if (enter > length) continue;
                all.Add(b.Name);
                if (enter < best) { best = enter; expected = b.Name; }
            }

            var found = rt.Physics.Raycast(origin, dir, out var hit, length, mask, triggers);
            Assert.Equal(expected, found ? hit.GameObject.Name : null);
            if (found)
            {
                hits++;
                Assert.Equal(best, hit.Distance, 2);
            }
            // Both lists are sorted by name, so this compares which balls were hit and says
            // nothing about the order `RaycastAll` returns them in.
            var listed = rt.Physics.RaycastAll(origin, dir, length, mask, triggers).Select(h => h.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal);
            Assert.Equal(all.OrderBy(n => n, StringComparer.Ordinal), listed);
        }
        // The scene is dense enough that the check is not only about misses.
        Assert.True(hits >= 20, $"only {hits} rays hit");
    }

    [Fact]
    public void ARayBetweenTwoOthersSeesALayerChangedAndAColliderAddedInTheSameFrame()
    {
        var rt = NewRuntime();
        var wall = rt.CreateObject("Wall");
        wall.Layer = LayerA;
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        rt.Step(Dt);
        // This miss comes first on purpose: it queries layer B while nothing is on it, so an
        // answer remembered from here would fail the next ray.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f, 1 << LayerB));

        // No step between: the branch that held only layer A must be searched for layer B now.
        wall.Layer = LayerB;
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, 1 << LayerB));
        Assert.Equal("Wall", hit.GameObject.Name);

        var post = rt.CreateObject("Post");
        post.Layer = LayerB;
        post.Transform.Position = new Vector3(0, 0, 5);
        post.AddComponent<SphereCollider>();
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, 1 << LayerB));
        Assert.Equal("Post", hit.GameObject.Name);
        // Here the order counts: the post, centred at z = 5, comes before the wall, whose near
        // face is at z = 9.5.
        Assert.Equal(new[] { "Post", "Wall" }, rt.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f, 1 << LayerB).Select(h => h.GameObject.Name));
    }

    [Fact]
    public void ABodyThatListensFindsATriggerThatDoesNotAndHearsItsEnterStayAndExit()
    {
        var rt = NewRuntime();
        var zone = rt.CreateObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 20, 20);
        box.IsTrigger = true;
        var ball = rt.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-10, 0, 0);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(20, 0, 0);
        // Only the ball carries a log; the zone has no listener of its own.
        var log = ball.AddComponent<ContactLog>();

        // 75 steps of 0.02 s at speed 20 carry the ball 30 units, from x = -10 to x = 20, right
        // through the zone between x = -2 and x = 2.
        for (var i = 0; i < 75; i++) rt.Step(Dt);
        Assert.Equal("TEnter:Zone TStay:Zone TExit:Zone", log.Phases());
        // The trigger must not slow the ball down.
        Assert.Equal(20f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// The capsule's core segment reaches 8 / 2 - 1 = 3 either way from its middle, and the shapes
    /// touch when the probe's centre is within 1 + 1 = 2 of it. At (1.5, 4.5) the upright capsule's
    /// nearest core point is (0, 3), about 2.12 away, so they miss; at (0, 4.9) the gap is 1.9, so
    /// they touch.
    /// </summary>
    [Theory]
    // Beside the straight part: inside reach.
    [InlineData(1, 1.9f, 0f, true)]
    // Past the top cap on the diagonal: the boxes overlap, the shapes do not.
    [InlineData(1, 1.5f, 4.5f, false)]
    [InlineData(1, 0f, 4.9f, true)]
    // Lying along X the same capsule reaches sideways, not up.
    [InlineData(0, 3.5f, 1.5f, true)]
    [InlineData(0, 1.5f, 3.5f, false)]
    public void SphereTriggerAgainstACapsuleTouchesOnlyWithinTheirRadii(int direction, float x, float y, bool touching)
    {
        var rt = NewRuntime();
        var post = rt.CreateObject("Post");
        var cap = post.AddComponent<CapsuleCollider>();
        cap.Radius = 1f;
        cap.Height = 8f;
        cap.Direction = direction;
        var probe = rt.CreateObject("Probe");
        probe.Transform.Position = new Vector3(x, y, 0f);
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        // A kinematic body is not moved by gravity, so the probe stays where the row put it.
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        var log = probe.AddComponent<ContactLog>();

        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal(touching, log.Events.Contains("TEnter:Post"));
        Assert.Equal(touching, rt.Physics.IsTouching(sphere, cap));
    }
}
