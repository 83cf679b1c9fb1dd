using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.UI;

/// <summary>The shipped day level driven with the pointer alone, as a mouse or a finger would.</summary>
public class DragSteeringTests
{
    private const float Frame = 1f / 60f;

    private static void Hold(Runtime rt, Vector2 at, int frames)
    {
        rt.Input.PointerPosition = at;
        rt.Input.PointerDown = true;
        for (var i = 0; i < frames; i++) rt.Step(Frame);
    }

    private static void Release(Runtime rt, int frames)
    {
        rt.Input.PointerDown = false;
        for (var i = 0; i < frames; i++) rt.Step(Frame);
    }

    /// <summary>The middle of an interface object in window pixels (from the top-left, as the host reports the pointer).</summary>
    private static Vector2 Middle(Runtime rt, string name)
    {
        var c = ((RectTransform)rt.Find(name)!.Transform).ScreenRect.Center;
        return new Vector2(c.X, rt.Input.ScreenSize.Y - c.Y);
    }

    [Fact]
    public void APressAndDragOffTheInterfaceSteersTheHeroAndAPressOnAButtonOrAWindowDoesNot()
    {
        var rt = GameContent.NewRuntime();
        rt.Input.ScreenSize = new Vector2(1280, 720);
        rt.Scenes.LoadScene("Level1");
        // The hero appears a little above the ground and runs only once it stands on it.
        for (var i = 0; i < 60; i++) rt.Step(Frame);
        var hero = rt.General.HeroObj!;
        var stick = rt.FindObjectOfType<VirtualStick>()!;

        // Pressed on the field and dragged to the right and up: the hero runs that way (+x, +z).
        var start = hero.Transform.Position;
        Hold(rt, new Vector2(900, 450), 1);
        Assert.True(stick.IsHeld);
        Assert.Equal(new Vector2(900, 450), stick.Centre);
        Hold(rt, new Vector2(960, 390), 30);
        var moved = hero.Transform.Position - start;
        Assert.True(moved.X > 3f && moved.Z > 3f, $"the hero moved {moved}");

        // Released: the stick goes and the hero stops.
        Release(rt, 3);
        Assert.False(stick.IsHeld);
        var stopped = hero.Transform.Position;
        Release(rt, 20);
        Assert.True(Vector3.Distance(stopped, hero.Transform.Position) < 0.5f);

        // Pressed on the pause button and dragged the same way: the button keeps the press.
        var pause = Middle(rt, "PauseBt");
        var before = hero.Transform.Position;
        Hold(rt, pause, 1);
        Hold(rt, pause + new Vector2(-60, 60), 30);
        Assert.False(stick.IsHeld);
        Assert.True(Vector3.Distance(before, hero.Transform.Position) < 0.5f);
        Release(rt, 2);

        // Clicked, it opens the pause window; a drag that starts on the window's panel steers nothing.
        Hold(rt, pause, 1);
        Release(rt, 2);
        Assert.NotNull(rt.Find("PauseWindow(Clone)"));
        var panel = new Vector2(640, 160);
        Assert.NotNull(rt.Ui.Raycast(rt.Ui.ToCanvasSpace(panel)));
        before = hero.Transform.Position;
        Hold(rt, panel, 1);
        Hold(rt, panel + new Vector2(60, 0), 30);
        Assert.False(stick.IsHeld);
        Assert.True(Vector3.Distance(before, hero.Transform.Position) < 0.5f);
        Release(rt, 1);
        Assert.Equal(0, rt.ErrorCount);
    }
}
