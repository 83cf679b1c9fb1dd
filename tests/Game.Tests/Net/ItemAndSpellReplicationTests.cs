/*
 * Checks that placed items and spell casts stay in step between real clients while a single
 * authority decides their outcome. The online tests share a pattern: TwoInLevel1 or a similar
 * set-up brings clients into the level, Calm removes disturbances, PlaceThrough uses the build
 * button, and the test compares items by network identifier. A host's placement goes out in item
 * lists; a guest's goes to the host as a request and comes back in such a list. Further tests
 * cover a late joiner, a change of authority and a stun blast. The last class checks the
 * identifier counter alone, without a server.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Game.Spells;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>Real game clients and the real lobby server: placed items and spell casts across the room.</summary>
[Collection(OnlineCollection.Name)]
public sealed class ItemAndSpellReplicationTests : IAsyncLifetime
{
    // 0.4 s of frames: how far behind the authority a replica may show an item's state.
    private const int Lag = 24;

    // Slots of the shipped ItemsToPlace.
    private const int Barricade1 = 0;
    private const int Wall = 3;

    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    private static List<ItemScr> Items(Runtime rt) => [.. Alive(rt, "Items").Select(o => o.GetComponent<ItemScr>()!)];

    /// <summary>
    /// The identifier is the same on each client that shows the object, so it pairs an original
    /// with its replica.
    /// </summary>
    private static int IdOf(Component c) => c.GetComponent<NetObjectID>()!.ObjectID;

    /// <summary>
    /// A set hides duplicates, so tests that must rule out doubled items compare the list's count
    /// as well.
    /// </summary>
    private static HashSet<int> ItemIds(Runtime rt) => Items(rt).Select(IdOf).ToHashSet();

    /// <summary>Heroes that stand and hold fire, and no scenery in the way of a ghost.</summary>
    private void Calm(params Runtime[] clients)
    {
        foreach (var c in clients)
        {
            // Switching off the component stops its updates but leaves the hero in place, so
            // PlaceThrough can still use it.
            if (c.General.HeroObj?.GetComponent<HeroScr>() is { } hero) hero.Enabled = false;
            foreach (var name in (string[])["Outskirts", "Grounds", "Fields", "Obstacles", "Beyond"])
                if (c.Find(name) is { } scenery) c.DestroyImmediate(scenery);
        }
    }

    private (Runtime Host, Runtime Guest) TwoInLevel1(Action<GeneralScr>? guestProfile = null)
    {
        var host = _match.Client("host");
        var guest = _match.Client("guest");
        // Runs before the guest joins, so the chosen hero and spells are set by the time its hero
        // is made in the level.
        guestProfile?.Invoke(guest.General.Scr!);
        var room = _match.Host(host);
        _match.Join(guest, room);
        _match.Play(host);
        _match.StepUntil(() => Alive(host, "Heroes").Count == 2 && Alive(guest, "Heroes").Count == 2, "both heroes on both");
        // The heroes drop in from above their spawn points: let them land first.
        _match.StepFrames(60);
        Calm(host, guest);
        return (host, guest);
    }

    /// <summary>The build button with a ghost of <paramref name="slot"/> ahead of the hero; returns where it stood.</summary>
    private Vector3 PlaceThrough(Runtime rt, int slot)
    {
        // The caller must have a hero in the level, and should have called Calm first so that
        // scenery does not block the ghost.
        var hero = rt.General.HeroObj!.GetComponent<HeroScr>()!;
        var ghost = rt.Instantiate(rt.General.Scr!.GhostItems[slot]!, hero.ItemsChild!).GetComponent<GhostItemScr>()!;
        // The ghost needs a few frames before its collision flag can be relied on, both here and
        // after each move.
        _match.StepFrames(3);
        // What stands in the way (an item placed before, a zombie come near) is the map's, not the
        // replication's: the hero steps aside until the ghost is free.
        for (var tries = 0; ghost.IsCollide && tries < 6; tries++)
        {
            // Up to six moves of 15 units, 90 in all. The velocity is cleared so that the body
            // does not drift away from the new spot.
            hero.Transform.Position += new Vector3(15f, 0f, 0f);
            if (hero.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
            _match.StepFrames(3);
        }
        Assert.False(ghost.IsCollide, "the ghost touches something wherever the hero stands");
        // Read before the button is pressed, because placing the item removes the ghost.
        var at = ghost.PlacePosition;
        rt.Find("BuildControls")!.GetComponent<OpenShopScr>()!.PlaceItem();
        _match.StepFrames(1);
        Assert.False(ghost.Exists());
        return at;
    }

    [Fact]
    public void AnItemTheHostPlacesShowsAtTheGuestFollowsItsHitPointsWithinFourTenthsAndFallsThere()
    {
        var (host, guest) = TwoInLevel1();
        PlaceThrough(host, Wall);
        _match.StepUntil(() => Items(guest).Count == 1, "the wall at the guest");
        // Settled on the host, standing where it rests on the guest.
        _match.StepFrames(60);
        var wall = Assert.Single(Items(host));
        var replica = Assert.Single(Items(guest));
        Assert.Equal(IdOf(wall), IdOf(replica));
        // The replica's identifier was handed to it rather than drawn from the guest's own
        // counter.
        Assert.True(replica.GetComponent<NetObjectID>()!.IsGiven);
        Assert.True(Vector3.Distance(wall.Transform.Position, replica.Transform.Position) < 0.01f, $"{replica.Transform.Position} against {wall.Transform.Position}");
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as equal.
        Assert.True(Quaternion.Dot(wall.Transform.Rotation, replica.Transform.Rotation) is > 0.9999f or < -0.9999f);

        _match.DeliverEachFrame();
        // Sized for the host's value in the current frame and in the 24 before it. The guest may
        // show any of these, but nothing older.
        var hostHp = new Recent<float>(Lag + 1);
        var trace = new List<string>();
        var (sentBefore, readBefore) = (0, 0);
        _match.EveryFrame(() =>
        {
            hostHp.Add(wall.Hp);
            // Records when lists leave the host and reach the guest, so that a failed frame can be
            // explained from the message.
            var (sent, read) = (NetStats.Of(host).Sent(NetCases.ItemStates), guest.General.Scr!.Dispatcher.Arrived(NetCases.ItemStates));
            if (sent != sentBefore) trace.Add($"f{_match.Frame} sent hp {wall.Hp}");
            if (read != readBefore) trace.Add($"f{_match.Frame} read, shows {replica.Hp}");
            (sentBefore, readBefore) = (sent, read);
        });
        // Gives the window values of the undamaged wall before the first blow.
        _match.StepFrames(Lag);
        for (var blow = 0; blow < 3; blow++)
        {
            wall.Hp -= 150f;
            // 40 frames is longer than the window. In the first 24 the guest may still show the
            // old hit points; after that they have left the window, and only the new value passes.
            for (var f = 0; f < 40; f++)
            {
                _match.StepFrames(1);
                Assert.True(hostHp.Values.Contains(replica.Hp),
                    $"frame {_match.Frame}: the guest shows {replica.Hp} hit points, the host had {string.Join(",", hostHp.Values.Distinct())} in 0.4 s; {string.Join("; ", trace.TakeLast(12))}");
            }
        }
        // Three blows of 150 make 450, so the guest must have followed all of them and not just
        // the first.
        Assert.True(replica.Hp <= wall.MaxHp - 450f);
        Assert.Equal(wall.Hp, replica.Hp);

        wall.Hp = 0f;
        // The fall has the same 0.4 s to reach the guest as any other change.
        _match.StepFrames(Lag);
        Assert.Empty(Items(host));
        Assert.Empty(Items(guest));
        Assert.All(new[] { host, guest }, c => Assert.Equal(0, c.ErrorCount));
    }

    [Fact]
    public void AGuestsPlacementIsMadeOnceByTheAuthorityAndComesBackToTheGuest()
    {
        var (host, guest) = TwoInLevel1();
        // Counted before the button is pressed, so that the end of the test can demand exactly one
        // more request, however many lists went by.
        var requests = host.General.Scr!.Dispatcher.Arrived(NetCases.ItemPlaceRequest);
        var at = PlaceThrough(guest, Barricade1);
        // The guest makes nothing itself: the item comes with the authority's list.
        Assert.Empty(Items(guest));
        _match.StepUntil(() => Items(guest).Count == 1, "the barricade back at the guest");
        // Further lists go by: still one item on each, the same one.
        _match.StepFrames(150);
        var made = Assert.Single(Items(host));
        var shown = Assert.Single(Items(guest));
        // The suffix is the one Instantiate adds, which shows that the host built the item from
        // the requested template.
        Assert.Equal("Barricade1(Clone)", made.Name);
        Assert.Equal(IdOf(made), IdOf(shown));
        Assert.True(Vector3.Distance(at, made.Transform.Position) < 0.01f, $"made at {made.Transform.Position}, the ghost stood at {at}");
        Assert.True(Vector3.Distance(at, shown.Transform.Position) < 0.01f);
        // One press sends one request; a repeat would show here even if the host had made only one
        // item.
        Assert.Equal(requests + 1, host.General.Scr!.Dispatcher.Arrived(NetCases.ItemPlaceRequest));
        Assert.All(new[] { host, guest }, c => Assert.Equal(0, c.ErrorCount));
    }

    [Fact]
    public void ANewcomerGetsTheItemsAndAfterTheHandOverEachStaysOnceAndNewOnesAreNumberedAboveTheHighest()
    {
        var host = _match.Client("host");
        var a = _match.Client("a");
        var room = _match.Host(host);
        _match.Join(a, room);
        _match.Play(host);
        _match.StepUntil(() => Alive(a, "Heroes").Count == 2, "both heroes");
        _match.StepFrames(60);
        Calm(host, a);
        PlaceThrough(host, Wall);
        // The second item comes from a guest, so the hand-over is tested with items that reached
        // the room by both routes.
        PlaceThrough(a, Barricade1);
        _match.StepUntil(() => Items(host).Count == 2 && ItemIds(a).SetEquals(ItemIds(host)), "both items on both");

        var b = _match.Client("b");
        _match.Join(b, room);
        _match.StepUntil(() => Scene(b) == "Level1" && b.General.HeroObj.Exists(), "the newcomer in the level");
        _match.StepUntil(() => ItemIds(b).SetEquals(ItemIds(host)), "the items at the newcomer");
        // The newcomer may become the authority and place an item below, so its hero and scenery
        // are prepared too.
        Calm(b);
        var before = ItemIds(host);

        // The lower user id takes over. Which of the two has it is settled at run time, so the
        // test works it out instead of assuming the earlier guest.
        var successor = Id(a) < Id(b) ? a : b;
        var other = successor == a ? b : a;
        OnlineMatch.Net(host).FullDisconnect();
        // Both sides are awaited: the successor has taken the role, and the other client
        // recognises it as the server.
        _match.StepUntil(() => successor.General.IsServer && OnlineMatch.Net(other).ServerUserID == Id(successor), "the hand-over");
        // Items and zombies draw from one range of identifiers, so the highest must cover both.
        // With no zombies left, the default of 0 leaves the items to decide.
        var highest = Math.Max(before.Max(), Alive(successor, "Zombies").Select(o => o.GetComponent<NetObjectID>()!.ObjectID).DefaultIfEmpty(0).Max());
        // Lists from the new authority go by: the items neither doubled nor lost.
        _match.StepFrames(90);
        Assert.True(ItemIds(successor).SetEquals(before));
        Assert.True(ItemIds(other).SetEquals(before));
        // The sets above would also match if an item were shown twice; the count rules that out.
        Assert.Equal(before.Count, Items(other).Count);

        // The new authority places one more: it is numbered clear of every identifier in use, and
        // the other shows it once.
        PlaceThrough(successor, Barricade1);
        var added = Assert.Single(ItemIds(successor).Except(before));
        // The new counter starts 100 above the highest identifier the successor knows, so with a
        // highest of 80 the item would get at least 180.
        Assert.True(added >= highest + 100, $"item {added} after a hand-over whose highest identifier was {highest}");
        _match.StepUntil(() => ItemIds(other).SetEquals(ItemIds(successor)), "the new item at the other");
        Assert.Equal(before.Count + 1, Items(other).Count);
        Assert.All(new[] { a, b }, c => Assert.Equal(0, c.ErrorCount));
    }

    [Fact]
    public void AGuestsStunBlastShowsAtTheHostAndOnlyTheAuthorityAppliesItsDamageOnce()
    {
        // The guest plays hero 0 with the stun blast at level 3 (stun and 5 hit points) on button 1.
        var (host, guest) = TwoInLevel1(m =>
        {
            // The stun blast alone is put on button 1. The two other spells are set to 0, so that
            // UseSpell("1") below finds the blast.
            m.SelectedHeroIdx = 0;
            m.SpellsUpgr[SpellKinds.StunBlast] = 3;
            m.SpellsGuiNumber[SpellKinds.StunBlast] = 1;
            m.SpellsGuiNumber[SpellKinds.AmmoSupply] = 0;
            m.SpellsGuiNumber[SpellKinds.Grenade] = 0;
        });
        // This is the guest's hero as the host shows it; the host measures the blast from here.
        var guestHero = ReplicaOf(host, guest)!;
        // Takes the first small zombie among the templates; entries may be null, hence the
        // conditional access.
        var kind = host.General.Scr!.DopObjects.First(t => t?.GetComponent<ZombiesScr>() is { IsBig: false })!;
        // Made on the host, which owns the zombies, and three units from the caster so that the
        // blast reaches it.
        var zombie = host.Instantiate(kind, guestHero.Transform.Position + new Vector3(3f, 0f, 0f), Quaternion.Identity).GetComponent<ZombiesScr>()!;
        _match.StepUntil(() => Zombies(guest).Any(z => IdOf(z) == IdOf(zombie)), "the zombie at the guest");
        var atGuest = Zombies(guest).First(z => IdOf(z) == IdOf(zombie));
        // Both sides are noted, because the host's zombie must lose hit points while the guest's
        // copy must not.
        var (hostHp, guestHp) = (zombie.Hp, atGuest.Hp);
        var casts = host.General.Scr!.Dispatcher.Arrived(NetCases.SpellCast);

        guest.Find(ObjectNames.Spells)!.GetComponent<SpellsScr>()!.UseSpell("1");
        _match.StepUntil(() => host.General.Scr!.Dispatcher.Arrived(NetCases.SpellCast) > casts, "the cast at the host");
        _match.StepFrames(1);
        var blast = host.Find("SpellStunBlast(Clone)");
        Assert.NotNull(blast);
        // The blast lies on the ground, so the hero's height is replaced by 0 before the distance
        // is taken.
        var feet = new Vector3(guestHero.Transform.Position.X, 0f, guestHero.Transform.Position.Z);
        Assert.True(Vector3.Distance(feet, blast.Transform.Position) < 1f, $"the blast at {blast.Transform.Position}, the caster's feet at {feet}");
        Assert.Equal(3, blast.GetComponent<SpellObjectScr>()!.UpgradeIndex);
        _match.StepFrames(30);

        // Exactly 5 less means the damage was applied once; a second application would make it 10.
        Assert.Equal(hostHp - 5f, zombie.Hp);
        Assert.True(zombie.TimeOglushen > 0);
        // The caster's client hurts no zombie of the authority's.
        Assert.Equal(guestHp, atGuest.Hp);
        Assert.All(new[] { host, guest }, c => Assert.Equal(0, c.ErrorCount));
    }
}

/// <summary>The hand-over's identifier counter, in one headless runtime of the shipped level.</summary>
public sealed class HandOverIdentifierTests
{
    private const int Barricade1 = 0;
    private const int Wall = 3;

    [Fact]
    public void AfterZombiesUpTo57AndItemsUpTo80TheNextIdentifierIs180()
    {
        var w = new Build.BuildWorld();
        // The world is set up as a guest's, so that the call below is a real change of role.
        w.General.IsMultiplayer = true;
        w.General.IsServer = false;
        var zombie = w.Manager.DopObjects.First(t => t?.GetComponent<ZombiesScr>() is not null)!;
        // Each kind gets a high and a low identifier, and the overall highest belongs to an item.
        // A counter that looked only at zombies would give 157, and one that took the last object
        // would give 103.
        foreach (var (template, id, x) in new[] { (zombie, 57, 30f), (zombie, 12, 40f), (w.Manager.ItemsToPlace[Wall]!, 80, -30f), (w.Manager.ItemsToPlace[Barricade1]!, 3, -45f) })
            w.Rt.Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.Identity).GetComponent<NetObjectID>()!.Give(id);
        w.Step(2);

        // Scans the identifiers in use and sets the counter 100 above the highest: 80 + 100 = 180.
        w.Manager.OnChangeServerToMe();
        Assert.Equal(180, w.General.ObjectsID);
        var next = w.Rt.Instantiate(w.Manager.ItemsToPlace[Wall]!, new Vector3(0f, 0f, 40f), Quaternion.Identity);
        // The new object takes the counter's value, and the counter then moves on by one to 181.
        Assert.Equal(180, next.GetComponent<NetObjectID>()!.ObjectID);
        Assert.Equal(181, w.General.ObjectsID);
    }
}
