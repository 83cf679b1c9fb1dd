/*
 * Drives the skills menu through SkillsMenu, whose constructor callback fills the profile, then
 * presses nodes and buttons by name and compares the arrays and diamonds read back from the saved
 * profile. Levels and button numbers are arrays indexed by spell kind, three kinds to a hero, so
 * hero 1 owns entries 3 to 5. Some tests call BuySpell directly, or set the node on sale by hand,
 * to reach rules that a dead or missing button would hide. Theory rows start with a case name that
 * serves as the failure message.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Menus;

namespace Deadwave.Game.Tests.Menus;

/// <summary>
/// The skills menu of the shipped first menu: buying spells and upgrades with diamonds, putting
/// owned spells on the two spell buttons, and the panel's camera glide, each checked in the
/// profile as the menu wrote it to disk.
/// </summary>
public sealed class SpellTreeTests
{
    private const int Size = GeneralScr.ProfileArraySize;

    // What the first start stores: every hero's first kind owned and on button 2.
    private static int[] FirstLevels() => Enumerable.Range(0, Size).Select(i => i % 3 == 0 ? 1 : 0).ToArray();
    /// <summary>
    /// A value is the button a kind sits on: 1 or 2, with 0 for none.
    /// </summary>
    private static int[] FirstButtons() => Enumerable.Range(0, Size).Select(i => i % 3 == 0 ? 2 : 0).ToArray();
    /// <summary>
    /// Joins with the separator the profile uses, so a stored array can be compared as one string,
    /// its length included.
    /// </summary>
    private static string Joined(int[] values) => string.Join('|', values);

    [Fact]
    public void BuyingASpellByItsButtonsPutsItOnButtonOneAndStoresExactlyTheNewArraysAndDiamonds()
    {
        // Only diamonds are seeded, so the levels and buttons are those of the first start.
        using var menu = new SkillsMenu(p => p.SetInt("Almazes", 1000));
        menu.Press("SkillsBt", "Spell1Node1", "BuySpellBt");

        var levels = FirstLevels();
        // Kind 1 is hero 0's second kind. Kind 0 already holds button 2, which leaves button 1 for
        // the purchase.
        levels[1] = 1;
        var buttons = FirstButtons();
        buttons[1] = 1;
        var saved = menu.Saved();
        // Comparing the whole string also catches a change to any other kind's entry.
        Assert.Equal(Joined(levels), saved.GetString("SpellsUpgr"));
        Assert.Equal(Joined(buttons), saved.GetString("SpellsGuiNumber"));
        Assert.Equal(1000 - SkillsMenu.Price(1, 1), saved.GetInt("Almazes"));

        // The button displays show the two spells, and the sold node's buy button is gone.
        var manager = menu.Runtime.General.Scr!;
        var one = menu.Runtime.Find("CurrSpell1")!.Transform.GetChild(SpellTreesScr.SlotIconChild).GameObject;
        var two = menu.Runtime.Find("CurrSpell2")!.Transform.GetChild(SpellTreesScr.SlotIconChild).GameObject;
        Assert.Same(manager.SpellSprites[1], one.GetComponent<Image>()!.Sprite);
        Assert.Same(manager.SpellSprites[0], two.GetComponent<Image>()!.Sprite);
        Assert.Null(menu.Runtime.Find("BuySpellBt"));
        Assert.Equal(0, menu.Runtime.ErrorCount);
    }

    /// <summary>
    /// Every row plays on kind 1. A sale needs the last chosen node to be exactly one past the
    /// stored level: at level 1 node 2 can be sold, while choosing 2 and then 4 withdraws the
    /// offer, so nothing is bought. Levels outside the branch, such as 9 or -2, sell nothing.
    /// </summary>
    public static TheoryData<string, int, int[], int, int, int> Purchases => new()
    {
        // case, level of kind 1 before, its nodes chosen in order, diamonds over the last chosen node's price,
        // presses of the buy operation, levels bought
        { "the next node at exactly its price", 1, [2], 0, 1, 1 },
        { "the spell itself", 0, [1], 5, 1, 1 },
        { "one diamond short", 1, [2], -1, 1, 0 },
        { "a node past the next", 1, [3], 1000, 1, 0 },
        { "the last node of a full branch", 5, [5], 1000, 1, 0 },
        { "a second press after the sale", 1, [2], 1000, 2, 1 },
        { "the next node, then a dark one", 1, [2, 4], 1000, 1, 0 },
        { "the next node, then an owned one", 3, [4, 2], 1000, 1, 0 },
        { "a stored level past the last", 9, [5], 1000, 1, 0 },
        { "a negative stored level", -2, [1], 1000, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void OnlyTheNextNodeOfABranchIsSoldAndOnlyOnceForItsPrice(string fixture, int level, int[] chosen, int overPrice, int presses, int bought)
    {
        // The diamonds are set relative to the price of the last chosen node, so -1 means one
        // short whatever the content charges. The floor at zero keeps a negative sum out of the
        // profile.
        var almazes = Math.Max(0, SkillsMenu.Price(1, chosen[^1]) + overPrice);
        var levels = new int[Size];
        levels[1] = level;
        using var menu = new SkillsMenu(p =>
        {
            p.SetInt("Almazes", almazes);
            UniScrs.ProfileIntArraySet(p, "SpellsUpgr", levels);
        });
        menu.OpenSkills();
        foreach (var n in chosen) menu.Press($"Spell1Node{n}");
        // Calling the operation itself tests its own refusals, even where the button could not be
        // pressed, as on the second press after a sale.
        for (var i = 0; i < presses; i++) menu.Trees.BuySpell();
        menu.Step(2);

        // Adds up the nodes bought after the stored level: level 1 with one bought gives the price
        // of node 2. With none bought the range is empty and the sum is 0, also for the level of
        // -2.
        var spent = Enumerable.Range(level + 1, bought).Sum(n => SkillsMenu.Price(1, n));
        // With nothing bought the stored level must come back untouched, so 9 stays 9 and is not
        // cut down to 5.
        Assert.True(level + bought == menu.SavedArray("SpellsUpgr")[1], fixture);
        Assert.True(almazes - spent == menu.Saved().GetInt("Almazes"), fixture);
        // A sale takes the node off offer, which is why the second press finds nothing to sell.
        if (bought > 0) Assert.Null(menu.Trees.SpellUpgrObj);
        Assert.Equal(0, menu.Runtime.ErrorCount);
    }

    /// <summary>
    /// SpellUpgrObj is overwritten after the menu opens, which bypasses the check made when a node
    /// is chosen. BuySpell therefore has to compare the node with the stored level itself: at level
    /// 1 only node 2 may go, so node 3 is refused and the diamonds stay at 1000.
    /// </summary>
    [Theory]
    [InlineData(1, 3)] // past the next
    [InlineData(2, 2)] // owned
    [InlineData(5, 5)] // a full branch
    public void ANodeMarkedOnSaleOutOfTurnIsNotSold(int level, int n)
    {
        var levels = new int[Size];
        levels[1] = level;
        using var menu = new SkillsMenu(p =>
        {
            p.SetInt("Almazes", 1000);
            UniScrs.ProfileIntArraySet(p, "SpellsUpgr", levels);
        });
        menu.OpenSkills();
        menu.Trees.SpellUpgrObj = menu.Node(1, n).GameObject;
        menu.Trees.BuySpell();
        menu.Step(2);

        Assert.Equal(level, menu.SavedArray("SpellsUpgr")[1]);
        Assert.Equal(1000, menu.Saved().GetInt("Almazes"));
    }

    /// <summary>
    /// With level 2 stored, nodes 1 and 2 are owned and show no buy button, node 3 is on sale with
    /// a live one, and nodes 4 and 5 show their price on a button that cannot be pressed.
    /// </summary>
    [Fact]
    public void ChoosingEachNodeOfABranchOffersOnlyTheNextAndShowsTheLaterPricesOnADeadButton()
    {
        var levels = new int[Size];
        levels[1] = 2;
        using var menu = new SkillsMenu(p =>
        {
            p.SetInt("Almazes", 1000);
            UniScrs.ProfileIntArraySet(p, "SpellsUpgr", levels);
        });
        menu.OpenSkills();
        for (var n = 1; n <= 5; n++)
        {
            menu.Press($"Spell1Node{n}");
            var node = menu.Node(1, n);
            var buy = menu.Runtime.Find("BuySpellBt");
            // Compares identity both ways: node 3 must be the object on offer, and for the other
            // nodes the offer may be null or anything but the chosen node.
            Assert.True((n == 3) == ReferenceEquals(node.GameObject, menu.Trees.SpellUpgrObj), $"node {n} on sale");
            Assert.True((n > 2) == (buy is not null), $"buy button shown for node {n}");
            if (buy is null) continue;
            Assert.Equal(n == 3, buy.GetComponent<Button>()!.Interactable);
            Assert.Equal($"{node.Cost}<sprite=5>", buy.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Content);
        }
    }

    /// <summary>
    /// Index 0 of each array is kind 3. In the row with two presses, [2, 1, 0] first loses kind 4
    /// from button 1 and becomes [2, 0, 0], then kind 5 takes the freed button, giving [2, 0, 1].
    /// In the last row 7 holds no button, so both are free and button 1 is taken first.
    /// </summary>
    public static TheoryData<string, int[], int[], string[], int[]> ButtonChoices => new()
    {
        // case, levels of hero 1's kinds 3-5, their buttons before, icons pressed in order, their buttons after
        { "a second owned spell takes the free button 1", [1, 1, 0], [2, 0, 0], ["Spell4Node1"], [2, 1, 0] },
        { "with both buttons held the third spell stays off", [1, 1, 1], [2, 1, 0], ["Spell5Node1"], [2, 1, 0] },
        { "a spell on a button comes off, the other keeps its own", [1, 1, 1], [2, 1, 0], ["Spell3Node1"], [0, 1, 0] },
        { "the freed button goes to the next spell chosen", [1, 1, 1], [2, 1, 0], ["Spell4Node1", "Spell5Node1"], [2, 0, 1] },
        { "a spell not owned goes on no button", [1, 0, 0], [2, 0, 0], ["Spell4Node1"], [2, 0, 0] },
        { "an upgrade node leaves the buttons alone", [2, 1, 0], [2, 1, 0], ["Spell3Node2", "Spell4Node2"], [2, 1, 0] },
        { "an unreadable button number counts as none", [1, 1, 0], [0, 7, 0], ["Spell4Node1"], [0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(ButtonChoices))]
    public void TheFirstNodeOfAnOwnedSpellPutsItOnAFreeButtonOrTakesItOff(string fixture, int[] levels, int[] before, string[] pressed, int[] after)
    {
        using var menu = new SkillsMenu(p =>
        {
            p.SetInt("SelectedHeroIdx", 1);
            // Only hero 1's entries differ from the first start; the other heroes keep theirs.
            UniScrs.ProfileIntArraySet(p, "SpellsUpgr", Hero1(levels, FirstLevels()));
            UniScrs.ProfileIntArraySet(p, "SpellsGuiNumber", Hero1(before, FirstButtons()));
        });
        menu.OpenSkills();
        menu.Press(pressed);

        // Cuts out kinds 3 to 5, the ones this hero owns.
        Assert.True(after.SequenceEqual(menu.SavedArray("SpellsGuiNumber")[3..6]), fixture);
        var manager = menu.Runtime.General.Scr!;
        for (var button = 1; button <= 2; button++)
        {
            var icon = menu.Runtime.Find($"CurrSpell{button}")!.Transform.GetChild(SpellTreesScr.SlotIconChild).GameObject;
            // Gives the position among the hero's three kinds, or -1 when no kind holds the button
            // and its icon must be hidden. For [2, 0, 1], button 1 gives 2 and so sprite 3 + 2 =
            // 5.
            var kind = Array.IndexOf(after, button);
            Assert.True((kind >= 0) == icon.ActiveSelf, $"{fixture}: display of button {button}");
            if (kind >= 0) Assert.Same(manager.SpellSprites[3 + kind], icon.GetComponent<Image>()!.Sprite);
        }
    }

    /// <summary>
    /// Writes over entries 3 to 5 of rest and hands back that same array, so callers must pass one
    /// they don't need unchanged; FirstLevels and FirstButtons build a new one on each call.
    /// </summary>
    private static int[] Hero1(int[] kinds, int[] rest)
    {
        kinds.CopyTo(rest, 3);
        return rest;
    }

    [Fact]
    public void TheSkillsPanelGlidesTheCameraToTheHeroDisplayAndTheMainPanelGlidesItBack()
    {
        using var menu = new SkillsMenu();
        var camera = menu.Runtime.Find("Main Camera")!.Transform;
        var heroes = menu.Runtime.Find("Heroes")!.Transform;
        // Both are values copied before the first press, so they still hold the starting pose when
        // the way back is checked.
        var (home, homeTurn) = (camera.Position, heroes.Rotation);

        menu.Press("SkillsBt");
        var last = camera.Position;
        for (var i = 0; i < 60; i++)
        {
            menu.Step(1);
            // The bound holds from frame to frame, so a jump straight to the target fails even
            // though it would end in the right place. The small addition absorbs float rounding.
            Assert.True(Vector3.Distance(last, camera.Position) <= MenuMotion.CameraStep + 1e-4f, $"frame {i} moved the camera more than a unit");
            last = camera.Position;
        }
        // The glide has to be finished within the 60 frames stepped above, and the return below
        // gets the same number.
        Assert.True(Vector3.Distance(MenuSkillsScr.CameraTarget, camera.Position) < 1e-3f);
        // The angle between two rotations is read through an arc cosine near 1: a few hundredths of a degree is equal.
        Assert.True(Mathf.Angle(Mathf.Euler(MenuSkillsScr.HeroesTargetEuler), heroes.Rotation) < 0.1f);

        menu.Press("BackBt");
        menu.Step(60);
        Assert.True(Vector3.Distance(home, camera.Position) < 1e-3f);
        Assert.True(Mathf.Angle(homeTurn, heroes.Rotation) < 0.1f);
        Assert.NotNull(menu.Runtime.Find("PlayBt"));
        Assert.Null(menu.Runtime.Find("SpellTrees"));
    }

    [Theory]
    [InlineData("English", "En", "^<color=#D6D670>[A-Z]")]
    [InlineData("Russian", "Ru", "^<color=#D6D670>[А-ЯЁ]")]
    public void AChosenNodeIsDescribedInThePlayersLanguage(string language, string section, string script)
    {
        using var menu = new SkillsMenu(language: language);
        menu.OpenSkills();
        menu.Press("Spell2Node5");

        var lang = new IniParser2(Content.GameContent.Database, "Lang");
        var node = menu.Node(2, 5);
        var expected = "<color=#D6D670>" + lang.GetSetting(section, "val" + node.TitleNum) + "</color>. <color=#FEFECB>"
            + lang.GetSetting(section, "val" + node.DescrNum) + "</color>";
        var shown = menu.Runtime.Find("DescrTx")!.GetComponent<Text>()!.Content;
        Assert.Equal(expected, shown);
        // The expected text is read from the same database as the shown one, so equality alone
        // would pass with the wrong language stored in a section. The script check rules that out.
        Assert.Matches(script, shown);
    }

    /// <summary>
    /// Neither stored text covers kind 4, which is bought here for hero 1: the first ends at index
    /// 2 and the second cannot be parsed. The purchase must still be stored at index 4.
    /// </summary>
    [Theory]
    [InlineData("1|0|0", "holds 3 entries")]
    [InlineData("1|x|0", "is not a list of integers")]
    public void AShortOrUnreadableLevelArrayIsLoggedAndLosesNothingWhenTheMenuWritesIt(string stored, string logged)
    {
        using var menu = new SkillsMenu(p =>
        {
            p.SetInt("Almazes", 1000);
            p.SetInt("SelectedHeroIdx", 1);
            p.SetString("SpellsUpgr", stored);
        });
        menu.Press("SkillsBt", "Spell4Node1", "BuySpellBt");

        Assert.True(menu.Log.Has(logged), string.Join("\n", menu.Log.Lines.Select(l => l.Text)));
        // The damage is reported in the log but must not count as a runtime error.
        Assert.Equal(0, menu.Runtime.ErrorCount);
        var saved = menu.Saved();
        var levels = menu.SavedArray("SpellsUpgr");
        Assert.Equal(1, levels[4]);
        // The stored entries are kept in place, or the unreadable text beside the new array.
        if (stored.Contains('x')) Assert.Equal(stored, saved.GetString("SpellsUpgr" + UniScrs.DamagedSuffix));
        else Assert.Equal(new[] { 1, 0, 0 }, levels[..3]);
    }

    /// <summary>
    /// The bad index is met with an empty panel and a log entry, not with an exception: no node
    /// object is found and the error count stays 0.
    /// </summary>
    [Fact]
    public void AHeroIndexWithoutATreeShowsNoTreeAndSaysSo()
    {
        using var menu = new SkillsMenu(p => p.SetInt("SelectedHeroIdx", 9));
        menu.OpenSkills();

        Assert.Empty(menu.Runtime.FindGameObjectsWithTag(SpellUpgrScr.NodeTag));
        Assert.True(menu.Log.Has("SelectedHeroIdx 9 names no spell tree"));
        Assert.Equal(0, menu.Runtime.ErrorCount);
    }
}
