/*
 * Holds tag names as compile-time constants, usable in switch cases and attributes.
 */
namespace Deadwave.Engine;

public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
}
