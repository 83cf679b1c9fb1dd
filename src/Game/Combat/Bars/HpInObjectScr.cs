/*
 * Finds or instantiates the bar in OwnEnable, hands it this object to follow, then passes hit
 * points on to its HpRectangleScr. InitHp and SetHp do nothing until OwnEnable has found that
 * component, so it must run first, through isOnEnable or a direct call.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Binds a unit to its hit-point bar (an existing one, or a copy of a bar template under an interface group).</summary>
public class HpInObjectScr : Component
{
    public Transform? Parent;
    public GameObject? HpObject;
    public bool isCreate;
    public bool isMoving;
    public Vector2 OffsetMoving;
    public HpRectangleScr? HpRect;
    public string HpObjectStr = "";
    public string HpRectStr = "";
    public bool isOnEnable;

    public override void OnEnable()
    {
        if (isOnEnable) OwnEnable();
    }

    public void OwnEnable()
    {
        // A non-empty name overrides the assigned reference even if the lookup finds nothing, and
        // a null HpObject then ends the method unbound.
        if (!string.IsNullOrEmpty(HpObjectStr)) HpObject = Find(HpObjectStr);
        if (!string.IsNullOrEmpty(HpRectStr)) Parent = Find(HpRectStr)?.Transform;
        if (HpObject is null) return;
        var bar = HpObject;
        if (isCreate)
        {
            // HpObject stays the template, so each further call makes another copy and HpRect
            // turns to the newest.
            bar = Instantiate(HpObject, Vector3.Zero, Quaternion.Identity, Parent);
        }
        HpRect = bar.GetComponent<HpRectangleScr>();
        if (HpRect is null) return;
        HpRect.isMoving = isMoving;
        HpRect.OffsetMoving = OffsetMoving;
        HpRect.parent = GameObject;
    }

    public void InitHp(float maxhp, float hp)
    {
        if (HpRect is null) return;
        HpRect.Hp = hp;
        HpRect.MaxHp = maxhp;
    }

    public void SetHp(float hp)
    {
        if (HpRect is not null) HpRect.Hp = hp;
    }
}
