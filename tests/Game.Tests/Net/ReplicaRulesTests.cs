/*
 * Checks the arithmetic of replica following, room captions and emote placement without a server
 * or a second client. The follow rules get the time as an argument, so the tests pick exact
 * moments instead of waiting; TakeTarget stores an accepted state in a Track, and Position and
 * Turn compute from the values they are handed. Just the room button test steps a runtime.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Menus.Online;
using Deadwave.Game.Net.Emotes;

namespace Deadwave.Game.Tests.Net;

/// <summary>The pure rules under replication and the online screens, at their boundaries.</summary>
public sealed class ReplicaRulesTests
{
    /// <summary>
    /// Holds what the follow rule remembers between states. Being a class, it lets Take pass its
    /// fields by reference and the test read the changes afterwards.
    /// </summary>
    private sealed class Track
    {
        public Vector3 Last = new(99999f);
        public float LastTime;
        public float Delta;
        public Vector3 Target;
    }

    private static (Transform T, Track Track) Replica(Vector3 at)
    {
        var t = new Runtime().CreateObject("Replica").Transform;
        t.Position = at;
        return (t, new Track());
    }

    private static bool Take(Transform t, Track k, Vector3 received, float clock) =>
        ReplicaFollow.TakeTarget(t, received, clock, ref k.Last, ref k.LastTime, ref k.Delta, ref k.Target);

    [Theory]
    // Squared distance 140 is followed smoothly; 141 is jumped to at once and followed from there.
    [InlineData(10f, 6f, 2f, false)]
    [InlineData(11f, 4f, 2f, true)]
    public void AFarTargetIsJumpedToAndANearOneFollowed(float x, float y, float z, bool jumps)
    {
        var (t, k) = Replica(Vector3.Zero);
        var to = new Vector3(x, y, z);
        Assert.True(Take(t, k, to, 10f));
        // A jump moves the transform inside TakeTarget (121 + 16 + 4 = 141), while a followed
        // target (100 + 36 + 4 = 140) leaves it at the origin and shows only through Position.
        Assert.Equal(jumps ? to : Vector3.Zero, t.Position);
        // Halfway through the interval it stands halfway, or already there after a jump.
        var half = ReplicaFollow.Position(k.Last, k.Target, k.LastTime, k.Delta, 10f + k.Delta / 2f)!.Value;
        Assert.Equal(jumps ? to.X : to.X / 2f, half.X, 3);
    }

    [Fact]
    public void AStateSoonerThanTheIntervalMovesNoTargetAndALateOneIsCaughtUpQuickly()
    {
        var (t, k) = Replica(Vector3.Zero);
        // Before any state is taken there is nothing to follow, so Position gives null.
        Assert.Null(ReplicaFollow.Position(k.Last, k.Target, k.LastTime, k.Delta, 1f));
        Assert.True(Take(t, k, new Vector3(1f, 0f, 0f), 5f));
        // Only 0.1 s after the accepted state, so it is refused and the target stays at 1; the
        // same state at 5.3, 0.3 s after it, is taken.
        Assert.False(Take(t, k, new Vector3(2f, 0f, 0f), 5.1f));
        Assert.Equal(new Vector3(1f, 0f, 0f), k.Target);
        Assert.True(Take(t, k, new Vector3(2f, 0f, 0f), 5.3f));
        // After a 3 s stall the next target is reached within the longest interval, not over 3 s.
        Assert.True(Take(t, k, new Vector3(3f, 0f, 0f), 8.3f));
        // The gap from 5.3 to 8.3 is 3 s, but the stored interval is capped, so the replica stands
        // on x = 3 once MaxInterval has passed.
        Assert.Equal(ReplicaFollow.MaxInterval, k.Delta);
        Assert.Equal(3f, ReplicaFollow.Position(k.Last, k.Target, k.LastTime, k.Delta, 8.3f + ReplicaFollow.MaxInterval)!.Value.X, 4);
    }

    [Fact]
    public void TheYawSentIsZeroTo360AndAReplicaTurnsOnlyOnceItHasOne()
    {
        Assert.Equal(270f, ReplicaFollow.YawOf(Mathf.Euler(0f, -90f, 0f)), 2);
        var q = Mathf.Euler(0f, 10f, 0f);
        Assert.Equal(q, ReplicaFollow.Turn(q, ReplicaFollow.NoYaw, 1f));
        // With 1 as the last argument, one call makes the whole turn from 10 to 100 degrees.
        Assert.Equal(100f, ReplicaFollow.YawOf(ReplicaFollow.Turn(q, 100f, 1f)), 2);
    }

    [Theory]
    [InlineData(0, 12, 4, "Room1 <color=yellow>4/6 ")]
    [InlineData(1, 12, 4, "Room1 <color=yellow>4/12 <sprite=11>")]
    public void ARoomButtonShowsHalfTheSeatsOfACooperativeRoomAndMarksTheZombieSide(int mode, int max, int players, string caption)
    {
        var rt = new Runtime();
        var button = rt.CreateObject("Room", typeof(RectTransform));
        rt.CreateObject("Label", typeof(RectTransform), button.Transform).AddComponent<Text>();
        var scr = button.AddComponent<ConnectListBtScr>();
        (scr.Label, scr.GameMode, scr.MaxPlayersCount, scr.PlayersCount) = ("Room1", mode, max, players);
        // The values go in before the only step, so the caption is checked after a single frame.
        // Mode 0 halves the 12 seats to 6; mode 1 keeps 12 and adds the sprite.
        rt.Step(1f / 60f);
        Assert.Equal(caption, button.Transform.GetChild(0).GetComponent<Text>()!.Content);
    }

    [Theory]
    // A character far to the right puts the icon at the right edge, fully visible; one in the middle is left where it is.
    [InlineData(5000f, 360f, 1280f - 28f - 640f, 0f)]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(-50f, -900f, -640f + 28f, -360f + 28f)]
    public void AnEmoteIconStaysInsideTheCanvas(float x, float y, float expectX, float expectY)
    {
        // Input counts from a corner of the 1280 by 720 canvas, the result from its centre, so
        // (640, 360) gives zero. The 28 is half the 56 wide icon: x = 5000 stops at 640 - 28 =
        // 612.
        var at = SmileScr.Place(new Vector2(x, y), Vector2.Zero, new Vector2(1280f, 720f), new Vector2(56f, 56f), out _, out _, out _);
        Assert.Equal(new Vector2(expectX, expectY), at);
    }

    [Fact]
    public void ACharacterBehindTheCameraIsFollowedOnAPlaneJustInFrontOfIt()
    {
        var camera = Vector3.Zero;
        var forward = Vector3.UnitZ;
        Assert.Equal(new Vector3(3f, 0f, 5f), SmileScr.CalculateWorldPosition(new Vector3(3f, 0f, 5f), camera, forward));
        // The camera looks along Z, so only Z may change: -5 becomes a small positive depth below
        // 0.16, while x and y keep the character's sideways and vertical offset.
        var moved = SmileScr.CalculateWorldPosition(new Vector3(3f, 1f, -5f), camera, forward);
        Assert.True(moved.Z > 0f && moved.Z < 0.1f + 0.06f, $"{moved}");
        Assert.Equal((3f, 1f), (moved.X, moved.Y));
    }
}
