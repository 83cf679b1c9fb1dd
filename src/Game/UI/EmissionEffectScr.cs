using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>Pulses the emission of some materials between two colours; it rests on the first while the sine is negative.</summary>
public class EmissionEffectScr : Component
{
    public Material[] Mats = [];
    public Color Col1;
    public Color Col2;
    public Color CurCol;

    public override void Update()
    {
        var t = Math.Clamp(MathF.Sin(Time.Time), 0f, 1f);
        CurCol = Col1 + (Col2 - Col1) * t;
        foreach (var m in Mats)
        {
            if (m is null) continue;
            m.Emission = true;
            m.EmissionColor = CurCol;
        }
    }
}
