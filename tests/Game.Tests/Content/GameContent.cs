using Deadwave.Engine;

namespace Deadwave.Game.Tests.Content;

/// <summary>The game's real content folder, parsed once for all tests.</summary>
public static class GameContent
{
    private static readonly Lazy<ContentDatabase> Db = new(() =>
        ContentDatabase.Load(Root, [typeof(Runtime).Assembly, GameAssembly.Assembly]));

    public static string Root => ContentDatabase.FindDefaultRoot();

    public static ContentDatabase Database => Db.Value;

    /// <summary>A runtime on the shipped content; a fixed seed by default, so a test plays the same every run.</summary>
    public static Runtime NewRuntime(string? dataFolder = null, int seed = 1, RemoteConfig? remote = null,
        Microsoft.Extensions.Logging.ILoggerFactory? log = null) =>
        new(new RuntimeOptions { Content = Database, DataFolder = dataFolder, Seed = seed, RemoteConfig = remote, LoggerFactory = log });
}
