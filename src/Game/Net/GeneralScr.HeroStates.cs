using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Net;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// Hero replication: every client sends its own character (hero, or zombie on the zombie side)
// every 0.2 s and replays the others' as replicas; shots are replayed, and a zombie-side player's
// blows reach the hero's owner. Everything read from a peer is checked before it is used.
public sealed partial class GeneralScr
{
    // Sub-kinds of the hero state: a hero, a player zombie, no hero, zombie side without a zombie.
    public const byte HeroStateHero = 1;
    public const byte HeroStateZombie = 2;
    public const byte HeroStateNoHero = 3;
    public const byte HeroStateNoZombie = 4;

    /// <summary>Bytes of the hero sub-kind before its nickname (the nickname's length byte included).</summary>
    public const int HeroStateFixedBytes = 34;

    // Bounds on what a peer may claim: positions inside any map, damage no weapon or zombie deals.
    public const float MaxCoordinate = 100000f;
    public const float MaxBulletDamage = 100000f;
    public const float MaxHeroHitDamage = 10000f;

    private readonly List<GameObject> _replicaScratch = [];
    private readonly Dictionary<string, int> _zombieSlots = new(StringComparer.Ordinal);

    private NetStats Stats => NetStats.Of(Runtime);

    // ---- sending ----------------------------------------------------------------------------------

    /// <summary>The own hero, or that there is none; on the zombie side also the own zombie, or that there is none.</summary>
    public void SendHero()
    {
        var hero = General.HeroObj.Exists() ? General.HeroObj!.GetComponent<HeroScr>() : null;
        BufferWrite.StartPackage(NetCapacity.HeroState);
        if (hero is not null) WriteHeroState(hero);
        else BufferWrite.AddBytes(HeroStateNoHero);
        BufferWrite.EndPackage();
        SendMessageToAll(NetCases.HeroState, BufferWrite.newarr);

        var zombie = General.HeroZombObj.Exists() ? General.HeroZombObj!.GetComponent<ZombiesScr>() : null;
        if (zombie is not null)
        {
            var slot = ZombieSlotOf(zombie.Name);
            if (slot < 0) return;
            BufferWrite.StartPackage(NetCapacity.HeroState);
            BufferWrite.AddBytes(HeroStateZombie);
            BufferWrite.AddBytes((byte)slot);
            WriteVector(zombie.Transform.Position);
            BufferWrite.AddBytes(ReplicaFollow.YawOf((zombie.ZombieRoot.Exists() ? zombie.ZombieRoot!.Transform : zombie.Transform).Rotation));
            BufferWrite.AddBytes(zombie.ModelAnimator?.GetCurrentStateInfo(0).ShortNameHash ?? 0);
            BufferWrite.AddBytes(zombie.StatusByte);
            BufferWrite.EndPackage();
            SendMessageToAll(NetCases.HeroState, BufferWrite.newarr);
        }
        else if (!General.IsIamHuman)
        {
            SendMessageToAll(NetCases.HeroState, [HeroStateNoZombie]);
        }
    }

    private void WriteHeroState(HeroScr hero)
    {
        var anim = hero.ModelAnimator;
        BufferWrite.AddBytes(HeroStateHero);
        WriteVector(hero.Transform.Position);
        BufferWrite.AddBytes(ReplicaFollow.YawOf(hero.Transform.Rotation));
        BufferWrite.AddBytes((byte)(anim?.GetBool("IsRun") == true ? 1 : 0));
        BufferWrite.AddBytes(anim?.GetFloat("RunSpeed") ?? 0f);
        BufferWrite.AddBytes(hero.WeaponIndex);
        BufferWrite.AddBytes(hero.Hp);
        BufferWrite.AddBytes((byte)(hero.IsDie ? 1 : 0));
        BufferWrite.AddBytes((byte)Math.Clamp(hero.HeroModelIndex, 0, byte.MaxValue));
        BufferWrite.AddBytes(hero.StatusByte);
        // A longer name would overflow the 64 bytes and the state would never be sent.
        BufferWrite.AddBytes(CutNickName(NickName));
    }

    private void WriteVector(Vector3 v)
    {
        BufferWrite.AddBytes(v.X);
        BufferWrite.AddBytes(v.Y);
        BufferWrite.AddBytes(v.Z);
    }

    /// <summary>The catalogue slot of a zombie kind, by the object's name without the copy suffix; -1 when none.</summary>
    public int ZombieSlotOf(string objectName)
    {
        if (_zombieSlots.Count == 0)
        {
            for (var i = 0; i < DopObjects.Length && i <= byte.MaxValue; i++)
                if (DopObjects[i] is { } t && t.GetComponent<ZombiesScr>() is not null) _zombieSlots.TryAdd(t.Name, i);
        }
        return _zombieSlots.TryGetValue(objectName.Replace("(Clone)", "", StringComparison.Ordinal), out var slot) ? slot : -1;
    }

    /// <summary>The zombie template at a slot a peer named, or null when the slot holds no zombie kind.</summary>
    private GameObject? ZombieTemplateAt(int slot) =>
        At(DopObjects, slot) is { } t && t.GetComponent<ZombiesScr>() is not null ? t : null;

    // ---- case 2: hero states ----------------------------------------------------------------------

    /// <summary>Case 2 from <paramref name="id"/>: moves, creates or removes that player's replicas.</summary>
    public void GetHero(byte[] bytes, int id)
    {
        BufferRead.StartRead(bytes);
        var kind = BufferRead.ReadByte();
        switch (kind)
        {
            case HeroStateHero: GetHeroState(id); break;
            case HeroStateZombie: GetHeroZombie(id); break;
            case HeroStateNoHero:
                if (FindReplicaHero(id) is { } gone) Destroy(gone.GameObject);
                break;
            case HeroStateNoZombie:
                if (FindPlayerZombie(id) is { } dead) dead.Hp = 0f;
                break;
            default:
                Drop(NetCases.HeroState, id, "sub-kind " + kind + " is none of 1 to 4");
                break;
        }
    }

    private void GetHeroState(int id)
    {
        var pos = ReadVector();
        var yaw = BufferRead.ReadFloat();
        var isRun = BufferRead.ReadByte() != 0;
        var runSpeed = BufferRead.ReadFloat();
        var weapon = BufferRead.ReadInt();
        var hp = BufferRead.ReadFloat();
        var isDie = BufferRead.ReadByte() != 0;
        var model = BufferRead.ReadByte();
        var status = BufferRead.ReadByte();
        var name = CleanNickName(BufferRead.ReadString());
        if (!IsPlace(pos) || !float.IsFinite(yaw) || !float.IsFinite(runSpeed) || !float.IsFinite(hp))
        {
            Drop(NetCases.HeroState, id, "a position, yaw, speed or hit points that is not a finite number in range");
            return;
        }
        var hero = FindReplicaHero(id);
        if (hero is null)
        {
            if (At(HeroesToCreate, model) is not { } template)
            {
                Drop(NetCases.HeroState, id, "hero index " + model + " outside the " + HeroesToCreate.Length + " hero templates");
                return;
            }
            if (!Carries(template.GetComponent<HeroScr>(), weapon))
            {
                Drop(NetCases.HeroState, id, "weapon index " + weapon + " that the hero does not carry");
                return;
            }
            CreateReplicaHero(template, id, weapon, pos);
            return;
        }
        if (!Carries(hero, weapon))
        {
            Drop(NetCases.HeroState, id, "weapon index " + weapon + " that the hero does not carry");
            return;
        }
        if (isDie != hero.IsDie)
        {
            hero.IsDie = isDie;
            var die = hero.GetComponent<HeroDieScr>();
            if (isDie) die?.Die();
            else die?.StandUp();
            // Standing up hands the body back to physics; a replica is moved by its owner only.
            if (hero.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }
        if (!hero.IsDie) hero.TakeTarget(pos);
        hero.Hp = hp;
        hero.TargetDir = yaw;
        hero.WeaponIndex = weapon;
        hero.NickName = name;
        hero.StatusByte = status;
        hero.ModelAnimator?.SetBool("IsRun", isRun);
        hero.ModelAnimator?.SetFloat("RunSpeed", runSpeed);
    }

    private void CreateReplicaHero(GameObject template, int id, int weapon, Vector3 pos)
    {
        var obj = Runtime.Instantiate(template, template.Transform.Position, Quaternion.Identity);
        var hero = obj.GetComponent<HeroScr>()!;
        hero.IsClient = true;
        hero.ClientID = id;
        hero.WeaponIndex = weapon;
        if (obj.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        // The first state places it; the following ones move it.
        hero.TakeTarget(pos);
        Stats.HeroSeen(id);
        Log.LogInformation("Player {Player} has a hero here now", id);
    }

    /// <summary>By the weapon holder's children: a replica made this frame has not listed its weapons yet.</summary>
    private static bool Carries(HeroScr? hero, int weapon) =>
        weapon >= 0 && hero?.HandsWeapons is { } hands && weapon < hands.ChildCount;

    private void GetHeroZombie(int id)
    {
        var slot = BufferRead.ReadByte();
        var pos = ReadVector();
        var yaw = BufferRead.ReadFloat();
        var anim = BufferRead.ReadInt();
        var status = BufferRead.ReadByte();
        if (!IsPlace(pos) || !float.IsFinite(yaw))
        {
            Drop(NetCases.HeroState, id, "a zombie position or yaw that is not a finite number in range");
            return;
        }
        var zombie = FindPlayerZombie(id);
        if (zombie is null)
        {
            if (ZombieTemplateAt(slot) is not { } template)
            {
                Drop(NetCases.HeroState, id, "zombie slot " + slot + " that holds no zombie kind");
                return;
            }
            var obj = Runtime.Instantiate(template, pos, Quaternion.Identity);
            zombie = obj.GetComponent<ZombiesScr>()!;
            zombie.ClientID = id;
            zombie.IsHero = true;
            zombie.IsClient = true;
            if (obj.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            Stats.PlayerZombieSeen(id);
            return;
        }
        zombie.TakeTarget(pos);
        zombie.TargetDir = yaw;
        zombie.AnimHash = anim;
        zombie.StatusByte = status;
    }

    private HeroScr? FindReplicaHero(int id)
    {
        Runtime.FindGameObjectsWithTag("Heroes", _replicaScratch);
        foreach (var h in _replicaScratch)
            if (!h.IsDestroying && h.GetComponent<HeroScr>() is { } hero && hero.ClientID == id) return hero;
        return null;
    }

    /// <summary>The zombie another player steers here, found by its owner's id.</summary>
    private ZombiesScr? FindPlayerZombie(int id)
    {
        Runtime.FindGameObjectsWithTag("Zombies", _replicaScratch);
        foreach (var z in _replicaScratch)
            if (!z.IsDestroying && z.GetComponent<ZombiesScr>() is { IsHero: true } zombie && zombie.ClientID == id) return zombie;
        return null;
    }

    private Vector3 ReadVector()
    {
        var x = BufferRead.ReadFloat();
        var y = BufferRead.ReadFloat();
        var z = BufferRead.ReadFloat();
        return new Vector3(x, y, z);
    }

    private static bool IsPlace(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) &&
        MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    /// <summary>A name another player sent: as long as a name may be, without control characters.</summary>
    private static string CleanNickName(string name)
    {
        var cut = CutNickName(name);
        return cut.Any(char.IsControl) ? new string(cut.Where(c => !char.IsControl(c)).ToArray()) : cut;
    }

    /// <summary>A message from a peer that fails a check: logged (repeats counted) and counted, nothing applied.</summary>
    private void Drop(int caseNumber, int sender, string reason)
    {
        Stats.CountDropped(caseNumber);
        InputLog.LogWarning("Dropped game message {Case} from player {Player}: {Reason}", caseNumber, sender, reason);
    }

    // ---- case 4: shots ----------------------------------------------------------------------------

    /// <summary>Case 4: another player's shot, replayed from their hero with its bullets.</summary>
    public void GetHeroShoot(byte[] bytes, int userId)
    {
        BufferRead.StartRead(bytes);
        int count = BufferRead.ReadByte();
        int weaponIndex = BufferRead.ReadByte();
        if (bytes.Length != WeaponScr.ShotMessageSize(count))
        {
            Drop(NetCases.Shot, userId, count + " bullets in " + bytes.Length + " bytes");
            return;
        }
        var hero = FindReplicaHero(userId);
        if (hero is null) return;
        var weapon = weaponIndex < hero._WeaponScr.Length ? hero._WeaponScr[weaponIndex] : null;
        for (var i = 0; i < count; i++)
        {
            var from = ReadVector();
            var dir = ReadVector();
            var dmg = BufferRead.ReadFloat();
            if (weapon is null) continue;
            if (!IsPlace(from) || !float.IsFinite(dir.X) || !float.IsFinite(dir.Y) || !float.IsFinite(dir.Z) ||
                !float.IsFinite(dmg) || dmg < 0f || dmg > MaxBulletDamage || dir.LengthSquared() < 1e-6f)
            {
                Drop(NetCases.Shot, userId, "a bullet with a bad start, direction or damage");
                continue;
            }
            weapon.SpawnBullet(from, Vector3.Normalize(dir), dmg, hero);
        }
        weapon?.Shoot(true);
    }

    // ---- case 12: a zombie-side player's blow on the own hero (sent by combat's FacadeCombatNet) --

    /// <summary>Case 12: accepted only from a player whose zombie is here; the own hero, if standing, takes the blow.</summary>
    public void GetZombHeroAttack(byte[] bytes, int userId)
    {
        if (FindPlayerZombie(userId) is not { IsClient: true })
        {
            Drop(NetCases.HeroHit, userId, "that player controls no zombie here");
            return;
        }
        BufferRead.StartRead(bytes);
        var dmg = BufferRead.ReadFloat();
        if (!float.IsFinite(dmg) || dmg < 0f || dmg > MaxHeroHitDamage)
        {
            Drop(NetCases.HeroHit, userId, "damage " + dmg + " out of range");
            return;
        }
        var hero = General.HeroObj.Exists() ? General.HeroObj!.GetComponent<HeroScr>() : null;
        if (hero is null || hero.Hp <= 0f) return;
        hero.Hp -= dmg;
        hero.ZombieHit(Vector3.Zero);
    }

    /// <summary>The zombie side's attack button.</summary>
    public void ZombAttack()
    {
        if (General.HeroZombObj.Exists()) General.HeroZombObj!.GetComponent<ZombiesScr>()?.AttackControl();
    }
}
