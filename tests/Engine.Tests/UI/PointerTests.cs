/*
 * Checks how the pointer finds UI elements and what presses, drags, the wheel and typing then do.
 * The raycast tests lay out overlapping panels and ask for the topmost hit. Gestures are played
 * through the fixture's Frame, which feeds one frame of position, button state, scroll and typed
 * text, and Click, for a press and release at one point. A press lasts over several frames, so the
 * order of Frame calls is the gesture itself.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Sits beside a Button on the same object and records which events arrive, in order, whatever
    /// the button does with them.
    /// </summary>
    private sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData data) => Events.Add("down");
        public void OnPointerUp(PointerEventData data) => Events.Add("up");
        public void OnPointerClick(PointerEventData data) => Events.Add("click");
    }

    [Fact]
    public void LaterSiblingsAndHigherCanvasesAreOnTop()
    {
        var f = new UiFixture();
        var back = f.Panel("Back", 0, 0, 200, 200);
        var front = f.Panel("Front", 100, 100, 200, 200);
        var child = f.Panel("ChildOfBack", 50, 50, 100, 100, back.Transform);
        f.Layout();
        // This point lies in all three panels. Back's whole subtree is ordered below Back's later
        // sibling, so being nested deeper does not lift the child above Front.
        Assert.Same(front.GameObject, f.Runtime.Ui.Raycast(new Vector2(120, 120)));
        Assert.Same(child.GameObject, f.Runtime.Ui.Raycast(new Vector2(60, 60)));
        Assert.Same(back.GameObject, f.Runtime.Ui.Raycast(new Vector2(10, 10)));
        Assert.Null(f.Runtime.Ui.Raycast(new Vector2(500, 500)));

        var overlay = f.Runtime.CreateObject("Overlay", typeof(RectTransform)).AddComponent<Canvas>();
        overlay.ReferenceResolution = new Vector2(800, 600);
        overlay.SortOrder = 1;
        var popup = f.Panel("Popup", 0, 0, 50, 50, overlay.Transform);
        f.Layout();
        Assert.Same(popup.GameObject, f.Runtime.Ui.Raycast(new Vector2(10, 10)));
        // The new order is picked up when the canvas becomes active again, so the toggle has to
        // follow the assignment.
        overlay.SortOrder = -1;
        overlay.GameObject.SetActive(false);
        overlay.GameObject.SetActive(true); // reorders
        Assert.Same(back.GameObject, f.Runtime.Ui.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void HiddenNonTargetAndMaskedElementsLetThePointerThrough()
    {
        var f = new UiFixture();
        var bottom = f.Panel("Bottom", 0, 0, 400, 400);
        var hidden = f.Panel("Hidden", 0, 0, 400, 400);
        hidden.GameObject.SetActive(false);
        // Text is not a raycast target by default, so this label covers the bottom panel without
        // stopping the pointer.
        var label = f.Box("Label", 0, 0, 400, 400).GameObject.AddComponent<Text>();
        var clip = f.Box("Clip", 0, 0, 100, 100);
        // The third padding value cuts 50 from the right, leaving x from 0 to 50 of the 100 wide
        // clip.
        clip.GameObject.AddComponent<RectMask>().Padding = new Vector4(0, 0, 50, 0);
        var inside = f.Panel("Inside", 0, 0, 300, 300, clip);
        f.Layout();
        Assert.False(label.RaycastTarget);
        Assert.Same(inside.GameObject, f.Runtime.Ui.Raycast(new Vector2(20, 20)));
        Assert.Same(bottom.GameObject, f.Runtime.Ui.Raycast(new Vector2(70, 20)));  // cut off by the padding
        Assert.Same(bottom.GameObject, f.Runtime.Ui.Raycast(new Vector2(200, 200))); // outside the mask
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        var f = new UiFixture();
        var button = f.ButtonAt("Play", 100, 100, 100, 50);
        var other = f.ButtonAt("Other", 300, 100, 100, 50);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Worth 100 so that a click on the wrong button cannot pass for one on Play.
        other.OnClick.AddListener(() => clicks += 100);

        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        f.Frame(new Vector2(150, 120), true);
        Assert.True(button.IsPressed);
        // The pointer moves off while held, so the release clicks neither button: not Play, which
        // it left, nor Other, which never got the press.
        f.Frame(new Vector2(350, 120), true);
        f.Frame(new Vector2(350, 120), false); // let go over another button
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);       // but the press did end
    }

    [Fact]
    public void OnAWindowLargerThanTheReferenceTheButtonIsHitWhereItIsDrawn()
    {
        var f = new UiFixture(1920, 1080);
        // 1920 / 1280 and 1080 / 720 both give 1.5, so matching width or height makes no
        // difference.
        f.Canvas.ReferenceResolution = new Vector2(1280, 720);
        var button = f.ButtonAt("Pause", 100, 100, 100, 50); // reference units; drawn 1.5 times larger
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Click(new Vector2(160, 160)); // inside only when scaled: (150..300, 150..225)
        f.Click(new Vector2(110, 110)); // inside only when not scaled
        Assert.Equal(1, clicks);
        Assert.False(f.Runtime.Ui.IsPointerOverUi); // the last frame's pointer was over nothing
    }

    [Fact]
    public void WhatIsUnderThePointerIsKnownOnFramesWithoutAPress()
    {
        var f = new UiFixture();
        var button = f.ButtonAt("Play", 100, 100, 100, 50);
        f.Frame(new Vector2(150, 120), false);
        Assert.Same(button.GameObject, f.Runtime.Ui.Hovered);
        // The element moves away under a still pointer: the next frame knows.
        ((RectTransform)button.Transform).AnchoredPosition += new Vector2(300, 0);
        // The button now spans 400 to 500. The test calls no layout here, so the frame itself must
        // bring the placing up to date before it looks under the pointer.
        f.Frame(new Vector2(150, 120), false);
        Assert.False(f.Runtime.Ui.IsPointerOverUi);
        f.Frame(new Vector2(450, 120), false);
        Assert.Same(button.GameObject, f.Runtime.Ui.Hovered);
    }

    [Fact]
    public void ClickOnAChildGraphicReachesTheButtonAbove()
    {
        var f = new UiFixture();
        var button = f.ButtonAt("Buy", 0, 0, 200, 100);
        // The icon is on top and takes the hit but handles no click, so the event must climb to
        // its parent.
        f.Panel("Icon", 10, 10, 50, 50, button.Transform);
        var clicked = false;
        button.OnClick.AddListener(() => clicked = true);
        f.Click(new Vector2(20, 20));
        Assert.True(clicked);
    }

    [Fact]
    public void ANonInteractableButtonHearsThePressButDoesNotClick()
    {
        var f = new UiFixture();
        var button = f.ButtonAt("Locked", 0, 0, 100, 100);
        var recorder = button.GameObject.AddComponent<PointerRecorder>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        // The recorder shows that the events still reach the object; only the button's own click
        // action is held back.
        f.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        Assert.Equal(["down", "up", "click"], recorder.Events);
        Assert.Equal(button.DisabledTint, button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void AListenerThatThrowsDoesNotStopTheOthers()
    {
        // The fixture throws on component errors; this needs a runtime that logs and goes on.
        var runtime = new Runtime();
        runtime.Input.ScreenSize = new Vector2(800, 600);
        var canvas = runtime.CreateObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(800, 600);
        var go = runtime.CreateObject("B", typeof(RectTransform), canvas.Transform);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var ran = false;
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken action"));
        // Added after the throwing one, so it runs only if the error is caught for each listener
        // apart; that error is counted once.
        button.OnClick.AddListener(() => ran = true);
        button.Click();
        Assert.True(ran);
        Assert.Equal(1, runtime.ErrorCount);
    }

    [Fact]
    public void DraggingAScrollViewMovesItAndDoesNotClickTheRowUnderThePointer()
    {
        var f = new UiFixture();
        var view = f.Box("Rooms", 0, 0, 300, 200);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = f.Box("Content", 0, 0, 0, 0, view);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Ten rows of 50 make the content 500 high in a view of 200, which leaves a scroll range
        // of 300.
        layout.FitContent = true;
        var clicks = 0;
        for (var i = 0; i < 10; i++)
            f.ButtonAt($"Room{i}", 0, 0, 300, 50, content).OnClick.AddListener(() => clicks++);
        var bar = f.Box("Bar", 300, 0, 20, 200);
        bar.GameObject.AddComponent<Image>();
        var handle = f.Box("Handle", 0, 0, 0, 0, bar);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.Handle = handle;
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.VerticalScrollbar = scrollbar;
        f.Frame(new Vector2(150, 100), false);
        f.Frame(new Vector2(150, 100), false);
        Assert.Equal(300, scroll.Range, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0.2f / 0.5f * 1f, scrollbar.Size, 3); // 200 of 500 units

        f.Frame(new Vector2(150, 100), true);
        // Rising 120 in two steps with the button held is a drag, so the row under the pointer
        // gets no click on release. The content follows the pointer up, which gives an offset of
        // 120 and a bar value of 1 - 0.4 = 0.6.
        f.Frame(new Vector2(150, 160), true);
        f.Frame(new Vector2(150, 220), true);
        f.Frame(new Vector2(150, 220), false);
        Assert.Equal(0, clicks);
        Assert.Equal(120, scroll.Offset, 2);
        Assert.Equal(1f - 120f / 300f, scrollbar.Value, 3);

        f.Frame(new Vector2(150, 100), false, scroll: -20f); // wheel toward the player: down the list
        Assert.Equal(300, scroll.Offset, 2);                  // stops at the end
        // After a drag an ordinary click works again: at the end of the list the last row fills y
        // 0 to 50.
        f.Click(new Vector2(150, 25));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFocusedFieldTakesTypedTextBackspaceAndItsLimit()
    {
        var f = new UiFixture();
        var box = f.Box("Room name", 0, 0, 300, 50);
        box.GameObject.AddComponent<Image>();
        var label = f.Box("Text", 0, 0, 300, 50, box).GameObject.AddComponent<Text>();
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 5;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;

        f.Frame(new Vector2(500, 500), false, typed: "ignored");
        Assert.Equal("", field.Content);
        f.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        f.Frame(new Vector2(10, 10), false, typed: "ab<c");
        // The key is down for one frame and then released, so it removes one character: ab<c
        // becomes ab<.
        f.Runtime.Input.SetKey(Key.Backspace, true);
        f.Frame(new Vector2(10, 10), false);
        f.Runtime.Input.SetKey(Key.Backspace, false);
        // The control character is dropped, and with three characters held the limit of 5 lets in
        // only d and e.
        f.Frame(new Vector2(10, 10), false, typed: "d\u0001efgh");
        Assert.Equal("ab<de", field.Content);
        // One change is raised for each frame that altered the text, not for each character.
        Assert.Equal(["ab<c", "ab<", "ab<de"], changes);
        // With rich text off, a typed < is shown as it stands and cannot start a tag.
        Assert.False(label.RichText);

        string? ended = null;
        field.EndEdit += s => ended = s;
        f.Click(new Vector2(600, 500)); // elsewhere
        Assert.False(field.IsFocused);
        Assert.Equal("ab<de", ended);
        Assert.Equal("ab<de", label.Content);
    }
}
