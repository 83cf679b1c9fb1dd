namespace Deadwave.LobbyServer;

/// <summary>A room on the server. Members is replaced whole on every change, so relays read it without a lock.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(ushort slot, string name, string appVersion, string gameMode, int maxPlayers, bool isVisible)
    {
        Slot = slot;
        Name = name;
        AppVersion = appVersion;
        GameMode = gameMode;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
    }

    public ushort Slot { get; }
    public string Name { get; }
    public string AppVersion { get; }
    public string GameMode { get; set; }
    public int MaxPlayers { get; }
    public bool IsVisible { get; }
    public bool IsOpen { get; set; } = true;
    public volatile LobbyConnection[] Members = [];
}
