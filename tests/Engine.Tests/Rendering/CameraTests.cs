/*
 * Checks the camera's projection to screen points and the ray back from them, with one camera
 * above and behind the origin, looking at it.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void ProjectionPutsPlusXOnTheRightAndRaysGoBackThroughThePoint()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, -20);
        cam.Transform.LookAt(Vector3.Zero);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        // Z is the distance in front of the camera: the square root of 20² + 20², about 28.28.
        Assert.Equal(MathF.Sqrt(800f), centre.Z, 2);

        // Looking along +Z with +Y up, +X is to the right and +Z (further away) is higher on screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, 0)).X > 700f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 5)).Y > 400f);
        // This point lies behind the camera, which shows as a negative Z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 30, -40)).Z < 0f);

        var target = new Vector3(3, 0, 4);
        var screen = cam.WorldToScreenPoint(target);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Solves origin.Y + t * dir.Y = 0, the ground plane on which the target lies.
        var t = -origin.Y / dir.Y;
        Assert.True(Vector3.Distance(target, origin + dir * t) < 0.01f);
    }
}
