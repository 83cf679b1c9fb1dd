/*
 * Follows its item on screen in LateUpdate, while a separate repeating call refreshes the
 * percentage, so the number can trail Hp by about a second.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Build;

/// <summary>The hit points of a hurt item in per cent, over the item on screen; hidden at full health.</summary>
public class ItemHeaderScr : Component
{
    public ItemScr? MyParent;
    public Vector2 ViewportPosition;
    public Vector2 DeltaVector;
    public RectTransform? CanvasRect;
    public Vector3 DeltaVector3;

    /// <summary>The child that shows the percentage.</summary>
    public const int LabelChild = 0;

    public override void Start()
    {
        CanvasRect = HeaderFollow.FindCanvas(Runtime);
        InvokeRepeating(nameof(RefreshText), 0.1f, 1f);
    }

    public override void LateUpdate()
    {
        // ItemScr leaves its label behind when it falls, so the label must remove itself once the
        // item is gone.
        if (!MyParent.Exists())
        {
            Destroy(GameObject);
            return;
        }
        if (Transform is RectTransform rect && HeaderFollow.Place(Runtime, rect, CanvasRect, MyParent!.Transform.Position + DeltaVector3, DeltaVector) is { } v)
            ViewportPosition = v;
    }

    public void RefreshText()
    {
        if (!MyParent.Exists() || Transform.ChildCount <= LabelChild) return;
        var label = Transform.GetChild(LabelChild).GameObject;
        // The MaxHp test keeps Percent from dividing by zero; 99.5 of 100 counts as hurt yet reads
        // 100%, since Percent rounds up.
        var hurt = MyParent!.Hp < MyParent.MaxHp && MyParent.MaxHp > 0f;
        label.SetActive(hurt);
        if (hurt && label.GetComponent<Text>() is { } text) text.Content = BuildRules.Percent(MyParent.Hp, MyParent.MaxHp);
    }
}
