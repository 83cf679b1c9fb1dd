using Deadwave.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Deadwave.Desktop.Ui;

/// <summary>Draws each on-screen stick while it is held: a ring where the drag began and the knob where it is.</summary>
internal static class StickOverlay
{
    private static readonly Color Ring = new(255, 255, 255, 70);
    private static readonly Color Knob = new(255, 255, 255, 150);

    public static void Draw(Runtime runtime)
    {
        foreach (var obj in runtime.Objects.All)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var stick = obj.GetComponent<VirtualStick>();
            if (stick is null || !stick.IsActiveAndEnabled || !stick.IsHeld) continue;
            var r = stick.RadiusPixels;
            Raylib.DrawCircleV(stick.Centre, r, Ring);
            Raylib.DrawRing(stick.Centre, r - 3f, r, 0f, 360f, 48, Knob);
            Raylib.DrawCircleV(stick.Centre + stick.KnobOffset, r * 0.42f, Knob);
        }
    }
}
