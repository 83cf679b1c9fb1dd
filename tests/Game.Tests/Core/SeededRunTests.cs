using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>
/// The night level of the shipped content played headless by the bot, as --bot plays it: one seed
/// plays the same frames every time, another seed plays another game.
/// </summary>
public sealed class SeededRunTests
{
    // Long enough for the first waves to reach the hero and die under fire (contacts, hits, deaths, drops).
    private const int Frames = 2400;

    private static Runtime BotOnLevel2(int seed)
    {
        var rt = GameContent.NewRuntime(seed: seed);
        PlayThroughBot.AddTo(rt);
        rt.Scenes.LoadScene("Level2");
        return rt;
    }

    [Fact]
    public void OneSeedReplaysFrameForFrameAndAnotherSeedPlaysAnotherGame()
    {
        // Stepped in turn, so the runtimes also show that they share nothing.
        var a = BotOnLevel2(7);
        var b = BotOnLevel2(7);
        var other = BotOnLevel2(8);
        for (var frame = 1; frame <= Frames; frame++)
        {
            a.Step(1 / 60f);
            b.Step(1 / 60f);
            other.Step(1 / 60f);
            var fa = a.Objects.Fingerprint();
            if (fa != b.Objects.Fingerprint()) Assert.Fail($"Seed 7 played differently at frame {frame}: {FirstDifference(Pose(a), Pose(b))}");
        }

        Assert.Equal(a.Report, b.Report);
        Assert.True(a.Report.GetValueOrDefault("zombiesKilled") is int killed && killed > 0, "no zombie was killed: the run is too short to show combat");
        Assert.NotEqual(a.Objects.Fingerprint(), other.Objects.Fingerprint());
        Assert.Equal(0, a.ErrorCount + b.ErrorCount + other.ErrorCount);
    }

    private readonly record struct ObjectPose(long Serial, string Name, bool Active, Vector3 Position, Quaternion Rotation);

    // What the fingerprint hashes, spelt out to say where two runs parted.
    private static List<ObjectPose> Pose(Runtime rt)
    {
        var list = new List<ObjectPose>(rt.Objects.All.Count);
        foreach (var o in rt.Objects.All)
            if (!o.IsDestroyed) list.Add(new ObjectPose(o.Serial, o.Name, o.ActiveSelf, o.Transform.Position, o.Transform.Rotation));
        return list;
    }

    private static string FirstDifference(List<ObjectPose> a, List<ObjectPose> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return $"{a[i]} against {b[i]}";
        return $"{a.Count} objects against {b.Count}";
    }
}
