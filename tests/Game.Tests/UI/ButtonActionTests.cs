/*
 * Tests the two components that give a UI button its behaviour: ExecuteScriptScr, which runs a
 * list of named calls, and ButtonScr, which shrinks a button while it is held. Scene builds a
 * small canvas with a manager object, and ActionProbe records the calls that reach it. Tests
 * either call ExecuteScript directly or play a click through Frame: a first frame with the pointer
 * up, one with it down, then one with it up again. Properties are set before the first frame.
 */
using System.Collections;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.UI;

namespace Deadwave.Game.Tests.UI;

public class ButtonActionTests
{
    /// <summary>
    /// Its methods differ in parameter and return type so that the conversion of an entry's text
    /// argument can be seen in Calls. Entries name this class and its methods as strings, so
    /// renaming one here means changing those too.
    /// </summary>
    private sealed class ActionProbe : Component
    {
        public readonly List<string> Calls = new();
        public void Note(string text) => Calls.Add(text);
        public void Take(GameObject obj) => Calls.Add("object " + obj.Name);
        public void Count(int n) => Calls.Add("count " + n);

        /// <summary>
        /// An iterator's body doesn't run when it is called, only when it is advanced. "first"
        /// therefore shows that the sequence was started, and "second" that something resumed it.
        /// </summary>
        public IEnumerator Steps(string text)
        {
            Calls.Add("first " + text);
            yield return null;
            Calls.Add("second " + text);
        }
    }

    private sealed class Scene
    {
        public readonly Runtime Runtime = new(new RuntimeOptions { ThrowOnComponentError = true });
        public readonly Canvas Canvas;
        public readonly ActionProbe Manager;

        public Scene()
        {
            Runtime.Input.ScreenSize = new Vector2(800, 600);
            Canvas = Runtime.CreateObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            // Equal to the screen size, so one canvas unit is one window pixel and the pointer
            // position can be worked out by hand.
            Canvas.ReferenceResolution = new Vector2(800, 600);
            // Bears the name the default entry looks for but has no GeneralScr, only the probe.
            Manager = Runtime.CreateObject("GeneralObj").AddComponent<ActionProbe>();
        }

        /// <summary>A 100 x 100 button at the canvas's lower-left corner (under <paramref name="parent"/> if given).</summary>
        public GameObject Button(string name, Transform? parent = null, bool withActions = true)
        {
            var obj = Runtime.CreateObject(name, typeof(RectTransform), parent ?? Canvas.Transform);
            var rt = (RectTransform)obj.Transform;
            // Anchors and pivot at the lower-left corner make the button cover 0 to 100 on both
            // axes of its parent.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(100, 100);
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            if (withActions) obj.AddComponent<ExecuteScriptScr>();
            return obj;
        }

        /// <summary>A plain element filling its parent, as windows and panels do.</summary>
        public GameObject Group(string name, Transform? parent = null)
        {
            var obj = Runtime.CreateObject(name, typeof(RectTransform), parent ?? Canvas.Transform);
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            // With the anchors on opposite corners, a zero SizeDelta means exactly the parent's
            // size, so a button inside a group stays under the same pointer position.
            rt.SizeDelta = Vector2.Zero;
            return obj;
        }

        /// <summary>
        /// Plays one frame with the pointer resting on the button; only the press state varies.
        /// Measured from the bottom the pointer is at 600 - 550 = 50, the middle of the button.
        /// EndFrame comes after the step, so the frame's input is still there while components run.
        /// </summary>
        public void Frame(bool down)
        {
            Runtime.Input.PointerPosition = new Vector2(50, 550); // window pixels from the top: inside the button
            Runtime.Input.PointerDown = down;
            Runtime.Step(1f / 60f);
            Runtime.Input.EndFrame();
        }
    }

    private static ExecuteStruct Entry(string target, string script, string method, string parameter = "") => new(target, script, method, parameter);

    [Fact]
    public void TheDefaultListFindsTheManagerButCallsNothing()
    {
        var s = new Scene();
        var actions = s.Button("Play").GetComponent<ExecuteScriptScr>()!;
        Assert.Equal([("GeneralObj", "GeneralScr", "", "")], actions.exestruct.Select(e => (e._Object, e.__Script, e.___Method, e.____Parametr)));
        s.Frame(false);
        actions.ExecuteScript();
        // The object was found although the entry's empty method name left nothing to call.
        Assert.Same(s.Manager.GameObject, actions.Finded);
        Assert.Empty(s.Manager.Calls);
    }

    [Fact]
    public void AClickRunsTheEntriesInOrderAndSkipsTheOnesThatCannotRun()
    {
        var s = new Scene();
        var panel = s.Group("Panel");
        var own = panel.AddComponent<ActionProbe>();
        var button = s.Button("Spell1", panel.Transform);
        var self = button.AddComponent<ActionProbe>();
        // Nine entries, of which four can't run. Working ones are placed between and after them,
        // so an entry that ended the whole list would show up as missing calls.
        button.GetComponent<ExecuteScriptScr>()!.exestruct =
        [
            Entry("GeneralObj", "ActionProbe", "Note", "1"),
            Entry("Nowhere", "ActionProbe", "Note", "lost"),          // no such object
            Entry("GeneralObj", "MissingScr", "Note", "lost"),        // no such component
            Entry("GeneralObj", "ActionProbe", "NoSuchMethod", "x"),  // no such operation
            Entry("GeneralObj", "ActionProbe", "Count", "not a number"),
            Entry("Self", "ActionProbe", "Take"),                      // empty argument: the button itself
            Entry("Parent", "ActionProbe", "Note", "to parent"),
            Entry("GeneralObj", "ActionProbe", "Count", "7"),
            Entry("GeneralObj", "ActionProbe", "Steps", "go"),
        ];
        s.Frame(false);
        s.Frame(true);
        // Pressing alone runs nothing; the click happens on release.
        Assert.Empty(s.Manager.Calls);
        s.Frame(false);
        // Only the manager's calls, in list order. The sequence has reached its first yield within
        // the click's own frame.
        Assert.Equal(["1", "count 7", "first go"], s.Manager.Calls);
        Assert.Equal(["object Spell1"], self.Calls);
        Assert.Equal(["to parent"], own.Calls);
        s.Frame(false);
        Assert.Equal("second go", s.Manager.Calls[^1]); // the step sequence went on by itself
    }

    [Fact]
    public void ParentOnAButtonWithoutAParentIsSkipped()
    {
        var s = new Scene();
        var loose = s.Runtime.CreateObject("Loose", typeof(RectTransform));
        var actions = loose.AddComponent<ExecuteScriptScr>();
        // The second entry shows that the list goes on after a target that can't be resolved.
        actions.exestruct = [Entry("Parent", "ActionProbe", "Note", "x"), Entry("GeneralObj", "ActionProbe", "Note", "after")];
        actions.ExecuteScript();
        Assert.Equal(["after"], s.Manager.Calls);
        // Holds the object found by the last entry, not a leftover from the failed one.
        Assert.Same(s.Manager.GameObject, actions.Finded);
    }

    [Fact]
    public void AHoldButtonRunsEveryFrameAfterThePressUntilTheRelease()
    {
        var s = new Scene();
        var actions = s.Button("Fire").GetComponent<ExecuteScriptScr>()!;
        actions.IsHold = true;
        actions.exestruct = [Entry("GeneralObj", "ActionProbe", "Note", "tick")];
        s.Frame(false);
        s.Frame(true);                    // the press frame: nothing yet
        Assert.Empty(s.Manager.Calls);
        s.Frame(true);
        s.Frame(true);
        s.Frame(true);
        // Three held frames after the press frame give three calls, one per frame.
        Assert.Equal(3, s.Manager.Calls.Count);
        s.Frame(false);                   // release (a click, for a plain button)
        s.Frame(false);
        // The release would count as a click on a plain button, which would make a fourth call.
        Assert.Equal(3, s.Manager.Calls.Count);
        Assert.False(actions.IsPressed);
    }

    [Fact]
    public void DeleteSelfRemovesTheObjectLevelsUpAfterTheActions()
    {
        var s = new Scene();
        var window = s.Group("PauseWindow");
        var panel = s.Group("Panel", window.Transform);
        var button = s.Button("Close", panel.Transform);
        var actions = button.GetComponent<ExecuteScriptScr>()!;
        actions.isDeleteSelf = true;
        // Two levels up from the button: Panel is the first, PauseWindow the second.
        actions.LevelParent = 2;
        actions.exestruct = [Entry("PauseWindow", "ActionProbe", "Note", "seen")];
        var probe = window.AddComponent<ActionProbe>();
        s.Frame(false);
        s.Frame(true);
        s.Frame(false);
        // The entry calls the very window that gets removed, so the recorded call shows that the
        // actions ran before the removal.
        Assert.Equal(["seen"], probe.Calls);
        Assert.Same(window.Transform, actions._parent);
        Assert.True(window.IsDestroyed);
        // The button goes with the window as its descendant, while the canvas above stays.
        Assert.True(button.IsDestroyed);
        Assert.False(s.Canvas.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(0, "Close")]
    [InlineData(-1, "Close")]
    [InlineData(1, "Panel")]
    public void DeleteSelfWithFewLevelsRemovesTheButtonOrItsParent(int levels, string removed)
    {
        var s = new Scene();
        var panel = s.Group("Panel");
        var button = s.Button("Close", panel.Transform);
        var actions = button.GetComponent<ExecuteScriptScr>()!;
        actions.isDeleteSelf = true;
        actions.LevelParent = levels;
        actions.ExecuteScript();
        // Removal is checked after a frame has passed, not straight after the call.
        s.Frame(false);
        Assert.True((removed == "Panel" ? panel : button).IsDestroyed);
        // Checks the other direction as well: with 0 or -1 levels the panel must survive its
        // button.
        Assert.Equal(removed == "Panel", panel.IsDestroyed);
    }

    [Fact]
    public void DeleteSelfPastTheRootRemovesNothing()
    {
        var s = new Scene();
        var button = s.Button("Close");
        var actions = button.GetComponent<ExecuteScriptScr>()!;
        actions.isDeleteSelf = true;
        // The button has only the canvas above it, so five levels lead past the root. The count
        // isn't cut down to the topmost object: both button and canvas stay.
        actions.LevelParent = 5;
        actions.ExecuteScript();
        s.Frame(false);
        Assert.False(button.IsDestroyed);
        Assert.False(s.Canvas.GameObject.IsDestroyed);
    }

    [Fact]
    public void WithoutAutoBindingAClickRunsNothing()
    {
        var s = new Scene();
        var actions = s.Button("Manual").GetComponent<ExecuteScriptScr>()!;
        // Set before the first frame, so it is in place before the click is played. The entry
        // itself is valid, so an empty list means that no click was bound.
        actions.AutoAddButtonEvent = false;
        actions.exestruct = [Entry("GeneralObj", "ActionProbe", "Note", "x")];
        s.Frame(false);
        s.Frame(true);
        s.Frame(false);
        Assert.Empty(s.Manager.Calls);
    }

    [Theory]
    [InlineData(true, true, 0.9f)]
    [InlineData(false, true, 1f)]   // not interactive: no shrink
    [InlineData(true, false, 1f)]   // not scalable
    public void PressFeedbackShrinksWhileHeldAndAlwaysRestores(bool interactable, bool scalable, float heldScale)
    {
        var s = new Scene();
        var obj = s.Button("Shop", withActions: false);
        // A scale other than 1 tells restoring the button's own scale apart from resetting it to
        // 1.
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var feedback = obj.AddComponent<ButtonScr>();
        feedback.IsScaleble = scalable;
        obj.GetComponent<Button>()!.Interactable = interactable;
        s.Frame(false);
        Assert.Equal(new Vector3(2, 2, 1), feedback.StartScale);
        s.Frame(true);
        // The factor applies to all three axes: held at 0.9, (2, 2, 1) becomes (1.8, 1.8, 0.9).
        Assert.Equal(new Vector3(2, 2, 1) * heldScale, obj.Transform.LocalScale);
        obj.Transform.LocalScale = new Vector3(5, 5, 5); // whatever happened meanwhile, release restores
        s.Frame(false);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
    }
}
