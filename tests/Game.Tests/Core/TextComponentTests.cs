/*
 * Checks the two components that write into a Text label: TextGetScr, which puts in a language
 * entry once at start, and SetTextValueScr, which keeps showing a member of another object's
 * component. Label and BoundLabel build the objects, and the tests then step the runtime frame by
 * frame and read the label. Bindings are set before the first step, since that step is when the
 * components start.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

public sealed class TextComponentTests
{
    /// <summary>
    /// Offers one public field and one property, so the tests can reach both kinds of member by
    /// name.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
        public float Ratio { get; set; } = 0.5f;
    }

    private static Text Label(Runtime rt, string name)
    {
        var obj = rt.CreateObject(name, typeof(RectTransform));
        return obj.AddComponent<Text>();
    }

    /// <summary>A label showing the field of the Counter on the object named "Source".</summary>
    private static (Text Label, SetTextValueScr Binding) BoundLabel(Runtime rt, string field)
    {
        // The binding is made of three texts: object name, component name and member name. The
        // object named "Source" must therefore exist under that name in the same runtime.
        var label = Label(rt, "Readout");
        var s = label.GameObject.AddComponent<SetTextValueScr>();
        s.__Object = "Source";
        s.___Script = "Counter";
        s._____Value = field;
        return (label, s);
    }

    /// <summary>
    /// Entry 99999 has no text, and the label must then become empty rather than keep its
    /// placeholder.
    /// </summary>
    [Theory]
    [InlineData("English", 42, "Factories")]
    [InlineData("Russian", 42, "Фабрики")]
    [InlineData("English", 99999, "")]
    public void TextGetScrPutsItsEntryIntoTheLabelAtStart(string language, int entry, string expected)
    {
        var rt = GameContent.NewRuntime();
        rt.Device.SystemLanguage = language;
        var label = Label(rt, "Caption");
        label.Content = "placeholder";
        label.GameObject.AddComponent<TextGetScr>().TextVal = entry;
        rt.Step(1 / 60f);
        Assert.Equal(expected, label.Content);
    }

    /// <summary>
    /// The counter is set to 10 + i before each step. Frame 4 is i = 2 and shows 12, frame 7 is i =
    /// 5 and shows 15; between refreshes the label keeps the older number.
    /// </summary>
    [Fact]
    public void SetTextValueScrRefreshesEveryIntervalOfFrames()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var counter = rt.CreateObject("Source").AddComponent<Counter>();
        counter.Count = 3;
        var (label, s) = BoundLabel(rt, "Count");
        s.TimeIntervalSet = 3;

        rt.Step(1 / 60f);
        Assert.Equal("3", label.Content);
        var seen = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            counter.Count = 10 + i;
            rt.Step(1 / 60f);
            seen.Add(label.Content);
        }
        // The start shows the value on frame 1; the counter reaches the interval again on frames 4 and 7.
        Assert.Equal(["3", "3", "12", "12", "12", "15", "15"], seen);
    }

    [Fact]
    public void SetTextValueScrShowsItsValueAgainOverTextWrittenByOthers()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var counter = rt.CreateObject("Source").AddComponent<Counter>();
        counter.Count = 7;
        var (label, _) = BoundLabel(rt, "Count");
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.Equal("7", label.Content);
        var shown = label.Content;
        rt.Step(1 / 60f);
        // Compares references, not characters: an unchanged value must not produce a new string on
        // each refresh.
        Assert.Same(shown, label.Content); // the same value keeps the same text
        label.Content = "overwritten";
        rt.Step(1 / 60f);
        Assert.Equal("7", label.Content);
    }

    /// <summary>
    /// Ratio is a property and must read "0.5" with a point. Missing names no member; the label
    /// stays empty, and since component errors are set to throw, the lookup must also pass without
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Ratio", "0.5")]
    [InlineData("Missing", "")]
    public void SetTextValueScrReadsPropertiesInvariantlyAndSkipsUnknownFields(string field, string expected)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        rt.CreateObject("Source").AddComponent<Counter>();
        var (label, _) = BoundLabel(rt, field);
        for (var i = 0; i < 3; i++) rt.Step(1 / 60f);
        Assert.Equal(expected, label.Content);
    }
}
