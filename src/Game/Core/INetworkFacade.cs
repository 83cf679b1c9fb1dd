namespace Deadwave.Game.Core;

/// <summary>
/// What the game manager asks of the network facade on its own object. The online issue's
/// <c>LobbyNetwork</c> implements it; the manager's ten event handlers are wired by that issue's
/// part of the manager (<see cref="GeneralScr"/> calls <c>WireNetworkEvents</c> at wake-up).
/// </summary>
public interface INetworkFacade
{
    bool IsServer { get; }
    string RoomName { get; }
    int PlayersNumber { get; }

    /// <summary>Opens or closes the room to newcomers; only the authority's call reaches the room.</summary>
    void ChangeOpen(bool isOpened);

    /// <summary>Publishes the current game mode to the room.</summary>
    void ChangeRoomSettings();

    /// <summary>Asks the lobby for the room list.</summary>
    void FindMatch();

    /// <summary>Sends a game payload to every other member of the room.</summary>
    void SendMess(int caseNumber, byte[] bytes);

    /// <summary>Leaves online play; harmless when offline.</summary>
    void FullDisconnect();
}
