using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>One effect icon in a hero's header: which spell it stands for and the sprite it shows
/// (null for the spell's own sprite).</summary>
public class HeaderIconScr : Component
{
    public int SpellIndex;
    public string? Sprite;
}
