namespace Deadwave.Game.Combat;

/// <summary>Where a zombie's own hit points, stun and freeze may change.</summary>
public static class DamageAuthority
{
    /// <summary>Where this client holds the authority (offline too), or for a player-controlled zombie; never on a replica.</summary>
    public static bool MayDamageZombie(bool holdsAuthority, bool zombieIsHero, bool zombieIsClient) =>
        (holdsAuthority || zombieIsHero) && !zombieIsClient;
}
