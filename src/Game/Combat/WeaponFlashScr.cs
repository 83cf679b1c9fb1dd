using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>A weapon model's glow in the menu after an upgrade; it fades over 20 frames.</summary>
public class WeaponFlashScr : Component
{
    public Material? WeaponMat;
    public float intensity;
    public float MinIntensity;
    public float MaxIntensity = 18f;
    public float intensityPer;
    public Color col = new(0.21f, 0.05f, 0f, 1f);

    public void Flash() => intensityPer = 1f;

    // Per frame, as tuned at 60 frames a second.
    public override void Update()
    {
        if (WeaponMat is null) return;
        if (intensityPer <= 0f)
        {
            WeaponMat.Emission = false;
            return;
        }
        WeaponMat.Emission = true;
        intensityPer -= 0.05f;
        intensity = MinIntensity + (MaxIntensity - MinIntensity) * intensityPer;
        WeaponMat.EmissionColor = new Color(col.R * intensity, col.G * intensity, col.B * intensity, col.A * intensity);
    }
}
