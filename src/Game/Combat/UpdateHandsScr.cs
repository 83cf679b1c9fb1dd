using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Puts the hero's hands on the grips of the weapon shown: the first hand constraint on the weapon's
/// third child, the second on its fourth, and rebuilds the rig when the weapon changes.</summary>
public class UpdateHandsScr : Component
{
    public Transform? WeaponObj;
    public Transform? RigLayer;
    public RigBuilder? _RigBuilder;
    public string CurWeapon = "";
    public Transform? ChildObj;

    // The rig layer's two hand constraints, and the weapon's grips they reach for.
    public const int LeftHandConstraint = 0;
    public const int RightHandConstraint = 1;
    public const int LeftGripChild = 2;
    public const int RightGripChild = 3;

    public override void Start() => _RigBuilder ??= GetComponent<RigBuilder>() ?? GetComponentInChildren<RigBuilder>();

    public override void Update()
    {
        if (!WeaponObj.Exists() || !RigLayer.Exists() || RigLayer!.ChildCount <= RightHandConstraint) return;
        for (var i = 0; i < WeaponObj!.ChildCount; i++)
        {
            ChildObj = WeaponObj.GetChild(i);
            if (!ChildObj.GameObject.ActiveSelf || ChildObj.Name == CurWeapon) continue;
            CurWeapon = ChildObj.Name;
            if (RigLayer.GetChild(LeftHandConstraint).GetComponent<TwoBoneIKConstraint>() is { } left && ChildObj.ChildCount > LeftGripChild)
                left.Target = ChildObj.GetChild(LeftGripChild);
            if (RigLayer.GetChild(RightHandConstraint).GetComponent<TwoBoneIKConstraint>() is { } right && ChildObj.ChildCount > RightGripChild)
                right.Target = ChildObj.GetChild(RightGripChild);
            _RigBuilder?.Build();
        }
    }
}
