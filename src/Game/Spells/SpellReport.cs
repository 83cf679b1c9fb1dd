using Deadwave.Engine;

namespace Deadwave.Game.Spells;

/// <summary>
/// What the spells did in a run, in <see cref="Runtime.Report"/>: the casts by kind, and one
/// counter per effect of what it changed on this client.
/// </summary>
public static class SpellReport
{
    /// <summary>Casts made by the local player, by spell kind.</summary>
    public const string SpellsCast = "spellsCast";

    // Zombies stunned, hit by a grenade or a charge, by the wave or a bolt, executed.
    public const string Stunned = "stunned";
    public const string GrenadeHits = "grenadeHits";
    public const string ChargeHits = "chargeHits";
    public const string SweepHits = "sweepHits";
    public const string Executed = "executed";
    public const string BoltHits = "boltHits";

    /// <summary>Rounds added to weapons.</summary>
    public const string AmmoGiven = "ammoGiven";

    /// <summary>Hit points given back to standing heroes, and fallen heroes stood up.</summary>
    public const string Healed = "healed";
    public const string Revived = "revived";

    // Heroes given a timed effect.
    public const string Sprints = "sprints";
    public const string IceRounds = "iceRounds";
    public const string Thorns = "thorns";
    public const string Vests = "vests";
    public const string DamageBoosts = "damageBoosts";

    // Placed items repaired or replaced by stronger barricades.
    public const string Repaired = "repaired";
    public const string Fortified = "fortified";

    /// <summary>Gold given by the coin gift, and resources of any kind by the resource gift.</summary>
    public const string GoldGiven = "goldGiven";
    public const string ResourcesGiven = "resourcesGiven";

    /// <summary>Spell buttons whose reload was ended early.</summary>
    public const string ReloadResets = "reloadResets";

    public static void Cast(Runtime runtime, int kind)
    {
        if (!runtime.Report.TryGetValue(SpellsCast, out var value) || value is not SortedDictionary<int, int> casts)
            runtime.Report[SpellsCast] = casts = [];
        casts[kind] = casts.GetValueOrDefault(kind) + 1;
    }

    public static void Add(Runtime runtime, string counter, int amount = 1)
    {
        if (amount == 0) return;
        var now = runtime.Report.TryGetValue(counter, out var v) && v is int n ? n : 0;
        runtime.Report[counter] = UniScrs.SaturatingAdd(now, amount);
    }

    public static int Read(Runtime runtime, string counter) => runtime.Report.TryGetValue(counter, out var v) && v is int n ? n : 0;

    public static int CastsOf(Runtime runtime, int kind) =>
        runtime.Report.TryGetValue(SpellsCast, out var v) && v is SortedDictionary<int, int> casts ? casts.GetValueOrDefault(kind) : 0;
}
