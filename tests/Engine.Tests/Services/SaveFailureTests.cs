/*
 * Checks what saving does when the disk refuses: the save returns false, repeated failures do not
 * flood the log, and saving works again once the cause is gone. Unwritable builds a bad data
 * folder and hands back the action that mends it, so one theory takes several causes through the
 * same steps. A second test, on Linux, imitates a full disk and looks at what is left in the
 * folder.
 */
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine.Tests.Services;

public sealed class SaveFailureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-saves-" + Guid.NewGuid().ToString("N"));

    public SaveFailureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A data folder that cannot be written, made as the row says, and what puts it right.</summary>
    private (string Folder, Action Mend) Unwritable(string fixture)
    {
        var folder = Path.Combine(_dir, "data");
        switch (fixture)
        {
            case "a file in its place":
                File.WriteAllText(folder, "not a folder");
                return (folder, () => File.Delete(folder));
            case "a path under a file":
                var file = Path.Combine(_dir, "file");
                File.WriteAllText(file, "not a folder");
                return (Path.Combine(file, "data"), () => File.Delete(file));
            // On Windows the guard fails and this name falls through to the default, which throws;
            // Unix modes cannot be set there.
            case "a read-only folder" when !OperatingSystem.IsWindows():
                Directory.CreateDirectory(folder);
                // Without the write bit no file can be created inside. Root is not bound by the
                // mode, hence the special attribute on this row of the theory.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return (folder, () =>
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                });
            default:
                throw new ArgumentException(fixture);
        }
    }

    [Theory]
    [InlineData("a file in its place")]
    [InlineData("a path under a file")]
    [UnlessRootInlineData("a read-only folder")]
    public void SavesToAFolderThatCannotBeWrittenAreToldOncePerFileAndCountedAsErrors(string fixture)
    {
        var (folder, mend) = Unwritable(fixture);
        var log = new LogLines();
        var rt = new Runtime(new RuntimeOptions { DataFolder = folder, LoggerFactory = LoggerFactory.Create(b => b.AddProvider(log)) });
        // Sharing the runtime's Saves lets one Failing flag cover both files, and receipt failures
        // add to the runtime's ErrorCount.
        var receipts = ReceiptBook.Open(Path.Combine(folder, ReceiptBook.FileName), rt.Log, rt.Saves);
        rt.Profile.SetInt("Almazes", 3);

        // The game saves every second: five rounds must not make five lines.
        for (var i = 0; i < 5; i++)
        {
            Assert.False(rt.Profile.Save());
            Assert.False(receipts.Save());
        }

        var errors = log.Lines.Where(l => l.Level >= LogLevel.Error).ToList();
        // Ten saves failed, but only the first for each file is logged as an error.
        Assert.Equal(2, errors.Count);
        Assert.Single(errors, l => l.Text.Contains(ProfileStore.FileName, StringComparison.Ordinal));
        Assert.Single(errors, l => l.Text.Contains(ReceiptBook.FileName, StringComparison.Ordinal));
        Assert.All(errors, l => Assert.Null(l.Exception));
        Assert.Equal(2, rt.ErrorCount);
        Assert.True(rt.Saves.Failing);

        mend();
        Assert.True(rt.Profile.Save());
        Assert.True(receipts.Save());
        Assert.False(rt.Saves.Failing);
        Assert.Equal(3, ProfileStore.Open(Path.Combine(folder, ProfileStore.FileName)).GetInt("Almazes"));
        // Saves that succeed leave the count of past errors alone, though Failing has cleared.
        Assert.Equal(2, rt.ErrorCount);
    }

    [LinuxFact]
    public void ASaveThatRunsOutOfSpaceKeepsTheOldProfileAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_dir, ProfileStore.FileName);
        var store = ProfileStore.Open(path);
        store.SetInt("Almazes", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(path);

        // Every write to /dev/full fails with "no space left on device", as on a full disk.
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");
        // The save writes to the .tmp path first, so the link sends those bytes to the full device
        // before the profile itself is touched.
        store.SetInt("Almazes", 2);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
        // The failed save removed the link, so this one can write a real temporary file, and the
        // value 2 still held in memory is stored.
        Assert.True(store.Save());
        Assert.Equal(2, ProfileStore.Open(path).GetInt("Almazes"));
    }
}
