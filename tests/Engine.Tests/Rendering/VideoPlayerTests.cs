/*
 * Plays clips from temporary content that lists one present file, one missing file and one path
 * leading out of the content folder. Play on an unprepared clip begins preparing it, and playback
 * follows by itself once enough frames have been stepped.
 */
namespace Deadwave.Engine.Tests.Rendering;

public class VideoPlayerTests
{
    [Fact]
    public void PreparesThenPlaysAndAMissingSourceFails()
    {
        using var fx = new ContentFixture()
            .With("project.yaml", "scenes: []\n")
            .With("video/menu.clip", "stand-in clip")
            .With("assets/videos.yaml", "videos:\n  - id: menu\n    Source: video/menu.clip\n    PrepareSeconds: 0.2\n  - id: broken\n    Source: video/none.clip\n  - id: outside\n    Source: ../../etc/hostname\n");
        var rt = new Runtime(new RuntimeOptions { Content = fx.Load(), ThrowOnComponentError = true });
        var player = rt.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Clip = rt.Assets.Get<VideoClip>("menu");
        player.Play();
        Assert.True(player.IsPreparing);
        Assert.False(player.IsPlaying);
        // Fifteen frames are 0.25 seconds, just past the clip's PrepareSeconds of 0.2.
        for (var i = 0; i < 15; i++) rt.Step(1 / 60f);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);

        // The path that climbs out of the folder must fail just as the missing file does: one
        // error through the event, and never prepared.
        foreach (var id in new[] { "broken", "outside" })
        {
            var errors = new List<string>();
            var bad = rt.CreateObject("Bad").AddComponent<VideoPlayer>();
            bad.ErrorReceived += (_, m) => errors.Add(m);
            bad.Clip = rt.Assets.Get<VideoClip>(id);
            bad.Prepare();
            rt.Step(1);
            Assert.Single(errors);
            Assert.False(bad.IsPrepared);
        }
    }
}
