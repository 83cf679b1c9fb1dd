using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Content;

/// <summary>
/// Each level's camera, on the shipped content: wherever the hero stands on the map, in a wide
/// and a squarer window, the hero is on screen and every corner of the screen looks at dressed
/// ground, never past it into the background.
/// </summary>
public class LevelViewTests
{
    public static TheoryData<string, int, int> LevelsAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in GameContent.Database.SceneList.Where(Game.Core.SceneNames.IsLevel))
        {
            data.Add(level, 1280, 720);
            data.Add(level, 800, 600);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void AtTheCornersOfTheMapTheHeroStaysInViewAndTheViewOnTheGround(string level, int width, int height)
    {
        var rt = GameContent.NewRuntime();
        rt.Input.ScreenSize = new Vector2(width, height);
        rt.Scenes.LoadScene(level);
        for (var i = 0; i < 3; i++) rt.Step(1 / 60f);
        var cam = Camera.Main(rt)!;
        cam.ScreenSize = new Vector2(width, height);
        var hero = rt.General.HeroObj!;
        var ground = GroundRectangles(rt);
        // Just inside the invisible walls at 51, and the middle.
        foreach (var (x, z) in new[] { (-47f, -47f), (47f, -47f), (-47f, 47f), (47f, 47f), (0f, 0f) })
        {
            // The camera catches up at 1000 units a second; a few frames cross the whole map.
            for (var i = 0; i < 12; i++)
            {
                hero.Transform.Position = new Vector3(x, 0.5f, z);
                rt.Step(1 / 60f);
            }
            var where = $"{level} at {width}x{height} with the hero at ({x}, {z})";
            foreach (var corner in new[] { new Vector2(0, 0), new Vector2(width, 0), new Vector2(0, height), new Vector2(width, height) })
            {
                var (origin, dir) = cam.ScreenPointToRay(corner);
                Assert.True(dir.Y < 0f, $"{where}: the screen corner {corner} sees the sky");
                var p = origin + dir * (-origin.Y / dir.Y);
                Assert.True(ground.Any(r => r.Contains(new Vector2(p.X, p.Z))), $"{where}: the screen corner {corner} looks past the ground at {p}");
            }
            // The hero's middle, with a margin that keeps the whole figure on screen.
            var s = cam.WorldToScreenPoint(hero.Transform.Position + new Vector3(0f, 4f, 0f));
            Assert.True(s.X > width * 0.08f && s.X < width * 0.92f && s.Y > height * 0.15f && s.Y < height * 0.85f, $"{where}: the hero is drawn at {s}");
        }
        Assert.Equal(0, rt.ErrorCount);
    }

    /// <summary>Where the scene's ground planes lie, as rectangles (x, z).</summary>
    private static List<Rect> GroundRectangles(Runtime rt)
    {
        var list = new List<Rect>();
        foreach (var r in rt.Objects.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Mesh != PrimitiveMesh.Plane || !r.IsActiveAndEnabled) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(-5f, 0f, -5f), m);
            var b = Vector3.Transform(new Vector3(5f, 0f, 5f), m);
            list.Add(Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z))));
        }
        return list;
    }
}
