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
        for (var i = 0; i < 60 && fx.Exists(); i++) rt.Step(1 / 60f);
        Assert.False(fx.Exists());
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
        for (var i = 0; i < 120; i++) rt.Step(1 / 60f);
        Assert.Equal(64, ps.ParticleCount);
        Assert.True(ps.GameObject.Exists());
        ps.Stop();
        Assert.True(ps.IsPlaying, "particles still in the air");
    }
}
