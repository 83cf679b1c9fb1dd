/*
 * Feeds hand-built zombie lists to the level's manager and checks which zombies stand afterwards,
 * then has the manager write a list of its own and checks the bytes. The constructor leaves the
 * runtime online without the authority, which is the state the reading tests need; the writing
 * test switches the authority on before it creates zombies. A reading test calls GetZombies, steps
 * a few frames so that the list takes effect, and compares what Shown returns.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Game.Tests.Content;
using Deadwave.Net;

namespace Deadwave.Game.Tests.Net;

/// <summary>The zombie list, written by an authority and read by a client without it, on the shipped Level1.</summary>
public sealed class ZombieListTests
{
    private readonly Runtime _rt = GameContent.NewRuntime();

    public ZombieListTests()
    {
        _rt.Scenes.LoadScene("Level1");
        Step(3);
        // Online, without the authority: the spawner waits and only lists move zombies.
        _rt.General.IsMultiplayer = true;
        _rt.General.IsServer = false;
    }

    private GeneralScr Manager => _rt.General.Scr!;

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _rt.Step(1f / 60f);
    }

    private static byte[] List(params int[] ids)
    {
        var w = new NetWritePackage();
        // Four bytes of count, then 29 for each record: identifier 4, slot 4, four floats 16, an
        // int 4 and one byte. Two identifiers make 4 + 58 = 62 bytes.
        w.StartPackage(4 + 29 * ids.Length);
        w.AddBytes(ids.Length);
        foreach (var id in ids)
        {
            w.AddBytes(id);
            w.AddBytes(DopSlot.ZombieShopDefault);
            foreach (var f in (ReadOnlySpan<float>)[id * 3f, 0f, 10f, 0f]) w.AddBytes(f);
            w.AddBytes(0);
            w.AddBytes((byte)0);
        }
        w.EndPackage();
        return w.newarr;
    }

    /// <summary>
    /// Leaves out objects already being destroyed and sorts by identifier, so that a test can
    /// compare an exact sequence.
    /// </summary>
    private List<(int Id, float Hp)> Shown() =>
        [.. _rt.FindGameObjectsWithTag("Zombies").Where(o => !o.IsDestroying)
            .Select(o => (o.GetComponent<NetObjectID>()!.ObjectID, o.GetComponent<ZombiesScr>()!.Hp)).OrderBy(z => z.Item1)];

    [Fact]
    public void AZombieListedAndDroppedInOneFramesBurstIsGoneAndOneNamedTwiceIsOne()
    {
        // After a stall two lists arrive together: the second no longer names zombie 2.
        Manager.GetZombies(List(1, 2, 1), 9);
        Manager.GetZombies(List(1), 9);
        Step(2);
        Assert.Equal([1], Shown().Select(z => z.Id));
        Assert.True(Shown()[0].Hp > 0f);

        // A zombie a later list leaves out dies; an empty list takes every ordinary zombie, and never a player's.
        Manager.GetZombies(List(1, 3), 9);
        Step(2);
        var player = _rt.Instantiate(Manager.DopObjects[DopSlot.ZombieShopDefault]!, new Vector3(0f, 0f, 30f), Quaternion.Identity).GetComponent<ZombiesScr>()!;
        (player.IsHero, player.IsClient, player.ClientID) = (true, true, 7);
        Manager.GetZombies(List(3), 9);
        Step(2);
        // The 0 is the player's zombie: it was instantiated here and took no identifier from a
        // list.
        Assert.Equal([0, 3], Shown().Select(z => z.Id));
        Manager.GetZombies(List(), 9);
        Step(2);
        Assert.Single(Shown());
        Assert.True(player.GameObject.Exists() && !player.GameObject.IsDestroying);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void AListWhoseCountItsBytesCannotHoldIsDroppedWholeAndChangesNothing(int count)
    {
        Manager.GetZombies(List(1), 9);
        Step(2);
        // One record, 33 bytes in all; only the leading count is overwritten. A count of 2 would
        // need 62 bytes, and int.MaxValue times the record size passes the int range.
        var forged = List(4);
        BitConverter.GetBytes(count).CopyTo(forged, 0);
        var dropped = NetStats.Of(_rt).Dropped(NetCases.ZombieStates);
        Manager.GetZombies(forged, 9);
        Step(2);
        Assert.Equal(dropped + 1, NetStats.Of(_rt).Dropped(NetCases.ZombieStates));
        // Zombie 1 still stands although the forged list names only 4, so nothing was removed and
        // nothing added.
        Assert.Equal([1], Shown().Select(z => z.Id));
        Assert.Equal(0, _rt.ErrorCount);
    }

    [Fact]
    public void TheAuthorityListsItsOrdinaryZombiesAndRewritesTheCountForAPlayersZombie()
    {
        // Must come before the zombies are created, since they get their identifiers as they wake.
        _rt.General.IsServer = true;
        var template = Manager.DopObjects[DopSlot.ZombieShopDefault]!;
        for (var i = 0; i < 3; i++) _rt.Instantiate(template, new Vector3(i * 4f, 0f, 20f), Quaternion.Identity);
        var player = _rt.Instantiate(template, new Vector3(0f, 0f, 30f), Quaternion.Identity).GetComponent<ZombiesScr>()!;
        player.IsHero = true;
        Step(1);
        var facade = Manager.GameObject.AddComponent<Core.FakeNetwork>();
        Manager.LobbyComponent = facade;
        Manager.SendZombies();
        var sent = facade.Sent.Single(m => m.Case == NetCases.ZombieStates).Bytes;
        // Four zombies stand but only three records are sent: the one with IsHero set is left out
        // of both the length and the count.
        Assert.Equal(4 + 3 * GeneralScr.ZombieRecordBytes, sent.Length);
        Assert.Equal(3, BitConverter.ToInt32(sent, 0));
        // Three distinct identifiers handed out as the zombies woke.
        var ids = Enumerable.Range(0, 3).Select(i => BitConverter.ToInt32(sent, 4 + i * GeneralScr.ZombieRecordBytes)).ToList();
        Assert.Equal(3, ids.Distinct().Count());
    }
}
