/*
 * Covers three small visual components: the menu video, the emission glow and the mesh combiner.
 * The video tests share MenuAndLevel, which writes a small project to a temporary folder and
 * returns a runtime already in the menu scene with the video object attached. The other two build
 * their objects directly in an empty runtime. All of them advance time by stepping fixed frames of
 * 1/60 second and then inspect component state.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.UI;

namespace Deadwave.Game.Tests.UI;

public sealed class SmallEffectsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-fx-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The video asset is declared in either case; clipExists only decides whether the file it
    /// points at is written. False therefore yields an asset that resolves but cannot be played.
    /// </summary>
    private Runtime MenuAndLevel(bool clipExists)
    {
        Directory.CreateDirectory(Path.Combine(_root, "video"));
        File.WriteAllText(Path.Combine(_root, "project.yaml"), "scenes: []\n");
        if (clipExists) File.WriteAllText(Path.Combine(_root, "video", "menu.clip"), "clip");
        Directory.CreateDirectory(Path.Combine(_root, "assets"));
        File.WriteAllText(Path.Combine(_root, "assets", "videos.yaml"), "videos:\n  - id: menu\n    Source: video/menu.clip\n    PrepareSeconds: 0.1\n");
        var db = ContentDatabase.Load(_root, [typeof(Runtime).Assembly, GameAssembly.Assembly]);
        var rt = new Runtime(new RuntimeOptions { Content = db, ThrowOnComponentError = true });
        foreach (var name in new[] { "Main1Menu", "Level1" })
        {
            // Both scenes get the same builder, so each load makes a fresh FonDopSpr and its
            // absence later must come from the video component.
            rt.Scenes.Register(name, (r, _) =>
            {
                var cam = r.CreateObject("Main Camera");
                cam.Tag = Tags.MainCamera;
                cam.AddComponent<Camera>();
                r.CreateObject("FonDopSpr");
            });
        }
        rt.Scenes.LoadScene("Main1Menu");
        rt.Step(1 / 60f);
        var holder = rt.CreateObject("Video");
        // Keeps the holder alive across LoadScene; without it the tests could not follow one
        // player from menu to level and back.
        rt.DontDestroyOnLoad(holder);
        holder.AddComponent<VideoPlayer>().Clip = rt.Assets.Get<VideoClip>("menu");
        holder.AddComponent<VideoPlayerScr>();
        return rt;
    }

    private static void Run(Runtime rt, int frames)
    {
        for (var i = 0; i < frames; i++) rt.Step(1 / 60f);
    }

    [Fact]
    public void MenuVideoStopsInALevelAndPlaysAgainBackInTheMenu()
    {
        var rt = MenuAndLevel(clipExists: true);
        var player = rt.Find("Video")!.GetComponent<VideoPlayer>()!;
        // Twenty frames are about 0.33 seconds, well past the 0.1 second PrepareSeconds of the
        // asset.
        Run(rt, 20);
        Assert.True(player.IsPlaying);
        Assert.False(rt.Find("FonDopSpr").Exists());

        rt.Scenes.LoadScene("Level1");
        Run(rt, 3);
        Assert.False(player.IsPlaying);

        rt.Scenes.LoadScene("Main1Menu");
        Run(rt, 3);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void AfterAPlaybackErrorTheComponentStaysInert()
    {
        var rt = MenuAndLevel(clipExists: false);
        Run(rt, 5);
        // The failed playback has removed the VideoPlayer, while VideoPlayerScr stays on the
        // holder through the scene changes that follow.
        Assert.Null(rt.Find("Video")!.GetComponent<VideoPlayer>());
        rt.Scenes.LoadScene("Level1");
        Run(rt, 3);
        rt.Scenes.LoadScene("Main1Menu");
        Run(rt, 3);
        Assert.Equal(0, rt.ErrorCount);
        // With no video to show, the reloaded menu keeps its FonDopSpr, unlike in the successful
        // case.
        Assert.True(rt.Find("FonDopSpr").Exists());
    }

    [Fact]
    public void EmissionRestsOnTheFirstColourWhileTheSineIsNotPositive()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var mat = new Material();
        var fx = rt.CreateObject("Glow").AddComponent<EmissionEffectScr>();
        fx.Mats = [mat];
        fx.Col1 = Color.Red;
        fx.Col2 = Color.Blue;
        var seen = new List<(float Time, Color Colour)>();
        // 420 frames make 7 seconds, more than one full sine period of about 6.28. The samples
        // thus include the peak near 1.57, where blue is almost full, and the negative half from
        // 3.14 to 6.28.
        for (var i = 0; i < 60 * 7; i++)
        {
            rt.Step(1 / 60f);
            seen.Add((rt.Time.Time, mat.EmissionColor));
        }
        Assert.True(mat.Emission);
        // Assert.All passes on an empty sequence, so a run shorter than about 3.14 seconds would
        // leave this check with nothing to test.
        Assert.All(seen.Where(s => MathF.Sin(s.Time) <= 0f), s => Assert.Equal(Color.Red, s.Colour));
        Assert.Contains(seen, s => s.Colour.B > 0.99f);
    }

    [Fact]
    public void MeshCombinerMergesActiveChildrenAndHidesThem()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var root = rt.CreateObject("Rocks");
        root.Transform.Position = new Vector3(10, 0, 0);
        var mat = new Material { Color = Color.Gray };
        for (var i = 0; i < 3; i++)
        {
            var rock = rt.CreateObject($"Rock{i}", root.Transform);
            rock.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
            var r = rock.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
        }
        // Deactivated before the combiner is added, so only Rock0 and Rock1 are left to merge.
        root.Transform.GetChild(2).GameObject.SetActive(false);
        root.AddComponent<MeshCombiner>();
        rt.Step(1 / 60f);

        var merged = root.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveMesh.Combined, merged.Mesh);
        Assert.Equal(2, merged.CombinedParts.Length);
        // Rock1 stands at world x 12 under a root at x 10. A translation of 2 shows that part
        // matrices are relative to the root, which would otherwise apply its own offset twice.
        Assert.Equal(new Vector3(2, 0, 0), merged.CombinedParts[1].Matrix.Translation);
        Assert.Same(mat, merged.SharedMaterial);
        Assert.False(root.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(root.ActiveSelf);
    }
}
