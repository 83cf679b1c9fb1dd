/*
 * Checks that screenshot names stay unique within a millisecond, by asking for a path a hundred
 * times with the same instant and writing a file at each one.
 */
namespace Deadwave.Engine.Tests.Services;

public class ScreenshotFilesTests
{
    [Fact]
    public void AHundredShotsInOneInstantMakeAHundredFiles()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadwave-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var instant = new DateTime(2026, 12, 24, 6, 15, 2, 123);
            var names = new List<string>();
            for (var i = 0; i < 100; i++)
            {
                var path = ScreenshotFiles.Next(folder, instant);
                Assert.False(File.Exists(path));
                // Next steps past names already on the disk, so the file must be written before
                // the next call; the second shot then gets -2 after the first's plain name.
                File.WriteAllText(path, "shot");
                names.Add(Path.GetFileName(path));
            }
            Assert.Equal(100, Directory.GetFiles(folder).Length);
            Assert.Equal("deadwave-20261224-061502-123.png", names[0]);
            Assert.Equal("deadwave-20261224-061502-123-2.png", names[1]);
            // A shot a millisecond later takes its own name again.
            Assert.Equal("deadwave-20261224-061502-124.png", Path.GetFileName(ScreenshotFiles.Next(folder, instant.AddMilliseconds(1))));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
