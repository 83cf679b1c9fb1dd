using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Spells;

/// <summary>
/// Another player's cast, made again on this client at that player's hero from what the message
/// carries: the same objects the caster made, in the same places, with the caster's level. What
/// they do is their own (hit points change only where the damage-authority rule and hero
/// ownership allow).
/// </summary>
public static class SpellReplay
{
    /// <summary>Creates the cast's objects; returns the last one, or null when the template makes none.</summary>
    public static GameObject? Create(Runtime runtime, GameObject template, HeroScr caster, SpellCastMessage cast)
    {
        if (template.GetComponent<SpellObjectScr>() is not { } proto) return null;
        var at = caster.Transform.Position;
        var feet = new Vector3(at.X, 0f, at.Z);
        var twin = proto.TwinFromLevel > 0 && cast.Level >= proto.TwinFromLevel;
        var offset = new Vector3(cast.Offset.X, 0f, cast.Offset.Y);
        GameObject? last = null;
        SpellObjectScr? Make(Vector3 where)
        {
            last = runtime.Instantiate(template, where, template.Transform.Rotation);
            if (last.GetComponent<SpellObjectScr>() is not { } spell) return null;
            spell.UpgradeIndex = cast.Level;
            if (proto.KnowsCaster) spell.HeroObj = caster.GameObject;
            return spell;
        }
        switch (proto.CastAt)
        {
            case CastPlace.Ground:
                Make(feet);
                break;
            case CastPlace.Hero:
                var raised = new Vector3(at.X, proto.CastHeight, at.Z);
                Throw(Make(raised), cast, cast.ThrowAngle);
                // The message carries one angle; the other of a pair is thrown the opposite way.
                if (twin) Throw(Make(raised), cast, cast.ThrowAngle + proto.TwinAngle);
                break;
            case CastPlace.Behind:
                Make(feet + offset);
                break;
            case CastPlace.Ahead:
                // The offset is the caster's facing as it cast; the replica here may not have turned yet.
                var facing = offset.LengthSquared() > 1e-6f ? Vector3.Normalize(offset) : Mathf.NormalizedOrZero(caster.Transform.Forward);
                if (twin)
                {
                    Fly(Make(feet + proto.TwinDistance * Turned(facing, proto.TwinAngle)), offset);
                    Fly(Make(feet + proto.TwinDistance * Turned(facing, -proto.TwinAngle)), offset);
                }
                else
                {
                    Fly(Make(feet + offset * proto.CastDistance), offset);
                }
                break;
        }
        return last;
    }

    private static Vector3 Turned(Vector3 facing, float degrees) =>
        Mathf.NormalizedOrZero(Vector3.Transform(facing, Mathf.Euler(0f, degrees, 0f)));

    private static void Throw(SpellObjectScr? spell, SpellCastMessage cast, float angle)
    {
        if (spell is null || !SpellCastMessage.CarriesThrow(cast.Kind)) return;
        spell.ThrowPower = cast.ThrowPower;
        spell.AngleThrower = angle;
    }

    private static void Fly(SpellObjectScr? spell, Vector3 direction)
    {
        if (spell is not null) spell.RotV3 = direction;
    }
}
