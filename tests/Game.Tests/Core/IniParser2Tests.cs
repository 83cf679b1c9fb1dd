/*
 * Checks the parser behind the game's text table: lookup by section and key, listing, editing,
 * path joining and its handling of bad input. Most tests parse a short string through FromText.
 * The damaged-file test instead writes a real Lang.txt and reads it through a Runtime, to cover
 * the log warning as well. A duplicate pair rejects the whole table, while a cut line or header is
 * only reported and the rest stays readable.
 */
using System.Text;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Tests.Core;

public sealed class IniParser2Tests
{
    /// <summary>
    /// Holds one case per rule: a key before any header, which is read under ROOT, an indented key,
    /// a second equals sign, a line without one, an empty value, and two headers that differ only
    /// by inner spaces and case.
    /// </summary>
    private const string Table = """
        top = before any section
        [En]
        val5 = Wave
          VAL7 = a=b
        Bare line
        empty =
        [ Ru ]
        val5 = Волна
        [ru]
        Val5 = Волна
        """;

    [Theory]
    [InlineData("En", "val5", "Wave")]
    [InlineData("EN", "VAL5", "Wave")]
    [InlineData("en", "val7", "a=b")]
    [InlineData("ROOT", "top", "before any section")]
    [InlineData("En", "empty", "")]
    [InlineData("En", "bare line", null)]
    [InlineData("En", "missing", null)]
    [InlineData("Ru", "val5", "Волна")]
    [InlineData(" Ru ", "val5", "Волна")]
    public void LookupsIgnoreCaseAndValuesKeepEverythingAfterTheFirstEquals(string section, string key, string? value) =>
        Assert.Equal(value, IniParser2.FromText(Table).GetSetting(section, key));

    [Fact]
    public void SectionsKeepTheirOrderAndInnerSpaces()
    {
        var ini = IniParser2.FromText(Table);
        // Names come back in upper case with inner spaces kept, so " RU " and "RU" are two
        // sections. ROOT is not listed, though its keys can be read.
        Assert.Equal(["EN", " RU ", "RU"], ini.EnumSections());
        // The bare line is listed as a key even though its value is null; an empty value reads as
        // "" instead.
        Assert.Equal(["VAL5", "VAL7", "BARE LINE", "EMPTY"], ini.EnumSection("en"));
    }

    [Fact]
    public void ADuplicatePairRefusesTheTable()
    {
        var ex = Assert.Throws<InvalidDataException>(() => IniParser2.FromText("[En]\nval1 = a\n[Ru]\nval1 = b\n[en]\nVAL1 = c", "Lang"));
        Assert.Contains("Lang:6", ex.Message);
        Assert.Contains("VAL1", ex.Message);
    }

    [Fact]
    public void AMissingResourceFailsWithItsName()
    {
        var ex = Assert.Throws<FileNotFoundException>(() => new IniParser2(null, "Lang"));
        Assert.Equal("Unable to locate Lang", ex.Message);
    }

    [Fact]
    public void SettingsCanBeAddedReplacedAndDeleted()
    {
        var ini = IniParser2.FromText("[En]\nval1 = a");
        ini.AddSetting("en", "VAL1", "b");
        // Without a value the key is still created: it reads as null but appears in EnumSection.
        ini.AddSetting("En", "val2");
        Assert.Equal("b", ini.GetSetting("EN", "val1"));
        Assert.Null(ini.GetSetting("EN", "val2"));
        Assert.Contains("VAL2", ini.EnumSection("En"));
        ini.DeleteSetting("en", "val1");
        Assert.Null(ini.GetSetting("En", "val1"));
    }

    /// <summary>
    /// Outer spaces are trimmed and one separator joins the parts. Only one leading slash of the
    /// local name is absorbed, so "//x" keeps its second.
    /// </summary>
    [Theory]
    [InlineData(" /data ", "/Lang.txt", "/data/Lang.txt")]
    [InlineData("/data/", "Lang.txt ", "/data/Lang.txt")]
    [InlineData("C:\\data\\", "\\Lang.txt", "C:\\data\\Lang.txt")]
    [InlineData("/data", "//x", "/data//x")]
    public void FullPathsJoinTheDataDirectory(string dir, string local, string expected) =>
        Assert.Equal(expected, IniParser2.FromText("", dataDirectory: dir).GetFullPath(local));

    // Lang.txt as a cut download or an editing slip leaves it; the last cell drops trailing bytes
    // (one byte of the Cyrillic "а" cuts the letter in two).
    [Theory]
    [InlineData("[En]\nval1 = Wave\nval2", 0, 3)]
    [InlineData("[En]\nval1 = Wave\n[R", 0, 3)]
    [InlineData("[En]\nval1 = Wave\n[Ru\nval1 = Волна\n", 0, 3)]
    [InlineData("[En]\nval1 = Wave\n[Ru]\nval1 = Волна", 1, 4)]
    public void ADamagedTextTableIsLoggedWithFileAndLineAndTheRestStillReads(string text, int cutBytes, int badLine)
    {
        var root = Path.Combine(Path.GetTempPath(), "deadwave-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "text"));
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Cutting bytes rather than characters lets the last row end inside a two-byte letter,
            // which no string could express.
            File.WriteAllBytes(Path.Combine(root, "text", "Lang.txt"), bytes[..^cutBytes]);
            var log = new ListLoggerProvider();
            var rt = new Runtime(new RuntimeOptions { Content = ContentDatabase.Load(root, [typeof(Runtime).Assembly, GameAssembly.Assembly]), LoggerFactory = log });
            rt.Device.SystemLanguage = "English";

            // Number 1 is looked up as val1 in the En section, which lies before the damage in
            // each row.
            Assert.Equal("Wave", rt.General.GetText(1));
            Assert.True(log.Has($"text/Lang.txt:{badLine}:", LogLevel.Warning), string.Join("\n", log.Lines.Select(l => l.Text)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AHeaderWithoutItsBracketStillOpensItsSection()
    {
        var ini = IniParser2.FromText("[En]\nval1 = a\n[ Ru\nval1 = b\n", "Lang");
        // The space after the bracket belongs to the name, so the lookup needs " Ru"; "Ru" would
        // be another section.
        Assert.Equal(("a", "b"), (ini.GetSetting("En", "val1"), ini.GetSetting(" Ru", "val1")));
        Assert.Equal(["Lang:3: the section header has no closing ']'; read as [ RU]"], ini.Problems);
    }
}
