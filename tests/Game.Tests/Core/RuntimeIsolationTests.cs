using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>Two game clients in one process, each on the shipped content with its own profile folder, share nothing.</summary>
public sealed class RuntimeIsolationTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deadwave-iso-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private Runtime Client(string name, int seed)
    {
        var rt = GameContent.NewRuntime(Path.Combine(_folder, name), seed);
        rt.Scenes.LoadScene("Level1");
        for (var i = 0; i < 3; i++) rt.Step(1f / 60f);
        return rt;
    }

    [Fact]
    public void TwoRuntimesShareNoMoneyHeroesIdentifiersDrawsOrProfile()
    {
        var a = Client("a", seed: 5);
        var b = Client("b", seed: 5);

        Assert.NotSame(a.General, b.General);
        Assert.NotSame(a.General.Scr, b.General.Scr);
        Assert.NotSame(a.General.Money, b.General.Money);
        Assert.Same(a, a.General.Scr!.Runtime);
        Assert.Same(b, b.General.Scr!.Runtime);

        // Each level made its own hero, and each runtime's lists hold only its own objects.
        Assert.True(a.General.HeroObj.Exists());
        Assert.NotSame(a.General.HeroObj, b.General.HeroObj);
        Assert.All(a.General.HeroesArray, t => Assert.Same(a, t.GameObject.Runtime));
        Assert.All(b.General.HeroesArray, t => Assert.Same(b, t.GameObject.Runtime));
        Assert.NotSame(CombatGame.For(a), CombatGame.For(b));
        Assert.Same(a.General.HeroObj, CombatGame.For(a).HeroObj);

        a.General.Money[0] = 77;
        a.General.ObjectsID = 40;
        a.General.IsMultiplayer = true;
        a.General.GameMode = 0;
        Assert.Equal(0, b.General.Money[0]);
        Assert.Equal(0, b.General.ObjectsID);
        Assert.False(b.General.IsMultiplayer);
        Assert.Equal(1, b.General.GameMode);
        Assert.True(b.General.HoldsAuthority);
        Assert.False(a.General.HoldsAuthority);

        // Same seed, same start: the same draws. Had they one source, b would go on from a's fifth.
        var fromA = Enumerable.Range(0, 5).Select(_ => a.Random.Next()).ToArray();
        var fromB = Enumerable.Range(0, 5).Select(_ => b.Random.Next()).ToArray();
        Assert.Equal(fromA, fromB);

        // The profiles are separate files: a diamond stored by one is not seen by the other.
        a.General.Scr!.Almazes = 123;
        a.Profile.SetInt("Almazes", 123);
        a.Profile.Save();
        Assert.Equal(0, b.Profile.GetInt("Almazes", 0));
        Assert.NotEqual(a.Profile.FilePath, b.Profile.FilePath);
    }
}
