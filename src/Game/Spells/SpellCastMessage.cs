using System.Numerics;
using Deadwave.Net;

namespace Deadwave.Game.Spells;

/// <summary>
/// Message 9, a cast as the room hears of it: the kind and the caster's level, then a thrown kind's
/// power and angle, or a flying kind's offset. The caster writes it and every other client reads it
/// with this one layout.
/// </summary>
/// <param name="Kind">The spell kind, 0 to 17.</param>
/// <param name="Level">The caster's level of the kind; the replicas take it, whatever the receiver's own.</param>
/// <param name="ThrowPower">The grenade's and the charge's throw.</param>
/// <param name="ThrowAngle">Their throw angle in degrees (the second grenade's, when there are two).</param>
/// <param name="Offset">The wave's start behind the hero, or the bolt's flight direction, on the ground plane.</param>
public readonly record struct SpellCastMessage(int Kind, int Level, float ThrowPower = 0f, float ThrowAngle = 0f, Vector2 Offset = default)
{
    /// <summary>More than any throw or offset a cast makes: a message claiming more is forged.</summary>
    public const float MaxLaunchValue = 100000f;

    public static bool CarriesThrow(int kind) => kind is SpellKinds.Grenade or SpellKinds.LobbedCharge;

    public static bool CarriesOffset(int kind) => kind is SpellKinds.SweepingWave or SpellKinds.BlastBolt;

    /// <summary>The mark of the second grenade: informative, since the receiver goes by the level.</summary>
    private static bool CarriesTwinMark(int kind, int level) => kind == SpellKinds.Grenade && level > 4;

    /// <summary>The message's length in bytes for this kind and level.</summary>
    public static int Length(int kind, int level) =>
        2 + (CarriesThrow(kind) ? 8 + (CarriesTwinMark(kind, level) ? 1 : 0) : 0) + (CarriesOffset(kind) ? 8 : 0);

    public void Write(NetWritePackage write)
    {
        write.AddBytes((byte)Kind);
        write.AddBytes((byte)Math.Clamp(Level, 0, byte.MaxValue));
        if (CarriesThrow(Kind))
        {
            write.AddBytes(ThrowPower);
            write.AddBytes(ThrowAngle);
            if (CarriesTwinMark(Kind, Level)) write.AddBytes((byte)1);
        }
        if (CarriesOffset(Kind))
        {
            write.AddBytes(Offset.X);
            write.AddBytes(Offset.Y);
        }
    }

    /// <summary>Reads and checks a received cast; on failure <paramref name="reason"/> says what was wrong.</summary>
    public static bool TryRead(NetReadPackage read, byte[] bytes, int maxLevel, out SpellCastMessage cast, out string reason)
    {
        cast = default;
        if (bytes.Length < 2)
        {
            reason = "a spell cast of " + bytes.Length + " bytes";
            return false;
        }
        read.StartRead(bytes);
        int kind = read.ReadByte();
        int level = read.ReadByte();
        if (!SpellKinds.IsKind(kind) || level > maxLevel)
        {
            reason = "spell kind " + kind + " at level " + level + ", outside kinds 0 to " + (SpellKinds.Count - 1) + " and levels 0 to " + maxLevel;
            return false;
        }
        if (bytes.Length != Length(kind, level))
        {
            reason = "a cast of kind " + kind + " in " + bytes.Length + " bytes, not " + Length(kind, level);
            return false;
        }
        float power = 0f, angle = 0f;
        var offset = Vector2.Zero;
        if (CarriesThrow(kind))
        {
            power = read.ReadFloat();
            angle = read.ReadFloat();
        }
        if (CarriesOffset(kind)) offset = new Vector2(read.ReadFloat(), read.ReadFloat());
        if (!InRange(power) || !InRange(angle) || !InRange(offset.X) || !InRange(offset.Y) || power < 0f)
        {
            reason = "a throw or offset that is not a finite number in range";
            return false;
        }
        cast = new SpellCastMessage(kind, level, power, angle, offset);
        reason = "";
        return true;
    }

    private static bool InRange(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxLaunchValue;
}
