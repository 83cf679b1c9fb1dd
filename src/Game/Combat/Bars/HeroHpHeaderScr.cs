/*
 * LateUpdate places the header over MyParent each frame and destroys it once that unit is gone,
 * while UpdateHp, a repeating call begun in Start, rewrites or hides the label child. Both read
 * MyParent, so it must be assigned before the first LateUpdate or the header removes itself.
 */
using System.Globalization;
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>The percentage over a hero; shown only while the hero is hurt, refreshed once a second.</summary>
public class HeroHpHeaderScr : Component
{
    public Transform? MyParent;
    public Vector2 ViewportPosition;
    public Vector2 DeltaVector;
    public RectTransform? CanvasRect;
    public Vector3 DeltaVector3;

    /// <summary>The child that shows the percentage.</summary>
    public const int LabelChild = 0;

    public override void Start()
    {
        CanvasRect ??= HeaderFollow.FindCanvas(Runtime);
        InvokeRepeating(nameof(UpdateHp), 0.1f, 1f);
    }

    public override void LateUpdate()
    {
        if (!MyParent.Exists())
        {
            Destroy(GameObject);
            return;
        }
        if (Transform is RectTransform rect && HeaderFollow.Place(Runtime, rect, CanvasRect, MyParent!.Position + DeltaVector3, DeltaVector) is { } v)
            ViewportPosition = v;
    }

    public void UpdateHp()
    {
        if (Transform.ChildCount <= LabelChild) return;
        var label = Transform.GetChild(LabelChild).GameObject;
        // A missing unit, or one without an IHitPointSource, gives null and so hides the label.
        var hero = MyParent.Exists() ? MyParent!.GameObject.GetComponent<IHitPointSource>() : null;
        if (hero is not null && hero.CurrentHp < hero.CurrentMaxHp && hero.CurrentMaxHp > 0f)
        {
            label.SetActive(true);
            var text = label.GetComponent<Text>();
            // Rounding up keeps any hit points above zero at 1% or more: 1 of 300 gives 0.33,
            // shown as 1%.
            if (text is not null)
                text.Content = MathF.Ceiling(hero.CurrentHp * 100f / hero.CurrentMaxHp).ToString(CultureInfo.InvariantCulture) + "%";
        }
        else
        {
            label.SetActive(false);
        }
    }
}
