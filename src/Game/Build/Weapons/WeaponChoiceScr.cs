using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Build;

/// <summary>
/// One weapon slot of the level interface: the slot's weapon icon, bright while the hero owns it
/// (always for slot 0, after a purchase for the others) and framed while it is in hand; a click
/// takes it in hand.
/// </summary>
public class WeaponChoiceScr : Component
{
    public int SlotIndex;
    public Color OwnedColor = new(1f, 1f, 1f, 1f);
    public Color LockedColor = new(1f, 1f, 1f, 0.25f);
    public Color InHandColor = new(0.95f, 0.75f, 0.2f, 0.9f);
    public Color IdleColor = new(0.12f, 0.16f, 0.22f, 0.82f);

    /// <summary>The child that shows the weapon's icon.</summary>
    public const int IconChild = 0;

    private ICombatGame _game = null!;

    public override void Start() => _game = CombatGame.For(Runtime);

    public override void Update()
    {
        var hero = Hero();
        var weapon = WeaponChoice.SlotWeapon(hero, _game.WeaponSlots, SlotIndex);
        if (Transform.ChildCount > IconChild && Transform.GetChild(IconChild).GetComponent<Image>() is { } icon)
        {
            icon.Sprite = weapon?.WeaponIcon;
            icon.Enabled = weapon is not null;
            var c = weapon is { IsBuyed: true } ? OwnedColor : LockedColor;
            if (icon.Color != c) icon.Color = c;
        }
        var inHand = hero is not null && weapon is not null && hero.ActiveWeapon == weapon;
        if (GetComponent<Image>() is { } frame && frame.Color != (inHand ? InHandColor : IdleColor)) frame.Color = inHand ? InHandColor : IdleColor;
        if (GetComponent<Button>() is { } button && button.Interactable != weapon is { IsBuyed: true }) button.Interactable = weapon is { IsBuyed: true };
    }

    /// <summary>The click: the slot's weapon in hand, when the hero owns it.</summary>
    public void Choose() => WeaponChoice.TakeSlot(Hero(), _game.WeaponSlots, SlotIndex);

    private HeroScr? Hero()
    {
        _game ??= CombatGame.For(Runtime);
        return _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
    }
}
