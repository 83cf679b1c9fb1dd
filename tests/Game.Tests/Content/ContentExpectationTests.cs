/*
 * Writes a small content folder to disk, loads it through ContentDatabase and checks that each
 * broken variant raises a ContentException with the right file, line, name and wording. The
 * constants hold valid content, and the theories break one thing at a time by swapping a slot list
 * or replacing text in a scene. Load writes the files, and AssertFault compares the exception with
 * the table row. Expected line numbers count lines in these strings, so adding or moving a line in
 * one of them shifts the numbers in the tables.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Content;

/// <summary>
/// The catalogue and scene lints on a content folder of their own: a fixed slot holding a template
/// without the component the code needs there, and a scene without an object the code finds by
/// name, fail the load at the content's file and line.
/// </summary>
public sealed class ContentExpectationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case a
    /// folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-lint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, through DirectoryNotFoundException. That
        // matters for the shop slot test, which never calls Load and so leaves nothing to delete.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // Slots 10 to 12 filled as the code needs them; the other fixed slots empty.
    private const string Units = """
        templates:
          - id: Plain
            components:
              RectTransform: {}
          - id: EndWindow
            components:
              RectTransform: {}
              DefeatWindScr: {}
          - id: Weapons
            children:
              - { name: Pistol, components: { WeaponScr: {} } }
              - { name: Rifle, components: { WeaponScr: {} } }
          - id: BrokenWeapons
            children:
              - { name: Pistol, components: { WeaponScr: {} } }
              - { name: Crate }
        """;

    private static string Manager(string dopObjects, string spellObjects) => $"""
        templates:
          - id: GeneralObj
            name: GeneralObj
            components:
              GeneralScr:
                DopObjects: {dopObjects}
                SpellObjects: {spellObjects}
        """;

    // One spell object per kind, each naming its own kind; Spell0As1 is kind 0's template claiming kind 1.
    private static readonly string SpellUnits = "templates:\n" + string.Concat(Enumerable.Range(0, 18).Select(k =>
        $"  - {{ id: Spell{k}, components: {{ SpellObjectScr: {{ SpellIndex: {k} }} }} }}\n"))
        + "  - { id: Spell0As1, components: { SpellObjectScr: { SpellIndex: 1 } } }\n";

    /// <summary>
    /// The position in the list is the spell kind, 0 to 17. The fault table edits this text by
    /// matching "Spell0," or ", Spell17", so the comma and space between entries matter.
    /// </summary>
    private static readonly string GoodSpells = "[" + string.Join(", ", Enumerable.Range(0, 18).Select(k => "Spell" + k)) + "]";

    /// <summary>
    /// Thirteen entries, where ~ is YAML null: slot 10 holds the weapons, 11 and 12 the two end
    /// windows, and the others may stay empty.
    /// </summary>
    private const string Good = "[~, ~, ~, ~, ~, ~, ~, ~, ~, ~, Weapons, EndWindow, EndWindow]";

    private const string Level = """
        objects:
          - template: GeneralObj
          - name: ZombieRespawnSystem
          - name: Canvas
            children:
              - { name: Spells }
              - { name: HeroGUI }
              - { name: HeroGUI2 }
              - { name: ZombiesGUI }
              - { name: Resources }
              - { name: ItemsGUI }
              - { name: FactoryGUI }
              - { name: YouDieMess, children: [{ name: Panel, active: false }] }
        """;

    // The first menu with its skills panel hidden, as it ships.
    private const string FirstMenu = """
        objects:
          - template: GeneralObj
          - name: Canvas
            children:
              - { name: PlayBt }
              - { name: VerTx }
              - { name: AlmazesBt }
              - name: MenuSkills
                active: false
                children:
                  - { name: SpellTrees }
                  - { name: CurrSpell1 }
                  - { name: CurrSpell2 }
                  - { name: BuySpellBt }
                  - { name: DescrTx }
        """;

    /// <summary>
    /// A second argument that is a (name, text) tuple selects this overload, which supplies valid
    /// spells; a plain string selects the one below.
    /// </summary>
    private ContentDatabase Load(string dopObjects = Good, params (string Name, string Text)[] scenes) => Load(dopObjects, GoodSpells, scenes);

    /// <summary>
    /// No folder is shared, so every file is written afresh on each call. The scene's name becomes
    /// its file name, which is also the name HasScene looks up.
    /// </summary>
    private ContentDatabase Load(string dopObjects, string spellObjects, params (string Name, string Text)[] scenes)
    {
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "templates", "units.yaml"), Units);
        File.WriteAllText(Path.Combine(_root, "templates", "spells.yaml"), SpellUnits);
        File.WriteAllText(Path.Combine(_root, "templates", "general.yaml"), Manager(dopObjects, spellObjects));
        foreach (var (name, text) in scenes) File.WriteAllText(Path.Combine(_root, "scenes", name + ".yaml"), text);
        // Both the engine and the game assembly are passed because the templates name components
        // from each, such as RectTransform and WeaponScr.
        return ContentDatabase.Load(_root, [typeof(Runtime).Assembly, GameAssembly.Assembly]);
    }

    private static void AssertFault(ContentException ex, string file, int line, string name, string says)
    {
        // Only the end of the path is compared, since the folder in front of it is random.
        Assert.EndsWith(file, ex.File);
        Assert.Equal((line, name), (ex.Line, ex.Name));
        Assert.Contains(says, ex.Message);
    }

    /// <summary>
    /// The baseline for the fault tables: if the unbroken content did not load, a fault case could
    /// fail for a reason other than its own edit.
    /// </summary>
    [Fact]
    public void ContentThatMeetsTheExpectationsLoads()
    {
        var db = Load(Good, ("Level9", Level), ("Main1Menu", FirstMenu));
        Assert.True(db.HasScene("Level9"));
        Assert.True(db.HasScene("Main1Menu"));
    }

    public static TheoryData<string, string, int, string, string> SlotFaults => new()
    {
        // DopObjects as written (line 6 of general.yaml), file at fault, line, name, what the message says
        { "[~, ~, ~, ~, ~, ~, ~, ~, ~, ~, Weapons, Plain, EndWindow]", "templates/general.yaml", 6, "Plain", "no DefeatWindScr" },
        { "[~, ~, ~, ~, ~, ~, ~, ~, ~, ~, Weapons, EndWindow, ~]", "templates/general.yaml", 6, "DopObjects[12]", "empty" },
        { "[~, ~, ~, ~, ~, ~, ~, ~, ~, ~, Weapons, EndWindow]", "templates/general.yaml", 6, "DopObjects[12]", "empty" },
        { "[~, ~, ~, ~, ~, ~, ~, ~, ~, ~, BrokenWeapons, EndWindow, EndWindow]", "templates/units.yaml", 16, "Crate", "no WeaponScr" },
        { "[~, ~, ~, ~, ~, Plain, ~, ~, ~, ~, Weapons, EndWindow, EndWindow]", "templates/general.yaml", 6, "Plain", "no ZombiesScr" },
        { "[~, ~, ~, ~, ~, ~, ~, ~, ~, ~, Weapons, EndWindow, EndWindow, ~, ~, ~, ~, ~, ~, ~, ~, ~, ~, ~, ~, Plain]",
          "templates/general.yaml", 6, "Plain", "none of HeroNickHeaderScr, MoveToObject" },
    };

    public static TheoryData<string, string, int, string, string> SpellSlotFaults => new()
    {
        // SpellObjects as written (line 7 of general.yaml), file at fault, line, name, what the message says
        { GoodSpells.Replace("Spell0,", "Spell0As1,"), "templates/spells.yaml", 20, "Spell0As1", "SpellIndex is 1 instead of 0" },
        { GoodSpells.Replace("Spell3,", "Plain,"), "templates/general.yaml", 7, "Plain", "no SpellObjectScr" },
        { GoodSpells.Replace(", Spell17", ""), "templates/general.yaml", 7, "SpellObjects[17]", "empty" },
    };

    [Theory]
    [MemberData(nameof(SpellSlotFaults))]
    public void ASpellSlotHoldsTheObjectOfItsOwnKind(string spellObjects, string file, int line, string name, string says) =>
        AssertFault(Assert.Throws<ContentException>(() => Load(Good, spellObjects)), file, line, name, says);

    [Theory]
    [MemberData(nameof(SlotFaults))]
    public void AFixedSlotWithoutWhatTheCodeNeedsFailsAtItsEntry(string dopObjects, string file, int line, string name, string says) =>
        AssertFault(Assert.Throws<ContentException>(() => Load(dopObjects)), file, line, name, says);

    [Fact]
    public void AFaultySlotIsReportedAtTheLineOfItsOwnEntry()
    {
        var list = "\n" + string.Join("\n", Enumerable.Range(0, 13).Select(i => "          - " + (i switch { 10 => "Weapons", 11 => "EndWindow", 12 => "Plain", _ => "~" })));
        AssertFault(Assert.Throws<ContentException>(() => Load(list)), "templates/general.yaml", 6 + 13, "Plain", "DopObjects slot 12 (victory window)");
    }

    public static TheoryData<string, string, string, int, string, string> SceneFaults => new()
    {
        // scene, its text, file at fault, line, missing name, what the message says
        { "Level9", Level.Replace("  - name: ZombieRespawnSystem\n", ""), "scenes/Level9.yaml", 1, "ZombieRespawnSystem", "has no object named" },
        { "Level9", Level.Replace("{ name: YouDieMess,", "{ name: YouDieMess, active: false,"), "scenes/Level9.yaml", 13, "YouDieMess", "inactive" },
        { "Level9", Level.Replace("  - name: Canvas\n", "  - name: Canvas\n    active: false\n"), "scenes/Level9.yaml", 4, "Canvas", "inactive" },
        { "Main1Menu", "objects:\n  - template: GeneralObj\n  - { name: Canvas, children: [{ name: VerTx }, { name: AlmazesBt }] }\n", "scenes/Main1Menu.yaml", 1, "PlayBt", "the first menu" },
        { "Main1Menu", FirstMenu.Replace("\n          - { name: DescrTx }", ""), "scenes/Main1Menu.yaml", 8, "DescrTx", "'MenuSkills' of scene Main1Menu has no object named 'DescrTx'" },
        { "Main1Menu", FirstMenu.Replace("{ name: DescrTx }", "{ name: DescrTx, active: false }"), "scenes/Main1Menu.yaml", 15, "DescrTx", "inactive when 'MenuSkills' is shown" },
        { "Main1Menu", FirstMenu.Replace("name: MenuSkills", "name: MenuSpells"), "scenes/Main1Menu.yaml", 1, "MenuSkills", "the panel that holds" },
    };

    [Theory]
    [MemberData(nameof(SceneFaults))]
    public void ASceneWithoutAnObjectTheCodeFindsFailsTheLoad(string scene, string text, string file, int line, string name, string says) =>
        AssertFault(Assert.Throws<ContentException>(() => Load(Good, (scene, text))), file, line, name, says);

    [Fact]
    public void EveryZombieKindOfTheShopHasItsSlotChecked()
    {
        // Order makes the comparison independent of how the expectations are listed. A new slot
        // that needs ZombiesScr has to be added to the expected numbers as well.
        var zombieSlots = CatalogueExpectations.All.Where(e => e.Needs.Contains(typeof(ZombiesScr))).Select(e => e.Slot).Order();
        Assert.Equal([5, 6, 7, 8, 9, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 34], zombieSlots);
    }
}
