namespace Deadwave.Game.Net;

/// <summary>Case numbers of the game messages a room's clients exchange.</summary>
public static class NetCases
{
    public const int SceneChange = 1;
    public const int HeroState = 2;
    public const int ZombieStates = 3;
    public const int Shot = 4;
    public const int ItemStates = 5;
    public const int ItemPlaceRequest = 6;
    public const int WaveTimer = 7;
    public const int Emote = 8;
    public const int SpellCast = 9;
    public const int Settings = 10;
    public const int BeZombie = 11;
    public const int HeroHit = 12;

    /// <summary>"I hold the authority": handled by the facade itself, never dispatched.</summary>
    public const int AuthorityAnnouncement = 9999;
}
