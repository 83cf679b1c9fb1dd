/*
 * Checks settings by two routes: the command line of a running server program, and the sample JSON
 * file bound to the options class. The first shows which game ids the server really accepts, and
 * the second compares each entry of the file with the default in code, so that changing one
 * without the other fails.
 */
using Deadwave.Net;
using Microsoft.Extensions.Configuration;

namespace Deadwave.LobbyServer.Tests;

/// <summary>The standalone server's settings as an operator gives them.</summary>
public sealed class ServerSettingsTests
{
    [Fact]
    public void ConfiguredGameIdsReplaceTheDefaultInsteadOfJoiningIt()
    {
        // The key sets the first element of the list. If an assertion fails before Stop, the using
        // declaration still ends the process.
        using var server = ServerProgram.Start("--GameIds:0", "OtherGame123");
        using (var other = new RawClient(server.Port)) other.Identify("OtherGame123");
        using (var ours = new RawClient(server.Port))
        {
            ours.Expect(LobbyTags.Identify);
            ours.Send(LobbyTags.Identify, m => m.Write(LobbyTags.DefaultGameId));
            ours.Expect(LobbyTags.Refused);
        }
        // The line break right after the id proves that the list ends there, with no default
        // behind it.
        Assert.Contains("for game ids OtherGame123\n", server.Stop());
    }

    [Fact]
    public void TheSampleSettingsFileNamesRealSettingsWithTheirDefaults()
    {
        var sample = Path.Combine(RepositoryRoot(), "src", "LobbyServer", "deploy", "lobbyserver.json");
        var configuration = new ConfigurationBuilder().AddJsonFile(sample).Build();
        var properties = typeof(LobbyServerOptions).GetProperties().ToDictionary(p => p.Name);

        var defaults = new LobbyServerOptions();
        // A fresh object, so that the list of game ids is the file's and not the default's plus the file's.
        var bound = new LobbyServerOptions { GameIds = [] };
        configuration.Bind(bound);
        foreach (var setting in configuration.GetChildren())
        {
            // These two entries have no matching property in the options class, so they must be
            // handled before the lookup.
            if (setting.Key is "Logging") continue;
            if (setting.Key is "LogFormat")
            {
                Assert.Contains(setting.Value, new[] { "line", "json" });
                continue;
            }
            // A misspelt key would be passed over silently by Bind, so the name is checked against
            // the properties first.
            Assert.True(properties.TryGetValue(setting.Key, out var property), $"{setting.Key} is no setting of the server");
            var expected = property.GetValue(defaults);
            var actual = property.GetValue(bound);
            // As lists they are compared element by element, in order.
            if (expected is List<string> list) Assert.Equal(list, (List<string>)actual!);
            else Assert.Equal(expected, actual);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder towards the root until a folder holds the solution
        // file, so the depth of the output path does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Deadwave.slnx"))) return dir.FullName;
        }
        throw new Xunit.Sdk.XunitException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
