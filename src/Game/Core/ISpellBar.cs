using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>The spell bar on "Spells": two reload timers in 1/60 s ticks and the two spell buttons.</summary>
public interface ISpellBar
{
    float[] Timers { get; }
    GameObject? Spell1 { get; }
    GameObject? Spell2 { get; }
}
