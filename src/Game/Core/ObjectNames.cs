namespace Deadwave.Game.Core;

/// <summary>
/// Names of the scene objects that components find each other by (<c>Find</c> sees active
/// objects only). Which scenes must carry which of them is in <see cref="SceneExpectations"/>.
/// </summary>
public static class ObjectNames
{
    /// <summary>The game manager's object, with the network facade and the advert mediators.</summary>
    public const string General = GeneralScr.ObjectName;

    /// <summary>The interface root of a scene; windows and interface effects go under it.</summary>
    public const string Canvas = "Canvas";

    /// <summary>A hero placed in a level scene, taken when the game starts directly in that level.</summary>
    public const string PlacedHero = "Hero1Obj";

    /// <summary>The level's wave spawner.</summary>
    public const string ZombieRespawnSystem = "ZombieRespawnSystem";
    public const string VersionLabel = "VerTx";

    // Names given to windows when they are shown, so that a second one is not opened.
    public const string DefeatWindow = "DefeatWindObj";
    public const string VictoryWindow = "VictoryWindObj";
    public const string DisconnectWindow = "Disscon1WindObj";

    // Menu widgets.
    public const string GameModeButton = "GameModeBt";
    public const string PlayButton = "PlayBt";
    public const string DiamondsButton = "AlmazesBt";
    public const string MainMenu = "MenuMain";
    public const string CardsMenu = "MenuCards";
    public const string WeaponsMenu = "MenuWeapons";

    /// <summary>The skills panel of the first menu, with the spell trees.</summary>
    public const string SkillsMenu = "MenuSkills";
    public const string SpellTrees = "SpellTrees";
    public const string CurrentSpell1 = "CurrSpell1";
    public const string CurrentSpell2 = "CurrSpell2";
    public const string BuySpellButton = "BuySpellBt";
    public const string DescriptionText = "DescrTx";
    public const string Content = "Content";

    /// <summary>The menus' picture shown while the background video is not ready.</summary>
    public const string VideoBackdrop = "FonDopSpr";

    // Level widgets and containers of the level canvas.
    public const string Heroes = "Heroes";

    /// <summary>The spell bar: reload timers and the two spell buttons.</summary>
    public const string Spells = "Spells";
    public const string Resources = "Resources";

    /// <summary>Parent of the headers over other players' heroes (names, emotes).</summary>
    public const string HeroHeaders = "HeroGUI";

    /// <summary>Parent of the effect-icon headers over heroes.</summary>
    public const string HeroEffectHeaders = "HeroGUI2";
    public const string ItemHeaders = "ItemsGUI";
    public const string ZombieHeaders = "ZombiesGUI";
    public const string FactoryHeaders = "FactoryGUI";

    /// <summary>The death message; its first child is the panel shown while the hero is down.</summary>
    public const string DeathMessage = "YouDieMess";
    public const string DirectionalLight = "Directional Light";
}
