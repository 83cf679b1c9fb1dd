namespace Deadwave.Engine.Tests;

/// <summary>
/// Where the game finds its content without --content: a published game beside its program, a
/// build inside the source tree in the tree above it.
/// </summary>
public sealed class ContentRootTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-roots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>A folder holding content/project.yaml, as the loader recognises a content folder.</summary>
    private string WithContent(string folder)
    {
        var content = Path.Combine(_root, folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "project.yaml"), "scenes: []\n");
        return content;
    }

    private string Folder(string folder) => Directory.CreateDirectory(Path.Combine(_root, folder)).FullName;

    [Fact]
    public void ContentBesideTheProgramWinsOverATreeAboveTheWorkingFolder()
    {
        // A published game unpacked somewhere and started from inside a source checkout.
        var beside = WithContent("game");
        WithContent("checkout");
        var working = Folder(Path.Combine("checkout", "src", "Desktop"));

        Assert.Equal(beside, ContentDatabase.FindDefaultRoot(null, Path.Combine(_root, "game"), working));
    }

    [Fact]
    public void ContentBesideTheProgramWinsOverContentAboveIt()
    {
        // A package unpacked into a folder that happens to sit below another content folder.
        WithContent("");
        var beside = WithContent("unpacked");

        Assert.Equal(beside, ContentDatabase.FindDefaultRoot(null, Path.Combine(_root, "unpacked"), Folder("elsewhere")));
    }

    [Fact]
    public void ABuildInsideTheTreeFindsTheTreesContentAboveIt()
    {
        var tree = WithContent("repo");
        var program = Folder(Path.Combine("repo", "src", "Desktop", "bin", "Debug", "net10.0"));

        Assert.Equal(tree, ContentDatabase.FindDefaultRoot(null, program, Folder("tmp")));
    }

    [Fact]
    public void AProgramWithoutContentAnywhereFallsBackToTheWorkingFolderThenNamesTheFolderBesideIt()
    {
        var program = Folder("bare");
        var working = WithContent("designer");
        Assert.Equal(working, ContentDatabase.FindDefaultRoot(null, program, Path.Combine(_root, "designer")));

        var missing = ContentDatabase.FindDefaultRoot(null, program, Folder("empty"));
        Assert.Equal(Path.Combine(program, "content"), missing);
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(missing));
        Assert.Contains("does not exist", error.Message);
    }

    [Fact]
    public void TheVariableWinsOverContentBesideTheProgram()
    {
        WithContent("game");
        var chosen = WithContent("mod");

        Assert.Equal(chosen, ContentDatabase.FindDefaultRoot(chosen, Path.Combine(_root, "game"), Folder("w")));
    }
}
