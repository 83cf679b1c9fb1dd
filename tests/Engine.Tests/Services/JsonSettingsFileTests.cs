/*
 * Tests two ways of reading a JSON settings file that may be damaged. As a configuration source, a
 * bad file is left out and reported while the other sources still apply. A direct read also moves
 * the bad file aside and tells whether the path may be written. xUnit makes a new instance for
 * each case, so the constructor and Dispose give each one a temporary folder of its own.
 */
using Microsoft.Extensions.Configuration;

namespace Deadwave.Engine.Tests.Services;

public sealed class JsonSettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-settings-" + Guid.NewGuid().ToString("N"));

    public JsonSettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing the test. Denied access is a different exception type and still surfaces.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("{ not json", null)]
    [InlineData("[1, 2]", null)]
    [InlineData("{\"width\": 800, \"width\": 900}", null)]
    [InlineData("a directory", null)]
    [InlineData("\uFEFF{\"width\": 800}", "800")]
    [InlineData("{\"width\": 800}", "800")]
    public void ADamagedSettingsFileIsLeftOutAndTheOtherSourcesStillApply(string content, string? width)
    {
        var path = Path.Combine(_dir, "settings.json");
        // This content is a marker, not text to write: a folder at the path makes the read fail in
        // the file system instead of in the parser.
        if (content == "a directory") Directory.CreateDirectory(path);
        else File.WriteAllText(path, content);
        var leftOut = new List<string>();

        var config = new ConfigurationBuilder()
            .AddJsonSettingsFile(path, leftOut.Add)
            .AddInMemoryCollection([new("scene", "Level1")])
            .Build();

        // A missing key reads as null, so a null width both states the expected value and selects
        // the check below that the file was reported.
        Assert.Equal(width, config["width"]);
        Assert.Equal("Level1", config["scene"]);
        if (width is null) Assert.Contains(path, Assert.Single(leftOut), StringComparison.Ordinal);
        else Assert.Empty(leftOut);
    }

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// The first string names the case in failure messages, the second is written to the file as it
    /// stands. Some are broken JSON, some are valid but have no object at the root, and the last
    /// has two keys that collide because lookups ignore case.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut off", "{\"lang\": \"ru\", \"wid" },
        { "garbage", "\u0001\u00ffPK\u0003\u0004 not settings" },
        { "empty", "" },
        { "an array", "[{\"lang\": \"ru\"}]" },
        { "a string", "\"ru\"" },
        { "null", "null" },
        { "nested past the reader's depth", string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 100) },
        { "a key twice in two cases", "{\"lang\": \"en\", \"LANG\": \"ru\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideWholeAndReadsAsEmpty(string fixture, string content)
    {
        File.WriteAllText(SettingsPath, content);
        var problems = new List<string>();

        var read = JsonSettingsFile.Read(SettingsPath, problems.Add);

        Assert.Empty(read.Values);
        // The damaged file has left this path, so writing new settings there can't destroy its
        // content.
        Assert.True(read.MayWrite, fixture);
        Assert.False(File.Exists(SettingsPath), fixture);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        // The content must survive the move unchanged, so that settings can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside));
        var problem = Assert.Single(problems);
        Assert.Contains(SettingsPath, problem, StringComparison.Ordinal);
        Assert.Contains(aside, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void KeysMatchWithoutRegardToCaseAndAMissingFileReadsAsEmpty()
    {
        var problems = new List<string>();
        var missing = JsonSettingsFile.Read(SettingsPath, problems.Add);
        Assert.Empty(missing.Values);
        Assert.True(missing.MayWrite);

        File.WriteAllText(SettingsPath, "{\"LANG\": \"ru\", \"Width\": 800}");
        var read = JsonSettingsFile.Read(SettingsPath, problems.Add);

        Assert.Equal("ru", (string?)read.Values["lang"]);
        Assert.Equal(800, (int?)read.Values["WIDTH"]);
        // Both reads report into this list, so neither the missing file nor the sound one counted
        // as a problem.
        Assert.Empty(problems);
        Assert.True(File.Exists(SettingsPath));
    }

    [UnlessRootFact]
    public void ADamagedFileThatCannotBeMovedAsideIsMarkedNotToBeWritten()
    {
        // Unix file modes can't be set on Windows, where the call below would throw.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(SettingsPath, "{ not json");
        // Without write permission on the folder the file can still be read but not renamed. Root
        // bypasses such permissions, so the test can't run as root.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var problems = new List<string>();
        try
        {
            var read = JsonSettingsFile.Read(SettingsPath, problems.Add);
            Assert.False(read.MayWrite);
            Assert.Empty(read.Values);
        }
        finally
        {
            // Restored even when a check fails, because Dispose needs write permission to delete
            // the folder.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal("{ not json", File.ReadAllText(SettingsPath));
        Assert.Contains("nor moved aside", Assert.Single(problems), StringComparison.Ordinal);
    }
}
