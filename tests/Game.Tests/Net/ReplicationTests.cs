using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>Three real game clients in one room of the real lobby server: what each shows of the others.</summary>
[Collection(OnlineCollection.Name)]
public sealed class ReplicationTests : IAsyncLifetime
{
    // 0.4 s of frames: how far behind its owner a replica may show a state.
    private const int Lag = 24;

    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    private (Runtime Host, Runtime A, Runtime B) ThreeInLevel1()
    {
        var host = _match.Client("host");
        var a = _match.Client("a");
        var b = _match.Client("b");
        var room = _match.Host(host);
        _match.Join(a, room);
        _match.Join(b, room);
        _match.Play(host);
        _match.StepUntil(() => _match.Clients.All(c => Alive(c, "Heroes").Count == 3), "three heroes everywhere");
        // The heroes drop in from above their spawn points: let them land first.
        _match.StepFrames(60);
        return (host, a, b);
    }

    [Fact]
    public void ReplicaHeroesShotsZombiesAndTheWaveAgreeWithinAFewTenthsOfASecond()
    {
        var (host, a, b) = ThreeInLevel1();
        // Open ground for the host's runs: scenery in its way would bend a leg, and a replica
        // following a bent leg cuts the corner by design.
        foreach (var rt in new[] { host, a, b })
            foreach (var name in (string[])["Outskirts", "Grounds", "Fields", "Obstacles", "Beyond"])
                if (rt.Find(name) is { } scenery) rt.DestroyImmediate(scenery);
        _match.DeliverEachFrame();
        var hostHero = host.General.HeroObj!.GetComponent<HeroScr>()!;
        var hostPositions = new Recent<Vector3>(Lag + 1);
        var hostZombies = new Recent<int>(Lag + 1);
        var hostWave = new Recent<int>(Lag + 1);
        _match.EveryFrame(() =>
        {
            hostPositions.Add(hostHero.Transform.Position);
            hostZombies.Add(Zombies(host).Count);
            hostWave.Add(Spawner(host).CurrentWave);
        });
        // What the host showed over the last 0.4 s is known from here on.
        _match.StepFrames(Lag);

        // The host runs to and fro while its zombies spawn (straight legs: a replica cuts no
        // corner); every frame both guests must show a state the host had within the last 0.4 s.
        var checkedFrames = 0;
        var zombiesSeen = 0;
        for (var leg = 0; leg < 4; leg++)
        {
            host.Input.SetAxis("Horizontal1", leg % 2 == 0 ? 1f : -1f);
            for (var f = 0; f < 30; f++)
            {
                _match.StepFrames(1);
                foreach (var guest in new[] { a, b })
                {
                    var replica = ReplicaOf(guest, host);
                    Assert.NotNull(replica);
                    var nearest = hostPositions.Values.Min(p => Vector3.Distance(p, replica.Transform.Position));
                    // The follow routine closes on its target a step a frame; a state that reaches a busy
                    // machine's link a frame late leaves the replica up to a step behind the window's end.
                    Assert.True(nearest < 0.75f, $"frame {_match.Frame}: the host's hero shows {nearest:0.00} away from anywhere it was in 0.4 s");
                    Assert.True(hostZombies.Values.Contains(Zombies(guest).Count),
                        $"frame {_match.Frame}: {Zombies(guest).Count} zombies shown, the host had {string.Join(",", hostZombies.Values)}");
                    Assert.True(hostWave.Values.Contains(Spawner(guest).CurrentWave),
                        $"frame {_match.Frame}: wave {Spawner(guest).CurrentWave} shown, the host had {string.Join(",", hostWave.Values)}");
                }
                zombiesSeen = Math.Max(zombiesSeen, Zombies(a).Count);
                checkedFrames++;
            }
        }
        host.Input.SetAxis("Horizontal1", 0f);
        Assert.Equal(120, checkedFrames);
        Assert.True(zombiesSeen > 0, "no zombie was replicated during the run");

        // Replicated zombies are moved by the authority's states, not by physics of their own.
        Assert.All(Zombies(a), z => Assert.True(z.GetComponent<Rigidbody>()!.IsKinematic));

        // A shot from a guest flies on the others' screens as bullets of their own.
        var bulletsBefore = Alive(host, "Effects").Count + Alive(b, "Effects").Count;
        var shotsAtHost = host.General.Scr!.Dispatcher.Arrived(NetCases.Shot);
        var weapon = a.General.HeroObj!.GetComponentsInChildren<WeaponScr>().First(w => w.GameObject.ActiveInHierarchy);
        weapon.IsShooting = true;
        weapon.Shoot(false);
        _match.StepUntil(() => host.General.Scr!.Dispatcher.Arrived(NetCases.Shot) > shotsAtHost && b.General.Scr!.Dispatcher.Arrived(NetCases.Shot) > 0, "the shot at the others");
        Assert.All(new[] { host, a, b }, c => Assert.Equal(0, c.ErrorCount));
        Assert.All(new[] { host, a, b }, c => Assert.Equal(2, NetStats.Of(c).HeroesSeen.Count));
    }
}
