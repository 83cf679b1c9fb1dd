using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The authority's world: the ordinary zombies, known everywhere by their identifiers, and the
// wave timer. Clients without authority keep replicas of what the authority lists and nothing else.
public sealed partial class GeneralScr
{
    /// <summary>Bytes of one zombie record: id, slot, position, yaw, animation state, status.</summary>
    public const int ZombieRecordBytes = 29;

    /// <summary>The highest wave number a wave timer may name.</summary>
    public const int MaxWaveNumber = 10000;

    /// <summary>The longest pause or count a wave timer may carry (the pause is in sixtieths of a second).</summary>
    public const float MaxTimerValue = 1000000f;

    private readonly HashSet<int> _zombIds = [];
    private readonly Dictionary<int, ZombiesScr> _zombiesById = [];
    private readonly List<ZombiesScr> _zombiesHere = [];

    // ---- case 3: zombie states ----------------------------------------------------------------------

    /// <summary>The authority's ordinary zombies; player zombies are sent by their owners.</summary>
    public void SendZombies()
    {
        CollectObjects();
        var zombies = General.ZombiesArray;
        BufferWrite.StartPackage(zombies.Length == 0 ? NetCapacity.ZombieStatesEmpty : 4 + NetCapacity.PerZombie * zombies.Length);
        var n = zombies.Length;
        BufferWrite.AddBytes(n);
        foreach (var t in zombies)
        {
            var z = t.Exists() ? t.GetComponent<ZombiesScr>() : null;
            var id = z?.GetComponent<NetObjectID>();
            var slot = z is null ? -1 : ZombieSlotOf(z.Name);
            if (z is null || id is null || slot < 0 || z.IsHero || t.GameObject.IsDestroying)
            {
                n--;
                BufferWrite.ChangeBytes(n, 0);
                continue;
            }
            BufferWrite.AddBytes(id.ObjectID);
            BufferWrite.AddBytes(slot);
            WriteVector(t.Position);
            BufferWrite.AddBytes(ReplicaFollow.YawOf((z.ZombieRoot.Exists() ? z.ZombieRoot!.Transform : t).Rotation));
            BufferWrite.AddBytes(z.ModelAnimator?.GetCurrentStateInfo(0).ShortNameHash ?? 0);
            BufferWrite.AddBytes(z.StatusByte);
        }
        BufferWrite.EndPackage();
        SendMessageToAll(NetCases.ZombieStates, BufferWrite.newarr);
    }

    /// <summary>
    /// Case 3: the zombies the authority has. Each record moves the replica of its identifier or
    /// creates it; a replica the list no longer names dies. The whole list is checked first, so a
    /// bad record never leaves half a list applied.
    /// </summary>
    public void GetZombies(byte[] bytes, int sender)
    {
        if (General.IsServer) return;
        BufferRead.StartRead(bytes);
        var n = BufferRead.ReadInt();
        if (n < 0 || n > (bytes.Length - 4) / ZombieRecordBytes)
        {
            Drop(NetCases.ZombieStates, sender, "a count of " + n + " zombies in " + bytes.Length + " bytes");
            return;
        }
        var start = BufferRead.Position;
        for (var i = 0; i < n; i++)
        {
            BufferRead.SkipInt();
            var slot = BufferRead.ReadInt();
            var pos = ReadVector();
            var yaw = BufferRead.ReadFloat();
            BufferRead.SkipInt();
            BufferRead.SkipByte();
            if (ZombieTemplateAt(slot) is null || !IsPlace(pos) || !float.IsFinite(yaw))
            {
                Drop(NetCases.ZombieStates, sender, "zombie record " + i + " has a slot without a zombie kind, or a bad position or yaw");
                return;
            }
        }

        IndexZombiesHere();
        _zombIds.Clear();
        BufferRead.Position = start;
        for (var i = 0; i < n; i++)
        {
            var id = BufferRead.ReadInt();
            var slot = BufferRead.ReadInt();
            var pos = ReadVector();
            var yaw = BufferRead.ReadFloat();
            var anim = BufferRead.ReadInt();
            var status = BufferRead.ReadByte();
            // Named twice, it is still one zombie.
            if (!_zombIds.Add(id)) continue;
            if (_zombiesById.TryGetValue(id, out var zombie))
            {
                zombie.TakeTarget(pos);
                zombie.TargetDir = yaw;
                zombie.AnimHash = anim;
                zombie.StatusByte = status;
                continue;
            }
            var obj = Runtime.Instantiate(ZombieTemplateAt(slot)!, pos, Quaternion.Identity);
            (obj.GetComponent<NetObjectID>() ?? obj.AddComponent<NetObjectID>()).Give(id);
            if (obj.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }
        RetireUnlisted(_zombiesHere, _zombIds, static z => z.Hp = 0f);
    }

    /// <summary>The ordinary zombies of this client by identifier, as the list was before this message.</summary>
    private void IndexZombiesHere() => IndexHere("Zombies", static (ZombiesScr z) => !z.IsHero, _zombiesHere, _zombiesById);

    /// <summary>This client's objects of a tag carrying <typeparamref name="T"/> (those <paramref name="keep"/> takes), and those of them with an identifier by it.</summary>
    private void IndexHere<T>(string tag, Func<T, bool> keep, List<T> here, Dictionary<int, T> byId) where T : Component
    {
        byId.Clear();
        here.Clear();
        Runtime.FindGameObjectsWithTag(tag, _replicaScratch);
        foreach (var obj in _replicaScratch)
        {
            if (obj.IsDestroying || obj.GetComponent<T>() is not { } c || !keep(c)) continue;
            here.Add(c);
            if (c.GetComponent<NetObjectID>() is { } id) byId.TryAdd(id.ObjectID, c);
        }
    }

    /// <summary>
    /// What the authority's list no longer names falls: a replica made this frame by an earlier
    /// message has not started (its start would give it back its hit points, and it would stand
    /// there until the next list), so it goes at once; the others fall at 0 hit points.
    /// </summary>
    private void RetireUnlisted<T>(List<T> here, HashSet<int> listed, Action<T> fall) where T : Component
    {
        foreach (var c in here)
        {
            var id = c.GetComponent<NetObjectID>();
            if (listed.Contains(id?.ObjectID ?? -1)) continue;
            if (id is { IsGiven: true } && id.GivenFrame == Time.FrameCount) Destroy(c.GameObject);
            else fall(c);
        }
    }

    // ---- case 7: the wave timer ---------------------------------------------------------------------

    public const byte WaveTimerPause = 1;
    public const byte WaveTimerRunning = 2;
    public const byte WaveTimerStart = 3;

    /// <summary>Case 7: the authority's wave countdown, zombies remaining, or a wave starting.</summary>
    public void GetWaveTimer(byte[] bytes, int sender)
    {
        BufferRead.StartRead(bytes);
        var kind = BufferRead.ReadByte();
        var value = BufferRead.ReadFloat();
        var wave = BufferRead.ReadInt();
        if (kind is < WaveTimerPause or > WaveTimerStart || !float.IsFinite(value) || MathF.Abs(value) > MaxTimerValue || wave < 1 || wave > MaxWaveNumber)
        {
            Drop(NetCases.WaveTimer, sender, "wave timer kind " + kind + ", value " + value.ToString(CultureInfo.InvariantCulture) + ", wave " + wave);
            return;
        }
        var spawner = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<ZombieRespawnSystemScr>();
        if (spawner is null) return;
        var whole = (int)value;
        switch (kind)
        {
            case WaveTimerPause:
                spawner.TimeToWave = whole;
                spawner.WaveText = (whole / 60).ToString(CultureInfo.InvariantCulture);
                // The local hero gets up in the pause, as the authority's own heroes do.
                foreach (var t in General.HeroesArray)
                    if (t.Exists() && t.GetComponent<HeroScr>() is { IsClient: false, IsDie: true } hero) hero.Hp = hero.MaxHp * 0.5f;
                break;
            case WaveTimerRunning:
                spawner.TimeToWave = -1f;
                spawner.WaveText = whole.ToString(CultureInfo.InvariantCulture) + " <sprite=11>";
                spawner.ServerZombiesCount = Math.Max(0, whole);
                break;
            default:
                ShowWaveTitle(spawner, wave);
                break;
        }
        if (spawner.WaveTxTr.Exists() && spawner.WaveTxTr!.GetComponent<Text>() is { } label) label.Content = spawner.WaveText;
        spawner.CurrentWave = wave;
    }

    private void ShowWaveTitle(ZombieRespawnSystemScr spawner, int wave)
    {
        spawner.WaveTitleText = GetText(19) + " " + wave.ToString(CultureInfo.InvariantCulture);
        if (spawner.WaveTitleTxTr.Exists())
        {
            if (spawner.WaveTitleTxTr!.GetComponent<Text>() is { } title) title.Content = spawner.WaveTitleText;
            if (CombatAnimation.Of(spawner.WaveTitleTxTr.GameObject) is { } anim)
            {
                anim.Enabled = true;
                UniScrs.PlayAnimU(anim, "WaveTitleAnim", false, 0f);
            }
        }
        PlaySound(SoundSlot.WaveBegins, false);
    }

    // ---- the hand-over ------------------------------------------------------------------------------

    /// <summary>
    /// This client now holds the authority. Its replicas of the ordinary zombies become its own
    /// (physics moves them from now on), the wave goes on from the count last received, and
    /// identifiers handed out from now on start 100 above the highest in use, clear of any the old
    /// authority gave out but never sent.
    /// </summary>
    public void OnChangeServerToMe()
    {
        General.IsServer = true;
        CollectObjects();
        MaxObjectID = 0;
        foreach (var t in General.ZombiesArray)
        {
            if (!t.Exists() || t.GetComponent<ZombiesScr>() is not { } z) continue;
            if (!z.IsHero && t.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
            if (t.GetComponent<NetObjectID>() is { } id) MaxObjectID = Math.Max(MaxObjectID, id.ObjectID);
        }
        foreach (var t in General.ItemsArray)
            if (t.Exists() && t.GetComponent<NetObjectID>() is { } id) MaxObjectID = Math.Max(MaxObjectID, id.ObjectID);
        General.ObjectsID = MaxObjectID + 100;
        ContinueWave();
        Log.LogInformation("This client holds the authority now; identifiers go on from {Next}", General.ObjectsID);
    }

    /// <summary>
    /// A wave the old authority reported as down to no zombie must not start over here: the spawner
    /// only takes over from a count above 0, and would spawn the whole wave again from its own table.
    /// </summary>
    private void ContinueWave()
    {
        var spawner = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<ZombieRespawnSystemScr>();
        if (spawner is null || !spawner.TableLoaded || spawner.TimeToWave >= 0f || spawner.ServerZombiesCount > 0) return;
        if (spawner.CurrentWave < 1 || spawner.CurrentWave > spawner.W) return;
        WaveRules.TakeOver(spawner.Array2D, spawner.Array2DStart, spawner.CurrentWave - 1, 0, 0);
    }
}
