/*
 * Runs the shipped game on a data folder that cannot be created and checks that the failure is
 * announced once and counted once. The constructor makes a private temporary directory, the test
 * blocks the data path with an ordinary file inside it, and Dispose removes the directory. Seconds
 * turns game time into frames, which carry the notice through appearing, expiring and staying
 * away.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>The shipped game on a data folder that cannot be written: the player is told once, the run counts it.</summary>
public sealed class SaveFailureTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-unsaved-" + Guid.NewGuid().ToString("N"));

    public SaveFailureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Rounds up, so a part of a frame still costs a whole step.
    /// </summary>
    private static void Seconds(Runtime rt, float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++) rt.Step(Frame);
    }

    /// <summary>
    /// Gives null when there is no notice or it has no text, which the StartsWith check then
    /// reports as a failure.
    /// </summary>
    private static string? Notice(Runtime rt) =>
        rt.Find(GeneralScr.SaveNoticeName)?.GetComponentInChildren<Text>()?.Content;

    [Theory]
    [InlineData("a file in its place", "English", "Progress is not being saved")]
    [InlineData("a path under a file", "Russian", "Прогресс не сохраняется")]
    public void ThePlayerIsToldOnceThatProgressIsNotBeingSaved(string fixture, string language, string told)
    {
        var folder = Path.Combine(_dir, "data");
        File.WriteAllText(folder, "not a folder");
        // Either the folder path is itself a file, or its parent is one; a directory can be made
        // in neither case.
        if (fixture == "a path under a file") folder = Path.Combine(folder, "deadwave");
        var rt = GameContent.NewRuntime(dataFolder: folder);
        rt.Device.SystemLanguage = language;

        rt.Scenes.LoadScene("Main1Menu");
        Seconds(rt, 0.5f);
        var notice = rt.Find(GeneralScr.SaveNoticeName);
        Assert.NotNull(notice);
        Assert.Same(rt.Find("Canvas")!.Transform, notice.Transform.Parent);
        Assert.StartsWith(told, Notice(rt), StringComparison.Ordinal);
        Assert.Equal(1, rt.ErrorCount);

        Seconds(rt, GeneralScr.SaveNoticeSeconds);
        Assert.Null(rt.Find(GeneralScr.SaveNoticeName));

        // In a level the diamonds at stake are saved every second; each save fails, none is told again.
        rt.Scenes.LoadScene("Level1");
        Seconds(rt, 1.5f);
        // Diamonds at stake give the level something to save, and three seconds cover several of
        // the one-second saves.
        rt.General.Money[5] = 3;
        Seconds(rt, 3f);
        Assert.Null(rt.Find(GeneralScr.SaveNoticeName));
        Assert.Equal(1, rt.ErrorCount);
        // The blocking file must keep its content: a failed save may not overwrite what stands in
        // the way.
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_dir, "data")));
    }
}
