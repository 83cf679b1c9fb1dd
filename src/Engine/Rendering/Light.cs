namespace Deadwave.Engine;

public enum LightType { Directional, Point }

/// <summary>A directional light shines along its object's forward axis; a point light from its position up to <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
}

/// <summary>Scene-wide lighting: ambient colour and, for night maps, darkness and fog.</summary>
public sealed class RenderSettings : Component
{
    public Color AmbientColor = new(0.35f, 0.35f, 0.4f);
    public bool Fog;
    public Color FogColor = new(0.05f, 0.05f, 0.08f);
    public float FogStart = 30f;
    public float FogEnd = 120f;
}
