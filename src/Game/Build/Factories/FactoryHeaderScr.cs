/*
 * Mirrors onto the label's children the flags that FactoryScr writes into ResourcesNeed, and keeps
 * the label placed over that factory until the factory is gone.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Build;

/// <summary>The status label over a factory: child i (0–5) shows while input i is missing, child 6 while the output is stopped.</summary>
public class FactoryHeaderScr : Component
{
    public FactoryScr? Factory;
    public bool[] ResourcesNeed = new bool[7];
    public Vector2 ViewportPosition;
    public Vector2 DeltaVector;
    public RectTransform? CanvasRect;

    public override void Start() => CanvasRect = HeaderFollow.FindCanvas(Runtime);

    public override void LateUpdate()
    {
        // Both bounds apply, so a label with fewer than seven children shows just the marks it
        // has.
        for (var i = 0; i < ResourcesNeed.Length && i < Transform.ChildCount; i++)
        {
            var mark = Transform.GetChild(i).GameObject;
            if (mark.ActiveSelf != ResourcesNeed[i]) mark.SetActive(ResourcesNeed[i]);
        }
        if (!Factory.Exists())
        {
            Destroy(GameObject);
            return;
        }
        // A null from Place leaves ViewportPosition at its last value.
        if (Transform is RectTransform rect && HeaderFollow.Place(Runtime, rect, CanvasRect, Factory!.Transform.Position, DeltaVector) is { } v)
            ViewportPosition = v;
    }
}
