using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// An emote over a character for two seconds: it follows the character on screen and stays
/// inside the canvas, and goes with its character. The alarm shows one offline too.
/// </summary>
public class SmileScr : Component
{
    public Sprite?[] Smiles = [];
    public GameObject? ParentObj;
    public RectTransform? CanvasRect;
    public Vector2 ViewportPosition;
    public Vector2 DeltaVector;
    public Vector2 VectorMax, VectorMin, VectorHelp, VectorTarget;
    public Vector3 Test;

    /// <summary>Seconds an emote stays up.</summary>
    public const float Lifetime = 2f;

    /// <summary>Pixels the icon floats above its character's feet.</summary>
    public const float Lift = 100f;

    public override void Start()
    {
        Invoke(nameof(_Destroy), Lifetime);
        CanvasRect = Runtime.Find(ObjectNames.Canvas)?.Transform as RectTransform;
    }

    /// <summary>Shows emote <paramref name="index"/>; an index outside the pictures shows nothing.</summary>
    public void Show(int index)
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        var known = index >= 0 && index < Smiles.Length && Smiles[index] is not null;
        image.Enabled = known;
        if (known) image.Sprite = Smiles[index];
    }

    public override void LateUpdate()
    {
        if (!ParentObj.Exists())
        {
            Destroy(GameObject);
            return;
        }
        var cam = Camera.Main(Runtime);
        if (cam is null || CanvasRect is null || Transform is not RectTransform rect) return;
        Test = CalculateWorldPosition(ParentObj!.Transform.Position, cam.Transform.Position, cam.Transform.Forward);
        var screen = cam.WorldToScreenPoint(Test);
        var size = CanvasRect.Size;
        ViewportPosition = new Vector2(screen.X, screen.Y + Lift);
        ViewportPosition = new Vector2(ViewportPosition.X * size.X / MathF.Max(1f, cam.ScreenSize.X), ViewportPosition.Y * size.Y / MathF.Max(1f, cam.ScreenSize.Y));
        VectorHelp = DeltaVector + ViewportPosition - size / 2f;
        var half = rect.Size / 2f;
        VectorMax = size - size / 2f - half;
        VectorMin = -size / 2f + half;
        VectorTarget = Vector2.Clamp(VectorHelp, VectorMin, Vector2.Max(VectorMin, VectorMax));
        rect.AnchoredPosition = VectorTarget;
    }

    /// <summary>A point behind the camera moves onto a plane just in front of it, so its projection stays on the right side.</summary>
    public static Vector3 CalculateWorldPosition(Vector3 position, Vector3 camera, Vector3 forward)
    {
        var d = position - camera;
        if (Vector3.Dot(forward, Mathf.NormalizedOrZero(d)) > 0f) return position;
        return camera + d - forward * Vector3.Dot(forward, d) * 1.01f;
    }

#pragma warning disable IDE1006 // the name the delayed call uses
    public void _Destroy() => Destroy(GameObject);
#pragma warning restore IDE1006
}
