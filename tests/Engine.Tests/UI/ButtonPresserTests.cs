/*
 * Checks the component that presses named buttons one after another without a pointer. Presser
 * queues the names on a new object, and each Step gives it a chance to press the first name still
 * waiting. Scenes registered here build their buttons in code, so a test decides whether a name is
 * missing, blocked or live. Outcomes are read from Pressed, Failure and the runtime's report;
 * running out of time also asks the runtime to quit.
 */
namespace Deadwave.Engine.Tests.UI;

/// <summary>Scripted presses by button name on a headless runtime with scenes built in code.</summary>
public class ButtonPresserTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// An exception in a listener or component should fail the test, not be logged and passed over.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentError = true });

    private static ButtonPresser Presser(Runtime rt, params string[] names)
    {
        var presser = rt.CreateObject("Presser").AddComponent<ButtonPresser>();
        presser.Enqueue(names);
        return presser;
    }

    private static Button AddButton(Runtime rt, string name, Action? onClick = null)
    {
        var button = rt.CreateObject(name).AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    [Fact]
    public void PressesInOrderOneAFrameSoTheSceneAPressLoadsIsThereForTheNextName()
    {
        var rt = NewRuntime();
        var clicks = new List<string>();
        rt.Scenes.Register("First", (r, _) =>
        {
            // Same name, not pressable: skipped for the live button made after them.
            AddButton(r, "GoBt", () => clicks.Add("hidden")).GameObject.SetActive(false);
            AddButton(r, "GoBt").Interactable = false;
            AddButton(r, "GoBt", () =>
            {
                clicks.Add("First");
                r.Scenes.LoadScene("Second");
            });
        });
        rt.Scenes.Register("Second", (r, _) => AddButton(r, "GoBt", () => clicks.Add("Second")));
        rt.Scenes.LoadScene("First");
        // Both names are the same, so the order of clicks shows that the second press found the
        // new scene's button and not the old one.
        var presser = Presser(rt, "GoBt", "GoBt");
        for (var i = 0; i < 5; i++) rt.Step(Frame);

        Assert.Equal(["First", "Second"], clicks);
        Assert.True(presser.IsDone);
        Assert.Null(presser.Failure);
        var pressed = Assert.IsType<ButtonPress[]>(rt.Report[ButtonPresser.ReportKey]);
        Assert.Equal(["GoBt", "GoBt"], pressed.Select(p => p.Name));
        // The first click calls LoadScene, and the new scene's button is pressed in the very next
        // frame.
        Assert.Equal(pressed[0].Frame + 1, pressed[1].Frame);
        Assert.False(rt.QuitRequested);
    }

    [Fact]
    public void WaitsForTheButtonToBecomePressable()
    {
        var rt = NewRuntime();
        var clicks = 0;
        var button = AddButton(rt, "BuyBt", () => clicks++);
        button.Interactable = false;
        var presser = Presser(rt, "BuyBt");
        // 1200 frames are 20 s, short of the 30 s limit, so the presser must still be waiting.
        for (var i = 0; i < 20 * 60; i++) rt.Step(Frame);
        Assert.Equal(0, clicks);
        Assert.Empty(presser.Pressed);

        button.Interactable = true;
        rt.Step(Frame);
        Assert.Equal(1, clicks);
        Assert.Equal(rt.Time.FrameCount, presser.LastPressFrame);
        // Twenty seconds waited before, and the wait starts again for the next name.
        for (var i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Null(presser.Failure);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("none", "no object has that name")]
    [InlineData("no button", "an object has that name but no button")]
    [InlineData("inactive", "its button is not active")]
    [InlineData("disabled", "its button is not active")]
    [InlineData("not interactable", "its button is not interactable")]
    public void ANameNotPressableForThirtySecondsEndsTheRunSayingWhy(string state, string reason)
    {
        var rt = NewRuntime();
        rt.Scenes.Register("Menu", (r, _) =>
        {
            if (state == "no button") r.CreateObject("PlayBt");
            if (state == "inactive") AddButton(r, "PlayBt").GameObject.SetActive(false);
            if (state == "disabled") AddButton(r, "PlayBt").Enabled = false;
            if (state == "not interactable") AddButton(r, "PlayBt").Interactable = false;
        });
        rt.Scenes.LoadScene("Menu");
        var presser = Presser(rt, "PlayBt");
        // A paused game does not stop the clock of a scripted run.
        rt.Time.TimeScale = 0f;
        // 1798 frames come to 29.97 s, just under the limit, and the three below bring it to 30.02
        // s. The margin on each side absorbs rounding in the summed frame times.
        for (var i = 0; i < 30 * 60 - 2; i++) rt.Step(Frame);
        Assert.Null(presser.Failure);
        Assert.False(rt.QuitRequested);

        for (var i = 0; i < 3; i++) rt.Step(Frame);
        // The scene name in the message comes from the LoadScene call above; with no scene loaded
        // it reads Untitled, as in the next test.
        Assert.Equal($"Button 'PlayBt' (press 1 of 1) could not be pressed within 30 s in Menu: {reason}", presser.Failure);
        Assert.Equal(presser.Failure, rt.Report[ButtonPresser.FailureReportKey]);
        Assert.True(rt.QuitRequested);
        Assert.Empty(presser.Pressed);
    }

    [Fact]
    public void ARunThatEndsFirstReportsTheNameStillWaiting()
    {
        var rt = NewRuntime();
        AddButton(rt, "PlayBt");
        var presser = Presser(rt, "PlayBt", "NightBt");
        // PlayBt is pressed within these frames, and ten are far too few for NightBt to time out,
        // so it takes EndOfRun to turn the wait into a failure.
        for (var i = 0; i < 10; i++) rt.Step(Frame);
        Assert.Null(presser.Failure);
        presser.EndOfRun();
        Assert.Equal("Button 'NightBt' (press 2 of 2) was not pressed before the run ended at frame 10 in Untitled: no object has that name", presser.Failure);
    }

    /// <summary>
    /// A row has either names or an error. Blanks around names are trimmed; a list of nothing but
    /// blanks and commas counts as empty, while a blank entry beside a real name is an error of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("PlayBt", new[] { "PlayBt" }, null)]
    [InlineData(" PlayBt , NightBt,PlayBt ", new[] { "PlayBt", "NightBt", "PlayBt" }, null)]
    [InlineData("", null, "is empty")]
    [InlineData(" , ", null, "is empty")]
    [InlineData("PlayBt,,NightBt", null, "has an empty name")]
    [InlineData("PlayBt,", null, "has an empty name")]
    public void NameListsAreCommaSeparatedAndNeverEmpty(string list, string[]? names, string? error)
    {
        if (names is not null)
        {
            Assert.Equal(names, ButtonPresser.ParseNames(list));
            return;
        }
        var ex = Assert.Throws<ArgumentException>(() => ButtonPresser.ParseNames(list));
        Assert.Contains(error!, ex.Message);
    }
}
