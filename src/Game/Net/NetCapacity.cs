namespace Deadwave.Game.Net;

/// <summary>Buffer capacities, in bytes, that the senders start their packages with.</summary>
public static class NetCapacity
{
    public const int HeroState = 64;
    public const int ZombieStatesEmpty = 4;
    public const int PerZombie = 64;
    public const int ShotBase = 2;
    public const int PerBullet = 28;
    public const int ItemStatesEmpty = 4;
    public const int PerItem = 64;
    public const int ItemPlaceRequest = 20;
    public const int WaveTimer = 9;
    public const int Emote = 2;
    public const int SpellCast = 16;
    public const int BeZombie = 2;
    public const int HeroHit = 8;

    /// <summary>Cases 1, 10 and 9999 travel as plain one-byte arrays.</summary>
    public const int OneByte = 1;
}
