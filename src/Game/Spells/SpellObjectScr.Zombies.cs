using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Spells;

// The kinds that strike zombies: the stun blast, the thrown grenade and charge, the sweeping
// wave, the execution and the blast bolt.
public sealed partial class SpellObjectScr
{
    /// <summary>Stuns every zombie in reach, big ones only from <see cref="BigFromLevel"/>; from some level it also hurts.</summary>
    private void StunBlast()
    {
        Transform.LocalScale *= UpgradeCurve.At<float>(Scale, L, 1f);
        var reach = At(Radius, L);
        var frames = At(Frames, L);
        var dmg = At(Damage, L);
        var stunned = 0;
        foreach (var z in Zombies())
        {
            if (UniScrs.SqrtDistance3(z.Transform.Position, Transform.Position) >= reach) continue;
            if (MayDamage(z) && (!z.IsBig || Reached(BigFromLevel, L)))
            {
                z.TimeOglushen = frames;
                stunned++;
            }
            if (dmg <= 0f) continue;
            if (MayDamage(z)) z.Hp -= dmg;
            z.BulletHit();
        }
        SpellReport.Add(Runtime, SpellReport.Stunned, stunned);
    }

    /// <summary>One push along <see cref="AngleThrower"/>, then the explosion after the fuse.</summary>
    private void Throw()
    {
        var dir = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0f, AngleThrower, 0f));
        if (ThrowPower > 0f && GetComponent<Rigidbody>() is { } body) body.AddForce(dir * ThrowPower * ThrowForce);
        Invoke(nameof(Spell3Boom), FuseSeconds);
    }

    /// <summary>
    /// The grenade's and the charge's explosion: every zombie within the squared reach takes the
    /// damage falling off linearly with the squared distance, full at the centre and none at the edge.
    /// </summary>
    public void Spell3Boom()
    {
        if (_burst) return;
        _burst = true;
        _game.CollectObjects();
        BoomDistance = At(Radius, L);
        Transform.LocalScale *= UpgradeCurve.At<float>(Scale, L, 1f);
        Dmg = At(Damage, L);
        var hits = Blast();
        SpellReport.Add(Runtime, SpellIndex == SpellKinds.LobbedCharge ? SpellReport.ChargeHits : SpellReport.GrenadeHits, hits);
        CameraMove.ShakeMain(Runtime, BoomShakeFrames, BoomShakePower);
        if (_game.DopObject(DopSlot.SpellExplosion) is { } fx) Runtime.Instantiate(fx, Transform.Position, fx.Transform.Rotation);
        _game.PlaySound(SoundSlot.SpellExplosion, false);
        Destroy(GameObject);
    }

    /// <summary>The wave starts behind its caster and runs through the hero and on, until it is removed.</summary>
    private void LaunchWave()
    {
        if (!HeroObj.Exists()) return;
        RotV3 = HeroObj!.Transform.Position - Transform.Position;
        Fly();
    }

    private void LaunchBolt()
    {
        if (!HeroObj.Exists()) return;
        Fly();
    }

    // The offset is a thousand times the direction, so the flight never arrives before the object goes.
    private void Fly()
    {
        TargetV3 = new Vector3(RotV3.X * 1000f, Transform.Position.Y * 1000f, RotV3.Z * 1000f);
        var flat = new Vector3(RotV3.X, 0f, RotV3.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(flat));
        _flying = true;
    }

    /// <summary>Each zombie the wave enters is hurt once per entry, and frozen from the level whose freeze is above 0.</summary>
    private void SweepHit(ZombiesScr z)
    {
        Dmg = At(Damage, L);
        var freeze = At(Frames, L);
        if (MayDamage(z))
        {
            z.Hp -= Dmg;
            if (freeze > 0) z.TimeFreeze = freeze;
            SpellReport.Add(Runtime, SpellReport.SweepHits);
        }
        z.BulletHit();
    }

    /// <summary>Kills the nearest ordinary zombies in reach outright, each farther than the one before, without remains.</summary>
    private void Execution()
    {
        if (!HeroObj.Exists()) return;
        NumberStructsToRepeir = At(Passes, L);
        var reach = At(Radius, L);
        var zombies = Zombies();
        var bound = 0f;
        for (var pass = 0; pass < NumberStructsToRepeir; pass++)
        {
            ZombiesScr? pick = null;
            var best = float.MaxValue;
            foreach (var z in zombies)
            {
                if (z.IsBig) continue;
                var d = UniScrs.SqrtDistance3(z.Transform.Position, Transform.Position);
                if (d < reach && d > bound && d < best)
                {
                    best = d;
                    pick = z;
                }
            }
            if (pick is null) break;
            bound = best;
            EffectAt(ParticleSlot.Execution, pick.Transform.Position, EffectHeight);
            // The kill is a change of hit points like any other: it happens where the damage
            // authority lies and reaches the others by replication. The effect shows everywhere.
            if (!MayDamage(pick)) continue;
            pick.HideDie = true;
            pick.Hp = 0f;
            SpellReport.Add(Runtime, SpellReport.Executed);
        }
    }

    /// <summary>The bolt bursts at the first zombie it touches, hurting all around it by squared distance.</summary>
    private void BoltBurst()
    {
        if (_burst) return;
        _burst = true;
        _game.CollectObjects();
        Dmg = At(Damage, L);
        BoomDistance = At(Radius, L);
        if (BoomObj is not null) Runtime.Instantiate(BoomObj, Transform.Position, Quaternion.Identity);
        CameraMove.ShakeMain(Runtime, BoomShakeFrames, BoomShakePower);
        var hits = Blast();
        SpellReport.Add(Runtime, SpellReport.BoltHits, hits);
        Destroy(GameObject);
    }

    /// <summary>Every zombie within <see cref="BoomDistance"/> is hit, losing <see cref="Dmg"/> less with distance where this client may damage it; returns how many lost hit points.</summary>
    private int Blast()
    {
        var hits = 0;
        foreach (var z in BoomDistance > 0f ? Zombies() : [])
        {
            var d = UniScrs.SqrtDistance3(z.Transform.Position, Transform.Position);
            if (d > BoomDistance) continue;
            z.BulletHit();
            if (!MayDamage(z)) continue;
            z.Hp -= Dmg * (1f - d / BoomDistance);
            hits++;
        }
        return hits;
    }
}
