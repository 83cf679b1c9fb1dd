/*
 * Kicks its object along local x and settles it back, and shows one child weapon at a time.
 * DoRecoil only sets a target and a step; Update does the moving, frame by frame, around the rest
 * position that Start records. The shown weapon is kept only in the children's active flags.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>The hero's weapon holder: shows one weapon child and kicks back along x on each shot.</summary>
public class HandsWeaponsScr : Component
{
    public Vector3 StartLocalPosition;
    public Vector3 TargetLocalPosition;
    public float delta;
    public float RecoilPowerKoef = 1f;
    public Transform? TargetLookTransform;

    public override void Start()
    {
        StartLocalPosition = Transform.LocalPosition;
        var look = GetComponent<MyLookAt>();
        if (look is not null) TargetLookTransform = look.TargetLook;
    }

    // Recoil counts per frame, as the designers tuned it at 60 frames a second.
    public override void Update()
    {
        var p = Transform.LocalPosition;
        // A zero target means that no outward kick is running.
        if (TargetLocalPosition != Vector3.Zero)
        {
            p.X += delta;
            if ((delta >= 0f && p.X >= TargetLocalPosition.X) || (delta < 0f && p.X <= TargetLocalPosition.X))
            {
                p.X = TargetLocalPosition.X;
                TargetLocalPosition = Vector3.Zero;
            }
            Transform.LocalPosition = p;
        }
        else if (p.X > StartLocalPosition.X)
        {
            // The return uses a third of the kick's step and snaps to rest once within one step,
            // so it can't overshoot.
            var step = MathF.Abs(delta) / 3f;
            var d = StartLocalPosition - p;
            Transform.LocalPosition = d.Length() <= step || step <= 0f ? StartLocalPosition : p + Vector3.Normalize(d) * step;
        }
    }

    public void DoRecoil(float value)
    {
        // With a factor of 1, a value of 50 gives k = 0.5 and delta = 0.1: about five frames out,
        // fifteen back.
        var k = RecoilPowerKoef * value / 100f;
        TargetLocalPosition = StartLocalPosition + new Vector3(k, 0f, 0f);
        delta = k / 5f;
    }

    public void SelectHandsWeapon(int index)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(false);
        if (index >= 0 && index < t.ChildCount) t.GetChild(index).GameObject.SetActive(true);
    }

    /// <summary>
    /// Returns 0 also when no child is active, just as for the first weapon.
    /// </summary>
    public int GetCurrWeaponIndex()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) return i;
        return 0;
    }
}
