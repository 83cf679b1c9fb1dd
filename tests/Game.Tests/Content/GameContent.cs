using Deadwave.Engine;

namespace Deadwave.Game.Tests.Content;

/// <summary>The game's real content folder, parsed once for all tests.</summary>
public static class GameContent
{
    private static readonly Lazy<ContentDatabase> Db = new(() =>
        ContentDatabase.Load(Root, [typeof(Runtime).Assembly, GameAssembly.Assembly]));

    public static string Root => ContentDatabase.FindDefaultRoot();

    public static ContentDatabase Database => Db.Value;

    public static Runtime NewRuntime(string? dataFolder = null) =>
        new(new RuntimeOptions { Content = Database, DataFolder = dataFolder });
}
