using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Net.Emotes;

/// <summary>One emote over a character: follows it on screen, stays inside the canvas, and goes after 2 s or with its character.</summary>
public class SmileScr : Component
{
    public const float Lifetime = 2f;

    /// <summary>Screen pixels above the character's feet where the icon sits.</summary>
    public const float RaisePixels = 100f;

    public Sprite?[] Smiles = [];
    public GameObject? ParentObj;
    public RectTransform? CanvasRect;
    public Vector2 ViewportPosition;
    public Vector2 DeltaVector;
    public Vector2 VectorMax;
    public Vector2 VectorMin;
    public Vector2 VectorHelp;
    public Vector2 VectorTarget;
    public Vector3 Test;

    public override void Start()
    {
        Invoke(nameof(_Destroy), Lifetime);
        CanvasRect ??= Runtime.Find(ObjectNames.Canvas)?.Transform as RectTransform;
    }

    /// <summary>Shows emote <paramref name="index"/>; false when there is no such picture.</summary>
    public bool SetSmile(int index)
    {
        if (index < 0 || index >= Smiles.Length || Smiles[index] is null) return false;
        if (GetComponent<Image>() is { } image) image.Sprite = Smiles[index];
        return true;
    }

#pragma warning disable IDE1006 // the delayed call keeps the game's name
    public void _Destroy() => Destroy(GameObject);
#pragma warning restore IDE1006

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
        ViewportPosition = new Vector2(screen.X, screen.Y + RaisePixels);
        var canvas = CanvasRect.Size;
        ViewportPosition *= new Vector2(canvas.X / MathF.Max(cam.ScreenSize.X, 1f), canvas.Y / MathF.Max(cam.ScreenSize.Y, 1f));
        VectorTarget = Place(ViewportPosition, DeltaVector, canvas, rect.Size, out VectorHelp, out VectorMin, out VectorMax);
        rect.AnchoredPosition = VectorTarget;
    }

    /// <summary>The icon's anchored position: the followed point from the canvas centre, kept fully inside the canvas.</summary>
    public static Vector2 Place(Vector2 viewport, Vector2 delta, Vector2 canvas, Vector2 icon, out Vector2 help, out Vector2 min, out Vector2 max)
    {
        var half = canvas / 2f;
        help = delta + viewport - half;
        max = canvas - half - icon / 2f;
        min = -half + icon / 2f;
        return Vector2.Clamp(help, min, Vector2.Max(min, max));
    }

    /// <summary>
    /// A point behind the camera is moved onto a plane just in front of it, so its projection
    /// lands on the side of the screen where the character is, not mirrored.
    /// </summary>
    public static Vector3 CalculateWorldPosition(Vector3 position, Vector3 cameraPosition, Vector3 forward)
    {
        var d = position - cameraPosition;
        if (Vector3.Dot(forward, Mathf.NormalizedOrZero(d)) > 0f) return position;
        return cameraPosition + d - forward * (Vector3.Dot(forward, d) * 1.01f);
    }
}
