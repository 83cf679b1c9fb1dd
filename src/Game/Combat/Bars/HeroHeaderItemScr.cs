using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>One icon of a hero's effect-icon header: which timed effect it stands for.</summary>
public class HeroHeaderItemScr : Component
{
    public int SpellIndex;
}
