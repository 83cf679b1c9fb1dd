using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Build;

/// <summary>
/// On a turret's bullet, ahead of its <see cref="BulletScr"/>: remembers the living zombie the
/// bullet strikes, and when the bullet goes, counts a turret kill if that blow left it at 0.
/// </summary>
public class TurretRoundScr : Component
{
    private ZombiesScr? _struck;

    public override void OnTriggerEnter(Collider other)
    {
        if (_struck is not null || !other.IsTrigger || !other.GameObject.CompareTag("Zombies")) return;
        if (other.GameObject.GetComponent<ZombiesScr>() is { Hp: > 0f } z) _struck = z;
    }

    public override void OnDestroy()
    {
        if (_struck is not null && _struck.Hp <= 0f) BuildTally.Of(Runtime).TurretKill();
    }
}
