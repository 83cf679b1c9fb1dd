namespace Deadwave.Game.Combat;

/// <summary>A weapon's firing-cycle state: its configured cadence, clip and reserve, and the running counters.</summary>
public struct FireState
{
    public int ShootTime;
    public int ReloadTime;
    public int ClipMaxAmmo;
    public int MaxAmmo;
    public bool IsInfinitely;
    public bool IsShooting;
    public bool IsReloaded;
    public int Ammo;
    public int ClipAmmo;
    public float TimeToReload;
    public float DeltaTime;
}
