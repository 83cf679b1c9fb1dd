/*
 * Exercises `ProfileStore` against real files: values set in memory reach the disk only through
 * `Save`, and reopening the path shows what was kept. Further tests damage or block the profile,
 * make a save fail, or kill a child process during its saves, then check that stored data is
 * either intact or moved aside whole. Each test works in its own temporary folder, which `Dispose`
 * removes, so a test that tightens Unix permissions on that folder must loosen them again before
 * it ends.
 */
using System.Diagnostics;
using Deadwave.Engine.Tests.Services;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine.Tests;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case, theory rows included, gets
    /// its own folder and cases cannot see each other's profile.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A leftover folder that fails with an `IOException` does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string ProfilePath => Path.Combine(_dir, ProfileStore.FileName);

    [Fact]
    public void ValuesSurviveOnlyAnExplicitSave()
    {
        var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Almazes", 250);
        store.SetString("WeaponSlots", "0|1|17|5|12|8");
        Assert.False(File.Exists(ProfilePath));
        Assert.True(store.Save());
        // This value is never saved, so the reopened store must still answer 250.
        store.SetInt("Almazes", 999);

        var again = ProfileStore.Open(ProfilePath);
        Assert.Equal(250, again.GetInt("Almazes"));
        Assert.Equal("0|1|17|5|12|8", again.GetString("WeaponSlots"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        // A key holds one value of one type: writing text replaces the int, and `GetInt` then
        // gives its default of 0.
        again.SetString("Almazes", "text");
        Assert.Equal(0, again.GetInt("Almazes"));
    }

    // The level writes its diamonds every second; only a real change makes a save worth its disk write.
    [Theory]
    [InlineData("the same int", false)]
    [InlineData("another int", true)]
    [InlineData("the same number as a float", true)]
    [InlineData("the same number as text", true)]
    [InlineData("the same text", false)]
    [InlineData("a key it lacks deleted", false)]
    [InlineData("a key it has deleted", true)]
    [InlineData("everything deleted", true)]
    public void OnlyARealChangeLeavesSomethingUnsaved(string write, bool unsaved)
    {
        var store = ProfileStore.Open(ProfilePath);
        store.SetInt("Almazes", 1);
        store.SetString("Name", "Ann");
        // Saving first gives a clean starting point, so whatever the flag says after the switch
        // comes from that single write.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        switch (write)
        {
            case "the same int": store.SetInt("Almazes", 1); break;
            case "another int": store.SetInt("Almazes", 2); break;
            case "the same number as a float": store.SetFloat("Almazes", 1f); break;
            case "the same number as text": store.SetString("Almazes", "1"); break;
            case "the same text": store.SetString("Name", "Ann"); break;
            case "a key it lacks deleted": store.DeleteKey("Missing"); break;
            case "a key it has deleted": store.DeleteKey("Name"); break;
            default: store.DeleteAll(); break;
        }
        Assert.Equal(unsaved, store.HasUnsavedChanges);
    }

    [Fact]
    public void ASaveThatFailsLeavesTheChangeUnsavedForTheNextTry()
    {
        // A subfolder is used so that it can be swapped for a file and back while the test's own
        // folder stays in place.
        var folder = Path.Combine(_dir, "sub");
        Directory.CreateDirectory(folder);
        var store = ProfileStore.Open(Path.Combine(folder, ProfileStore.FileName));
        store.SetInt("Almazes", 5);
        // A file where the profile's folder was: the disk refuses the write, root or not.
        Directory.Delete(folder);
        File.WriteAllText(folder, "");
        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        // Reading from a new store proves that the value held through the failed save reached the
        // disk, not merely that the flag was cleared.
        Assert.Equal(5, ProfileStore.Open(Path.Combine(folder, ProfileStore.FileName)).GetInt("Almazes"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"Almazes\": null}}")]
    public void UnreadableProfileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        // The rows cover broken syntax, a root that is not an object, text or null where an int
        // belongs, and an empty file. One bad value is enough to reject the whole profile.
        File.WriteAllText(ProfilePath, content);
        var store = ProfileStore.Open(ProfilePath);
        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        // The file is moved, not copied, which leaves the path free for the save below.
        Assert.False(File.Exists(ProfilePath));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, ProfileStore.Open(ProfilePath).GetInt("a"));
    }

    [Theory]
    [InlineData("a directory")]
    [UnlessRootInlineData("no read permission")]
    public void AProfileThatCannotBeOpenedIsMovedAsideWholeAndLogged(string fixture)
    {
        const string stored = "{\"ints\": {\"Almazes\": 5}}";
        var directory = fixture == "a directory";
        if (directory)
        {
            // A directory standing at the profile's path cannot be read as a file. The note inside
            // shows whether the move took its contents along.
            Directory.CreateDirectory(ProfilePath);
            File.WriteAllText(Path.Combine(ProfilePath, "note.txt"), "mine");
        }
        else
        {
            // The row is skipped where Unix modes do not apply.
            if (OperatingSystem.IsWindows()) return;
            File.WriteAllText(ProfilePath, stored);
            // With no mode bits even the owner cannot open the file. Root ignores these bits,
            // hence the attribute on this row.
            File.SetUnixFileMode(ProfilePath, UnixFileMode.None);
        }
        var log = new LogLines();

        var store = ProfileStore.Open(ProfilePath, log);

        Assert.False(store.HasKey("Almazes"));
        var aside = store.SetAsidePath;
        Assert.NotNull(aside);
        // What was in the way is kept whole where it was moved to.
        if (directory) Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "note.txt")));
        else if (!OperatingSystem.IsWindows())
        {
            // A rename keeps the file's mode, so the moved file is still unreadable until its
            // owner restores access.
            File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(stored, File.ReadAllText(aside));
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read", StringComparison.Ordinal));
        store.SetInt("Almazes", 1);
        Assert.True(store.Save());
        Assert.Equal(1, ProfileStore.Open(ProfilePath).GetInt("Almazes"));
    }

    [UnlessRootFact]
    public void AnUnreadableProfileThatCannotBeMovedAsideIsNeverWrittenOver()
    {
        if (OperatingSystem.IsWindows()) return;
        const string stored = "{\"ints\": {\"Almazes\": 5}}";
        File.WriteAllText(ProfilePath, stored);
        File.SetUnixFileMode(ProfilePath, UnixFileMode.None);
        // Read and execute without write lets the folder be listed and entered, but renaming an
        // entry needs write permission on the folder, so the profile cannot be moved aside.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = ProfileStore.Open(ProfilePath);
            Assert.Null(store.SetAsidePath);
            store.SetInt("Almazes", 0);
            // The folder is writable again before the save, so only the store's refusal can keep the file.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The store must remember from `Open` that an unread profile still sits at this path,
            // and refuse to save over it.
            Assert.False(store.Save());
        }
        finally
        {
            // Runs even when an assertion fails, because `Dispose` needs a writable folder to
            // delete its contents, and the final read needs the file's own permission back.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(ProfilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(stored, File.ReadAllText(ProfilePath));
    }

    [Theory]
    [InlineData("\uFEFF{\"ints\": {\"Almazes\": 7}}", 7)]
    [InlineData("{\"ints\": {\"Almazes\": -5}}", -5)]
    public void AProfileWithAByteOrderMarkOrANegativeCountIsReadAsItIs(string content, int almazes)
    {
        // The store keeps what it reads: clamping a count is the game's business, and a mark is not damage.
        File.WriteAllText(ProfilePath, content, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var store = ProfileStore.Open(ProfilePath);
        Assert.Null(store.SetAsidePath);
        Assert.Equal(almazes, store.GetInt("Almazes"));
    }

    [Fact]
    public void AProcessKilledWhileSavingLeavesAWholeProfile()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Deadwave.ProfileCrashProbe.dll");
        Assert.True(File.Exists(probe), probe);
        var rng = new Random(1234);
        var lastCounter = 0;
        // The profile is not deleted between rounds, so each later child starts with the file its
        // killed predecessor left behind.
        for (var round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet", [probe, ProfilePath]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var child = Process.Start(psi)!;
            // Blocks until the child reports in, so the delay is counted from that point and not
            // from process start-up.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Waits 5 to 119 ms so that the kills land at different moments. The seed repeats the
            // delays, but not the exact point the child has reached.
            Thread.Sleep(rng.Next(5, 120));
            child.Kill(entireProcessTree: true);
            // The child must be gone before the profile is opened, or it could still be writing
            // while the test reads.
            child.WaitForExit();

            var store = ProfileStore.Open(ProfilePath);
            // A half-written file would fail to parse and be set aside, so null here means the
            // profile was read as it stood.
            Assert.Null(store.SetAsidePath);
            var counter = store.GetInt("counter");
            Assert.True(counter >= 1, $"round {round}: counter {counter}");
            // The filler ends in the counter saved with it, so values from two different saves
            // would not match. With counter 12 it is 65,536 x's followed by "12".
            Assert.Equal(new string('x', 64 * 1024) + counter, store.GetString("filler"));
            lastCounter = counter;
        }
        Assert.True(lastCounter > 0);
    }
}
