namespace Deadwave.Engine;

/// <summary>Local transform property a curve drives; rotation keys are Euler degrees.</summary>
public enum CurveProperty
{
    Rotation,
    Position,
    Scale,
}
