/*
 * Runs particle effects by stepping a runtime at 60 frames a second: a one-shot burst that takes
 * its object away when it ends, effects that start after another has finished, and a looping
 * emitter held at its cap. The bursts come from templates, and their particles already exist when
 * Instantiate returns, before any step.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void OneShotBurstFadesAndRemovesItsObject()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var template = rt.CreateTemplate("Blood");
        template.AddComponent(new ParticleSystem { Burst = 12, Lifetime = 0.5f, Seed = 3 });
        var fx = rt.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity);
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.Equal(12, ps.ParticleCount);
        rt.Step(1 / 60f);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y > 10f, "emitted upwards"));
        // Sixty steps make one second, twice the 0.5 second lifetime, and the loop stops early
        // once the object is gone.
        for (var i = 0; i < 60 && fx.Exists(); i++) rt.Step(1 / 60f);
        Assert.False(fx.Exists());
    }

    [Fact]
    public void AnEffectAfterAFinishedOneStartsWithOnlyItsOwnParticles()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var template = rt.CreateTemplate("Blood");
        // With no gravity and a low speed the particles stay near their start, so one left over
        // from here, some 50 units from the next effect, would fail the distance check there.
        template.AddComponent(new ParticleSystem { Burst = 30, Lifetime = 0.3f, Seed = 3, Gravity = Vector3.Zero, Speed = 1f });
        var first = rt.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity);
        for (var i = 0; i < 60 && first.Exists(); i++) rt.Step(1 / 60f);
        Assert.False(first.Exists());

        // The finished effect's particles must not show up at the next one, which takes its array.
        var small = new ParticleSystem { Burst = 5, Lifetime = 0.3f, Seed = 4, Gravity = Vector3.Zero, Speed = 1f };
        var t2 = rt.CreateTemplate("Spark");
        t2.AddComponent(small);
        var second = rt.Instantiate(t2, new Vector3(50, 0, 0), Quaternion.Identity).GetComponent<ParticleSystem>()!;
        Assert.Equal(5, second.ParticleCount);
        rt.Step(1 / 60f);
        Assert.All(second.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, new Vector3(50, 0, 0)) < 1f));
        // The third effect starts while the second is still alive, so the counts of 30 and 5 also
        // show that the two don't share particles.
        var third = rt.Instantiate(template, new Vector3(-50, 0, 0), Quaternion.Identity).GetComponent<ParticleSystem>()!;
        Assert.Equal(30, third.ParticleCount);
        Assert.Equal(5, second.ParticleCount);
        // No step has run since this effect was made, so its particles must still sit exactly on
        // the emitter.
        Assert.All(third.Particles.ToArray(), p => Assert.Equal(new Vector3(-50, 0, 0), p.Position));
    }

    [Fact]
    public void LoopingEmitterKeepsAtMostItsCap()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var ps = rt.CreateObject("Fire").AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Burst = 0;
        ps.Rate = 600;
        ps.Lifetime = 5f;
        ps.MaxParticles = 64;
        // Two seconds at 600 a second would make 1200 particles, and none dies before 5 seconds,
        // so only the cap can hold the count at 64.
        for (var i = 0; i < 120; i++) rt.Step(1 / 60f);
        Assert.Equal(64, ps.ParticleCount);
        Assert.True(ps.GameObject.Exists());
        ps.Stop();
        Assert.True(ps.IsPlaying, "particles still in the air");
    }
}
