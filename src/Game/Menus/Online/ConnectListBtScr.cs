using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus.Online;

/// <summary>One room of the room list: its name and head count, and a click that joins it.</summary>
public class ConnectListBtScr : Component
{
    public string MatchID = "";
    public string Label = "";
    public int GameMode;
    public int PlayersCount;
    public int MaxPlayersCount;

    private Button? _button;

    public override void Start()
    {
        // A cooperative room takes half the players of one with the zombie side.
        if (GameMode == 0) MaxPlayersCount /= 2;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GetComponent<Text>() is { } text)
            text.Content = Caption(Label, PlayersCount, MaxPlayersCount, GameMode);
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Click);
    }

    public override void OnDestroy() => _button?.OnClick.RemoveListener(Click);

    /// <summary>The room's line; its name came from another player, so it is shown as typed.</summary>
    public static string Caption(string label, int players, int maxPlayers, int gameMode) =>
        RichText.Escape(label) + " <color=yellow>" + players.ToString(CultureInfo.InvariantCulture) + "/" +
        maxPlayers.ToString(CultureInfo.InvariantCulture) + " " + (gameMode == 1 ? "<sprite=11>" : "");

    public void Click()
    {
        var manager = this.General.Scr;
        manager?.OpenNetWindow();
        manager?.GetComponent<Net.LobbyNetwork>()?.ConnectToMatch(MatchID);
    }
}
