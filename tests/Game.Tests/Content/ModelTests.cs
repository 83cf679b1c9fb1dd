/*
 * Spawns each hero and zombie model and checks its skeleton and size against the animation
 * controller it carries. The bone paths come from the controller's own curves, so a new animated
 * bone is demanded of the models without an edit here. Sizes come from Bounds, which measures the
 * renderers in world space, so parent scales and offsets count. Models supplies the height range
 * for each model.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Tests.Content;

/// <summary>Hero and zombie models carry every bone their controller animates, as pivots, and stand at the right height.</summary>
public class ModelTests
{
    private static readonly string[] ZombieKinds = ["Walker", "Runner", "Spitter", "Poisoner", "Exploder", "Repeater", "Hidden"];

    /// <summary>
    /// Gives 22 cases: six heroes, seven zombie kinds in a plain and a strong form, and the big
    /// kind in both.
    /// </summary>
    public static TheoryData<string, string, float, float> Models()
    {
        var data = new TheoryData<string, string, float, float>();
        for (var i = 1; i <= 6; i++) data.Add($"HeroModel{i}", "hero", 8f, 10f);
        foreach (var kind in ZombieKinds)
        {
            data.Add($"ZombieModel{kind}", "zombie", 8f, 10f);
            data.Add($"ZombieModel{kind}Strong", "zombie", 8f, 10f);
        }
        // Big kinds stand about half as tall again.
        data.Add("ZombieModelBig", "zombie", 12f, 15f);
        data.Add("ZombieModelBigStrong", "zombie", 12f, 15f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void ModelHasAnimatedBonesAndStandsOnTheGround(string id, string controller, float minHeight, float maxHeight)
    {
        var rt = GameContent.NewRuntime();
        var model = rt.Instantiate(rt.Templates.Get(id));

        var animator = model.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.Equal(controller, animator.Controller?.Id);

        // Several states animate the same bone, so the paths are reduced to distinct ones. An
        // empty list would let the loop below pass without checking anything, hence the assertion
        // after it.
        var bones = animator.Controller!.States.SelectMany(s => s.Curves).Select(c => c.Bone).Distinct().ToList();
        Assert.NotEmpty(bones);
        foreach (var bone in bones)
        {
            // Find takes the curve's path from the model's root, such as Body/ArmL, so a bone
            // under the wrong parent counts as missing.
            var t = model.Transform.Find(bone);
            Assert.True(t is not null, $"{id} has no bone {bone}");
            // A renderer on the pivot itself would be squashed by the limb's own scale and swing off its joint.
            Assert.True(t.GameObject.GetComponent<MeshRenderer>() is null, $"{id}/{bone} should be an empty pivot");
            Assert.True(t.Children.Any(c => c.GameObject.GetComponent<MeshRenderer>() is not null), $"{id}/{bone} has no visible part");
        }

        foreach (var arm in new[] { "Body/ArmL", "Body/ArmR" })
        {
            var pivot = model.Transform.Find(arm)!;
            var (armMin, armMax) = Bounds(pivot.GameObject.GetComponentsInChildren<MeshRenderer>());
            // Compares the middle of the arm's box with the pivot's height, so an arm may reach a
            // little above its shoulder but not point upwards.
            Assert.True((armMin.Y + armMax.Y) / 2 < pivot.Position.Y, $"{id}/{arm} should hang below its shoulder");
        }

        var (min, max) = Bounds(model.GetComponentsInChildren<MeshRenderer>());
        // The model is spawned without being moved, so its lowest point should be near y = 0, with
        // a quarter unit allowed either way.
        Assert.InRange(min.Y, -0.25f, 0.25f);
        Assert.InRange(max.Y - min.Y, minHeight, maxHeight);
        rt.Destroy(model);
    }

    // World-space box around the renderers, from the corners of each primitive's own box.
    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // Starting from the opposite extremes lets the first corner replace both. With no
        // renderers they stay as they are, and the height checks fail.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            // Half sizes in the mesh's local space: cylinders and capsules are two units tall, a
            // plane is ten by ten, and planes and quads lie flat in x and z. Any other mesh counts
            // as a unit cube.
            var half = r.Mesh switch
            {
                PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
                PrimitiveMesh.Plane => new Vector3(5f, 0f, 5f),
                PrimitiveMesh.Quad => new Vector3(0.5f, 0f, 0.5f),
                _ => new Vector3(0.5f),
            };
            for (var corner = 0; corner < 8; corner++)
            {
                // Bits 0, 1 and 2 of the number choose the side on x, y and z, so corner 5 (binary
                // 101) is +x, -y, +z.
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var world = r.Transform.TransformPoint(local);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }
        return (min, max);
    }
}
