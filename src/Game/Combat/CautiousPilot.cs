using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>
/// Drives the local hero's left stick like a cautious player, for headless play-throughs: backs away
/// from zombies that come too close (turning aside from walls and the map's edge), otherwise stands
/// still so the hero aims and fires, takes a bought weapon in hand while a crowd presses and the
/// endless-reserve weapon otherwise or once the bought ones run dry, and buys ammunition when the
/// reserve is low and the Gold is there. With nothing in sight it goes back
/// to the builder's post, and lends the builder the stick while a ghost is carried to its place.
/// Writes what it saw into the report.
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

    /// <summary>Set for one frame with <see cref="SeekTo"/>: how far from the builder's post the point may take the hero; 0 keeps it within <see cref="PostLeash"/>.</summary>
    public float SeekLeash;

    /// <summary>Squared distance from the map's centre within which a point asked for is walked to.</summary>
    public float SeekEdgeDistance = 2800f;

    /// <summary>A hero trying to move that gets no farther than this squared distance in <see cref="StuckSeconds"/> is cornered.</summary>
    public float StuckDistance = 1f;
    public float StuckSeconds = 0.3f;

    /// <summary>Squared distance the hero backs off to before it stands and fires again.</summary>
    public float SafeDistance = 700f;

    /// <summary>Seconds the hero stands and fights after it found itself cornered.</summary>
    public float StandSeconds = 1.5f;

    /// <summary>Squared distance from the map's centre beyond which the hero heads back in.</summary>
    public float EdgeDistance = 700f;

    public Vector3 MapCentre = Vector3.Zero;

    /// <summary>Squared distance beyond which an unaimed zombie is walked toward.</summary>
    public float HuntDistance = 3000f;

    /// <summary>Seconds of a wave with zombies left but none in sight before the pilot goes looking for them.</summary>
    public float SearchAfterSeconds = 40f;

    /// <summary>Holding a post: squared distance under which a zombie makes the hero step back, and how far from the post it may go.</summary>
    public float PostDangerDistance = 90f;
    public float PostLeash = 14f;

    /// <summary>
    /// Zombies in sight within <see cref="PressDistance"/> (squared) that make a fight worth a
    /// bought weapon's rounds (a big one counts for <see cref="PressCrowd"/> alone); the endless
    /// reserve serves between fights.
    /// </summary>
    public int PressCrowd = 1;
    public float PressDistance = 2500f;

    /// <summary>Seconds without a press before the bought weapon goes back for the endless one.</summary>
    public float CalmSeconds = 3f;

    private float _calmFor = float.PositiveInfinity;

    /// <summary>This frame's <see cref="SeekTo"/>, taken when the steering starts.</summary>
    private Vector3? _seek;
    private float _seekLeash;
    private float _holdTo;
    private ICombatGame _game = null!;
    private bool _wasDown;
    private int _deaths;
    private readonly List<RaycastHit> _hits = [];
    private Vector3 _lastPos;
    private float _stuckFor;
    private float _standFor;
    private bool _fleeing;
    private float _unseenFor;
    private Build.BotBuilder? _builder;

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _builder = GetComponent<Build.BotBuilder>();
    }

    /// <summary>A counter of the report, boxed anew only when it changes (the report is rewritten every frame).</summary>
    private void PutReport(string key, int value)
    {
        if (Runtime.Report.TryGetValue(key, out var old) && old is int n && n == value) return;
        Runtime.Report[key] = value;
    }

    public override void Update()
    {
        _game = CombatGame.For(Runtime);
        var input = Runtime.Input;
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        if (hero is null)
        {
            // On the zombie side the stick steers the player's zombie, and another pilot holds it.
            if (!_game.IsIamHuman) return;
            input.SetAxis("Horizontal1", 0f);
            input.SetAxis("Vertical1", 0f);
            return;
        }
        if (hero.IsDie && !_wasDown) _deaths++;
        _wasDown = hero.IsDie;
        PutReport("heroDeaths", _deaths);
        if (Runtime.Scenes.ActiveScene?.Name is { } scene && Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<ZombieRespawnSystemScr>() is { } spawner)
        {
            Runtime.Report["level"] = scene;
            PutReport("waveReached", Math.Min(spawner.CurrentWave, Math.Max(1, spawner.W)));
            PutReport("waves", spawner.W);
        }

        var dt = Time.DeltaTime;
        // The builder walks a ghost to its place; the fight takes the stick back as soon as a zombie comes near.
        if (_builder is { Steering: true } b)
        {
            input.SetAxis("Horizontal1", b.Stick.X);
            input.SetAxis("Vertical1", b.Stick.Z);
            _lastPos = hero.Transform.Position;
            ManageWeapons(hero);
            return;
        }
        var move = Steer(hero);
        // Pinned against a wall or by the crowd, backing off achieves nothing: stand and fire instead.
        // Progress is judged over a stretch of time, since the blows' knock-backs jolt a pinned hero
        // back and forth from frame to frame.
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
        // The stand is for a fight: with no zombie in sight it ends, so the hero can go home or search.
        if (!_fleeing && NearestVisible(hero.Transform.Position, out _) is var seen && (seen == 0f || seen > SafeDistance))
        {
            _stuckFor = 0f;
            _standFor = 0f;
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
        _seek = SeekTo;
        _seekLeash = SeekLeash;
        _holdTo = HoldGroundTo;
        HoldGroundTo = 0f;
        SeekTo = null;
        SeekLeash = 0f;
        if (nearest > 0f && nearest < danger) _fleeing = true;
        else if (nearest == 0f || nearest > SafeDistance) _fleeing = false;
        // A hidden zombie caught on scenery shows itself only when it strikes: after a long quiet
        // with zombies still about, the pilot walks up to the nearest one.
        _unseenFor = nearest == 0f && _game.ZombiesArray.Count > 0 ? _unseenFor + Time.DeltaTime : 0f;
        var reach = _fleeing ? SafeDistance : 0f;
        foreach (var z in _game.ZombiesArray)
        {
            // A hidden zombie is as unseen by the pilot as by a player, until a hit reveals it.
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: true }) continue;
            var d = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (d >= reach) continue;
            var off = pos - z.Transform.Position;
            off.Y = 0f;
            away += Mathf.NormalizedOrZero(off) * (SafeDistance / MathF.Max(d, 1f));
        }
        if (_builder is { IsOn: true } post && post.Home != Vector3.Zero) return HoldPost(hero, pos, nearest, post.Home);
        var fromCentre = pos - MapCentre;
        fromCentre.Y = 0f;
        var outward = Mathf.NormalizedOrZero(fromCentre);
        var r2 = fromCentre.LengthSquared();
        if (away == Vector3.Zero) return Slide(pos, Goal(hero, pos, nearest, outward, r2));
        var dir = Mathf.NormalizedOrZero(away);
        // Near the edge the hero circles instead of backing off the map: the outward part of the
        // escape turns into a run along the edge.
        if (r2 > EdgeDistance * 0.6f && Vector3.Dot(dir, outward) > 0f)
        {
            var tangent = dir - outward * Vector3.Dot(dir, outward);
            if (tangent.LengthSquared() < 1e-4f) tangent = new Vector3(-outward.Z, 0f, outward.X);
            dir = Mathf.NormalizedOrZero(Mathf.NormalizedOrZero(tangent) - outward * (r2 > EdgeDistance ? 0.7f : 0.2f));
        }
        return Slide(pos, dir);
    }

    /// <summary>
    /// Among its buildings the hero stands and fires from its post: it steps back only from a zombie
    /// at arm's length, never far from the post, and goes back to it once nothing is close.
    /// </summary>
    private Vector3 HoldPost(HeroScr hero, Vector3 pos, float nearest, Vector3 home)
    {
        if (_unseenFor > SearchAfterSeconds && NearestAny(pos, out var hidden) > 60f)
            return Slide(pos, Mathf.NormalizedOrZero(new Vector3(hidden.X - pos.X, 0f, hidden.Z - pos.Z)));
        var toHome = home - pos;
        toHome.Y = 0f;
        var away = Vector3.Zero;
        var danger = _holdTo > 0f ? MathF.Min(_holdTo, PostDangerDistance) : PostDangerDistance;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: true }) continue;
            var d = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (d >= danger) continue;
            var off = pos - z.Transform.Position;
            off.Y = 0f;
            away += Mathf.NormalizedOrZero(off) * (danger / MathF.Max(d, 1f));
        }
        if (away != Vector3.Zero)
        {
            var dir = Mathf.NormalizedOrZero(away);
            // At the end of the leash the step back bends toward the post.
            if (toHome.LengthSquared() > PostLeash * PostLeash) dir = Mathf.NormalizedOrZero(dir + Mathf.NormalizedOrZero(toHome) * 1.5f);
            return Slide(pos, dir);
        }
        // A ready close-range spell is taken out to the zombies, never past the leash asked for
        // (the post's own by default); the post is walked back to afterwards.
        var leash = _seekLeash > 0f ? _seekLeash : PostLeash;
        if (_seek is { } to && toHome.LengthSquared() < leash * leash && UniScrs.SqrtDistance3(new Vector3(to.X, MapCentre.Y, to.Z), MapCentre) < SeekEdgeDistance)
            return Slide(pos, Mathf.NormalizedOrZero(new Vector3(to.X - pos.X, 0f, to.Z - pos.Z)));
        if (toHome.LengthSquared() > 4f && (nearest == 0f || nearest > SafeDistance || hero.NearestZombie is null))
            return Slide(pos, Mathf.NormalizedOrZero(toHome));
        return Vector3.Zero;
    }

    /// <summary>Where to go with no zombie too close: after a hidden one, back from the edge, or after one out of aim.</summary>
    private Vector3 Goal(HeroScr hero, Vector3 pos, float nearest, Vector3 outward, float r2)
    {
        // A point asked for is walked to even past the edge, as long as it lies on the map's inner part.
        if (_seek is { } to && UniScrs.SqrtDistance3(new Vector3(to.X, MapCentre.Y, to.Z), MapCentre) < SeekEdgeDistance)
            return Mathf.NormalizedOrZero(new Vector3(to.X - pos.X, 0f, to.Z - pos.Z));
        if (_unseenFor > SearchAfterSeconds && NearestAny(pos, out var hidden) > 60f)
            return Mathf.NormalizedOrZero(new Vector3(hidden.X - pos.X, 0f, hidden.Z - pos.Z));
        if (r2 > EdgeDistance) return -outward;
        // A zombie held up out of aim (caught on scenery far away) is hunted, or the wave never ends.
        if (hero.NearestZombie is null && NearestVisible(pos, out var target) > HuntDistance)
            return Mathf.NormalizedOrZero(new Vector3(target.X - pos.X, 0f, target.Z - pos.Z));
        return Vector3.Zero;
    }

    /// <summary>Slides along a wall instead of pushing into it.</summary>
    private Vector3 Slide(Vector3 pos, Vector3 dir)
    {
        if (dir == Vector3.Zero) return dir;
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
        foreach (var z in _game.ZombiesArray)
        {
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

    private float NearestAny(Vector3 pos, out Vector3 at)
    {
        var best = float.MaxValue;
        at = pos;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists()) continue;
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
        if (w is null || hero.IsDie) return;
        if (w.Ammo < w.MaxAmmo / 3 && hero.WeaponIndex != 0 && _game.Money[Resource.Gold] >= w.AmmoCost)
        {
            w.Ammo += w.AmmoAdd;
            _game.Money[Resource.Gold] -= w.AmmoCost;
        }
        _calmFor = Pressed(hero.Transform.Position) ? 0f : _calmFor + Time.DeltaTime;
        if (WeaponSlotFor(hero, _game.WeaponSlots, _calmFor < CalmSeconds) is { } slot && _game.WeaponSlots[slot] != hero.WeaponIndex)
            Build.WeaponChoice.TakeSlot(hero, _game.WeaponSlots, slot);
    }

    private bool Pressed(Vector3 pos)
    {
        var n = 0;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: true } scr || scr.Hp <= 0f) continue;
            if (UniScrs.SqrtDistance3(pos, z.Transform.Position) >= PressDistance) continue;
            n += scr.IsBig ? PressCrowd : 1;
            if (n >= PressCrowd) return true;
        }
        return false;
    }

    /// <summary>
    /// The slot whose weapon the hero should hold: while <paramref name="pressed"/> the last slot
    /// with an owned weapon of limited reserve that still has rounds (the later slots hold the
    /// heavier guns), otherwise the first with an endless reserve, each standing in for the other
    /// when missing; null when no owned weapon has rounds, to keep the one in hand.
    /// </summary>
    public static int? WeaponSlotFor(HeroScr hero, int[] slots, bool pressed)
    {
        int? endless = null, bought = null;
        for (var s = 0; s < slots.Length; s++)
        {
            if (Build.WeaponChoice.SlotWeapon(hero, slots, s) is not { IsBuyed: true } w) continue;
            if (w.IsInfinitely) endless ??= s;
            else if (w.ClipAmmo > 0 || w.Ammo > 0) bought = s;
        }
        return pressed ? bought ?? endless : endless ?? bought;
    }
}
