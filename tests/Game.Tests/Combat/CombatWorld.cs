/*
 * Builds a small combat scene in code: a runtime, a recording game registered with it, and bare
 * heroes, zombies and bullet templates. Hero and Zombie each run one frame before returning, so
 * their components have already started, while BulletTemplate runs none. Messages sent through Net
 * end up in lists that tests can read.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

/// <summary>A headless runtime with the offline game state and builders for the bare combat objects.</summary>
public sealed class CombatWorld
{
    public readonly Runtime Rt;
    public readonly RecordingCombatGame Game;
    public readonly RecordingNet Net = new();

    public CombatWorld(bool online = false, bool server = false)
    {
        Rt = Content.GameContent.NewRuntime();
        Game = new RecordingCombatGame(Rt) { IsMultiplayer = online, IsServer = server, Net = Net };
        CombatGame.Register(Rt, Game);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The game's object lists are refreshed before the frame, so components find what was
            // created since the last one.
            Game.CollectObjects();
            Rt.Step(1 / 60f);
        }
    }

    public HeroScr Hero(Vector3 at, float hp = 100f)
    {
        var obj = Rt.CreateObject("Hero");
        obj.Tag = "Heroes";
        obj.Transform.Position = at;
        var h = obj.AddComponent<HeroScr>();
        h.MaxHp = hp;
        Step();
        return h;
    }

    public ZombiesScr Zombie(Vector3 at, Action<ZombiesScr>? setup = null)
    {
        var obj = Rt.CreateObject("Zombie");
        obj.Tag = "Zombies";
        obj.Transform.Position = at;
        var col = obj.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 2.5f;
        // With a radius of 2.5 the trigger spans heights 1.5 to 6.5 above the zombie's position,
        // so a shot along the ground passes under it.
        col.Center = new Vector3(0, 4, 0);
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var z = obj.AddComponent<ZombiesScr>();
        // Runs before the first frame, so the zombie starts with the values set here.
        setup?.Invoke(z);
        Step();
        return z;
    }

    public GameObject BulletTemplate(Action<BulletScr>? setup = null)
    {
        var t = Rt.CreateTemplate("Bullet");
        var body = t.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var col = t.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 0.3f;
        var b = t.AddComponent<BulletScr>();
        setup?.Invoke(b);
        return t;
    }

    public sealed class RecordingNet : ICombatNet
    {
        public readonly List<byte[]> Shots = [];
        public readonly List<(byte Type, float Value, int Wave)> WaveTimers = [];
        public readonly List<(int User, float Dmg)> Attacks = [];
        public readonly List<byte[]> Spells = [];

        /// <summary>
        /// A span cannot be kept in a list, so the payload is copied.
        /// </summary>
        public void SendShot(ReadOnlySpan<byte> payload) => Shots.Add(payload.ToArray());

        public void SendWaveTimer(byte type, float value, int currentWave) => WaveTimers.Add((type, value, currentWave));

        public void SendZombHeroAttack(int userId, float dmg) => Attacks.Add((userId, dmg));

        public void SendSpell(ReadOnlySpan<byte> payload) => Spells.Add(payload.ToArray());
    }
}
