/*
 * Puts a third peer, Mallory, into a running two-player match and has it send hand-built payloads
 * to the victim. Forgeries supplies the label, case number and bytes of each message, built with
 * Bytes so that field widths match the wire. The theory brings host and victim into the level,
 * joins Mallory, sends one forgery, waits for the victim's drop counter to rise and then checks
 * that heroes, zombies, scene and error count are untouched. A second test follows an overlong or
 * tagged nickname from entry to the label over the hero at the other client. The shared
 * OnlineMatch steps the participants, so they advance only inside its step calls.
 */
using System.Buffers.Binary;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>A room-mate sends what no honest client sends: every such message is logged, counted and dropped, and nothing breaks.</summary>
[Collection(OnlineCollection.Name)]
public sealed class HostileMessageTests : IAsyncLifetime
{
    private OnlineMatch _match = null!;

    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    /// <summary>
    /// Packs the fields in order without padding. The boxed type of each argument picks its width,
    /// so callers must cast: (byte)1 takes one byte, a plain 1 takes four. Bytes(3, 0f, 0f, 0f) is
    /// 16 bytes. An argument of another type matches no case and adds nothing.
    /// </summary>
    internal static byte[] Bytes(params object[] fields)
    {
        var w = new Deadwave.Net.NetWritePackage();
        w.StartPackage(256);
        foreach (var f in fields)
        {
            switch (f)
            {
                case byte b: w.AddBytes(b); break;
                case int i: w.AddBytes(i); break;
                case float x: w.AddBytes(x); break;
                case string s: w.AddBytes(s); break;
            }
        }
        w.EndPackage();
        return w.newarr;
    }

    /// <summary>A hero state: sub-kind 1 with the given weapon, hero index and x.</summary>
    private static byte[] HeroState(int weapon, byte heroIndex, float x = 0f) =>
        Bytes((byte)1, x, 1f, 0f, 90f, (byte)0, 0f, weapon, 100f, (byte)0, heroIndex, (byte)0, "Mallory");

    public static TheoryData<string, int, byte[]> Forgeries()
    {
        // Two single bytes and three floats: 14 bytes in all.
        var shotCutShort = Bytes((byte)3, (byte)0, 0f, 0f, 0f);
        var waveFromAPeer = Bytes((byte)1, 600f, 3);
        var zombiesFromAPeer = Bytes(-5);
        // The three forged hero states each change one argument of HeroState(0, 0), which the
        // theory later sends as its honest message. A refusal can therefore be put down to the
        // changed value alone.
        return new()
        {
            { "a hero template past the table (the index is one byte, so 200 rather than 9999)", NetCases.HeroState, HeroState(0, 200) },
            { "weapon index 9999", NetCases.HeroState, HeroState(9999, 0) },
            { "a position that is not a number", NetCases.HeroState, HeroState(0, 0, float.NaN) },
            { "an unknown sub-kind", NetCases.HeroState, [9] },
            { "a player zombie of a slot with no zombie kind", NetCases.HeroState, Bytes((byte)2, (byte)200, 0f, 0f, 0f, 0f, 0, (byte)0) },
            { "a shot with more bullets than bytes", NetCases.Shot, shotCutShort },
            { "a hit from a player who has no zombie", NetCases.HeroHit, Bytes(50f) },
            { "zombie states with a negative count, from someone not the authority", NetCases.ZombieStates, zombiesFromAPeer },
            { "a wave timer from someone not the authority", NetCases.WaveTimer, waveFromAPeer },
            { "a scene change from someone not the authority", NetCases.SceneChange, [0] },
            { "an order to join the zombie side from someone not the authority", NetCases.BeZombie, [1] },
            { "a case outside the catalogue", 13, [1, 2, 3] },
        };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedMessageFromARoomMateIsLoggedCountedAndDropped(string what, int caseNumber, byte[] payload)
    {
        var victimLog = new ListLoggerProvider();
        var host = _match.Client("host");
        var victim = _match.Client("victim", victimLog);
        var room = _match.Host(host);
        _match.Join(victim, room);
        _match.Play(host);
        // The victim must already show its own hero and the host's, or a late arrival would upset
        // the hero count compared at the end.
        _match.StepUntil(() => Alive(victim, "Heroes").Count == 2, "the host's hero at the victim");
        // Mallory is in the room with a lobby client of its own and no game: only what it forges is sent.
        var mallory = new NetPeer(_match.Port);
        // Registered before the log-in, because Mallory's network moves only when the match steps
        // it; without this the waits below would time out.
        _match.EveryFrame(mallory.Step);
        mallory.Network.Authenticate();
        _match.StepUntil(() => mallory.Network.IsAuthenticated, "Mallory's log-in");
        mallory.Network.ConnectToMatch(room);
        // Three players are host, victim and Mallory. Waiting for the victim's own count makes
        // sure it knows the sender before the forgery arrives.
        _match.StepUntil(() => mallory.Network.IsSocketConnected && OnlineMatch.Net(victim).PlayersNumber == 3, "Mallory in the room");
        var stats = NetStats.Of(victim);
        // The counter is kept per case number, so only a drop of this kind of message ends the
        // wait below.
        var droppedBefore = stats.Dropped(caseNumber);
        var heroes = Alive(victim, "Heroes").Count;

        mallory.Network.SendMess(caseNumber, payload);
        _match.StepUntil(() => stats.Dropped(caseNumber) > droppedBefore, "the forgery dropped at the victim (" + what + ")");
        // Half a second more, so that any late effect of the message would show before the checks.
        _match.StepFrames(30);

        Assert.True(victimLog.Has("Dropped", LogLevel.Warning), what);
        Assert.Equal(0, victim.ErrorCount);
        Assert.Equal("Level1", Scene(victim));
        Assert.True(victim.General.IsIamHuman);
        Assert.Equal(heroes, Alive(victim, "Heroes").Count);
        // Covers the forgeries that could bring in a zombie: none at the victim may belong to
        // Mallory.
        Assert.DoesNotContain(Alive(victim, "Zombies"), z => z.GetComponent<ZombiesScr>()!.ClientID == mallory.Id);

        // The next honest message is read as usual.
        mallory.Network.SendMess(NetCases.HeroState, HeroState(0, 0));
        // Going from two heroes to three shows that a dropped message does not shut out its
        // sender.
        _match.StepUntil(() => Alive(victim, "Heroes").Count == heroes + 1, "Mallory's honest hero state");
    }

    [Fact]
    public void ANameLongerThanThirtyIsCutWhereItIsEnteredAndWhereItIsSent()
    {
        var host = _match.Client("host");
        var guest = _match.Client("guest");
        var room = _match.Host(host);
        _match.Join(guest, room);
        // 51 characters: 40 letters and an 11-character tag.
        var longName = new string('N', 40) + "<color=red>";
        // Sets the name directly instead of through SetNickName, so the guest holds all 51
        // characters and the cut to 30 has to happen on the way to the host.
        guest.General.Scr!.NickName = longName;
        _match.Play(host);
        _match.StepUntil(() => ReplicaOf(host, guest) is not null, "the guest's hero at the host despite its long name");
        _match.StepFrames(20);
        Assert.Equal(new string('N', 30), ReplicaOf(host, guest)!.NickName);

        // The leading spaces show the order of the steps: trimming comes before cutting. Cutting
        // first would leave two spaces and only 28 letters, and the check for 30 would fail.
        guest.General.Scr!.SetNickName("  " + longName);
        Assert.Equal(new string('N', 30), guest.General.Scr!.NickName);
        Assert.Equal(new string('N', 30), guest.Profile.GetString("NickName"));

        // A name with tags is shown as typed over the hero, never read as markup.
        guest.General.Scr!.SetNickName("<color=red>Eve");
        // At 14 characters this name is below the limit, so it must arrive whole, tag included.
        _match.StepUntil(() => ReplicaOf(host, guest)!.NickName == "<color=red>Eve", "the new name at the host");
        _match.StepFrames(2);
        var label = ReplicaOf(host, guest)!.NickObj!.Transform.GetChild(0).GetComponent<Text>()!;
        Assert.False(label.RichText);
        Assert.Equal("<color=red>Eve", label.Content);
    }
}
