using System.Text.RegularExpressions;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;
using YamlDotNet.RepresentationModel;

namespace Deadwave.Game.Tests.Core;

/// <summary>The shipped text table: it parses (no pair twice) and every entry the content or the core asks for is written in both languages.</summary>
public sealed class LangTableTests
{
    // Entries the game core builds captions from, and its notice that progress is not being saved.
    private static readonly int[] CoreEntries = [19, 42, 43, 164, 900];

    private static IniParser2 Lang => new(GameContent.Database, "Lang");

    [Fact]
    public void TheTableHasTheEnglishAndRussianSections()
    {
        var sections = Lang.EnumSections();
        Assert.Contains("EN", sections);
        Assert.Contains("RU", sections);
        Assert.Equal(Lang.EnumSection("En").Order(), Lang.EnumSection("Ru").Order());
    }

    [Fact]
    public void TheShippedTableHasNoDamagedLines() => Assert.Empty(Lang.Problems);

    public static TheoryData<int> UsedEntries()
    {
        var used = new SortedSet<int>(CoreEntries);
        foreach (var file in Directory.EnumerateFiles(GameContent.Root, "*.yaml", SearchOption.AllDirectories))
        {
            var yaml = new YamlStream();
            using (var reader = File.OpenText(file)) yaml.Load(reader);
            foreach (var doc in yaml.Documents) Collect(doc.RootNode, used);
        }
        return new TheoryData<int>(used);
    }

    private static void Collect(YamlNode node, SortedSet<int> used)
    {
        switch (node)
        {
            case YamlMappingNode map:
                foreach (var (k, v) in map.Children)
                {
                    if (k is YamlScalarNode { Value: "TextVal" } && v is YamlScalarNode s && int.TryParse(s.Value, out var n)) used.Add(n);
                    Collect(v, used);
                }
                break;
            case YamlSequenceNode seq:
                foreach (var c in seq.Children) Collect(c, used);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(UsedEntries))]
    public void EveryUsedEntryIsWrittenInBothLanguages(int entry)
    {
        var en = Lang.GetSetting("En", "val" + entry);
        var ru = Lang.GetSetting("Ru", "val" + entry);
        Assert.False(string.IsNullOrWhiteSpace(en), $"val{entry} missing in En");
        Assert.False(string.IsNullOrWhiteSpace(ru), $"val{entry} missing in Ru");
    }

    /// <summary>The core's own captions: payout lines, the notice and the menu and window captions.</summary>
    public static TheoryData<int> CoreCaptions() => new([.. CoreEntries, .. Enumerable.Range(500, 22)]);

    [Theory]
    [MemberData(nameof(CoreCaptions))]
    public void TheCoreCaptionsAreWrittenInEachLanguagesScript(int entry)
    {
        Assert.Matches(new Regex("^[A-Za-z]"), Lang.GetSetting("En", "val" + entry));
        Assert.Matches(new Regex("^[А-ЯЁ]"), Lang.GetSetting("Ru", "val" + entry));
    }
}
