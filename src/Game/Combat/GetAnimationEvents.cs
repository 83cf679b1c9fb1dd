using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Relays the attack animation's "OnZombieAttack" event from the animated child to its zombie.</summary>
public class GetAnimationEvents : Component
{
    public ZombiesScr? _ZombiesScr;

    public override void Start() => _ZombiesScr = Transform.Parent?.GameObject.GetComponent<ZombiesScr>();

    public void OnZombieAttack()
    {
        if (_ZombiesScr.Exists()) _ZombiesScr!.OnZombieAttack();
    }
}
