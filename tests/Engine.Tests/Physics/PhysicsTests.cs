/*
 * Exercises the physics of a Runtime: falling and resting, forces, kinematic bodies, contact and
 * trigger callbacks, ray and overlap queries, layers, joints and bounds. Helpers build a ground
 * whose top is at y = 0 and balls with a body, and Run turns seconds into fixed steps. Tests place
 * objects through their transforms, step, then read positions, velocities or the events kept by
 * ContactLog. Expected ranges follow from sizes and speeds set in the test, with a margin for
 * contact softness and integration error.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Physics;

/// <summary>Writes every contact callback it gets as "Enter:Other", "Stay:Other", "Exit:Other".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Callbacks append in the order they arrive, and the tests depend on that order.
    /// </summary>
    public readonly List<string> Events = new();
    public Vector3 LastNormal;
    /// <summary>
    /// Runs after the entry is logged, so a handler that destroys its own object still leaves that
    /// hit in Events. Null means log only.
    /// </summary>
    public Action<ContactLog, Collider>? OnEnterTrigger;

    public override void OnCollisionEnter(Collision c) { Events.Add("Enter:" + c.GameObject.Name); LastNormal = c.Normal; }
    public override void OnCollisionStay(Collision c) => Events.Add("Stay:" + c.GameObject.Name);
    public override void OnCollisionExit(Collision c) => Events.Add("Exit:" + c.GameObject.Name);

    public override void OnTriggerEnter(Collider other)
    {
        Events.Add("TEnter:" + other.GameObject.Name);
        OnEnterTrigger?.Invoke(this, other);
    }

    public override void OnTriggerStay(Collider other) => Events.Add("TStay:" + other.GameObject.Name);
    public override void OnTriggerExit(Collider other) => Events.Add("TExit:" + other.GameObject.Name);

    /// <summary>
    /// Matches the whole entry, so counting "Enter:B" doesn't also count "TEnter:B".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>The log with runs of equal entries folded: Enter, Stay×n, Exit becomes "Enter Stay Exit".</summary>
    public string Phases() => string.Join(" ", Events.Where((e, i) => i == 0 || Events[i - 1] != e));
}

public class PhysicsTests
{
    /// <summary>
    /// The length of one fixed step, so a frame of this length carries one physics step.
    /// </summary>
    private const float Dt = 0.02f;

    // Layers by number: a runtime without content has only "Default".
    private const int Near = 8, Far = 9, Zombies = 10, Ghost = 11;

    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentError = true });

    /// <summary>
    /// Rounds to the nearest step count: a float quotient that lands just under a whole number
    /// would lose a step if it were cut off. For example 0.5 s gives 25 steps.
    /// </summary>
    private static void Run(Runtime rt, float seconds)
    {
        var steps = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < steps; i++) rt.Step(Dt);
    }

    /// <summary>
    /// A collider without a Rigidbody, so it is static scenery. The box is 2 high and centred at y
    /// = -1, which puts its top at y = 0; resting heights elsewhere are measured from there.
    /// </summary>
    private static GameObject Ground(Runtime rt, string name = "Terrain")
    {
        var g = rt.CreateObject(name);
        g.Tag = "Terrain";
        g.Transform.Position = new Vector3(0, -1, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
        return g;
    }

    /// <summary>
    /// The body is added after the collider and keeps its default mass. Tests that turn gravity off
    /// do so to make the velocity they set the only cause of motion.
    /// </summary>
    private static GameObject Ball(Runtime rt, string name, Vector3 at, float radius = 1f, bool gravity = true)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return o;
    }

    [Fact]
    public void BodyFallsUnderGravityAndRestsOnTerrain()
    {
        var rt = NewRuntime();
        Ground(rt);
        var box = rt.CreateObject("Crate");
        box.Transform.Position = new Vector3(0, 200, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        box.AddComponent<Rigidbody>();

        Run(rt, 1f);
        // Free fall for 1 s: drop of g/2 (±1 step of integration error).
        var expected = 200f + 0.5f * PhysicsSettings.Gravity.Y;
        Assert.InRange(box.Transform.Position.Y, expected - 1.5f, expected + 1.5f);
        Assert.InRange(box.GetComponent<Rigidbody>()!.Velocity.Y, PhysicsSettings.Gravity.Y - 1.5f, PhysicsSettings.Gravity.Y + 1.5f);

        Run(rt, 4f);
        // Half of the crate's height of 4 puts its centre at 2 when it rests.
        Assert.InRange(box.Transform.Position.Y, 1.8f, 2.2f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void VelocityHoldsWithoutDragAndGravity()
    {
        var rt = NewRuntime();
        var ball = Ball(rt, "Shot", Vector3.Zero, gravity: false);
        // The first step comes before the velocity is set, so this covers a body that is already
        // in the simulation; the next test covers one that is not.
        rt.Step(Dt);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(30, 0, 0);
        Run(rt, 2f);
        Assert.Equal(30f, ball.GetComponent<Rigidbody>()!.Velocity.X, 3);
        // 30 units per second for 2 s is 60, give or take about one step's travel.
        Assert.InRange(ball.Transform.Position.X, 59f, 61f);
    }

    [Fact]
    public void VelocitySetBeforeFirstStepIsKept()
    {
        var rt = NewRuntime();
        var ball = Ball(rt, "Shot", Vector3.Zero, gravity: false);
        ball.SetActive(false);
        var rb = ball.GetComponent<Rigidbody>()!;
        // Set while the object is inactive, the velocity has to be kept by the component and
        // handed over on activation: 10 per second for 1 s gives 10.
        rb.Velocity = new Vector3(0, 0, 10);
        ball.SetActive(true);
        Run(rt, 1f);
        Assert.InRange(ball.Transform.Position.Z, 9.5f, 10.5f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]        // Δv = J / m
    [InlineData(ForceMode.Force, 100f, 1f)]         // Δv = F·dt / m over one step
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    [InlineData(ForceMode.Acceleration, 100f, 2f)]  // Δv = a·dt
    public void AddForceChangesVelocityByMode(ForceMode mode, float amount, float expectedDv)
    {
        var rt = NewRuntime();
        var ball = Ball(rt, "Grenade", Vector3.Zero, gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        // With mass 2 an impulse of 10 gives 5, a force of 100 over 0.02 s gives 100 × 0.02 / 2 =
        // 1, and the last two modes leave the mass out, so an acceleration of 100 gives 2.
        rb.Mass = 2f;
        rt.Step(Dt);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        rt.Step(Dt);
        // The second step after the call shows that a force acts for one step only; applied twice,
        // the Force case would end at 2 instead of 1.
        rt.Step(Dt);
        Assert.Equal(expectedDv, rb.Velocity.X, 2);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityIsNotPushedAndPushesWhenMoved()
    {
        var rt = NewRuntime();
        var wall = rt.CreateObject("Mover");
        wall.Transform.Position = new Vector3(0, 20, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 10, 10);
        var krb = wall.AddComponent<Rigidbody>();
        krb.IsKinematic = true;
        var ball = Ball(rt, "Ball", new Vector3(-10, 20, 0), gravity: false);
        // Unhindered, the ball would reach x = 30 in the second that follows. The wall's near face
        // is at x = -1 and the radius is 1, so it should stop around x = -2.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(40, 0, 0);

        Run(rt, 1f);
        Assert.Equal(new Vector3(0, 20, 0), wall.Transform.Position);
        Assert.True(ball.Transform.Position.X < -1.5f, $"ball went through: {ball.Transform.Position}");

        // Moved by code, the kinematic wall sweeps the ball ahead of it.
        var before = ball.Transform.Position.X;
        // 25 moves of 0.4 take the wall 10 units to the left in half a second, which brings its
        // face to x = -11.
        for (var i = 0; i < 25; i++)
        {
            wall.Transform.Position -= new Vector3(0.4f, 0, 0);
            rt.Step(Dt);
        }
        Assert.True(ball.Transform.Position.X < before - 5f, $"not pushed: {ball.Transform.Position}");
        Assert.InRange(wall.Transform.Position.Y, 19.99f, 20.01f);
    }

    // A query between a move and the step sees the world as it stands; it must not change what
    // the step does with the move (a kinematic body still sweeps, with its velocity).
    [Fact]
    public void AQueryBetweenAKinematicMoveAndTheStepChangesNothingTheStepDoes()
    {
        (Vector3 Ball, Vector3 Velocity) Play(bool query)
        {
            var rt = NewRuntime();
            var wall = rt.CreateObject("Mover");
            wall.Transform.Position = new Vector3(0, 20, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 10, 10);
            wall.AddComponent<Rigidbody>().IsKinematic = true;
            var ball = Ball(rt, "Ball", new Vector3(-4, 20, 0), gravity: false);
            rt.Step(Dt);
            for (var i = 0; i < 25; i++)
            {
                wall.Transform.Position -= new Vector3(0.4f, 0, 0);
                // The ray starts far above the wall and points upward, so it hits nothing and its
                // result is ignored; the call matters only for any side effect it might have on
                // the pending move.
                if (query) rt.Physics.Raycast(new Vector3(0, 50, 30), Vector3.UnitY, out _, 5f);
                rt.Step(Dt);
            }
            return (ball.Transform.Position, ball.GetComponent<Rigidbody>()!.Velocity);
        }

        var quiet = Play(query: false);
        var asked = Play(query: true);
        // Guards the comparison below: two balls that were never touched would also be equal.
        Assert.True(quiet.Ball.X < -6f, $"not pushed: {quiet.Ball}");
        // Position and velocity must match exactly, without a tolerance.
        Assert.Equal(quiet, asked);
    }

    [Fact]
    public void CapsuleDrivenByVelocityStopsAtWall()
    {
        var rt = NewRuntime();
        Ground(rt);
        var wall = rt.CreateObject("Wall");
        wall.Transform.Position = new Vector3(20, 5, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 10, 40);
        var hero = rt.CreateObject("Hero");
        // Half of the capsule's height of 9, so the hero starts standing on the ground.
        hero.Transform.Position = new Vector3(0, 4.5f, 0);
        var cap = hero.AddComponent<CapsuleCollider>();
        cap.Radius = 1.5f;
        cap.Height = 9f;
        var rb = hero.AddComponent<Rigidbody>();
        // Without this the capsule could tip over when pushed against the wall, which the angle
        // check at the end would report.
        rb.FreezeRotation = true;
        rb.Mass = PhysicsSettings.CharacterMass;
        var driver = hero.AddComponent<VelocityDriver>();
        driver.Target = new Vector3(15, 0, 0);

        Run(rt, 3f);
        // Wall face at x = 19, capsule radius 1.5.
        Assert.InRange(hero.Transform.Position.X, 17.2f, 17.6f);
        Assert.True(Mathf.Angle(Quaternion.Identity, hero.Transform.Rotation) < 0.5f, "a frozen capsule tipped over");
    }

    private sealed class VelocityDriver : Component
    {
        public Vector3 Target;

        /// <summary>
        /// Sets the horizontal velocity anew on each fixed step, so the hero keeps pressing against
        /// the wall instead of stopping at the first contact. Y is passed through so that gravity
        /// and the ground still decide the vertical motion.
        /// </summary>
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(Target.X, rb.Velocity.Y, Target.Z);
        }
    }

    [Fact]
    public void CollisionEnterStayExitInOrderOnBothSides()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var groundLog = ground.AddComponent<ContactLog>();
        var box = rt.CreateObject("Crate");
        // The crate's underside starts at y = 2, so it falls 2 units and has settled within the
        // 1.5 s run.
        box.Transform.Position = new Vector3(0, 3, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.AddComponent<Rigidbody>().FreezeRotation = true;
        var log = box.AddComponent<ContactLog>();

        Run(rt, 1.5f);
        // Turning a resting body by code each frame must not break its contact.
        for (var i = 0; i < 20; i++)
        {
            box.Transform.Rotation = Mathf.Euler(0, i * 9f, 0);
            rt.Step(Dt);
        }
        // Moving the crate away ends the contact. The five steps that follow are too few to fall
        // back from 50, so no second Enter can appear.
        box.Transform.Position = new Vector3(0, 50, 0);
        Run(rt, 0.1f);

        // The single run of Stay also proves that the turns did not break the contact; a break
        // would show as an extra Exit and Enter.
        Assert.Equal("Enter:Terrain Stay:Terrain Exit:Terrain", log.Phases());
        Assert.Equal("Enter:Crate Stay:Crate Exit:Crate", groundLog.Phases());
        // The normal points towards the object that receives the callback, so the crate gets one
        // that points up.
        Assert.True(log.LastNormal.Y > 0.9f, $"normal should point from the ground to the crate: {log.LastNormal}");
    }

    [Fact]
    public void TriggerIsReportedOncePerEntryAndNeverPushes()
    {
        var rt = NewRuntime();
        // The gate has no body and spans x = -2 to 2. At 20 per second for 1.5 s the ball goes
        // from x = -10 to 20, through the gate and out again.
        var gate = rt.CreateObject("Gate");
        gate.AddComponent<BoxCollider>().Size = new Vector3(4, 20, 20);
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();
        var ball = Ball(rt, "Bullet", new Vector3(-10, 0, 0), gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(20, 0, 0);
        var log = ball.AddComponent<ContactLog>();

        Run(rt, 1.5f);
        // A trigger must not slow the ball: its speed is unchanged after passing through.
        Assert.Equal(20f, rb.Velocity.X, 3);
        Assert.Equal("TEnter:Gate TStay:Gate TExit:Gate", log.Phases());
        Assert.Equal("TEnter:Bullet TStay:Bullet TExit:Bullet", gateLog.Phases());

        // Back through: a second entry is a second enter.
        rb.Velocity = new Vector3(-20, 0, 0);
        Run(rt, 1.5f);
        Assert.Equal(2, log.Count("TEnter:Gate"));
        Assert.Equal(2, log.Count("TExit:Gate"));
    }

    [Fact]
    public void TriggerMeetsTriggerAndStaticTriggersIgnoreScenery()
    {
        var rt = NewRuntime();
        Ground(rt);
        var zombie = rt.CreateObject("Zombie");
        zombie.Transform.Position = new Vector3(0, 5, 0);
        zombie.AddComponent<SphereCollider>().IsTrigger = true;
        zombie.GetComponent<SphereCollider>()!.Radius = 3f;
        zombie.AddComponent<Rigidbody>().IsKinematic = true;
        var zlog = zombie.AddComponent<ContactLog>();
        // Half a second at 20 per second takes the bullet from x = -10 to 0, the middle of the
        // zombie's sphere.
        var bullet = Ball(rt, "Bullet", new Vector3(-10, 5, 0), 0.5f, gravity: false);
        bullet.GetComponent<SphereCollider>()!.IsTrigger = true;
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(20, 0, 0);
        var zone = rt.CreateObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        // The zone reaches from -5 to 5 on each axis, so it dips into the ground below and its top
        // face at y = 5 cuts through both the zombie and the bullet's path.
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(10, 10, 10);
        var zoneLog = zone.AddComponent<ContactLog>();

        Run(rt, 0.5f);
        Assert.Equal(1, zlog.Count("TEnter:Bullet"));
        // The static zone sits in the static ground: no report between two pieces of scenery.
        Assert.DoesNotContain(zoneLog.Events, e => e.Contains("Terrain"));
        Assert.Contains("TEnter:Zombie", zoneLog.Events);
        Assert.True(rt.Physics.IsTouching(zone.GetComponent<BoxCollider>()!, zombie.GetComponent<SphereCollider>()!));
        Assert.True(rt.Physics.IsTouching(zone.GetComponent<BoxCollider>()!, bullet.GetComponent<SphereCollider>()!));
        // The bullet is now near x = 10, beyond the zone's edge at 5 plus its own radius of 0.5,
        // so it has left.
        Run(rt, 0.5f);
        Assert.False(rt.Physics.IsTouching(zone.GetComponent<BoxCollider>()!, bullet.GetComponent<SphereCollider>()!));
        Assert.Equal(1, zoneLog.Count("TExit:Bullet"));
    }

    [Fact]
    public void ObjectDestroyedByItsFirstHitHitsNothingElseAndOthersSeeItLeave()
    {
        var rt = NewRuntime();
        var a = rt.CreateObject("ZombieA");
        a.AddComponent<SphereCollider>().IsTrigger = true;
        // The two targets lie at equal distances on either side of the bullet's line, so it
        // reaches both in the same step. That is the case in question: the second hit is already
        // due when the first one destroys the bullet.
        a.Transform.Position = new Vector3(0, 0, -0.5f);
        var b = rt.CreateObject("ZombieB");
        b.AddComponent<SphereCollider>().IsTrigger = true;
        b.Transform.Position = new Vector3(0, 0, 0.5f);
        var blog = b.AddComponent<ContactLog>();
        var alog = a.AddComponent<ContactLog>();
        var bullet = Ball(rt, "Bullet", new Vector3(-5, 0, 0), 0.5f, gravity: false);
        bullet.GetComponent<SphereCollider>()!.IsTrigger = true;
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(20, 0, 0);
        var hits = bullet.AddComponent<ContactLog>();
        hits.OnEnterTrigger = (self, _) => self.Destroy(self.GameObject);

        Run(rt, 0.5f);
        Assert.Single(hits.Events);
        // Which target is reported first is left open; the test reads it from the bullet's own log
        // and expects the other one to have seen nothing.
        var struck = hits.Events[0] == "TEnter:ZombieA" ? alog : blog;
        var spared = struck == alog ? blog : alog;
        // The struck target still gets an exit after its enter, although the bullet no longer
        // exists to leave by itself.
        Assert.Equal("TEnter:Bullet TExit:Bullet", struck.Phases());
        Assert.Empty(spared.Events);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void DeactivatedObjectLeavesContactsAndQueries()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = rt.CreateObject("Crate");
        box.Transform.Position = new Vector3(0, 1, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.AddComponent<Rigidbody>();
        var groundLog = ground.AddComponent<ContactLog>();
        Run(rt, 0.5f);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.GameObject.Name);

        // The count includes static colliders: one for the ground and one for the crate.
        Assert.Equal(2, rt.Physics.BodyCount);
        box.SetActive(false);
        Run(rt, 0.1f);
        Assert.Equal(1, rt.Physics.BodyCount);
        // Deactivation counts as leaving, so the ground is told even though the crate never moved
        // away.
        Assert.Equal("Exit:Crate", groundLog.Events[^1]);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Terrain", hit.GameObject.Name);

        // Back again: the body resumes where it was.
        box.SetActive(true);
        Run(rt, 0.5f);
        Assert.InRange(box.Transform.Position.Y, 0.8f, 1.2f);
        // Stay entries are skipped to find the last change of state, which must be a fresh Enter
        // after the reactivation.
        Assert.Equal("Enter:Crate", groundLog.Events.Last(e => !e.StartsWith("Stay")));

        // A collider made under an inactive parent is not in the world until the parent wakes.
        var shelf = rt.CreateObject("Shelf");
        shelf.SetActive(false);
        var plank = rt.CreateObject("Plank", shelf.Transform);
        plank.Transform.Position = new Vector3(0, 5, 0);
        plank.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        // Hits come nearest first. The plank at y = 5 would be met before the crate, so the crate
        // in first place shows that the plank is absent.
        Assert.Equal("Crate", rt.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY)[0].GameObject.Name);
        shelf.SetActive(true);
        // No step runs between the activation and this ray: the query alone must see the plank.
        Assert.Equal("Plank", rt.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY)[0].GameObject.Name);

        rt.Destroy(box);
        rt.Step(Dt);
        // The crate is gone for good; the ground and the plank remain.
        Assert.Equal(2, rt.Physics.BodyCount);
        Assert.Equal(new[] { "Plank", "Terrain" }, rt.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY).Select(h => h.GameObject.Name));
    }

    /// <summary>
    /// A mask has one bit per layer number: 1 &lt;&lt; Far lets only the far wall count, both bits
    /// let the nearer one win, and 1 is layer 0, where none of the three objects is.
    /// </summary>
    [Theory]
    [InlineData(1 << Far, "FarWall")]
    [InlineData((1 << Near) | (1 << Far), "NearWall")]
    [InlineData(1, null)]
    public void RayHitsNearestColliderOnMaskedLayersOnly(int mask, string? expected)
    {
        var rt = NewRuntime();
        var self = rt.CreateObject("Self");
        // On the same layer as the near wall, so the mask with Near admits it and only its holding
        // the ray's origin keeps it out of the result.
        self.Layer = Near;
        self.AddComponent<CapsuleCollider>();
        var near = rt.CreateObject("NearWall");
        near.Layer = Near;
        near.Transform.Position = new Vector3(0, 0, 10);
        near.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var far = rt.CreateObject("FarWall");
        far.Layer = Far;
        far.Transform.Position = new Vector3(0, 0, 20);
        far.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);

        // The ray starts inside "Self", which it must not report.
        var found = rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected, found ? hit.GameObject.Name : null);
        if (found)
        {
            // The walls are 1 thick, so the near faces lie half a unit before the centres at 10
            // and 20.
            var face = expected == "NearWall" ? 9.5f : 19.5f;
            Assert.Equal(face, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, face), hit.Point);
            Assert.True(hit.Normal.Z < -0.99f);
        }
        // 9 units stop short of even the nearer face at 9.5.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f, mask));
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirstAndOverlapSphereUsesTheMask()
    {
        var rt = NewRuntime();
        const int zombies = 1 << Zombies;
        // Created from far to near, so a list in creation order would fail the nearest-first
        // check.
        for (var i = 3; i >= 1; i--)
        {
            var z = rt.CreateObject("Z" + i);
            z.Layer = Zombies;
            z.Transform.Position = new Vector3(i * 10, 0, 0);
            z.AddComponent<SphereCollider>().Radius = 1f;
        }
        rt.CreateObject("Rock").AddComponent<BoxCollider>();
        // Moved after its collider was added and without a step, so the queries below must pick up
        // the new position themselves.
        rt.Find("Rock")!.Transform.Position = new Vector3(15, 0, 0);

        var hits = rt.Physics.RaycastAll(new Vector3(0, 0, 0.2f), Vector3.UnitX, 25f, zombies);
        // Z3 at x = 30 lies beyond the range of 25, and Rock is left out by the mask.
        Assert.Equal(new[] { "Z1", "Z2" }, hits.Select(h => h.GameObject.Name));
        Assert.True(hits[0].Distance < hits[1].Distance);
        // With no mask given, Rock at x = 15 joins Z1 and Z2.
        Assert.Equal(3, rt.Physics.RaycastAll(new Vector3(0, 0, 0.2f), Vector3.UnitX, 25f).Length);

        // The distance to Z1 and to Z2 is 5, less than the two radii together, 5.5 + 1. Z3 is 15
        // away.
        var near = rt.Physics.OverlapSphere(new Vector3(15, 0, 0), 5.5f, zombies);
        // Sorted by name first, so the check doesn't depend on the order in which the overlaps are
        // returned.
        Assert.Equal(new[] { "Z2", "Z1" }, near.Select(c => c.GameObject.Name).OrderByDescending(n => n));
        // With radius 1 the zombies are out of reach and only Rock, at the centre, is left.
        Assert.Single(rt.Physics.OverlapSphere(new Vector3(15, 0, 0), 1f));
        Assert.False(rt.Physics.CheckSphere(new Vector3(15, 5, 0), 1f));
    }

    [Fact]
    public void LayerMatrixDecidesCollisionsAndALayerChangeTakesEffect()
    {
        var rt = NewRuntime();
        // Turns off collisions between the ghost layer and layer 0, where the ground and, at
        // first, the crate belong.
        rt.Layers.SetCollision(Ghost, 0, false);
        Ground(rt);
        var ghost = rt.CreateObject("Ghost");
        ghost.Layer = Ghost;
        ghost.Transform.Position = new Vector3(0, 5, 0);
        ghost.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        ghost.AddComponent<Rigidbody>();
        var log = ghost.AddComponent<ContactLog>();
        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(10, 5, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        crate.AddComponent<Rigidbody>();

        Run(rt, 2f);
        Assert.True(ghost.Transform.Position.Y < -10f, "the ghost layer ignores the ground");
        Assert.Empty(log.Events);
        // The crate is the control: it lands on the same ground with its centre 1 above it, so the
        // ghost's fall comes from its layer.
        Assert.InRange(crate.Transform.Position.Y, 0.8f, 1.2f);

        // The crate is resting in contact when its layer changes, so a contact judged earlier must
        // be dropped and not merely kept from starting.
        crate.Layer = Ghost;
        Run(rt, 1f);
        Assert.True(crate.Transform.Position.Y < -5f, "after the layer change the crate falls through");
    }

    // Two boxes that overlap and stand still are never met again by the broad phase, so the pair
    // must be judged anew when the change that lets them touch happens.
    [Theory]
    [InlineData("layer")]
    [InlineData("trigger")]
    [InlineData("layer matrix")]
    public void ShapesThatAlreadyOverlapTouchOnceALayerOrTriggerChangeLetsThem(string change)
    {
        var rt = NewRuntime();
        rt.Layers.SetCollision(Ghost, 0, false);
        var a = rt.CreateObject("A");
        a.Transform.Position = new Vector3(0, 5, 0);
        var boxA = a.AddComponent<BoxCollider>();
        boxA.Size = new Vector3(2, 2, 2);
        a.AddComponent<Rigidbody>().UseGravity = false;
        var log = a.AddComponent<ContactLog>();
        var b = rt.CreateObject("B");
        // The boxes are 2 wide and 0.5 apart, so they overlap by 1.5 along X. With gravity off,
        // nothing but a contact can move them.
        b.Transform.Position = new Vector3(0.5f, 5, 0);
        b.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        b.AddComponent<Rigidbody>().UseGravity = false;
        // The trigger case keeps both boxes on layer 0 and blocks contact through the trigger
        // flag; the other two start on the ghost layer, which ignores layer 0.
        if (change == "trigger") boxA.IsTrigger = true;
        else a.Layer = Ghost;

        Run(rt, 0.5f);
        Assert.DoesNotContain("Enter:B", log.Events);

        // The last case touches neither object, only the matrix, so the runtime has to find the
        // affected pair without a change on either side.
        if (change == "layer") a.Layer = 0;
        else if (change == "trigger") boxA.IsTrigger = false;
        else rt.Layers.SetCollision(Ghost, 0, true);
        Run(rt, 0.5f);
        Assert.Contains("Enter:B", log.Events);
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.6f, "the two are pushed apart");
    }

    [Fact]
    public void CollidersOnChildrenMoveWithTheBodyAndReportTheirBounds()
    {
        var rt = NewRuntime();
        Ground(rt);
        var cart = rt.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 10, 0);
        // The body sits on the parent and the collider on a child; the child has no body of its
        // own.
        cart.AddComponent<Rigidbody>().FreezeRotation = true;
        var log = cart.AddComponent<ContactLog>();
        var wheel = rt.CreateObject("Wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -2, 0);
        wheel.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = wheel.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0.5f, 1);
        box.Center = new Vector3(0, 0.25f, 0);

        // Read before any step, from the transforms alone: 10 - 2 + 0.25 × 2 = 8.5 for the
        // centre's height, and the size is doubled by the scale.
        Assert.Equal(new Vector3(0, 8.5f, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 2), box.Bounds.Size);
        Run(rt, 2f);
        Assert.Same(cart.GetComponent<Rigidbody>(), box.AttachedRigidbody);
        // The scaled box's bottom is 2 below the cart's origin and rests on the ground at y = 0.
        Assert.InRange(cart.Transform.Position.Y, 1.8f, 2.2f);
        Assert.InRange(box.Bounds.Min.Y, -0.2f, 0.2f);
        // The log is on the cart, so a contact of the child's collider must be reported to the
        // object that owns the body.
        Assert.Contains("Enter:Terrain", log.Events);
    }

    [Fact]
    public void RagdollStaysKinematicUntilReleasedThenFallsApartJoinedAndLands()
    {
        var rt = NewRuntime();
        Ground(rt);
        var hero = rt.CreateObject("Hero");
        hero.Transform.Position = new Vector3(0, 0, 0);
        var upper = Limb(rt, "UpperArm", hero.Transform, new Vector3(0, 8, 0), null);
        // The lower arm is a child of the upper arm and is joined to it as well, so once released
        // the hierarchy and the simulation both have a claim on its pose.
        var lower = Limb(rt, "LowerArm", upper.Transform, new Vector3(3, 8, 0), upper.GetComponent<Rigidbody>());

        Run(rt, 1f);
        // Exact equality: while kinematic, the limbs must not move at all in a second of steps.
        Assert.Equal(new Vector3(0, 8, 0), upper.Transform.Position);
        Assert.Equal(new Vector3(3, 8, 0), lower.Transform.Position);
        Assert.True(lower.GetComponent<RagdollJoint>()!.IsJoined);

        // Animation moves the kinematic limbs through their transforms.
        hero.Transform.Position = new Vector3(5, 0, 0);
        Run(rt, 0.1f);
        Assert.Equal(8f, upper.Transform.Position.Y, 3);
        Assert.Equal(5f, upper.Transform.Position.X, 3);

        // Clearing IsKinematic and turning gravity on is the whole release; the joint was already
        // in place and is not touched.
        foreach (var rb in hero.GetComponentsInChildren<Rigidbody>())
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        Run(rt, 3f);
        Assert.True(upper.Transform.Position.Y < 2.5f, $"upper arm did not land: {upper.Transform.Position}");
        Assert.True(lower.Transform.Position.Y < 2.5f && lower.Transform.Position.Y > 0f, $"lower arm: {lower.Transform.Position}");
        // The elbow holds: the lower arm's anchor stays at the upper arm's end.
        var elbowOnLower = lower.Transform.TransformPoint(new Vector3(-1.5f, 0, 0));
        var elbowOnUpper = upper.Transform.TransformPoint(new Vector3(1.5f, 0, 0));
        Assert.True(Vector3.Distance(elbowOnLower, elbowOnUpper) < 0.3f, $"joint came apart by {Vector3.Distance(elbowOnLower, elbowOnUpper)}");
    }

    /// <summary>
    /// The position is set after parenting and in world space, so it holds whatever the parent's
    /// pose. The capsule lies along X with a length of 3, so its ends are at -1.5 and 1.5. With the
    /// limbs 3 apart, the anchor at -1.5 meets the far end of the connected limb.
    /// </summary>
    private static GameObject Limb(Runtime rt, string name, Transform parent, Vector3 worldPos, Rigidbody? connected)
    {
        var limb = rt.CreateObject(name, parent);
        limb.Transform.Position = worldPos;
        var cap = limb.AddComponent<CapsuleCollider>();
        cap.Direction = 0;
        cap.Radius = 0.5f;
        cap.Height = 3f;
        var rb = limb.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = PhysicsSettings.LimbMass;
        if (connected is not null)
        {
            var joint = limb.AddComponent<RagdollJoint>();
            joint.ConnectedBody = connected;
            joint.Anchor = new Vector3(-1.5f, 0, 0);
            joint.Axis = Vector3.UnitX;
        }
        return limb;
    }

    [Fact]
    public void JoinedLimbsDoNotPushEachOtherApart()
    {
        var rt = NewRuntime();
        var corpse = rt.CreateObject("Corpse");
        GameObject Part(string name, float x)
        {
            var o = rt.CreateObject(name, corpse.Transform);
            o.Transform.Position = new Vector3(x, 10, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 1);
            var rb = o.AddComponent<Rigidbody>();
            // Without gravity any movement comes from the two parts pushing each other or from the
            // joint.
            rb.UseGravity = false;
            return o;
        }
        // Siblings overlapping by a unit at the knee.
        var thigh = Part("Thigh", 0);
        var shin = Part("Shin", 2);
        var knee = shin.AddComponent<RagdollJoint>();
        knee.ConnectedBody = thigh.GetComponent<Rigidbody>();
        // The shin's centre is at x = 2, so the anchor lies at x = 1, the middle of the overlap
        // from 0.5 to 1.5.
        knee.Anchor = new Vector3(-1, 0, 0);
        knee.Axis = Vector3.UnitX;

        Run(rt, 1f);
        // Were the overlap resolved as a collision, the parts would be driven about a unit apart,
        // far beyond this tolerance.
        Assert.True(Vector3.Distance(new Vector3(0, 10, 0), thigh.Transform.Position) < 0.05f, $"thigh moved to {thigh.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(2, 10, 0), shin.Transform.Position) < 0.05f, $"shin moved to {shin.Transform.Position}");
    }

    /// <summary>
    /// Expected world sizes: a box of 4 × 2 × 1 swaps X and Z when turned; a capsule of height 6
    /// and radius 1 doubles to 12 × 4 × 4; a sphere of radius 1 under scale (1, 3, 1) stays round
    /// and takes the largest factor, giving a diameter of 6.
    /// </summary>
    public static TheoryData<string, Vector3> BoundsCases => new()
    {
        { "box turned 90 about Y", new Vector3(1, 2, 4) },
        { "capsule along X, scaled 2", new Vector3(12, 4, 4) },
        { "sphere on a stretched object", new Vector3(6, 6, 6) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void BoundsFollowShapeRotationAndScale(string shape, Vector3 size)
    {
        var rt = NewRuntime();
        var o = rt.CreateObject("Thing");
        o.Transform.Position = new Vector3(5, 6, 7);
        Collider c;
        // The first three letters of the case text pick the shape, so a reworded case must keep
        // its beginning; anything but "box" and "cap" builds the sphere.
        switch (shape[..3])
        {
            case "box":
                o.Transform.Rotation = Mathf.Euler(0, 90, 0);
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(4, 2, 1);
                c = box;
                break;
            case "cap":
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Direction = 0;
                cap.Radius = 1;
                cap.Height = 6;
                c = cap;
                break;
            default:
                o.Transform.LocalScale = new Vector3(1, 3, 1);
                c = o.AddComponent<SphereCollider>();
                ((SphereCollider)c).Radius = 1;
                break;
        }
        rt.Step(Dt);
        Assert.True(Vector3.Distance(size, c.Bounds.Size) < 1e-3f, $"{shape}: {c.Bounds.Size}");
        Assert.True(Vector3.Distance(new Vector3(5, 6, 7), c.Bounds.Center) < 1e-3f);
        // The ray agrees with the bounds: it meets the shape at its extent.
        Assert.True(rt.Physics.Raycast(new Vector3(5, 6, -50), Vector3.UnitZ, out var hit));
        Assert.Equal(c.Bounds.Min.Z, hit.Point.Z, 2);
    }

    [Fact]
    public void NonFinitePoseFromCodeDoesNotPoisonTheWorld()
    {
        var rt = NewRuntime();
        Ground(rt);
        // The radii add up to 2 and the balls are 1.5 apart, so they touch from the start and a
        // NaN in one could spread to the other through the contact.
        var bad = Ball(rt, "Bad", new Vector3(0, 1, 0));
        var good = Ball(rt, "Good", new Vector3(1.5f, 1, 0));
        Run(rt, 0.5f);
        bad.Transform.Position = new Vector3(float.NaN, 0, 0);
        Run(rt, 0.5f);
        Assert.True(float.IsFinite(good.Transform.Position.Y) && good.Transform.Position.Y > 0.5f, $"{good.Transform.Position}");
        // The simulation must not take over the NaN; it replaces it in the transform with the
        // body's last finite pose.
        Assert.True(float.IsFinite(bad.Transform.Position.X), "the body's last pose is written back");
        Assert.False(float.IsNaN(good.GetComponent<Rigidbody>()!.Velocity.X));
    }

    [Fact]
    public void TwoRuntimesStepTheSameWay()
    {
        // Builds and runs the whole scene from nothing, so state left over between runtimes would
        // show as a difference between two calls.
        float Simulate()
        {
            var rt = NewRuntime();
            Ground(rt);
            var balls = new List<GameObject>();
            // Neighbours are about 0.76 apart sideways with a radius of 1, so the balls land on
            // one another. Such a pile magnifies small differences in the order or the rounding of
            // the solver's work.
            for (var i = 0; i < 10; i++) balls.Add(Ball(rt, "B" + i, new Vector3(i * 0.7f, 5 + i * 2.5f, i * 0.3f)));
            Run(rt, 3f);
            // The axes have different weights, so a shift from one axis to another doesn't cancel
            // out in the sum.
            return balls.Sum(b => b.Transform.Position.X * 7 + b.Transform.Position.Y * 3 + b.Transform.Position.Z);
        }
        // Compared without a tolerance: the two runs must agree to the last bit of the sum.
        Assert.Equal(Simulate(), Simulate());
    }
}
