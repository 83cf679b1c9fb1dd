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

    public override void Start() => _RigBuilder ??= GetComponent<RigBuilder>() ?? GetComponentInChildren<RigBuilder>();

    public override void Update()
    {
        if (!WeaponObj.Exists() || !RigLayer.Exists() || RigLayer!.ChildCount < 2) return;
        for (var i = 0; i < WeaponObj!.ChildCount; i++)
        {
            ChildObj = WeaponObj.GetChild(i);
            if (!ChildObj.GameObject.ActiveSelf || ChildObj.Name == CurWeapon) continue;
            CurWeapon = ChildObj.Name;
            if (RigLayer.GetChild(0).GetComponent<TwoBoneIKConstraint>() is { } left && ChildObj.ChildCount > 2) left.Target = ChildObj.GetChild(2);
            if (RigLayer.GetChild(1).GetComponent<TwoBoneIKConstraint>() is { } right && ChildObj.ChildCount > 3) right.Target = ChildObj.GetChild(3);
            _RigBuilder?.Build();
        }
    }
}
