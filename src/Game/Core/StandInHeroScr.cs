using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>
/// The provisional hero of the first scenes: a body with hit points that can die, so that a
/// level has a hero to lose. The combat issue's hero replaces it in the hero templates.
/// </summary>
public sealed class StandInHeroScr : Component, IHeroUnit
{
    public float MaxHp = 100f;

    public float Hp { get; set; } = 100f;
    public bool IsDie { get; set; }

    public override void Awake() => Hp = MaxHp;

    public void Die()
    {
        IsDie = true;
        Hp = 0f;
    }

    public IWeaponState? GetWeapon(int weaponIndex) => null;
}
