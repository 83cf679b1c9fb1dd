/*
 * Loads the first menu from the shipped content and walks its spell trees hero by hero, branch by
 * branch and node by node. Two sets of text numbers live through the whole walk, so a title or
 * description used twice fails even between different heroes.
 */
using System.Text.RegularExpressions;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Menus;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Menus;

/// <summary>The shipped spell trees are laid out as the code reads them, priced, and written in both languages.</summary>
public sealed class SpellTreeContentTests
{
    [Fact]
    public void EveryHeroHasATreeOfItsThreeKindsEachOfFivePricedNodesDescribedInBothLanguages()
    {
        var rt = GameContent.NewRuntime();
        rt.Scenes.LoadScene("Main1Menu");
        rt.Step(1 / 60f);
        var trees = rt.Objects.All.Single(o => o.Name == ObjectNames.SpellTrees).Transform;
        // Taken from the General template and not from the trees, so a hero without a tree fails
        // the count below.
        var heroes = rt.Templates.Get(ObjectNames.General).GetComponent<GeneralScr>()!.HeroesToCreate.Length;
        var lang = new IniParser2(GameContent.Database, "Lang");
        var descriptions = new HashSet<int>();
        var titles = new HashSet<int>();

        Assert.Equal(heroes, trees.ChildCount);
        for (var h = 0; h < heroes; h++)
        {
            var tree = trees.GetChild(h);
            Assert.Equal(SpellTreeRules.KindsPerHero, tree.ChildCount);
            for (var b = 0; b < SpellTreeRules.KindsPerHero; b++)
            {
                var branch = tree.GetChild(b);
                var kind = branch.GetComponent<SpellBranchScr>()!.SpellIndex;
                // Kinds are numbered on through the heroes: hero 1's branch 1 must be kind 3 * 1 +
                // 1 = 4.
                Assert.Equal(3 * h + b, kind);
                // Nodes sit on the even children with a child that is no node between them, so
                // five nodes make nine children and node 3 is child 4.
                Assert.Equal(2 * SpellTreeRules.NodesPerBranch - 1, branch.ChildCount);
                var title = branch.GetChild(0).GetComponent<SpellUpgrScr>()!.TitleNum;
                Assert.True(titles.Add(title), $"kind {kind} shares its name with another");
                for (var c = 1; c < branch.ChildCount; c += 2) Assert.Null(branch.GetChild(c).GetComponent<SpellUpgrScr>());
                for (var n = 1; n <= SpellTreeRules.NodesPerBranch; n++)
                {
                    var node = branch.GetChild(2 * (n - 1));
                    var upgr = node.GetComponent<SpellUpgrScr>()!;
                    Assert.Equal(n - 1, SpellUpgrScr.IndexInName(node.GameObject.Name));
                    Assert.Equal(SpellUpgrScr.NodeTag, node.GameObject.Tag);
                    Assert.Equal($"Spell{kind}Node{n}", node.GetChild(SpellUpgrScr.IconChild).GameObject.Name);
                    Assert.True(upgr.Cost > 0, $"{node.GameObject.Name} of kind {kind} is free");
                    Assert.Equal(title, upgr.TitleNum);
                    Assert.True(descriptions.Add(upgr.DescrNum), $"{node.GameObject.Name} of kind {kind} shares its description");
                    foreach (var text in new[] { upgr.TitleNum, upgr.DescrNum })
                    {
                        // The first character proves the script, so an empty text or a Latin one
                        // under Ru fails. Ё lies outside the range А-Я and is listed apart.
                        Assert.Matches(new Regex("^[A-Z0-9]"), lang.GetSetting("En", "val" + text));
                        Assert.Matches(new Regex("^[А-ЯЁ0-9]"), lang.GetSetting("Ru", "val" + text));
                    }
                }
            }
        }
    }
}
