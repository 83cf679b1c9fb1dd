/*
 * Sends forged item lists, placement requests and spell casts into a match of host, guest and a
 * heroless third peer, and checks that the receiver gives the expected reason for dropping each. A
 * row of Forgeries names the payload, who receives it, by which road it comes and a piece of the
 * log text. The theory sets up the match, picks the victim's runtime and log, delivers the
 * payload, and waits for that victim's drop counter. It then looks for the reason in a warning and
 * confirms that no item or spell object was made. Payloads are built with Bytes from
 * HostileMessageTests.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Game.Spells;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;
using static Deadwave.Game.Tests.Net.HostileMessageTests;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>
/// Item lists, placement requests and spell casts that no honest client sends, from a room-mate
/// with no hero: each is logged with its reason, counted and dropped, and nothing is made.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class ItemAndSpellForgeryTests : IAsyncLifetime
{
    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    /// <summary>Who receives the forgery: the authority (requests, casts) or the guest (item lists).</summary>
    public enum Victim { Host, Guest }

    /// <summary>How it arrives: sent by Mallory through the lobby, or at the guest's dispatcher as if the authority had sent it.</summary>
    public enum Road { FromMallory, AsTheAuthority }

    /// <summary>
    /// An item list with a count of one, followed by that item's identifier, slot, position, yaw
    /// and hit points. Eight fields of four bytes make 32 bytes.
    /// </summary>
    private static byte[] Record(int id, int slot, float x = 0f, float hp = 100f) => Bytes(1, id, slot, x, 0f, 0f, 90f, hp);

    public static TheoryData<string, int, byte[], Victim, Road, string> Forgeries()
    {
        // Well formed, so in the first row only the sender is at fault. The row that is cut short
        // drops the last three bytes, leaving 29 while the count still says one item.
        var list = Record(7, 3);
        // Mallory has no hero in any row, so the rows that expect another reason also pin the
        // order of the checks: slot, length, number and level have to be refused before the
        // missing hero is. The lengths follow from the fields: a full placement is an int and four
        // floats, 20 bytes, and 16 without the last; a grenade cast needs two bytes and two
        // floats, 10, and has 6 with one float missing.
        return new()
        {
            { "item states from someone not the authority", NetCases.ItemStates, list, Victim.Guest, Road.FromMallory, "only the authority sends it" },
            { "item states with a negative count", NetCases.ItemStates, Bytes(-1), Victim.Guest, Road.AsTheAuthority, "a count of -1 items" },
            { "item states naming item slot 9999", NetCases.ItemStates, Record(7, 9999), Victim.Guest, Road.AsTheAuthority, "slot 9999 without an item" },
            { "item states cut short", NetCases.ItemStates, list[..^3], Victim.Guest, Road.AsTheAuthority, "a count of 1 items in 29 bytes" },
            { "item states with hit points that are not a number", NetCases.ItemStates, Record(7, 3, hp: float.NaN), Victim.Guest, Road.AsTheAuthority, "bad position, yaw or hit points" },
            { "a placement of item slot 9999", NetCases.ItemPlaceRequest, Bytes(9999, 0f, 0f, 0f, 0f), Victim.Host, Road.FromMallory, "item slot 9999 outside" },
            { "a placement of item slot -1", NetCases.ItemPlaceRequest, Bytes(-1, 0f, 0f, 0f, 0f), Victim.Host, Road.FromMallory, "item slot -1 outside" },
            { "a placement cut short", NetCases.ItemPlaceRequest, Bytes(3, 0f, 0f, 0f), Victim.Host, Road.FromMallory, "a placement request of 16 bytes" },
            { "a placement at a position that is not a number", NetCases.ItemPlaceRequest, Bytes(3, float.PositiveInfinity, 0f, 0f, 0f), Victim.Host, Road.FromMallory, "not a finite number" },
            { "a placement by a player with no hero", NetCases.ItemPlaceRequest, Bytes(3, 0f, 0f, 0f, 0f), Victim.Host, Road.FromMallory, "no standing hero" },
            { "a cast of spell kind 200", NetCases.SpellCast, Bytes((byte)200, (byte)1), Victim.Host, Road.FromMallory, "spell kind 200 at level 1" },
            { "a cast at level 99", NetCases.SpellCast, Bytes((byte)0, (byte)99), Victim.Host, Road.FromMallory, "spell kind 0 at level 99" },
            { "a grenade without its throw", NetCases.SpellCast, Bytes((byte)2, (byte)1, 15f), Victim.Host, Road.FromMallory, "a cast of kind 2 in 6 bytes, not 10" },
            { "a grenade thrown at an angle that is not a number", NetCases.SpellCast, Bytes((byte)2, (byte)1, 15f, float.NaN), Victim.Host, Road.FromMallory, "not a finite number" },
            { "a cast by a player with no hero", NetCases.SpellCast, Bytes((byte)0, (byte)1), Victim.Host, Road.FromMallory, "no hero here" },
        };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedItemOrSpellMessageIsLoggedWithItsReasonCountedAndDropped(string what, int caseNumber, byte[] payload, Victim victimIs, Road road, string reason)
    {
        // Each client gets its own log, so a reason written by the other one cannot satisfy the
        // check.
        var hostLog = new ListLoggerProvider();
        var guestLog = new ListLoggerProvider();
        var host = _match.Client("host", hostLog);
        var guest = _match.Client("guest", guestLog);
        var room = _match.Host(host);
        _match.Join(guest, room);
        _match.Play(host);
        // Either client may be the victim, so both must have settled before anything is counted.
        _match.StepUntil(() => Alive(guest, "Heroes").Count == 2 && Alive(host, "Heroes").Count == 2, "both heroes on both");
        var mallory = new NetPeer(_match.Port);
        // Must come before the log-in: Mallory's network is driven by the match's frames.
        _match.EveryFrame(mallory.Step);
        mallory.Network.Authenticate();
        _match.StepUntil(() => mallory.Network.IsAuthenticated, "Mallory's log-in");
        mallory.Network.ConnectToMatch(room);
        _match.StepUntil(() => mallory.Network.IsSocketConnected && OnlineMatch.Net(host).PlayersNumber == 3 && OnlineMatch.Net(guest).PlayersNumber == 3, "Mallory in the room");
        var (victim, log) = victimIs == Victim.Host ? (host, hostLog) : (guest, guestLog);
        var stats = NetStats.Of(victim);
        // Taken just before delivery, so that only a new drop of this case at the chosen victim
        // ends the wait.
        var droppedBefore = stats.Dropped(caseNumber);
        var itemsBefore = Alive(victim, "Items").Count;

        // A list sent by Mallory is refused for its sender, which would hide faults in its
        // content. Those rows hand the bytes straight to the guest's message entry under the
        // host's id, so the content checks are reached.
        if (road == Road.FromMallory) mallory.Network.SendMess(caseNumber, payload);
        else victim.General.Scr!.OnMessage(caseNumber, payload, Id(host));
        _match.StepUntil(() => stats.Dropped(caseNumber) > droppedBefore, "the forgery dropped (" + what + ")");
        // Gives an item or spell wrongly made from the message time to appear before the counts
        // are compared.
        _match.StepFrames(30);

        // Case number and reason must stand in the same warning. On failure the message lists the
        // drops that were logged, which shows the reason actually given.
        Assert.True(log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("Dropped game message " + caseNumber, StringComparison.Ordinal) &&
            l.Text.Contains(reason, StringComparison.Ordinal)), what + ": " + string.Join(" | ", log.Lines.Where(l => l.Text.Contains("Dropped", StringComparison.Ordinal)).Select(l => l.Text)));
        Assert.Equal(itemsBefore, Alive(victim, "Items").Count);
        Assert.Empty(victim.Objects.FindObjectsOfType<SpellObjectScr>());
        Assert.Equal(0, victim.ErrorCount);
        Assert.Equal("Level1", Scene(victim));
    }
}
