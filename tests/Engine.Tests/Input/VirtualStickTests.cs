/*
 * Checks how pointer, keyboard and gamepad input become stick axes. Most tests build a runtime
 * with a VirtualStick and an AxisReader, then feed pointer states through Press, which also steps
 * one frame. The reader samples the axes in Update, so the tests see what a game component would
 * see in that same frame. Keyboard and gamepad shaping is tested directly through AxisShaping,
 * without stepping frames.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Input;

/// <summary>Reads the axes in Update, as the hero does.</summary>
public sealed class AxisReader : Component
{
    public Vector2 Move;

    /// <summary>
    /// Move keeps the value of the last Update, so a test must step a frame after changing input
    /// before it reads it.
    /// </summary>
    public override void Update() => Move = new Vector2(Runtime.Input.GetAxis("Horizontal1"), Runtime.Input.GetAxis("Vertical1"));
}

public class VirtualStickTests
{
    private const float Frame = 1f / 60f;

    // 1000 × 500 window; the travel is 0.1 × 500 = 50 px.
    private static (Runtime Rt, VirtualStick Stick, AxisReader Reader) Setup()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        rt.Input.ScreenSize = new Vector2(1000, 500);
        var obj = rt.CreateObject("LeftStick");
        var stick = obj.AddComponent<VirtualStick>();
        stick.Radius = 0.1f;
        var reader = obj.AddComponent<AxisReader>();
        return (rt, stick, reader);
    }

    /// <summary>
    /// Puts the pointer at a place with the button down and runs one frame. The button stays down
    /// afterwards, so a second call is a drag and not a new press, until a test clears PointerDown.
    /// </summary>
    private static void Press(Runtime rt, float x, float y)
    {
        rt.Input.PointerPosition = new Vector2(x, y);
        rt.Input.PointerDown = true;
        rt.Step(Frame);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Offsets are divided by the 50 px travel, and screen y grows downwards: 25 px up gives +0.5
    /// vertically. A longer drag is cut to length 1, so (100, 100) becomes (0.7071, -0.7071). The
    /// drag of (2, 1) is about 0.045 of the travel and reads as zero.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 1f, 0f)]
    [InlineData(0f, -25f, 0f, 0.5f)]
    [InlineData(-200f, 0f, -1f, 0f)]
    [InlineData(100f, 100f, 0.7071f, -0.7071f)]
    [InlineData(2f, 1f, 0f, 0f)]
    public void DragFromThePressPointGivesTheAxesThisFrame(float dx, float dy, float h, float v)
    {
        var (rt, stick, reader) = Setup();
        // The first press only fixes the centre. The second call moves the pointer, and the axes
        // come from the distance between the two.
        Press(rt, 200, 400);
        Press(rt, 200 + dx, 400 + dy);
        Near(new Vector2(h, v), reader.Move);
        Assert.True(stick.KnobOffset.Length() <= 1.0001f);
        Assert.True(stick.IsHeld);
        // The centre stays at the press point, even when the drag goes beyond the travel.
        Assert.Equal(new Vector2(200, 400), stick.Centre);
    }

    [Fact]
    public void ReleaseZeroesTheAxesAndAPressOutsideTheAreaIsIgnored()
    {
        var (rt, stick, reader) = Setup();
        Press(rt, 200, 400);
        Press(rt, 250, 400);
        rt.Input.PointerDown = false;
        rt.Step(Frame);
        Assert.Equal(Vector2.Zero, reader.Move);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.KnobOffset);

        // Right half of the screen belongs to the aiming stick and the buttons.
        rt.Input.PointerDown = false;
        // A frame with the button up is needed before the next call, which otherwise would count
        // as a drag and not as a press.
        rt.Step(Frame);
        Press(rt, 800, 400);
        Press(rt, 850, 400);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, reader.Move);

        // Dragging into the area with the button already held does not take the stick either.
        Press(rt, 200, 400);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void APressThatAButtonClaimedIsNotTheSticks()
    {
        // Setup is not used here because it would create the stick before the handler below is
        // attached, and the claim has to be made first.
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        rt.Input.ScreenSize = new Vector2(1000, 500);
        // The UI's input phase is hooked when the runtime is made, ahead of every stick.
        rt.FrameStarted += () => rt.Input.PointerPressClaimed = rt.Input.PointerPressed;
        var stick = rt.CreateObject("LeftStick").AddComponent<VirtualStick>();
        var reader = stick.GameObject.AddComponent<AxisReader>();
        Press(rt, 200, 400);
        Press(rt, 250, 400);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, reader.Move);
    }

    [Fact]
    public void IdleStickLeavesTheHostsKeyboardAxesAndAHeldOneOverridesThem()
    {
        var (rt, _, reader) = Setup();
        // The host writes the axis itself. An idle stick must leave it alone and not overwrite it
        // with zero.
        rt.Input.SetAxis("Horizontal1", -1f);
        rt.Step(Frame);
        Assert.Equal(-1f, reader.Move.X);

        Press(rt, 200, 400);
        // Set again just before the step, so the result of 1 shows that the held stick wins over a
        // fresh keyboard value.
        rt.Input.SetAxis("Horizontal1", -1f);
        Press(rt, 250, 400);
        Assert.Equal(1f, reader.Move.X, 3);
    }

    [Fact]
    public void FixedCentreStickAndDisablingWhileHeld()
    {
        var (rt, stick, reader) = Setup();
        // The press is 150 px left of and 37.5 px above the fixed centre. Cut to length 1 this
        // gives about (-0.97, 0.24), so a single press is enough to move.
        stick.FloatingCentre = false;
        Press(rt, 100, 300);
        // Area middle is (250, 337.5): a press left of it already pushes left.
        Assert.True(reader.Move.X < -0.9f);

        // Disabling must let go of the stick and clear its axes, although the pointer is still
        // down.
        stick.Enabled = false;
        rt.Step(Frame);
        Assert.Equal(Vector2.Zero, reader.Move);
        Assert.False(stick.IsHeld);
    }

    /// <summary>
    /// Two keys at right angles are scaled to length 1, so diagonals are no faster. Opposite keys
    /// cancel, and that zero vector must stay zero and not be normalised into NaN.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.S }, 0.7071f, -0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void KeyboardMakesOneNormalisedStick(Key[] keys, float h, float v)
    {
        var rt = new Runtime();
        foreach (var k in keys) rt.Input.SetKey(k, true);
        Near(new Vector2(h, v), AxisShaping.KeyboardStick(rt.Input));
    }

    /// <summary>
    /// The dead zone works on the vector's length: (0.1, 0.05) is 0.11 long and gives zero. Beyond
    /// it the range is stretched: 0.575 giving 0.5 fits a zone of 0.15, as (0.575 - 0.15) / 0.85 =
    /// 0.5. A corner reading of (1, 1) is cut to length 1, and NaN gives zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.05f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.575f, 0f, -0.5f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void GamepadStickHasARadialDeadZoneAndStaysInRange(float x, float y, float h, float v)
    {
        Near(new Vector2(h, v), AxisShaping.ShapeStick(new Vector2(x, y)));
    }
}
