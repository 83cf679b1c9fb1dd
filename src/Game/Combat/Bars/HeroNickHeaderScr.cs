using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>A header that follows a unit on screen (nickname, effect icons, zombie status) and goes with it.</summary>
public class HeroNickHeaderScr : Component
{
    public Transform? HeroTr;
    public RectTransform? CanvasRect;
    public Vector2 ViewportPosition;
    public Vector2 DeltaVector;
    public Vector3 DeltaVector3;

    public override void Start() => CanvasRect ??= HeaderFollow.FindCanvas(Runtime);

    public override void LateUpdate()
    {
        if (!HeroTr.Exists())
        {
            Destroy(GameObject);
            return;
        }
        if (Transform is RectTransform rect && HeaderFollow.Place(Runtime, rect, CanvasRect, HeroTr!.Position + DeltaVector3, DeltaVector) is { } v)
            ViewportPosition = v;
    }
}
