namespace Deadwave.Game.Core;

/// <summary>The ammunition state of one carried weapon, as the hero save record keeps it.</summary>
public interface IWeaponState
{
    bool IsBuyed { get; set; }
    int Ammo { get; }
    int MaxAmmo { get; }
    int ClipAmmo { get; }
    int ClipMaxAmmo { get; }

    /// <summary>Restored amounts; the weapon applies them when it next refreshes.</summary>
    int SavedAmmo { get; set; }
    int SavedClipAmmo { get; set; }
}
