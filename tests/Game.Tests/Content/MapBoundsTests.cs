/*
 * Throws a ball at the edge of a level and checks where it is two seconds later. From 44 units out
 * at 80 units a second it needs under a tenth of a second to reach 51, so the 120 frames leave
 * ample time to break through or fall.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Tests.Content;

/// <summary>Nothing can leave a level's map: a body thrown at the edge is stopped and stays on the ground.</summary>
public class MapBoundsTests
{
    [Theory]
    [InlineData("Level1", 1, 0)]
    [InlineData("Level2", -1, 0)]
    [InlineData("Level3", 0, 1)]
    [InlineData("Level3", 0, -1)]
    public void ABodyThrownAtTheEdgeStaysOnTheMap(string level, int dx, int dz)
    {
        var rt = GameContent.NewRuntime();
        rt.Scenes.LoadScene(level);
        rt.Step(1 / 60f);
        var ball = rt.CreateObject("Thrown");
        ball.Transform.Position = new Vector3(dx * 44f, 3f, dz * 44f);
        ball.AddComponent(new SphereCollider { Radius = 1f });
        var body = ball.AddComponent<Rigidbody>();
        // That is about 1.3 units a frame, more than the ball's radius of 1.
        body.Velocity = new Vector3(dx, 0, dz) * 80f;
        for (var i = 0; i < 120; i++) rt.Step(1 / 60f);
        var p = ball.Transform.Position;
        Assert.InRange(MathF.Abs(p.X), 0f, 51f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 51f);
        Assert.True(p.Y > -0.5f, $"fell through to {p}");
    }
}
