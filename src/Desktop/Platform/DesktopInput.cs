/*
 * Polls Raylib once per call and overwrites the frame's input state, keeping only a reusable text
 * buffer between calls. Update sets the keys first, because AxisShaping.KeyboardStick is then
 * handed that same input to form the movement axes. PadHolds lets some pad buttons stand in for
 * keyboard keys, and Stick turns two pad axes into a vector. A missing gamepad reads as released
 * buttons and centred sticks.
 */
using System.Numerics;
using System.Text;
using Deadwave.Engine;
using Raylib_cs;

namespace Deadwave.Desktop;

/// <summary>
/// Reads the keyboard, mouse (or first touch) and first gamepad once per frame and writes them
/// into <see cref="Runtime.Input"/>: keys (the pad's shoulder buttons among them), pointer, wheel, typed text, window size, and the axes
/// "Horizontal1"/"Vertical1" (WASD, arrows, left stick) and "Horizontal2"/"Vertical2" (right
/// stick). Call before <see cref="Runtime.Step"/>; an on-screen stick that is held overrides
/// the axes it owns during the step.
/// </summary>
public static class DesktopInput
{
    /// <summary>
    /// Update asks PadHolds only about the keys listed here, so Enter, Escape and the arrows need
    /// their rows for the pad as well.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F),
        (Key.G, KeyboardKey.G), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three),
        (Key.Alpha4, KeyboardKey.Four), (Key.Alpha5, KeyboardKey.Five), (Key.Alpha6, KeyboardKey.Six),
        (Key.Alpha7, KeyboardKey.Seven), (Key.Alpha8, KeyboardKey.Eight), (Key.Alpha9, KeyboardKey.Nine),
        (Key.Alpha0, KeyboardKey.Zero), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    /// <summary>
    /// The cross is reported twice: here under its own Pad keys, and through PadHolds as the arrow
    /// keys. Holding its left side sets both Key.PadLeft and Key.Left.
    /// </summary>
    private static readonly (Key Key, GamepadButton Button)[] PadMap =
    [
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
    ];

    private static readonly StringBuilder Typed = new();

    public static void Update(Runtime runtime)
    {
        var input = runtime.Input;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Both sources are joined in one call per key, so a released keyboard key does not hide a
        // held pad button.
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl) || PadHolds(key));
        var pad = Raylib.IsGamepadAvailable(0);
        input.SetKey(Key.GamepadLeftShoulder, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1));
        input.SetKey(Key.GamepadRightShoulder, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1));
        foreach (var (key, button) in PadMap) input.SetKey(key, pad && Raylib.IsGamepadButtonDown(0, button));

        // A touch outranks the mouse and counts as a held pointer. Once the last finger lifts,
        // position and button come from the mouse again.
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.PointerPosition = Raylib.GetTouchPosition(0);
            input.PointerDown = true;
        }
        else
        {
            input.PointerPosition = Raylib.GetMousePosition();
            input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        input.ScrollDelta = Raylib.GetMouseWheelMove();

        Typed.Clear();
        // GetCharPressed takes one character off Raylib's queue and gives 0 when it is empty, so
        // the loop collects what was typed since the last frame, in order.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws above 0x10FFFF, hence the bound. The clamp keeps the cast to
            // char from wrapping: 0x1000A would become 0x000A, a line feed, and be dropped, but as
            // 0xFFFF it passes and is appended as a surrogate pair.
            if (c <= 0x10FFFF && !char.IsControl((char)Math.Min(c, char.MaxValue))) Typed.Append(char.ConvertFromUtf32(c));
        }
        input.TypedText = Typed.ToString();

        var keys = AxisShaping.KeyboardStick(input);
        var left = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        var right = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
        // The choice is for the whole vector, not per axis: any keyboard direction silences the
        // left stick, so the two never add up.
        var move = keys != Vector2.Zero ? keys : left;
        input.SetAxis("Horizontal1", move.X);
        input.SetAxis("Vertical1", move.Y);
        input.SetAxis("Horizontal2", right.X);
        input.SetAxis("Vertical2", right.Y);
    }

    /// <summary>The pad's buttons as the menus' keys: A presses, B and Start go back, the cross moves.</summary>
    private static bool PadHolds(Key key)
    {
        if (!Raylib.IsGamepadAvailable(0)) return false;
        var button = key switch
        {
            Key.Enter => GamepadButton.RightFaceDown,
            Key.Escape => GamepadButton.RightFaceRight,
            Key.Up => GamepadButton.LeftFaceUp,
            Key.Down => GamepadButton.LeftFaceDown,
            Key.Left => GamepadButton.LeftFaceLeft,
            Key.Right => GamepadButton.LeftFaceRight,
            _ => GamepadButton.Unknown,
        };
        if (button == GamepadButton.Unknown) return key == Key.Escape && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
        // Escape alone has two buttons, and either one holds it.
        return Raylib.IsGamepadButtonDown(0, button) || (key == Key.Escape && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
    }

    private static Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        // Pads report down as +y; the game's vertical axis is up (away from the camera).
        return AxisShaping.ShapeStick(new Vector2(Raylib.GetGamepadAxisMovement(0, x), -Raylib.GetGamepadAxisMovement(0, y)));
    }
}
