using System.Numerics;

namespace Deadwave.Engine;

/// <summary>How keys and thumb sticks become the game's axis pairs.</summary>
public static class AxisShaping
{
    /// <summary>Stick deflection below this reads as 0: worn pads rest slightly off centre.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>WASD or arrows as one stick (x right, y up); diagonals are normalised so they are not faster than a thumb stick.</summary>
    public static Vector2 KeyboardStick(InputState input)
    {
        var x = (Down(input, Key.D, Key.Right) ? 1f : 0f) - (Down(input, Key.A, Key.Left) ? 1f : 0f);
        var y = (Down(input, Key.W, Key.Up) ? 1f : 0f) - (Down(input, Key.S, Key.Down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    /// <summary>Radial dead zone, rescaled so the axis still reaches 1 at full deflection; the result has length at most 1.</summary>
    public static Vector2 ShapeStick(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        var length = raw.Length();
        if (length < StickDeadZone) return Vector2.Zero;
        var scaled = Math.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        return raw / length * scaled;
    }

    private static bool Down(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b);
}
