namespace Deadwave.Game.Combat;

/// <summary>Where a zombie's own hit points, stun and freeze may change.</summary>
public static class DamageAuthority
{
    /// <summary>On the authority client, offline, or for a player-controlled zombie; never on a replica.</summary>
    public static bool MayDamageZombie(bool isServer, bool isMultiplayer, bool zombieIsHero, bool zombieIsClient) =>
        (isServer || !isMultiplayer || zombieIsHero) && !zombieIsClient;
}
