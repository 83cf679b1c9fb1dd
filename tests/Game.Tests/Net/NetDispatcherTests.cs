/*
 * Checks how incoming game messages are routed and who may send those reserved for the authority,
 * without a server. The first class drives a NetDispatcher alone, the second passes messages to
 * the game manager's OnMessage, and the third calls the callbacks of LobbyNetwork with a hand-made
 * player list. In the running game these layers follow one another: LobbyNetwork decides whether a
 * sender may speak for the authority, and the manager's dispatcher then picks the reader. The
 * lower two therefore accept any sender here.
 */
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Net;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Tests.Net;

public sealed class NetDispatcherTests
{
    private readonly ListLoggerProvider _log = new();
    /// <summary>
    /// Records which reader ran and for which sender, so a test can tell a message that was read
    /// from one that was only accepted.
    /// </summary>
    private readonly List<(int Case, int From)> _read = [];
    private readonly NetDispatcher _dispatcher;

    /// <summary>
    /// Gives every dispatched case a reader that just records the call; a test needing another
    /// reader registers its own over it.
    /// </summary>
    public NetDispatcherTests()
    {
        _dispatcher = new NetDispatcher(_log.CreateLogger("test"));
        foreach (var kind in NetCatalogue.Dispatched)
        {
            var c = kind.Case;
            _dispatcher.Register(c, (_, from) => _read.Add((c, from)));
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void EachCaseReachesItsReaderInALevelAndOnlyTheSceneFreeOnesInAMenu(int caseNumber, bool readInMenu)
    {
        // The two calls use different senders, 7 in the level and 8 in the menu, so the record
        // shows which of them reached the reader.
        Assert.True(_dispatcher.Dispatch(caseNumber, [1], 7, inLevel: true));
        Assert.Equal(readInMenu, _dispatcher.Dispatch(caseNumber, [1], 8, inLevel: false));

        Assert.Equal(readInMenu ? [(caseNumber, 7), (caseNumber, 8)] : [(caseNumber, 7)], _read);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// 0 and 13 lie just outside the cases 1 to 12. The announcement is unknown here as well,
    /// because LobbyNetwork deals with it before anything is dispatched.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    [InlineData(NetCases.AuthorityAnnouncement)]
    public void AnUnknownCaseIsLoggedAndDropped(int caseNumber)
    {
        Assert.False(_dispatcher.Dispatch(caseNumber, [1, 2], 7, inLevel: true));
        Assert.Empty(_read);
        Assert.True(_log.Has($"unknown case {caseNumber} from player 7", LogLevel.Warning));
    }

    [Fact]
    public void APayloadThatEndsEarlyIsLoggedKeepsWhatWasReadAndTheNextMessageIsHandled()
    {
        var read = new NetReadPackage();
        var applied = new List<byte>();
        // Replaces the recording reader with one that notes progress: first the byte it read, then
        // 0xFF once the integer after it was read too.
        _dispatcher.Register(NetCases.WaveTimer, (data, _) =>
        {
            read.StartRead(data);
            applied.Add(read.ReadByte());
            read.ReadInt();
            applied.Add(0xFF);
        });

        // Three bytes are too few: the first read takes the 5, and the integer needs four bytes
        // where two are left. The reader stops there, so 5 stays applied and no 0xFF follows. The
        // next message has five bytes and is read to its end.
        Assert.False(_dispatcher.Dispatch(NetCases.WaveTimer, [5, 0, 0], 7, inLevel: true));
        Assert.True(_dispatcher.Dispatch(NetCases.WaveTimer, [6, 0, 0, 0, 0], 7, inLevel: true));

        Assert.Equal([5, 6, 0xFF], applied);
        Assert.True(_log.Has("Game message 7 (wave timer) from player 7 ends early (3 bytes)", LogLevel.Warning));
    }

    [Fact]
    public void ACaseWithoutAReaderIsDroppedAndLoggedOnce()
    {
        // A dispatcher with no readers at all, writing to the same log provider.
        var bare = new NetDispatcher(_log.CreateLogger("bare"));
        Assert.False(bare.Dispatch(NetCases.ItemStates, [0, 0, 0, 0], 5, inLevel: true));
        Assert.False(bare.Dispatch(NetCases.ItemStates, [0, 0, 0, 0], 6, inLevel: true));
        // Both messages count as arrived although neither was read; only the first of them is
        // logged, so a repeated message does not fill the log.
        Assert.Equal(2, bare.Arrived(NetCases.ItemStates));
        Assert.Equal(1, _log.Lines.Count(l => l.Text.Contains("Game message 5 (item states) from player 5 is not handled", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("from player 6 is not handled", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAnnouncementCannotBeGivenAReader() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _dispatcher.Register(NetCases.AuthorityAnnouncement, (_, _) => { }));
}

/// <summary>The game manager's own routing and the two small messages it reads itself.</summary>
public sealed class ManagerDispatchTests
{
    /// <summary>
    /// Messages are handed straight to the manager, so nothing has to listen on this port.
    /// </summary>
    private readonly NetPeer _me = new(port: 1, withManager: true);
    private GeneralScr Manager => _me.Manager!;

    /// <summary>
    /// The scene changes during a step and not inside LoadScene. Checking the name here makes a
    /// failed load show up at once, not as a puzzling failure later in the test.
    /// </summary>
    private void Load(string scene)
    {
        _me.Runtime.Scenes.LoadScene(scene);
        _me.Step();
        _me.Step();
        Assert.Equal(scene, _me.SceneName);
    }

    private byte IndexOf(string scene) => (byte)_me.Runtime.Scenes.IndexOf(scene);

    [Fact]
    public void EveryCaseOfTheCatalogueHasAReaderAndEachSurvivesAnEmptyPayload()
    {
        Assert.All(NetCatalogue.Dispatched, k => Assert.True(Manager.Dispatcher.HasReader(k.Case), k.Name));

        Load("Level1");
        // Empty payloads include one for the scene change, which must leave the level as it is. No
        // room is joined: the manager itself does not ask whether player 5 holds the authority.
        foreach (var kind in NetCatalogue.Dispatched) Manager.OnMessage(kind.Case, [], 5);
        _me.Step();
        Assert.Equal("Level1", _me.SceneName);
        Assert.DoesNotContain(_me.Log.Lines, l => l.Text.Contains("is not handled", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneChangeReplacesEvenALevelAndAnIndexOutsideTheListIsIgnored()
    {
        Load("Level1");
        // Two different failures: 200 is read but names no scene, while the empty payload ends
        // before an index can be read. Each has its own warning.
        Manager.OnMessage(NetCases.SceneChange, [200], 5);
        Manager.OnMessage(NetCases.SceneChange, [], 5);
        _me.Step();
        Assert.Equal("Level1", _me.SceneName);
        Assert.True(_me.Log.Has("Scene change to index 200 ignored", LogLevel.Warning));
        Assert.True(_me.Log.Has("Game message 1 (scene change) from player 5 ends early (0 bytes)", LogLevel.Warning));

        Manager.OnMessage(NetCases.SceneChange, [IndexOf("Multiplayer2Menu")], 5);
        _me.Step();
        Assert.Equal("Multiplayer2Menu", _me.SceneName);
    }

    [Fact]
    public void SettingsSetTheGameModeInAnySceneAndALaterSceneChangeKeepsIt()
    {
        // A menu is used on purpose, since the settings are among the few cases read outside a
        // level.
        Load("Main2Menu");
        Manager.OnMessage(NetCases.Settings, [0], 5);
        Assert.Equal(0, _me.Runtime.General.GameMode);
        Assert.Equal(0, Manager._GameMode);

        Manager.OnMessage(NetCases.SceneChange, [IndexOf("Level1")], 5);
        _me.Step();
        _me.Step();
        Assert.Equal("Level1", _me.SceneName);
        Assert.Equal(0, _me.Runtime.General.GameMode);

        // 7 is readable but not a valid mode, and the empty payload holds no mode at all; both
        // leave the earlier 0 in place.
        Manager.OnMessage(NetCases.Settings, [7], 5);
        Manager.OnMessage(NetCases.Settings, [], 5);
        Assert.Equal(0, _me.Runtime.General.GameMode);
        Assert.True(_me.Log.Has("game mode 7 is neither 0 nor 1", LogLevel.Warning));
        Assert.True(_me.Log.Has("Game message 10 (settings) from player 5 ends early", LogLevel.Warning));
    }

    [Fact]
    public void ACaseOutsideTheCatalogueIsLoggedAndChangesNothing()
    {
        Load("Level1");
        Manager.OnMessage(13, [1], 5);
        _me.Step();
        Assert.Equal("Level1", _me.SceneName);
        Assert.True(_me.Log.Has("unknown case 13 from player 5", LogLevel.Warning));
    }
}

/// <summary>Who may speak for the authority, decided without a server from the facade's own view of the room.</summary>
public sealed class AuthorityCheckTests
{
    private readonly NetPeer _me = new(port: 1);
    private LobbyNetwork Net => _me.Network;

    /// <summary>
    /// The player list is filled before OnJoinedRoom runs, as it would be on a real join. This call
    /// also clears the known authority, so a test sets ServerUserID only afterwards.
    /// </summary>
    private void InRoom(int[] players, int local = 7)
    {
        _me.Client.LocalPlayer = local;
        _me.Client.PlayerList = [.. players];
        Net.OnJoinedRoom();
    }

    [Theory]
    [InlineData(0, false, true, new[] { 3, 5, 7 }, 5, true)]   // unknown yet: any member
    [InlineData(0, false, true, new[] { 3, 5, 7 }, 9, false)]  // unknown yet, but not in the room
    [InlineData(5, false, true, new[] { 3, 5, 7 }, 5, true)]   // the holder again
    [InlineData(5, false, true, new[] { 3, 5, 7 }, 3, false)]  // the holder is still here
    [InlineData(5, false, true, new[] { 3, 7 }, 3, true)]      // the holder left: the lowest id
    [InlineData(5, false, true, new[] { 3, 7, 12 }, 12, false)] // the holder left, but 12 is not the lowest
    [InlineData(5, false, false, new[] { 3, 7 }, 3, false)]    // the holder left and nobody takes over
    [InlineData(0, true, true, new[] { 3, 5, 7 }, 3, false)]   // this client holds it
    public void AnAnnouncementIsTakenOnlyFromWhoeverCanHoldTheAuthority(int holder, bool isServer, bool migrate, int[] players, int sender, bool accepted)
    {
        InRoom(players);
        // Set after InRoom, which would otherwise wipe the holder again.
        Net.ServerUserID = holder;
        Net.IsServer = isServer;
        Net.IsServerCanMigrate = migrate;

        Net.OnRealTimeMessageReceived(NetCases.AuthorityAnnouncement, [1], sender);

        // A refused announcement leaves the holder as it was, and a warning is logged exactly in
        // that case. Taken or not, it never reaches the game.
        Assert.Equal(accepted ? sender : holder, Net.ServerUserID);
        Assert.Equal(!accepted, _me.Log.Has($"Dropped an authority announcement from player {sender}", LogLevel.Warning));
        Assert.Empty(_me.Messages);
    }

    [Fact]
    public void TheAuthoritysMessagesThatComeBeforeItsAnnouncementWaitForItAndOthersAreDropped()
    {
        InRoom([3, 5, 7]);

        // The authority's broadcasts reach a newcomer before its announcement does.
        Net.OnRealTimeMessageReceived(NetCases.SceneChange, [4], 5);
        // While the authority is unknown, the scene change from 5 and the settings from 3 are both
        // held back. The hero state is open to any player and passes at once.
        Net.OnRealTimeMessageReceived(NetCases.Settings, [0], 3);
        Net.OnRealTimeMessageReceived(NetCases.HeroState, [1], 3);
        Assert.Equal([(NetCases.HeroState, "01", 3)], _me.Messages);

        // Names 5 as the authority: its waiting scene change is now delivered, and the waiting
        // settings from 3 are dropped with a warning.
        Net.OnRealTimeMessageReceived(NetCases.AuthorityAnnouncement, [1], 5);

        Assert.Equal([(NetCases.HeroState, "01", 3), (NetCases.SceneChange, "04", 5)], _me.Messages);
        Assert.True(_me.Log.Has("Dropped game message 10 from player 3", LogLevel.Warning));

        // Later claims by anyone but the holder are dropped at once.
        Net.OnRealTimeMessageReceived(NetCases.ZombieStates, [0, 0, 0, 0], 3);
        Net.OnRealTimeMessageReceived(NetCases.ZombieStates, [0, 0, 0, 0], 5);
        Assert.Equal([NetCases.HeroState, NetCases.SceneChange, NetCases.ZombieStates], _me.Messages.Select(m => m.Case));
        Assert.Equal(5, _me.Messages[^1].From);
    }

    [Fact]
    public void WhenTheSuccessorLeavesBeforeItsAnnouncementTheNextLowestTakesOver()
    {
        var takenOver = 0;
        Net.OnChangeServerToMe += () => takenOver++;
        InRoom([3, 5, 7, 12]);
        Net.ServerUserID = 5;

        // The player is taken off the list before the callback, because the successor is chosen
        // from those who remain. With 3, 7 and 12 left, that is 3, even though it has announced
        // nothing yet.
        _me.Client.PlayerList.Remove(5);
        Net.OnPlayerLeftRoom(5);
        Assert.False(Net.IsServer);
        Assert.Equal(3, Net.AuthorityID);

        _me.Client.PlayerList.Remove(12);
        // The departure of 12 changes nothing, as 3 is still the lowest.
        Net.OnPlayerLeftRoom(12);
        Assert.False(Net.IsServer);

        _me.Client.PlayerList.Remove(3);
        // Only 7, this client, is left, so it takes over and the event is raised once.
        Net.OnPlayerLeftRoom(3);
        Assert.True(Net.IsServer);
        Assert.Equal(1, takenOver);
    }

    [Fact]
    public void ANewRoomForgetsTheAuthorityOfTheLastOne()
    {
        InRoom([3, 5, 7]);
        Net.OnRealTimeMessageReceived(NetCases.AuthorityAnnouncement, [1], 5);
        // If 5 were still remembered, it would count as a holder that left, and only the lowest
        // id, 7, could follow it. The announcement from 20 would then be refused.
        InRoom([20, 21, 7]);

        Net.OnRealTimeMessageReceived(NetCases.AuthorityAnnouncement, [1], 20);
        Assert.Equal(20, Net.ServerUserID);
    }
}
