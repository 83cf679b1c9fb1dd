using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>Places an interface header over a unit: the unit's screen point scaled to the canvas, measured from its centre.</summary>
internal static class HeaderFollow
{
    /// <summary>Returns the viewport position (canvas units from the lower-left corner), or null without a camera or canvas.</summary>
    public static Vector2? Place(Runtime runtime, RectTransform header, RectTransform? canvas, Vector3 world, Vector2 delta)
    {
        var cam = Camera.Main(runtime);
        if (cam is null || canvas is null) return null;
        var screen = cam.WorldToScreenPoint(world);
        var size = canvas.Size;
        var viewport = new Vector2(screen.X * (size.X / MathF.Max(cam.ScreenSize.X, 1f)), screen.Y * (size.Y / MathF.Max(cam.ScreenSize.Y, 1f)));
        header.AnchoredPosition = viewport - size / 2f + delta;
        return viewport;
    }

    public static RectTransform? FindCanvas(Runtime runtime) => runtime.Find(ObjectNames.Canvas)?.Transform as RectTransform;
}
