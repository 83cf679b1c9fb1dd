using System.Diagnostics;

namespace Deadwave.Engine.Tests;

public sealed class ProfileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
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
        store.SetInt("Almazes", 999);

        var again = ProfileStore.Open(ProfilePath);
        Assert.Equal(250, again.GetInt("Almazes"));
        Assert.Equal("0|1|17|5|12|8", again.GetString("WeaponSlots"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        again.SetString("Almazes", "text");
        Assert.Equal(0, again.GetInt("Almazes"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("")]
    public void UnreadableProfileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(ProfilePath, content);
        var store = ProfileStore.Open(ProfilePath);
        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(ProfilePath));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, ProfileStore.Open(ProfilePath).GetInt("a"));
    }

    [Fact]
    public void AProcessKilledWhileSavingLeavesAWholeProfile()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Deadwave.ProfileCrashProbe.dll");
        Assert.True(File.Exists(probe), probe);
        var rng = new Random(1234);
        var lastCounter = 0;
        for (var round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet", [probe, ProfilePath]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var child = Process.Start(psi)!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 120));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var store = ProfileStore.Open(ProfilePath);
            Assert.Null(store.SetAsidePath);
            var counter = store.GetInt("counter");
            Assert.True(counter >= 1, $"round {round}: counter {counter}");
            Assert.Equal(new string('x', 64 * 1024) + counter, store.GetString("filler"));
            lastCounter = counter;
        }
        Assert.True(lastCounter > 0);
    }
}
