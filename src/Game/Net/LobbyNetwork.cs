using Deadwave.Engine;
using Deadwave.Net;

namespace Deadwave.Game.Net;

/// <summary>
/// Seam for the network facade: only the callbacks the lobby client makes, each raising a plain
/// event so the lobby client can be driven and observed now. The facade work replaces this body
/// with the real one (authentication flags, authority hand-over, the game manager's events).
/// </summary>
public class LobbyNetwork : Component
{
    public string AppVer = "1.0";
    public ClientScr? _ClientScr;

    public event Action? ConnectedToMaster;
    public event Action? ConnectionFailed;
    public event Action? JoinedRoom;
    public event Action<int>? PlayerEnteredRoom;
    public event Action<int>? PlayerLeftRoom;
    public event Action<int, byte[], int>? RealTimeMessageReceived;
    public event Action<List<Room>>? RoomListUpdated;
    public event Action? Disconnected;

    public override void Start()
    {
        _ClientScr = GetComponent<ClientScr>();
        if (_ClientScr is not null) _ClientScr.AppVersion = AppVer;
    }

    public void OnConnectedToMaster() => ConnectedToMaster?.Invoke();
    public void OnConnectionFailed() => ConnectionFailed?.Invoke();
    public void OnJoinedRoom() => JoinedRoom?.Invoke();
    public void OnPlayerEnteredRoom(int newPlayer) => PlayerEnteredRoom?.Invoke(newPlayer);
    public void OnPlayerLeftRoom(int otherPlayer) => PlayerLeftRoom?.Invoke(otherPlayer);
    public void OnRealTimeMessageReceived(int caseNumber, byte[] data, int userId) => RealTimeMessageReceived?.Invoke(caseNumber, data, userId);
    public void OnRoomListUpdate(List<Room> roomList) => RoomListUpdated?.Invoke(roomList);
    public void OnDisconnected() => Disconnected?.Invoke();
}
