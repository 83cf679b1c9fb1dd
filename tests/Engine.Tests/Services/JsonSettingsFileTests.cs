using Microsoft.Extensions.Configuration;

namespace Deadwave.Engine.Tests.Services;

public sealed class JsonSettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-settings-" + Guid.NewGuid().ToString("N"));

    public JsonSettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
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
        if (content == "a directory") Directory.CreateDirectory(path);
        else File.WriteAllText(path, content);
        var leftOut = new List<string>();

        var config = new ConfigurationBuilder()
            .AddJsonSettingsFile(path, leftOut.Add)
            .AddInMemoryCollection([new("scene", "Level1")])
            .Build();

        Assert.Equal(width, config["width"]);
        Assert.Equal("Level1", config["scene"]);
        if (width is null) Assert.Contains(path, Assert.Single(leftOut), StringComparison.Ordinal);
        else Assert.Empty(leftOut);
    }
}
