namespace Deadwave.Engine;

public static class ObjectExtensions
{
    /// <summary>True while the object has not been removed; null-safe, the one way to ask whether an object is still there.</summary>
    public static bool Exists(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// True while the object is still the life whose <see cref="GameObject.Serial"/> was read: a copy of
    /// a recycling template is reused under a new serial, so an owner that kept it can tell its own from the next one.
    /// </summary>
    public static bool Exists(this GameObject? obj, long serial) => obj is not null && !obj.IsDestroyed && obj.Serial == serial;

    /// <summary>True while the component and its object have not been removed.</summary>
    public static bool Exists(this Component? c) => c is not null && c.HasOwner && !c.Destroyed && !c.GameObject.IsDestroyed;
}
