namespace Deadwave.Engine.Tests;

/// <summary>
/// Loads some of the game's own asset files alone: the full content folder also names game
/// components, which this engine-only test assembly does not have.
/// </summary>
public static class ShippedAssets
{
    public static ContentDatabase Load(params string[] assetFiles)
    {
        var root = ContentDatabase.FindDefaultRoot();
        var fixture = new ContentFixture();
        try
        {
            foreach (var f in assetFiles) fixture.With(Path.Combine("assets", f), File.ReadAllText(Path.Combine(root, "assets", f)));
            return fixture.Load();
        }
        finally
        {
            fixture.Dispose();
        }
    }
}
