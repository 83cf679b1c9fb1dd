/*
 * Holds one room's listing data together with its client list; AddPlayer and DeletePlayer
 * recompute PlayersCount from Clients, so a count assigned from outside lasts only until the next
 * of these calls.
 */
namespace Deadwave.Net;

/// <summary>A room as the lobby server lists it; the counts come from the server.</summary>
public sealed class Room
{
    public string Name;
    public string AppVersion;
    public string GameMode;
    public bool IsVisible;
    public bool IsOpen = true;
    public int PlayersCount;
    public int MaxPlayers;
    public List<string> Clients = [];
    public ushort IndexServerArray;

    public Room(string roomName, string appVer, string gameMode, int maxPlayers, bool isVisible)
    {
        Name = roomName;
        AppVersion = appVer;
        GameMode = gameMode;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
    }

    public void AddPlayer(string client)
    {
        // A duplicate, or a client beyond MaxPlayers, is left out without telling the caller.
        if (!Clients.Contains(client) && Clients.Count < MaxPlayers) Clients.Add(client);
        PlayersCount = Clients.Count;
    }

    public void DeletePlayer(string client)
    {
        Clients.Remove(client);
        PlayersCount = Clients.Count;
    }
}
