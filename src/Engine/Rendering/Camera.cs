using System.Numerics;

namespace Deadwave.Engine;

/// <summary>A perspective camera looking along its object's forward axis (+Z).</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public int Depth;

    /// <summary>Drawn size of the screen in pixels, set by the host each frame (headless: 1280 by 720).</summary>
    public static Vector2 DefaultScreenSize => new(1280, 720);

    [NonSerializedData]
    public Vector2 ScreenSize = DefaultScreenSize;

    /// <summary>
    /// What the view is for (the player's character): large opaque scenery between the camera
    /// and it is drawn see-through, so a building never hides it. Null sees nothing through.
    /// </summary>
    [NonSerializedData]
    public GameObject? SeeThroughTo;

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main(Runtime runtime)
    {
        var tagged = runtime.Objects.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        if (tagged is not null && tagged.IsActiveAndEnabled) return tagged;
        return runtime.Objects.FindObjectOfType<Camera>();
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>
    /// Perspective projection with the screen's X mirrored: the game's world is laid out so that,
    /// looking along +Z with +Y up, +X is to the right (as its designers placed things), while
    /// System.Numerics and OpenGL are right-handed. Renderer and projections share this matrix.
    /// </summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, MathF.Max(ScreenSize.X, 1) / MathF.Max(ScreenSize.Y, 1), NearClip, FarClip)
        * Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>Screen point in pixels from the bottom-left corner, with Z the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X * 0.5f + 0.5f) * ScreenSize.X, (ndc.Y * 0.5f + 0.5f) * ScreenSize.Y, depth);
    }

    /// <summary>World-space ray through a screen point given from the bottom-left corner.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(screen.X / MathF.Max(ScreenSize.X, 1) * 2f - 1f, screen.Y / MathF.Max(ScreenSize.Y, 1) * 2f - 1f);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(ndc, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
