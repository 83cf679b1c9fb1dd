using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>
/// Drives the local hero's left stick like a cautious player, for headless play-throughs: backs away
/// from zombies that come too close (turning aside from walls and the map's edge), otherwise stands
/// still so the hero aims and fires, switches to a loaded weapon when the current one runs dry, and
/// buys ammunition when the reserve is low and the Gold is there. Writes what it saw into the report.
/// </summary>
public class CautiousPilot : Component
{
    /// <summary>Squared distance under which the nearest zombie makes the hero back away.</summary>
    public float DangerDistance = 250f;

    /// <summary>
    /// Set for one frame by another pilot that wants the zombies close (the spell pilot, holding a
    /// close-range spell ready): the hero backs away only once one is nearer than this squared
    /// distance. 0 leaves <see cref="DangerDistance"/> in force.
    /// </summary>
    public float HoldGroundTo;

    /// <summary>Set for one frame by another pilot: where the hero walks while no zombie presses it (the spell pilot takes a ready close-range spell to the zombies).</summary>
    public Vector3? SeekTo;

    /// <summary>Squared distance from the map's centre within which a point asked for is walked to.</summary>
    public float SeekEdgeDistance = 2800f;

    /// <summary>Squared distance the hero backs off to before it stands and fires again.</summary>
    public float SafeDistance = 700f;

    /// <summary>A hero trying to move that gets no farther than this squared distance in <see cref="StuckSeconds"/> is cornered.</summary>
    public float StuckDistance = 1f;
    public float StuckSeconds = 0.3f;

    /// <summary>Seconds the hero stands and fights after it found itself cornered.</summary>
    public float StandSeconds = 1.5f;

    /// <summary>Squared distance from the map's centre beyond which the hero heads back in.</summary>
    public float EdgeDistance = 700f;

    public Vector3 MapCentre = Vector3.Zero;

    /// <summary>Squared distance beyond which an unaimed zombie is walked toward.</summary>
    public float HuntDistance = 3000f;

    private ICombatGame _game = null!;
    private bool _wasDown;
    private int _deaths;
    private readonly List<RaycastHit> _hits = [];
    private Vector3 _lastPos;
    private float _stuckFor;
    private float _standFor;
    private bool _fleeing;

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Start() => _game = CombatGame.For(Runtime);

    public override void Update()
    {
        _game = CombatGame.For(Runtime);
        var input = Runtime.Input;
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        if (hero is null)
        {
            input.SetAxis("Horizontal1", 0f);
            input.SetAxis("Vertical1", 0f);
            return;
        }
        if (hero.IsDie && !_wasDown) _deaths++;
        _wasDown = hero.IsDie;
        Runtime.Report["heroDeaths"] = _deaths;
        if (Runtime.Scenes.ActiveScene?.Name is { } scene && Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<ZombieRespawnSystemScr>() is { } spawner)
        {
            Runtime.Report["level"] = scene;
            Runtime.Report["waveReached"] = Math.Min(spawner.CurrentWave, Math.Max(1, spawner.W));
            Runtime.Report["waves"] = spawner.W;
        }

        var move = Steer(hero);
        // Pinned against a wall or by the crowd, backing off achieves nothing: stand and fire instead.
        // Progress is judged over a stretch of time, since the blows' knock-backs jolt a pinned hero
        // back and forth from frame to frame.
        var dt = Time.DeltaTime;
        if (move == Vector3.Zero)
        {
            _stuckFor = 0f;
            _lastPos = hero.Transform.Position;
        }
        else if ((_stuckFor += dt) > StuckSeconds)
        {
            if (UniScrs.SqrtDistance3(hero.Transform.Position, _lastPos) < StuckDistance) _standFor = StandSeconds;
            _stuckFor = 0f;
            _lastPos = hero.Transform.Position;
        }
        if (_standFor > 0f)
        {
            _standFor -= dt;
            move = Vector3.Zero;
        }
        input.SetAxis("Horizontal1", move.X);
        input.SetAxis("Vertical1", move.Z);
        ManageWeapons(hero);
    }

    private Vector3 Steer(HeroScr hero)
    {
        var pos = hero.Transform.Position;
        var away = Vector3.Zero;
        // Backing off starts close and ends well clear, so the hero does not turn away again just
        // as it has turned to aim.
        var nearest = NearestVisible(pos, out _);
        var danger = HoldGroundTo > 0f ? MathF.Min(HoldGroundTo, DangerDistance) : DangerDistance;
        var seek = SeekTo;
        HoldGroundTo = 0f;
        SeekTo = null;
        if (nearest > 0f && nearest < danger) _fleeing = true;
        else if (nearest == 0f || nearest > SafeDistance) _fleeing = false;
        var reach = _fleeing ? SafeDistance : 0f;
        var roster = _game.ZombiesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var z = roster[r];
            // A hidden zombie is as unseen by the pilot as by a player, until a hit reveals it.
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: true }) continue;
            var d = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (d >= reach) continue;
            var off = pos - z.Transform.Position;
            off.Y = 0f;
            away += Mathf.NormalizedOrZero(off) * (SafeDistance / MathF.Max(d, 1f));
        }
        var fromCentre = pos - MapCentre;
        fromCentre.Y = 0f;
        var outward = Mathf.NormalizedOrZero(fromCentre);
        var r2 = fromCentre.LengthSquared();
        if (away == Vector3.Zero)
        {
            // A point asked for is walked to even past the edge, as long as it lies on the map's inner part.
            if (seek is { } to && UniScrs.SqrtDistance3(new Vector3(to.X, MapCentre.Y, to.Z), MapCentre) < SeekEdgeDistance)
                return SlideAlongWalls(pos, Mathf.NormalizedOrZero(new Vector3(to.X - pos.X, 0f, to.Z - pos.Z)));
            if (r2 > EdgeDistance) return -outward;
            // A zombie held up out of aim (caught on scenery far away) is hunted, or the wave never ends.
            return hero.NearestZombie is null && NearestVisible(pos, out var target) > HuntDistance
                ? Mathf.NormalizedOrZero(new Vector3(target.X - pos.X, 0f, target.Z - pos.Z))
                : Vector3.Zero;
        }
        var dir = Mathf.NormalizedOrZero(away);
        // Near the edge the hero circles instead of backing off the map: the outward part of the
        // escape turns into a run along the edge.
        if (r2 > EdgeDistance * 0.6f && Vector3.Dot(dir, outward) > 0f)
        {
            var tangent = dir - outward * Vector3.Dot(dir, outward);
            if (tangent.LengthSquared() < 1e-4f) tangent = new Vector3(-outward.Z, 0f, outward.X);
            dir = Mathf.NormalizedOrZero(Mathf.NormalizedOrZero(tangent) - outward * (r2 > EdgeDistance ? 0.7f : 0.2f));
        }
        return SlideAlongWalls(pos, dir);
    }

    /// <summary>Turns <paramref name="dir"/> aside, both ways in growing steps, until it no longer runs into a wall.</summary>
    private Vector3 SlideAlongWalls(Vector3 pos, Vector3 dir)
    {
        var origin = pos + new Vector3(0f, 2f, 0f);
        var mask = Runtime.Layers.GetMask("Obstacles");
        for (var turn = 0; turn < 8 && Runtime.Physics.RaycastAll(origin, dir, _hits, 8f, mask, false) > 0; turn++)
            dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f * (turn % 2 == 0 ? turn + 1 : -(turn + 1))));
        return dir;
    }

    private float NearestVisible(Vector3 pos, out Vector3 at)
    {
        var best = float.MaxValue;
        at = pos;
        var roster = _game.ZombiesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var z = roster[r];
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: true }) continue;
            var d = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (d < best)
            {
                best = d;
                at = z.Transform.Position;
            }
        }
        return best == float.MaxValue ? 0f : best;
    }

    private void ManageWeapons(HeroScr hero)
    {
        var w = hero.ActiveWeapon;
        if (w is null) return;
        if (w.Ammo < w.MaxAmmo / 3 && hero.WeaponIndex != 0 && _game.Money[Resource.Gold] >= w.AmmoCost)
        {
            w.Ammo += w.AmmoAdd;
            _game.Money[Resource.Gold] -= w.AmmoCost;
        }
        if (w.ClipAmmo > 0 || w.Ammo > 0 || w.IsInfinitely) return;
        for (var i = 0; i < hero._WeaponScr.Length; i++)
        {
            var other = hero._WeaponScr[i];
            if (other is null || !other.IsBuyed || i == hero.WeaponIndex) continue;
            if (other.ClipAmmo > 0 || other.Ammo > 0 || other.IsInfinitely)
            {
                hero.WeaponIndex = i;
                other.IsShooting = false;
                return;
            }
        }
    }
}
