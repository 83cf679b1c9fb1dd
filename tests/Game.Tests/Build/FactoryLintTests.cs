/*
 * Writes small template sets to a temporary folder, loads them with ContentDatabase and checks
 * which building data passes and how bad data is reported. Load puts a "templates:" line ahead of
 * the text it is given, so a test's first line is the file's second, and the expected error lines
 * count from there. A failed load is judged by what its ContentException carries. Every test case
 * runs in its own instance, with its own folder that Dispose removes.
 */
using Deadwave.Engine;

namespace Deadwave.Game.Tests.Build;

/// <summary>Building data the game cannot use fails the load at its file and line.</summary>
public sealed class FactoryLintTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-build-lint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created or is still held open raises an IOException, which must
        // not fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private ContentDatabase Load(string templates)
    {
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "templates", "build.yaml"), "templates:\n" + templates);
        return ContentDatabase.Load(_root, [typeof(Runtime).Assembly, GameAssembly.Assembly]);
    }

    private const string Sawmill = """
          - id: Sawmill
            components:
              FactoryScr:
                ResourcesToNeed: [2, 0, 0, 0, 0, 0]
                ResourcesToMake: [0, 8, 0, 0, 0, 0]
                TimeMaxSec: 5
        """;

    [Fact]
    public void UsableBuildingDataLoads() => Assert.True(Load(Sawmill).HasTemplate("Sawmill"));

    public static TheoryData<string, string, int, string> Faults => new()
    {
        // the fault, applied to the sawmill; the field and line of the error (the file's first line is "templates:"); what it says
        { "TimeMaxSec: 0", "TimeMaxSec", 7, "at least one tick" },
        { "TimeMaxSec: 0.01", "TimeMaxSec", 7, "at least one tick" },
        { "TimeMaxSec: -3", "TimeMaxSec", 7, "at least one tick" },
        { "ResourcesToMake: [0, 0, 0, 0, 0, 0]", "ResourcesToMake", 6, "makes nothing" },
        { "ResourcesToMake: [0, 8, 0, 0]", "ResourcesToMake", 6, "needs 6 amounts" },
        { "ResourcesToNeed: [2, -1, 0, 0, 0, 0]", "ResourcesToNeed", 5, "zero or more" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFactoryThatCannotWorkFailsAtItsValue(string fault, string field, int line, string says)
    {
        var key = fault[..fault.IndexOf(':')];
        // Swaps the whole line that starts with the fault's key but keeps its indentation, so the
        // YAML still nests and no other line moves.
        var text = string.Join("\n", Sawmill.Split('\n').Select(l => l.TrimStart().StartsWith(key + ":", StringComparison.Ordinal) ? l[..l.IndexOf(key, StringComparison.Ordinal)] + fault : l));
        var ex = Assert.Throws<ContentException>(() => Load(text));
        Assert.EndsWith("templates/build.yaml", ex.File.Replace('\\', '/'));
        Assert.Equal((line, field), (ex.Line, ex.Name));
        Assert.Contains(says, ex.Message);
    }

    [Fact]
    public void AShopEntryWithANegativeCostFailsAtTheAmount()
    {
        // The -5 is the second amount, on the file's seventh line; the error names the field, not
        // the element.
        var ex = Assert.Throws<ContentException>(() => Load("""
              - id: Entry
                components:
                  ItemBuyScr:
                    CostArray:
                      - 10
                      - -5
                      - 0
                      - 0
                      - 0
                      - 0
            """));
        Assert.Equal((7, "CostArray"), (ex.Line, ex.Name));
    }

    public static TheoryData<string, string> StoreCards => new()
    {
        { "IsIap: false, IapName: card1_id", "needs IsIap true and IapName card1_id" },
        { "IsIap: true, IapName: card0_id", "needs IsIap true and IapName card1_id" },
        { "IsIap: true", "needs IsIap true and IapName card1_id" },
    };

    [Theory]
    [MemberData(nameof(StoreCards))]
    public void ACardTheStoreSellsNeedsItsOwnProduct(string fields, string says)
    {
        var good = "{ IsIap: true, IapName: card0_id }";
        // With two dollar signs only double braces insert a value, so the YAML's single braces
        // stay text. CardB has index 1 in CardsObjs, hence card1_id, and the error points at that
        // list, not at the card's own entry.
        var ex = Assert.Throws<ContentException>(() => Load($$"""
              - id: CardA
                components:
                  ItemBuyScr: {{good}}
              - id: CardB
                components:
                  ItemBuyScr: { {{fields}} }
              - id: GeneralObj
                components:
                  GeneralScr:
                    CardsObjs: [CardA, CardB]
            """));
        Assert.Equal((11, "CardB"), (ex.Line, ex.Name));
        Assert.Contains(says, ex.Message);
    }

    [Fact]
    public void AStatusLabelWithoutItsSevenMarksFails()
    {
        // The label has two children where seven are required; the error is placed at its use in
        // DopObjects, not at its definition.
        var ex = Assert.Throws<ContentException>(() => Load("""
              - id: Label
                components:
                  RectTransform: {}
                  FactoryHeaderScr: {}
                children:
                  - { name: A, components: { RectTransform: {} } }
                  - { name: B, components: { RectTransform: {} } }
              - id: GeneralObj
                components:
                  GeneralScr:
                    DopObjects: [Label]
            """));
        Assert.Equal((12, "Label"), (ex.Line, ex.Name));
        Assert.Contains("7 marks", ex.Message);
    }
}
