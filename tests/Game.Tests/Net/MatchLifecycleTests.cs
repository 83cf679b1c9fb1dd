/*
 * Plays whole matches with several game clients and a lobby server, all driven by one OnlineMatch,
 * and compares what the clients show of zombies, heroes, waves and payouts. A typical test creates
 * the clients, hosts a room, joins the others, starts the level with Play, and then steps all of
 * them until a condition holds. HoldFire comes after Play, because it acts on heroes that already
 * exist. Since the match keeps running while a test waits, values are noted before the event under
 * test and compared with bounds or sets where play may have moved on.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>Real game clients and the real lobby server: players joining a match under way, leaving it, and losing the server.</summary>
[Collection(OnlineCollection.Name)]
public sealed class MatchLifecycleTests : IAsyncLifetime
{
    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    /// <summary>
    /// Being a set, this hides a zombie that is present twice; a test that looks for doubles has to
    /// compare a list.
    /// </summary>
    private static HashSet<int> Ids(Runtime rt) => Zombies(rt).Select(z => z.GetComponent<NetObjectID>()!.ObjectID).ToHashSet();

    /// <summary>Every hero stands still and holds fire, so only the authority's spawns change the zombies.</summary>
    private static void HoldFire(params Runtime[] clients)
    {
        // Switches off the hero script on each client's own hero. A client without a hero is
        // passed over silently, and one that joins later is not covered.
        foreach (var c in clients)
            if (c.General.HeroObj?.GetComponent<HeroScr>() is { } hero) hero.Enabled = false;
    }

    /// <summary>
    /// Waits for at least this many, since spawning goes on and the exact number may be passed
    /// between two checks.
    /// </summary>
    private void UntilZombies(Runtime host, int count) =>
        _match.StepUntil(() => Zombies(host).Count >= count, $"{count} zombies at the host");

    [Fact]
    public void ANewcomerMidWaveGetsTheLevelTheWorldAndItsHeroRecord()
    {
        var host = _match.Client("host");
        var first = _match.Client("first");
        var room = _match.Host(host);
        _match.Join(first, room);
        _match.Play(host);
        HoldFire(host, first);
        UntilZombies(host, 3);
        // The newcomer played this room before and left with 37 hit points.
        var newcomer = _match.Client("newcomer");
        // The record is tied to the room by its name and must be in the profile before the join,
        // so it can only be written once the host has its room.
        var record = new HeroSaveClass { RoomName = room, Hp = 37f, Gold = 12 };
        newcomer.Profile.SetString("HeroSave", new HeroSaveListClass { _HeroSaveList = [record] }.ToJson());
        // Noted before the join, as the wave may advance while the newcomer loads; the later check
        // is therefore a lower bound.
        var wave = Spawner(host).CurrentWave;

        _match.Join(newcomer, room);
        _match.StepUntil(() => Scene(newcomer) == "Level1" && newcomer.General.HeroObj.Exists(), "the newcomer in the level");
        // The three heroes are those of the host, the first guest and the newcomer. All conditions
        // must hold at the same check, because the host may add a zombie at any time and the
        // newcomer then has to catch up again.
        _match.StepUntil(() => Ids(newcomer).SetEquals(Ids(host)) && Alive(newcomer, "Heroes").Count == 3 && Alive(host, "Heroes").Count == 3,
            "the newcomer's world and its hero at the others");
        Assert.True(Spawner(newcomer).CurrentWave >= wave);
        // The hero exists before its record is applied, so hit points and gold are read only after
        // this flag is set.
        _match.StepUntil(() => newcomer.General.Scr!.IsHeroSaveLoaded, "the hero record restored");
        var hero = newcomer.General.HeroObj!.GetComponent<HeroScr>()!;
        Assert.Equal(37f, hero.Hp);
        Assert.Equal(12, newcomer.General.Money[Resource.Gold]);
        // The others' replicas of the newcomer show its hit points too.
        _match.StepUntil(() => ReplicaOf(host, newcomer) is { Hp: 37f }, "the newcomer's hit points at the host");
    }

    /// <summary>
    /// Follows a hand-over from both remaining sides: the successor has to take charge of the
    /// zombies it only displayed before, and the other guest has to switch to the successor's.
    /// </summary>
    [Fact]
    public void WhenTheAuthorityLeavesMidWaveTheMatchGoesOnWithNoZombieLostOrDoubled()
    {
        var host = _match.Client("host");
        var a = _match.Client("a");
        var b = _match.Client("b");
        var room = _match.Host(host);
        _match.Join(a, room);
        _match.Join(b, room);
        _match.Play(host);
        HoldFire(host, a, b);
        UntilZombies(host, 4);
        _match.StepUntil(() => Ids(a).SetEquals(Ids(host)) && Ids(b).SetEquals(Ids(host)), "the zombies everywhere");
        // Taken when all three clients show the same zombies, so one set stands for the whole
        // match.
        var before = Ids(a);
        var wave = Spawner(a).CurrentWave;
        // The lowest remaining id inherits the authority, so the test works out the successor by
        // that rule, whichever order the ids were given in.
        var successor = Id(a) < Id(b) ? a : b;
        var other = successor == a ? b : a;

        OnlineMatch.Net(host).FullDisconnect();
        // Both ends are awaited: the successor knowing its role does not yet mean that the other
        // guest has been told.
        _match.StepUntil(() => successor.General.IsServer && OnlineMatch.Net(other).ServerUserID == Id(successor), "the hand-over");
        Assert.False(other.General.IsServer);
        _match.StepUntil(() => ReplicaOf(successor, host) is null && ReplicaOf(other, host) is null, "the leaver's hero gone");

        // The new authority's zombies are its own now: physics moves them, and new ones get identifiers
        // above every identifier in use.
        Assert.True(before.IsSubsetOf(Ids(successor)));
        // A kinematic body is not moved by physics, so a zombie still marked this way would stay
        // where the old authority left it.
        Assert.All(Zombies(successor), z => Assert.False(z.GetComponent<Rigidbody>()!.IsKinematic));
        // The counter starts 100 above the highest known identifier and grows by one with each
        // spawn. With a highest of 12 it starts at 112; after two spawns it is at 114, and 114
        // less the two new zombies gives 112 again.
        Assert.Equal(before.Max() + 100, successor.General.ObjectsID - (Ids(successor).Count(id => id > before.Max())));
        var moved = Zombies(successor).ToDictionary(z => z.GetComponent<NetObjectID>()!.ObjectID, z => z.Transform.Position);
        _match.StepFrames(60);
        // A zombie spawned during these frames has no earlier position. It falls back to its
        // present one, giving a distance of 0, so only a zombie noted before can satisfy the
        // check.
        Assert.Contains(Zombies(successor), z => Vector3.Distance(z.Transform.Position, moved.GetValueOrDefault(z.GetComponent<NetObjectID>()!.ObjectID, z.Transform.Position)) > 0.5f);

        // The one left without authority shows exactly the new authority's zombies, each once.
        _match.StepUntil(() => Ids(other).SetEquals(Ids(successor)), "the remaining guest following the new authority");
        // A zombie of the hand-over may have died since (an exploder reaching a hero): then it is gone
        // on the new authority as well. None may be gone from the guest alone.
        var goneFromGuest = before.Except(Ids(other)).ToList();
        Assert.All(goneFromGuest, id => Assert.DoesNotContain(id, Ids(successor)));
        // Keeps the check above from passing merely because every zombie of the hand-over is gone.
        Assert.True(goneFromGuest.Count < before.Count);
        // Kept as a list so that an identifier shown twice makes it longer than its distinct
        // values.
        var shown = Zombies(other).Select(z => z.GetComponent<NetObjectID>()!.ObjectID).ToList();
        Assert.Equal(shown.Count, shown.Distinct().Count());
        Assert.True(Spawner(other).CurrentWave >= wave);
        Assert.Equal(1, NetStats.Of(other).AuthorityChanges);
        Assert.All(new[] { a, b }, c => Assert.Equal(0, c.ErrorCount));
    }

    [Fact]
    public async Task WhenTheServerStopsEveryClientShowsTheDisconnectWindowWithItsPayout()
    {
        var host = _match.Client("host");
        var guest = _match.Client("guest");
        var room = _match.Host(host);
        _match.Join(guest, room);
        _match.Play(host);
        HoldFire(host, guest);
        // The level was entered at wave 1; the authority is at wave 5 and each client has 7 level diamonds.
        _match.StepUntil(() => host.General.Scr!.IsLoadedStartLevel && guest.General.Scr!.IsLoadedStartLevel, "the entry wave taken");
        // The wait above has to come first: the payout depends on the wave at which the level was
        // entered, and raising the wave too early would spoil that starting point.
        Spawner(host).CurrentWave = 5;
        // Only the host's spawner was changed; the guest learns the wave over the network, and its
        // payout needs it before the server stops.
        _match.StepUntil(() => Spawner(guest).CurrentWave == 5, "wave 5 at the guest");
        var almazes = new Dictionary<Runtime, int>();
        foreach (var c in new[] { host, guest })
        {
            c.General.Money[Resource.Diamonds] = 7;
            // Noted per client before the payout, so the later checks do not depend on what each
            // profile started with.
            almazes[c] = c.General.Scr!.Almazes;
        }

        await _match.StopServerAsync();
        _match.StepUntil(() => host.Find(ObjectNames.DisconnectWindow) is not null && guest.Find(ObjectNames.DisconnectWindow) is not null, "the disconnect windows");
        foreach (var c in new[] { host, guest })
        {
            var window = c.Find(ObjectNames.DisconnectWindow)!.GetComponent<DefeatWindScr>()!;
            // The wave part is 10 for going from wave 1 to wave 5; the total below it adds the 7
            // diamonds of the level, giving 17.
            Assert.Equal("<color=#3972F6>Wave 5 - </color>+10<sprite=5>", window.WaveAlmazesTxObj!.GetComponent<Text>()!.Content);
            Assert.Equal("<color=green>17</color><sprite=5>", window.TotalTxObj!.GetComponent<Text>()!.Content);
            Assert.Equal(almazes[c] + 17, c.General.Scr!.Almazes);
            Assert.True(c.General.Scr!.IsPause);
        }
        // A second of game time later the payout is in the profile; a defeat after it pays nothing more.
        _match.StepFrames(70);
        foreach (var c in new[] { host, guest })
        {
            Assert.Equal(almazes[c] + 17, c.Profile.GetInt("Almazes"));
            // Forces a defeat after the disconnect, which must leave the amount already paid as it
            // is.
            c.General.HeroObj!.GetComponent<HeroScr>()!.Hp = 0f;
        }
        _match.StepFrames(5);
        Assert.All(new[] { host, guest }, c => Assert.Equal(almazes[c] + 17, c.General.Scr!.Almazes));

        // The window's way back is to offline play: the guest's level choice is its own again.
        guest.Find(ObjectNames.DisconnectWindow)!.Transform.FindDeep("MenuBt")!.GetComponent<Button>()!.Click();
        _match.StepUntil(() => Scene(guest) == SceneNames.FirstMenu, "the first menu");
        Assert.False(guest.General.IsMultiplayer);
        guest.General.Scr!.GoToLevel(SceneNames.LevelChoice);
        _match.StepFrames(3);
        // The play button can be pressed only if the guest no longer counts as a follower of
        // someone else's level choice.
        Assert.True(guest.Find("PlayBt")!.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// The same call has two outcomes: on the guest it ends in the first menu, outside the match,
    /// and on the host it reloads the level for those who remain.
    /// </summary>
    [Fact]
    public void OnlyTheAuthorityRestartsTheRoomsLevelAndAGuestThatRestartsLeavesTheMatch()
    {
        var host = _match.Client("host");
        var a = _match.Client("a");
        var b = _match.Client("b");
        var room = _match.Host(host);
        _match.Join(a, room);
        _match.Join(b, room);
        _match.Play(host);
        // Waits until everyone is in the level, so the restart meets a match that is fully under
        // way.
        _match.StepUntil(() => Alive(host, "Heroes").Count == 3, "three heroes at the host");

        a.General.Scr!.RestartLevelCheckClient();
        _match.StepUntil(() => Scene(a) == SceneNames.FirstMenu && ReplicaOf(host, a) is null && ReplicaOf(b, a) is null, "the guest gone from the match");
        Assert.False(a.General.IsMultiplayer);
        Assert.False(OnlineMatch.Net(a).IsAuthenticated);

        // The level keeps its name across a restart, so a different hero object is the sign that
        // it was loaded again.
        var heroBefore = b.General.HeroObj;
        // Raised away from 1 so that the return to wave 1 can be told from never having left it.
        Spawner(host).CurrentWave = 3;
        _match.StepUntil(() => Spawner(b).CurrentWave == 3, "wave 3 at the guest");
        host.General.Scr!.RestartLevelCheckClient();
        _match.StepUntil(() => b.General.HeroObj.Exists() && b.General.HeroObj != heroBefore && Spawner(host).CurrentWave == 1, "the level restarted for both");
        // Two heroes are left, the host's and b's, since a has already gone.
        _match.StepUntil(() => Spawner(b).CurrentWave == 1 && Alive(b, "Heroes").Count == 2, "the guest in the restarted level");
        Assert.Equal("Level1", Scene(host));
        Assert.True(b.General.IsMultiplayer);
    }

    [Fact]
    public void AZombieSidePlayerSteersItsZombieAndItsBlowReachesTheHerosOwner()
    {
        var host = _match.Client("host");
        var zombieSide = _match.Client("zombie");
        var room = _match.Host(host, mode: 1);
        _match.Join(zombieSide, room);
        _match.Play(host);
        HoldFire(host);
        // With no hero on its screen the zombie side would have lost already: the host's comes first.
        _match.StepUntil(() => ReplicaOf(zombieSide, host) is not null, "the host's hero at the zombie side");
        _match.DeliverEachFrame();
        zombieSide.General.Scr!.BeZombie();
        _match.StepUntil(() => !zombieSide.General.HeroObj.Exists() && Alive(host, "Heroes").Count == 1, "the hero gone from both screens");
        Assert.False(zombieSide.General.IsIamHuman);
        Assert.True(zombieSide.Find("AttackBt")!.ActiveSelf);

        zombieSide.General.Scr!.TakeZombie("0");
        var own = zombieSide.General.HeroZombObj!.GetComponent<ZombiesScr>()!;
        // IsHero marks a zombie steered by a player; IsClient is false on the owner's screen and
        // true on the replica that PlayerZombieAt looks for.
        Assert.True(own is { IsHero: true, IsClient: false });
        _match.StepUntil(() => PlayerZombieAt(host, zombieSide) is not null, "the player's zombie at the host");
        _match.StepFrames(40);

        // The stick moves it; the host's replica follows.
        var start = own.Transform.Position;
        zombieSide.Input.SetAxis("Horizontal1", 1f);
        _match.StepFrames(45);
        zombieSide.Input.SetAxis("Horizontal1", 0f);
        Assert.True(own.Transform.Position.X - start.X > 2f, "the stick did not move the zombie");
        // The stick is already released, so these frames let the host's replica close the gap
        // before the positions are compared.
        _match.StepFrames(30);
        Assert.True(Vector3.Distance(PlayerZombieAt(host, zombieSide)!.Transform.Position, own.Transform.Position) < 0.5f);

        // Brought next to the host's hero, its attack button strikes that hero on the host's screen.
        var hostHero = host.General.HeroObj!.GetComponent<HeroScr>()!;
        var target = ReplicaOf(zombieSide, host)!;
        // The zombie is about to be placed beside the replica, while the damage is checked on the
        // real hero, so the two must first stand at nearly the same spot.
        _match.StepUntil(() => Vector3.Distance(target.Transform.Position, hostHero.Transform.Position) < 0.3f, "the host's hero shown where it stands");
        own.Transform.Position = target.Transform.Position + new Vector3(3f, 0f, 0f);
        var hp = hostHero.Hp;
        _match.StepFrames(2);
        // Counted right before the attack, so that the difference afterwards is exactly the one
        // blow.
        var hitsAtHost = host.General.Scr!.Dispatcher.Arrived(NetCases.HeroHit);
        zombieSide.General.Scr!.ZombAttack();
        _match.StepUntil(() => hostHero.Hp < hp, "the blow at the host");
        // The hero loses the damage value of the attacking player's own zombie, compared to three
        // decimals.
        Assert.Equal(hp - own.Dmg, hostHero.Hp, 3);
        Assert.Equal(hitsAtHost + 1, host.General.Scr!.Dispatcher.Arrived(NetCases.HeroHit));

        // An emote of the zombie side shows over its own zombie and not on a human's screen.
        var emotesAtHost = host.General.Scr!.Dispatcher.Arrived(NetCases.Emote);
        zombieSide.Find("ChatBt")!.GetComponent<Deadwave.Game.Net.Emotes.ChatBtScr>()!.ClickSmile("3");
        _match.StepUntil(() => host.General.Scr!.Dispatcher.Arrived(NetCases.Emote) > emotesAtHost, "the emote at the host");
        // Gives the host time to show the emote if it were going to, so that the empty list means
        // something.
        _match.StepFrames(2);
        Assert.Same(own.GameObject, Smiles(zombieSide).Single().ParentObj);
        Assert.Empty(Smiles(host));
        Assert.Equal(0, host.ErrorCount + zombieSide.ErrorCount);
    }

    /// <summary>
    /// Objects on their way to being destroyed can still be found, so they are filtered out and do
    /// not count as shown.
    /// </summary>
    private static List<Deadwave.Game.Net.Emotes.SmileScr> Smiles(Runtime rt) =>
        [.. rt.Objects.FindObjectsOfType<Deadwave.Game.Net.Emotes.SmileScr>().Where(s => !s.GameObject.IsDestroying)];

    /// <summary>
    /// Finds the copy of the owner's steered zombie on another client's screen, or null while it
    /// has not appeared there.
    /// </summary>
    private static ZombiesScr? PlayerZombieAt(Runtime rt, Runtime owner) =>
        Zombies(rt).FirstOrDefault(z => z.IsHero && z.IsClient && z.ClientID == Id(owner));
}
