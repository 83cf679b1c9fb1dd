namespace Deadwave.Game.Core;

/// <summary>
/// What the game manager and combat ask of the network facade on the manager's object
/// (<c>LobbyNetwork</c>); the manager wires its ten event handlers at wake-up.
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

    /// <summary>Sends a game payload to one member of the room.</summary>
    void SendMess(int caseNumber, byte[] bytes, int toUser);

    /// <summary>Leaves online play; harmless when offline.</summary>
    void FullDisconnect();
}
