/*
 * Fixes the results of the shared combat helpers: distances, bearings, weighted choice, array
 * sums, animation switches and UI effects. Angles are in degrees, and bearings lie in the XZ
 * plane, running from +X towards +Z. The numeric tests are plain calls, with seeded generators
 * where chance is involved so that a run repeats exactly. The animation and UI tests need a
 * Runtime, because those helpers act on its objects.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class UniScrsTests
{
    /// <summary>
    /// The result is 9 + 16 = 25 and not 5, in spite of the method's name, so callers must compare
    /// it with a squared limit.
    /// </summary>
    [Fact]
    public void SquaredDistanceTakesNoRoot() => Assert.Equal(25f, UniScrs.SqrtDistance3(0, 0, 0, 3, 4, 0));

    /// <summary>
    /// Height is ignored, as the last case with Y 7 shows, and a target straight above gives 0.
    /// Bearings run from 0 up to 360 without going negative: -Z is 270, not -90.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 0, 1, 90)]
    [InlineData(-1, 0, 0, 180)]
    [InlineData(-1, 0, -1, 225)]
    [InlineData(0, 0, -1, 270)]
    [InlineData(1, 7, -1, 315)]
    public void BearingInXzPlane(float x, float y, float z, float expected) =>
        Assert.Equal(expected, UniScrs.AngleBetween3(0, 0, 0, x, y, z), 3);

    /// <summary>
    /// The result is a - b, shifted by 360 when it leaves -180 to 180: 10 - 350 = -340 becomes 20.
    /// Both ends are kept, so opposite angles give 180 or -180 depending on their order. One shift
    /// is enough for inputs between 0 and 360.
    /// </summary>
    [Theory]
    [InlineData(10, 350, 20)]
    [InlineData(350, 10, -20)]
    [InlineData(180, 0, 180)]
    [InlineData(0, 180, -180)]
    [InlineData(90, 45, 45)]
    public void SignedDifferenceFoldsOnce(float a, float b, float expected) =>
        Assert.Equal(expected, UniScrs.AnglesDifferenceSigned(a, b));

    [Fact]
    public void RotationTablesTurnAboutTheVerticalBothWays()
    {
        var fwd = new Vector3(1, 0, 0);
        var plus = Vector3.Transform(fwd, UniScrs.RotatedV3Plus[90]);
        var minus = Vector3.Transform(fwd, UniScrs.RotatedV3Minus[90]);
        Assert.Equal(0f, plus.Y, 5);
        // The two tables are mirror images, so a quarter turn sends +X to opposite sides on Z.
        Assert.Equal(-minus.Z, plus.Z, 5);
        Assert.Equal(1f, MathF.Abs(plus.Z), 5);
        Assert.Equal(Quaternion.Identity, UniScrs.RotatedV3Plus[0]);
        // One entry per whole degree from 0 to 180, both included, so the angle itself is the
        // index.
        Assert.Equal(181, UniScrs.RotatedV3Minus.Length);
        // 15 degrees of plus lowers the bearing by 15: the detour turns away from an obstacle at a larger bearing.
        var b = UniScrs.AngleBetween3(Vector3.Zero, Vector3.Transform(new Vector3(0, 0, 1), UniScrs.RotatedV3Plus[15]));
        // The start vector +Z has bearing 90, and 90 - 15 = 75.
        Assert.Equal(75f, b, 3);
    }

    /// <summary>
    /// The choice is the first index whose running sum exceeds r. Weights 1, 2, 3 have sums 1, 3,
    /// 6, so r = 1 already belongs to index 1 and r = 3 to index 2. A zero weight has an empty
    /// band. When r reaches the total, or the total is 0, the answer is index 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 5 }, 0f, 2)]
    [InlineData(new float[] { 0, 0, 5 }, 4.999f, 2)]
    [InlineData(new float[] { 0, 0, 5 }, 5f, 0)]
    [InlineData(new float[] { 0, 0, 0 }, 0f, 0)]
    [InlineData(new float[] { 1, 2, 3 }, 0.999f, 0)]
    [InlineData(new float[] { 1, 2, 3 }, 1f, 1)]
    [InlineData(new float[] { 1, 2, 3 }, 3f, 2)]
    public void WeightedChoiceFindsTheBandOfR(float[] weights, float r, int expected) =>
        Assert.Equal(expected, UniScrs.WeightedIndex(weights, weights.Length, r));

    [Fact]
    public void WeightedChoiceDrawsFromTheWholeRange()
    {
        var rng = new Random(7);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++) counts[UniScrs.RandomWeightedChoose(rng, new[] { 1f, 0f, 3f })]++;
        Assert.Equal(0, counts[1]);
        // Weight 3 of 4 should win about 2250 of 3000 draws; the range leaves room for chance.
        Assert.InRange(counts[2], 2000, 2500);
        Assert.Equal(2, UniScrs.RandomWeightedChoose(rng, new[] { 0, 0, 5 }));
    }

    [Fact]
    public void RandomVectorStaysInTheCube()
    {
        var rng = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var v = UniScrs.RandomVector3Full(rng, 2f);
            Assert.InRange(v.X, -2f, 2f);
            Assert.InRange(v.Y, -2f, 2f);
            Assert.InRange(v.Z, -2f, 2f);
        }
        // A half-width of 0 must give exactly zero, with no leftover from the random draw.
        Assert.Equal(Vector3.Zero, UniScrs.RandomVector3Full(rng, 0f));
    }

    [Fact]
    public void ArraySumsNeedEqualNonEmptyLengths()
    {
        var a = new[] { 1, 2, 3, 4, 5, 6 };
        UniScrs.SummIntArrays(ref a, [1, 1, 1, 1, 1, 1]);
        Assert.Equal([2, 3, 4, 5, 6, 7], a);
        UniScrs.MinusIntArrays(ref a, [2, 3, 4, 5, 6, 7]);
        Assert.Equal([0, 0, 0, 0, 0, 0], a);
        // One element too few, then one too many: both calls leave the array as it was instead of
        // handling the part that overlaps.
        UniScrs.SummIntArrays(ref a, [9, 9, 9, 9, 9]);
        UniScrs.MinusIntArrays(ref a, [9, 9, 9, 9, 9, 9, 9]);
        Assert.Equal([0, 0, 0, 0, 0, 0], a);
        var empty = Array.Empty<int>();
        UniScrs.SummIntArrays(ref empty, []);
        Assert.Empty(empty);
    }

    /// <summary>
    /// Four objects over 100 make bands of 25, with index 0 for the fullest. A band includes its
    /// lower edge: 75 is still 0 and 74 is 1, 25 is 2 and 24 is 3. Values outside 0 to 100 are held
    /// to the ends.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(75, 0)]
    [InlineData(74, 1)]
    [InlineData(24, 3)]
    [InlineData(25, 2)]
    [InlineData(0, 3)]
    [InlineData(-50, 3)]
    [InlineData(500, 0)]
    public void IndexByValueRunsFromFullToEmpty(float value, int expected) =>
        Assert.Equal(expected, UniScrs.GetObjectIndexByValue(new object[4], value, 100));

    [Fact]
    public void AnimationSwitchesPlayAtOnceOrCrossFadeOnTheBaseLayer()
    {
        var rt = Deadwave.Game.Tests.Content.GameContent.NewRuntime();
        var root = rt.CreateObject("ZombieRoot");
        var anim = root.AddComponent<Animator>();
        anim.Controller = rt.Assets.Get<AnimatorController>("zombie");
        // A step lets the animator enter its starting state before that state is asked for.
        rt.Step(1 / 60f);
        Assert.True(UniScrs.IsCurrAnimU(anim, "ZombieIdle"));

        UniScrs.PlayAnimU(anim, "ZombieHit", false, 0);
        Assert.True(UniScrs.IsCurrAnimU(anim, "ZombieHit"));
        Assert.False(UniScrs.IsAnimCompleteU(anim));
        // 30 steps are 0.5 s, just past the clip's end.
        for (var i = 0; i < 30; i++) rt.Step(1 / 60f);   // the stagger lasts 0.4 s
        Assert.True(UniScrs.IsAnimCompleteU(anim));

        UniScrs.PlayAnimU(anim, "ZombieWalk", true, 0.25f);
        // During a cross-fade the target state already counts as the current one, so a caller
        // asking again does not see the old clip.
        Assert.True(UniScrs.IsCurrAnimU(anim, "ZombieWalk"));
        Assert.True(anim.IsInTransition());
        // The overload that takes a hash cuts in at once, even with a fade still under way.
        UniScrs.PlayAnimU(anim, Animator.StringToHash("ZombieAttack"), false);
        Assert.True(UniScrs.IsCurrAnimU(anim, "ZombieAttack"));

        // A missing animator is accepted: the queries answer false and the play call does nothing.
        Assert.False(UniScrs.IsCurrAnimU(null, "ZombieIdle"));
        Assert.False(UniScrs.IsAnimCompleteU(null));
        UniScrs.PlayAnimU(null, "ZombieIdle", true, 0.1f);
    }

    [Fact]
    public void CrossFadeIsSkippedWhileNoClipPlays()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        // This animator has no controller, so there is no clip to fade from, and the request must
        // pass without an exception.
        var anim = rt.CreateObject("Root").AddComponent<Animator>();
        UniScrs.PlayAnimU(anim, "ZombieWalk", true, 0.25f);
        Assert.Equal("", anim.CurrentStateName);
    }

    [Fact]
    public void UiEffectLandsUnderCanvasAtTheWorldPoint()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var canvas = rt.CreateObject("Canvas");
        // The offset and the doubled scale would show up in the effect's position if the values
        // were applied as local ones.
        canvas.Transform.Position = new Vector3(100, 50, 0);
        canvas.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = rt.CreateTemplate("Coin");
        var a = UniScrs.CreateUIObject2(template, 10, 20, 0, 90, 0, 5, 5);
        var b = UniScrs.CreateUIObject2(template, 1, 2, 3, 0, 0.05f, 0.05f, 0.05f);
        Assert.Same(canvas.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.Position);
        // A requested scale of 5 comes out as 1, while the 0.05 below is kept as given.
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(new Vector3(0.05f), b.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
    }
}
