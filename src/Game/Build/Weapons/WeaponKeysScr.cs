using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Build;

/// <summary>
/// The desktop's ways to the weapon slots: keys 3 to 8 take slots 0 to 5 in hand (1 and 2 are the
/// spells'), the mouse wheel and the d-pad's left and right step to the next owned weapon.
/// </summary>
public class WeaponKeysScr : Component
{
    private static readonly System.Collections.Immutable.ImmutableArray<Key> SlotKeys = [Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8];

    private ICombatGame _game = null!;

    public override void Start() => _game = CombatGame.For(Runtime);

    public override void Update()
    {
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        if (hero is null || hero.IsDie) return;
        var input = Runtime.Input;
        for (var s = 0; s < SlotKeys.Length; s++)
            if (input.WasKeyPressed(SlotKeys[s])) WeaponChoice.TakeSlot(hero, _game.WeaponSlots, s);
        var step = input.ScrollDelta > 0f || input.WasKeyPressed(Key.PadRight) ? 1 : input.ScrollDelta < 0f || input.WasKeyPressed(Key.PadLeft) ? -1 : 0;
        if (step != 0) WeaponChoice.Step(hero, _game.WeaponSlots, step);
    }
}
