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

    /// <summary>The children that show the weapon's icon and its name.</summary>
    public const int IconChild = 0;
    public const int NameChild = 2;

    private ICombatGame _game = null!;

    public override void Start() => _game = CombatGame.For(Runtime);

    public override void Update()
    {
        var hero = Hero();
        var weapon = WeaponChoice.SlotWeapon(hero, _game.WeaponSlots, SlotIndex);
        var shade = weapon is { IsBuyed: true } ? OwnedColor : LockedColor;
        if (Transform.ChildCount > IconChild && Transform.GetChild(IconChild).GetComponent<Image>() is { } icon)
        {
            icon.Sprite = weapon?.WeaponIcon;
            // A weapon without a picture of its own shows its name alone.
            icon.Enabled = weapon?.WeaponIcon is not null;
            if (icon.Color != shade) icon.Color = shade;
        }
        if (Transform.ChildCount > NameChild && Transform.GetChild(NameChild).GetComponent<Text>() is { } name)
        {
            var text = weapon is null ? "" : _game.GetText(weapon.TextValNumber);
            if (name.Content != text) name.Content = text;
            if (name.Color != shade) name.Color = shade;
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
