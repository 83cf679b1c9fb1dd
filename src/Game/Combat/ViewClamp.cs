using System.Numerics;

namespace Deadwave.Game.Combat;

/// <summary>
/// Keeps a camera's view on the ground: where the rays through the four screen corners meet the
/// ground plane must stay inside a rectangle (the ground a level has dressed), so no corner of
/// the screen looks past the map into the empty background.
/// </summary>
public static class ViewClamp
{
    /// <summary>
    /// The camera position moved sideways (x and z only) as little as needed to keep the corners'
    /// ground points within <paramref name="min"/>..<paramref name="max"/> (x, z). A view wider
    /// than the rectangle is centred on it; a corner ray that never reaches the ground (the
    /// horizon in view) leaves that axis unclamped, since no shift could hide the sky.
    /// </summary>
    public static Vector3 Clamp(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, Vector2 min, Vector2 max, float groundHeight)
    {
        if (!TryFootprint(rotation, fieldOfView, aspect, position.Y - groundHeight, out var near, out var far)) return position;
        var x = ClampAxis(position.X, near.X, far.X, min.X, max.X);
        var z = ClampAxis(position.Z, near.Y, far.Y, min.Y, max.Y);
        return new Vector3(x, position.Y, z);
    }

    /// <summary>
    /// Offsets from the camera (x, z) of the smallest and largest ground points seen at the screen
    /// corners, for a camera <paramref name="height"/> above the ground; false when a corner sees sky.
    /// </summary>
    public static bool TryFootprint(Quaternion rotation, float fieldOfView, float aspect, float height, out Vector2 lowest, out Vector2 highest)
    {
        lowest = new Vector2(float.MaxValue);
        highest = new Vector2(float.MinValue);
        if (!(height > 0f) || !float.IsFinite(fieldOfView) || !float.IsFinite(aspect) || aspect <= 0f) return false;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var tanX = tanY * aspect;
        for (var sy = -1; sy <= 1; sy += 2)
        {
            for (var sx = -1; sx <= 1; sx += 2)
            {
                var d = forward + up * (sy * tanY) + right * (sx * tanX);
                if (d.Y >= -1e-4f) return false;
                var k = height / -d.Y;
                var p = new Vector2(d.X * k, d.Z * k);
                lowest = Vector2.Min(lowest, p);
                highest = Vector2.Max(highest, p);
            }
        }
        return true;
    }

    private static float ClampAxis(float value, float lowOffset, float highOffset, float min, float max)
    {
        if (!(max > min)) return value;
        var lo = min - lowOffset;
        var hi = max - highOffset;
        return lo > hi ? (lo + hi) * 0.5f : Math.Clamp(value, lo, hi);
    }
}
