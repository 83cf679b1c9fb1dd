using System.Collections.Immutable;

namespace Deadwave.Game.Core;

/// <summary>
/// Which scenes must carry which of the <see cref="ObjectNames"/>, from what the code finds there;
/// checked against the content by <see cref="SceneObjectLint"/>. A name that code only looks for
/// now and then, and does without (the game-mode button offline), is not listed.
/// </summary>
public static class SceneExpectations
{
    public static ImmutableArray<SceneExpectation> All { get; } =
    [
        // The game manager wakes in the first scene and survives every load.
        new("the first scene of the scene list", static (_, index) => index == 0, [ObjectNames.General]),

        // Any scene may be opened directly, so each one the player plays brings its own manager.
        // A level's end windows, pause window and interface effects go under the canvas; the
        // manager reads the waves from the spawner; heroes and zombies put their headers under
        // the header containers; a down hero shows the death message; the hero save reads the
        // spell bar; the shop pops its spending at the resource panel; items and factories put
        // their labels under their containers.
        new("every level", static (scene, _) => SceneNames.IsLevel(scene),
        [
            ObjectNames.General, ObjectNames.Canvas, ObjectNames.ZombieRespawnSystem, ObjectNames.HeroHeaders,
            ObjectNames.HeroEffectHeaders, ObjectNames.ZombieHeaders, ObjectNames.DeathMessage, ObjectNames.Spells,
            ObjectNames.Resources, ObjectNames.ItemHeaders, ObjectNames.FactoryHeaders,
        ]),

        // The first menu shows the version and the diamonds, and the play button starts the game.
        new("the first menu", static (scene, _) => scene == SceneNames.FirstMenu,
            [ObjectNames.General, ObjectNames.Canvas, ObjectNames.PlayButton, ObjectNames.VersionLabel, ObjectNames.DiamondsButton]),

        // The skills panel's nodes and buy button find the spell trees, the slot displays, the buy
        // button and the description when the panel opens.
        new("the skills panel of the first menu", static (scene, _) => scene == SceneNames.FirstMenu,
            [ObjectNames.SpellTrees, ObjectNames.CurrentSpell1, ObjectNames.CurrentSpell2, ObjectNames.BuySpellButton, ObjectNames.DescriptionText],
            Within: ObjectNames.SkillsMenu),
        // The online menus open their windows under the canvas; the room list puts its buttons under "Content".
        new("the online entry", static (scene, _) => scene == SceneNames.OnlineEntry, [ObjectNames.General, ObjectNames.Canvas]),
        new("the room list", static (scene, _) => scene == SceneNames.RoomList, [ObjectNames.General, ObjectNames.Canvas, ObjectNames.Content]),

        // The level choice shows advert rewards at the diamonds, and a joiner's play button is disabled.
        new("the level choice", static (scene, _) => scene == SceneNames.LevelChoice,
            [ObjectNames.General, ObjectNames.Canvas, ObjectNames.PlayButton, ObjectNames.DiamondsButton]),
    ];
}
