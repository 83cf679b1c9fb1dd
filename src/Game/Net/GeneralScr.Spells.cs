using Deadwave.Game.Menus;
using Deadwave.Game.Net;
using Deadwave.Game.Spells;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// Other players' spell casts, replayed here at their heroes. The objects act on this client by
// their own rules: zombies are hurt only where the damage-authority rule allows, heroes change only
// on the client that plays them.
public sealed partial class GeneralScr
{
    /// <summary>Case 9 from <paramref name="sender"/>: a cast of that player's hero.</summary>
    public void GetSpells(byte[] bytes, int sender)
    {
        if (!SpellCastMessage.TryRead(BufferRead, bytes, SpellTreeRules.MaxLevel, out var cast, out var reason))
        {
            Drop(NetCases.SpellCast, sender, reason);
            return;
        }
        if (FindReplicaHero(sender) is not { } caster)
        {
            Drop(NetCases.SpellCast, sender, "that player has no hero here");
            return;
        }
        if (SpellKinds.HeroOf(cast.Kind) != caster.HeroModelIndex)
        {
            Drop(NetCases.SpellCast, sender, "spell kind " + cast.Kind + " is not one of hero " + caster.HeroModelIndex + "'s");
            return;
        }
        if (At(SpellObjects, cast.Kind) is not { } template)
        {
            Log.LogError("Spell kind {Kind} has no spell object template: a cast by player {Player} shows nothing", cast.Kind, sender);
            return;
        }
        SpellReplay.Create(Runtime, template, caster, cast);
    }
}
