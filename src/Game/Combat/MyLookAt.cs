using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Turns a body part toward a target after animation has posed it, then adds a fixed offset.</summary>
public class MyLookAt : Component
{
    public GameObject? HeroRoot;
    public Transform? TargetLook;
    public Vector3 OffsetLook;
    public Transform? Chest;
    public bool IsLook = true;

    public override void Start() => Chest = Transform;

    // LateUpdate runs after the animators have posed the bones, so the look wins over the clip.
    public override void LateUpdate()
    {
        if (!IsLook || Chest is null || !TargetLook.Exists()) return;
        Chest.LookAt(TargetLook!.Position);
        Chest.Rotation = Chest.Rotation * Mathf.Euler(OffsetLook);
    }
}
