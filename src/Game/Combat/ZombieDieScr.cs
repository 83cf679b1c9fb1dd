/*
 * Takes a corpse through three timers set at start: its material is restored, its physics stops as
 * sinking begins, and the object is destroyed. DisablePhys starts the sinking by setting the flag
 * that Update tests.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>A corpse: red for a second, then its own colour; goes limp and sinks from 4 s, gone at 8 s.</summary>
public class ZombieDieScr : Component
{
    public GameObject? DieBone;
    public GameObject? ZombieModel;
    public MeshRenderer? _renderer;
    public Material? MyMaterial;
    public bool IsKinematic;
    public Vector3 MoveDown = new(0f, -0.05f, 0f);

    public override void Start()
    {
        var game = CombatGame.For(Runtime);
        _renderer = ZombieModel.Exists() ? ZombieModel!.GetComponent<MeshRenderer>() : null;
        // Saved before the swap below, or ColorReturn would put the blood material back.
        MyMaterial = _renderer?.SharedMaterial;
        if (_renderer is not null && game.BloodMat is not null) _renderer.SharedMaterial = game.BloodMat;
        Invoke(nameof(ColorReturn), 1f);
        Invoke(nameof(DisablePhys), 4f);
        Invoke(nameof(_Destroy), 8f);
    }

    // Per frame, as tuned at 60 frames a second.
    public override void Update()
    {
        // At 60 frames a second the default step sinks 3 units a second, about 12 before removal.
        if (IsKinematic) Transform.Position += MoveDown;
    }

    public void ColorReturn()
    {
        if (_renderer is not null && MyMaterial is not null) _renderer.SharedMaterial = MyMaterial;
    }

    public void DisablePhys()
    {
        // Kinematic bodies ignore gravity and forces, so physics does not compete with the
        // sinking.
        foreach (var b in GetComponentsInChildren<Rigidbody>()) b.IsKinematic = true;
        IsKinematic = true;
    }

#pragma warning disable IDE1006 // the name animation events and button actions call
    public void _Destroy() => Destroy(GameObject);
#pragma warning restore IDE1006
}
