/*
 * Covers scene loading: a request waits for the next step, a single load removes what earlier
 * scenes created, an additive load keeps it, and objects marked with DontDestroyOnLoad outlive
 * both. The scenes are small callbacks that each create one named object, so finding that name
 * tells whether its scene is loaded.
 */
namespace Deadwave.Engine.Tests;

public class SceneTests
{
    private static Runtime WithScenes()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        // The order of registration gives the build index: Menu is 0, Level1 is 1 and Sublev1 is
        // 2. Loads by number depend on it.
        rt.Scenes.Register("Menu", (r, _) => r.CreateObject("MenuRoot"));
        rt.Scenes.Register("Level1", (r, _) => r.CreateObject("LevelRoot").Tag = "Terrain");
        rt.Scenes.Register("Sublev1", (r, _) => r.CreateObject("Preview"));
        return rt;
    }

    [Fact]
    public void LoadsTakeEffectAtTheEndOfTheFrameAndRaiseSceneLoaded()
    {
        var rt = WithScenes();
        var loaded = new List<(string, LoadSceneMode)>();
        rt.Scenes.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        rt.Scenes.LoadScene("Menu");
        Assert.Null(rt.Find("MenuRoot"));
        rt.Step(1 / 60f);
        Assert.NotNull(rt.Find("MenuRoot"));
        Assert.Equal("Menu", rt.Scenes.ActiveScene!.Name);
        Assert.Equal(0, rt.Scenes.ActiveScene.BuildIndex);

        rt.Scenes.LoadScene("Sublev1", LoadSceneMode.Additive);
        rt.Step(1 / 60f);
        Assert.NotNull(rt.Find("MenuRoot"));
        Assert.NotNull(rt.Find("Preview"));
        // An additive load adds objects but leaves the active scene as it was.
        Assert.Equal("Menu", rt.Scenes.ActiveScene!.Name);

        // Index 1 is Level1. As a single load it removes the menu and also the scene added on top
        // of it.
        rt.Scenes.LoadScene(1);
        rt.Step(1 / 60f);
        Assert.Null(rt.Find("MenuRoot"));
        Assert.Null(rt.Find("Preview"));
        Assert.NotNull(rt.Find("LevelRoot"));
        Assert.Equal([("Menu", LoadSceneMode.Single), ("Sublev1", LoadSceneMode.Additive), ("Level1", LoadSceneMode.Single)], loaded);
    }

    [Fact]
    public void SurvivorsKeepTheirStateAcrossLoadsAndUnknownScenesAreRefused()
    {
        var rt = WithScenes();
        rt.Scenes.LoadScene("Menu");
        rt.Step(1 / 60f);
        var manager = rt.CreateObject("GeneralObj");
        // The child is not marked itself; it survives because its parent is.
        var child = rt.CreateObject("Child", manager.Transform);
        var r = manager.AddComponent<Recorder>();
        r.Value = 5;
        rt.DontDestroyOnLoad(manager);
        rt.Scenes.LoadScene("Level1");
        rt.Step(1 / 60f);
        rt.Scenes.LoadScene("Menu");
        rt.Step(1 / 60f);
        Assert.True(manager.Exists());
        Assert.True(child.Exists());
        Assert.Same(r, rt.Find("GeneralObj")!.GetComponent<Recorder>());
        Assert.Equal(5, r.Value);

        // Neither an unregistered name nor an index past the three scenes throws or unloads
        // anything: Menu stays active after the step.
        rt.Scenes.LoadScene("Nowhere");
        rt.Scenes.LoadScene(99);
        rt.Step(1 / 60f);
        Assert.Equal("Menu", rt.Scenes.ActiveScene!.Name);
    }
}
