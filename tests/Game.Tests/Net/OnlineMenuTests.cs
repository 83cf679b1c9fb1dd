/*
 * Plays the online menus on whole game clients connected to a lobby server on loopback. One test
 * takes a host and a guest from the first menu into a shared level and has them exchange an emote;
 * the other checks the private room form and a room name full of markup. Control alternates
 * between acting on one client and stepping the match until the result shows. A step runs the
 * clients together, so waiting on one also moves the other.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Menus.Online;
using Deadwave.Game.Net;
using Deadwave.Game.Net.Emotes;
using static Deadwave.Game.Tests.Net.OnlineMatch;

namespace Deadwave.Game.Tests.Net;

/// <summary>The online menus pressed through as a player would, against the real lobby server.</summary>
[Collection(OnlineCollection.Name)]
public sealed class OnlineMenuTests : IAsyncLifetime
{
    private OnlineMatch _match = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with its own server
    /// and no rooms; the waits for exactly one room on the list rely on that.
    /// </summary>
    public async Task InitializeAsync() => _match = await OnlineMatch.StartAsync();

    public async Task DisposeAsync() => await _match.DisposeAsync();

    /// <summary>
    /// Waits until the named button exists and is interactable, failing after StepUntil's default
    /// 20 s, then looks it up anew, because frames have run in between.
    /// </summary>
    private void Press(Runtime rt, string name)
    {
        _match.StepUntil(() => rt.Find(name)?.GetComponent<Button>() is { Interactable: true }, name + " to press");
        // A button takes clicks from the frame after it appears, once its actions are bound.
        _match.StepFrames(1);
        rt.Find(name)!.GetComponent<Button>()!.Click();
    }

    [Fact]
    public void TheOnlineButtonsLeadTwoPlayersThroughTheRoomListIntoOneLevel()
    {
        var host = _match.Client("host");
        var guest = _match.Client("guest");

        Press(host, "OnlineBt");
        // No frame runs between the click and this check, so the click itself has to open the
        // window.
        Assert.NotNull(host.Find("ConnectWindow(Clone)"));
        _match.StepUntil(() => Scene(host) == SceneNames.OnlineEntry, "the online entry");
        Press(host, "SidesBt");
        Press(host, "CreateBt");
        _match.StepUntil(() => Scene(host) == SceneNames.LevelChoice && host.General.IsServer, "the host's room");
        Assert.Equal(1, host.General.GameMode);

        Press(guest, "OnlineBt");
        _match.StepUntil(() => Scene(guest) == SceneNames.OnlineEntry, "the guest's online entry");
        Press(guest, "RoomsBt");
        _match.StepUntil(() => guest.FindGameObjectsWithTag(GeneralScr.RoomButtonTag).Length == 1, "the room on the list");
        _match.StepFrames(1);
        var button = guest.FindGameObjectsWithTag(GeneralScr.RoomButtonTag)[0];
        // One player, the host, out of twelve: a mode 1 room shows its full seat count, while the
        // mode 0 room in the other test shows 1/6.
        Assert.Equal(OnlineMatch.Net(host).RoomName + " <color=yellow>1/12 <sprite=11>", button.Transform.GetChild(0).GetComponent<Text>()!.Content);
        button.GetComponent<Button>()!.Click();
        Assert.NotNull(guest.Find("NetworkWindow(Clone)"));
        _match.StepUntil(() => Scene(guest) == SceneNames.LevelChoice && OnlineMatch.Net(guest).ServerUserID == Id(host), "the guest in the room");
        _match.StepFrames(2);
        Assert.False(guest.Find("PlayBt")!.GetComponent<Button>()!.Interactable);
        // The host pressed SidesBt before creating the room; the guest pressed no such button and
        // must still end up in the same mode.
        Assert.Equal(1, guest.General.GameMode);

        Press(host, "PlayBt");
        _match.StepUntil(() => Scene(guest) == "Level1" && Alive(guest, "Heroes").Count == 2 && Alive(host, "Heroes").Count == 2, "both heroes in Level1");

        // The chat button is there online; an emote picked shows over the own hero and over its replica.
        Press(guest, "ChatBt");
        Assert.True(guest.Find("ChatBt")!.Transform.GetChild(0).GameObject.ActiveSelf);
        Press(guest, "Emote4");
        Assert.False(guest.Find("ChatBt")!.Transform.GetChild(0).GameObject.ActiveSelf);
        _match.StepFrames(1);
        // The sender gets a single frame, too short to count on a trip through the server; the
        // host's copy crosses sockets and is therefore waited for.
        Assert.Same(guest.General.HeroObj, Smiles(guest).Single().ParentObj);
        _match.StepUntil(() => Smiles(host).Count == 1, "the emote at the host");
        Assert.Same(ReplicaOf(host, guest)!.GameObject, Smiles(host)[0].ParentObj);
        Assert.Equal("emote-heart", Smiles(host)[0].GetComponent<Image>()!.Sprite!.Id);
        // Two seconds on, both are gone.
        _match.StepFrames(125);
        // 125 frames of 1/60 s are about 2.08 s. The host's icon appeared last, so it is the
        // tighter case.
        Assert.Empty(Smiles(host));
        Assert.Empty(Smiles(guest));
    }

    private static List<SmileScr> Smiles(Runtime rt) => [.. rt.Objects.FindObjectsOfType<SmileScr>().Where(s => !s.GameObject.IsDestroying && !s.GameObject.IsTemplate)];

    [Fact]
    public void ARoomsNameFromTheLobbyIsShownAsTypedAndThePrivateFormWantsFiveCharacters()
    {
        var other = _match.Client("other");
        var me = _match.Client("me");
        _match.LogIn(other);
        other.General.GameMode = 0;
        OnlineMatch.Net(other).CreateNamedMatch("<color=red>X<br>");
        _match.StepUntil(() => other.General.IsMultiplayer, "the odd room");

        _match.LogIn(me);
        _match.StepUntil(() => Scene(me) == SceneNames.OnlineEntry, "the online entry");
        var field = me.Find("RoomNameField")!.GetComponent<InputField>()!;
        var join = me.Find("JoinPrivateBt")!;
        // Set without the change event, so the button can notice the text only in the step that
        // follows. Four characters leave it disabled; in 00042 the leading zeros count and make
        // five.
        field.SetTextWithoutNotify("0042");
        _match.StepFrames(1);
        Assert.False(join.GetComponent<Button>()!.Interactable);
        Assert.Equal(ConnectPrivateBtScr.NotReadyLabel, join.Transform.GetChild(0).GetComponent<Text>()!.Content);
        field.SetTextWithoutNotify("00042");
        _match.StepFrames(1);
        Assert.True(join.GetComponent<Button>()!.Interactable);
        Assert.Equal(ConnectPrivateBtScr.ReadyLabel, join.Transform.GetChild(0).GetComponent<Text>()!.Content);

        me.General.Scr!.GoToLevel(SceneNames.RoomList);
        _match.StepUntil(() => me.FindGameObjectsWithTag(GeneralScr.RoomButtonTag).Length == 1, "the room on the list");
        _match.StepFrames(1);
        var label = me.FindGameObjectsWithTag(GeneralScr.RoomButtonTag)[0].Transform.GetChild(0).GetComponent<Text>()!;
        // The lobby's room name cannot colour or break the line: its brackets stay text.
        Assert.Equal(RichText.Escape("<color=red>X<br>") + " <color=yellow>1/6 ", label.Content);
        // Parsed with white as the base colour: if the name's tag were obeyed, the piece holding X
        // would come out red.
        Assert.DoesNotContain(RichText.Parse(label.Content, Color.White), p => p.Text.Contains('X', StringComparison.Ordinal) && p.Color != Color.White);
    }
}
