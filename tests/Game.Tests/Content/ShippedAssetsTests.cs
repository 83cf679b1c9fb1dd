/*
 * Checks that each shipped sound can be heard and is short, and that the zombie and hero
 * controllers move a skeleton built here by hand. Run advances the runtime by whole frames, Peak
 * measures loudness, and BlowCounter sits beside the Animator to count the attack's strikes.
 */
using Deadwave.Engine;

namespace Deadwave.Game.Tests.Content;

/// <summary>The sounds and animation controllers the game ships work as the game uses them.</summary>
public class ShippedAssetsTests
{
    private const float Frame = 1f / 60f;

    private static void Run(Runtime rt, float seconds)
    {
        // Rounds because the float division can land just below a whole number, and a plain cast
        // would then drop a frame; 0.3 s gives 18 frames.
        for (var i = 0; i < (int)MathF.Round(seconds / Frame); i++) rt.Step(Frame);
    }

    private static int Peak(ReadOnlySpan<short> pcm)
    {
        var peak = 0;
        // Widened to int first, since Math.Abs on a short throws for -32768.
        foreach (var s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }

    public sealed class BlowCounter : Component
    {
        public int Blows;

        public void OnZombieAttack() => Blows++;
    }

    [Fact]
    public void EveryShippedSoundLoadsAndIsAudible()
    {
        var db = GameContent.Database;
        var rt = new Runtime(new RuntimeOptions { Content = db });
        var ids = db.AssetIds(typeof(SoundClip)).ToList();
        Assert.Contains("music-menu", ids);
        Assert.Contains("ui-click", ids);
        foreach (var id in ids)
        {
            var clip = rt.Assets.Get<SoundClip>(id);
            // The threshold is 32767 / 20 = 1638, so a clip must peak above about 5% of full
            // scale.
            Assert.True(Peak(clip.Pcm) > short.MaxValue / 20, $"{id} is silent");
            Assert.True(clip.Length < 15f, $"{id} lasts {clip.Length} s");
        }
    }

    [Fact]
    public void ShippedControllersDriveTheModelsBonesAndStrikeOnce()
    {
        var rt = new Runtime(new RuntimeOptions { Content = GameContent.Database, ThrowOnComponentError = true });
        var root = rt.CreateObject("ZombieRoot");
        var body = rt.CreateObject("Body", root.Transform);
        // The parents matter: head and arms hang under Body and the legs under the root, because
        // bones are looked up by path.
        foreach (var part in new[] { "Head", "ArmL", "ArmR" }) rt.CreateObject(part, body.Transform);
        foreach (var leg in new[] { "LegL", "LegR" }) rt.CreateObject(leg, root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = rt.Assets.Get<AnimatorController>("zombie");
        var counter = root.AddComponent<BlowCounter>();

        anim.CrossFade("Base Layer.ZombieAttack", 0.25f);
        Run(rt, 2f);
        // Two seconds carry the attack past its end, as the next assertion confirms, so this is
        // the count for one whole play, not for part of a swing.
        Assert.Equal(1, counter.Blows);
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime >= 1f);

        anim.Controller = rt.Assets.Get<AnimatorController>("hero");
        anim.SetBool("IsRun", true);
        rt.Step(Frame);
        Assert.Equal("HeroRun", anim.CurrentStateName);
        // Half way through the stride the left leg is swung back.
        Run(rt, 0.3f);
        // The angle is in degrees, read after one frame and 18 more, about 0.32 s into the run.
        Assert.InRange(Mathf.ToEuler(root.Transform.Find("LegL")!.LocalRotation).X, 20f, 36f);
        Assert.Equal(0, rt.ErrorCount);
    }
}
