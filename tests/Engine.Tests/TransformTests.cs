/*
 * Checks the transform hierarchy and the Euler helpers with poses small enough to work out by
 * hand. Objects are made on a bare Runtime and no frame is stepped, so world and local values must
 * agree as soon as either is set.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Rotations leave float error, so points are compared by distance and not exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsParentPositionRotationAndScale()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("Parent");
        var child = rt.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathf.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // Yaw 90 turns +Z towards +X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The offset from the parent is (0, 4, 0); yaw leaves Y alone, and dividing by the scale
        // of 2 gives 2.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void EulerRoundTripsAndComposesYawLast()
    {
        var q = Mathf.Euler(30, 45, 10);
        var e = Mathf.ToEuler(q);
        Assert.True(Mathf.Angle(q, Mathf.Euler(e)) < 0.1f);
        Assert.Equal(30f, e.X, 0.01f);
        Assert.Equal(45f, e.Y, 0.01f);
        // Pitch then yaw: forward tilts down by 30 and turns by 45.
        var f = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(30, 45, 0));
        // Y is -sin 30 = -0.5, and X is cos 30 times sin 45, about 0.61.
        Assert.True(f.Y < -0.49f && f.Y > -0.51f, $"{f}");
        Assert.True(f.X > 0.6f);
    }

    [Fact]
    public void SetParentKeepsWorldPoseAndFindWalksPaths()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("A");
        var b = rt.CreateObject("B", a.Transform);
        var c = rt.CreateObject("C");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Mathf.Euler(0, 90, 0);
        c.Transform.Position = new Vector3(1, 2, 3);
        c.Transform.SetParent(b.Transform);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Null(a.Transform.Find("B/X"));
        // C already sits below A through B, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }
}
