/*
 * Exercises a designer-style button from YAML text to click. The constructor writes the template
 * to a temporary content folder, the test loads it through ContentDatabase, places two copies on a
 * canvas and clicks each by feeding pointer states to the runtime frame by frame. A probe
 * component records which actions ran and with which argument. Dispose removes the folder after
 * the test.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.UI;

namespace Deadwave.Game.Tests.UI;

/// <summary>
/// The template YAML names this class and SelectTab as plain strings, so renaming either one needs
/// the same change there.
/// </summary>
public sealed class TemplateActionProbe : Component
{
    public readonly List<string> Calls = new();
    public void SelectTab(string tab) => Calls.Add(tab);
}

/// <summary>Buttons as the designer writes them: a template with its action list, copied into a window.</summary>
public sealed class ButtonTemplateTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel runs do not overwrite each
    /// other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-ui-" + Guid.NewGuid().ToString("N"));

    private const string Templates = """
        templates:
          - id: TabButton
            name: TabButton
            components:
              RectTransform: { AnchorMin: [0, 0], AnchorMax: [0, 0], Pivot: [0, 0], SizeDelta: [100, 100] }
              Image: { Color: "#336699" }
              Button: {}
              ButtonScr: {}
              ExecuteScriptScr:
                exestruct:
                  - { _Object: Shop, __Script: TemplateActionProbe, ___Method: SelectTab, ____Parametr: "2" }
            children:
              - name: Label
                components:
                  RectTransform: { AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0] }
                  Text: { Content: "<sprite=5> Tab", FontSize: 20, Alignment: MiddleCenter }
        """;

    public ButtonTemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "templates", "ui.yaml"), Templates);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void CopiesOfATemplateButtonEachRunTheirOwnListOnce()
    {
        // The test assembly is passed too because the probe named in the YAML lives there.
        var db = ContentDatabase.Load(_root, [typeof(Runtime).Assembly, GameAssembly.Assembly, typeof(TemplateActionProbe).Assembly]);
        var runtime = new Runtime(new RuntimeOptions { Content = db, ThrowOnComponentError = true });
        runtime.Input.ScreenSize = new Vector2(800, 600);
        var canvas = runtime.CreateObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Reference size equals window size, so one canvas unit is one pixel and the click points
        // can be worked out by hand.
        canvas.ReferenceResolution = new Vector2(800, 600);
        var shop = runtime.CreateObject("Shop").AddComponent<TemplateActionProbe>();
        var template = runtime.Templates.Get("TabButton");
        var first = runtime.Instantiate(template, canvas.Transform);
        var second = runtime.Instantiate(template, canvas.Transform);
        ((RectTransform)second.Transform).AnchoredPosition = new Vector2(200, 0);
        // Changes the second copy's list only; the final check on the template shows that copies
        // do not share their action entries.
        second.GetComponent<ExecuteScriptScr>()!.exestruct[0].____Parametr = "3";

        void Frame(Vector2 windowPoint, bool down)
        {
            runtime.Input.PointerPosition = windowPoint;
            runtime.Input.PointerDown = down;
            runtime.Step(1f / 60f);
            runtime.Input.EndFrame();
        }

        // Window y runs down from the top, so 550 of 600 is canvas y 50, the centre of the first
        // 100 by 100 button. The second button spans x 200 to 300, hence 250.
        Frame(new Vector2(50, 550), false);
        Frame(new Vector2(50, 550), true);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), first.Transform.LocalScale);
        Frame(new Vector2(50, 550), false);
        Frame(new Vector2(250, 550), true);
        Frame(new Vector2(250, 550), false);

        // One entry for each click, in click order: a copy that ran its list twice, or ran the
        // other's, would change this sequence.
        Assert.Equal(["2", "3"], shop.Calls);
        Assert.Equal("2", template.GetComponent<ExecuteScriptScr>()!.exestruct[0].____Parametr);
        Assert.Equal("<sprite=5> Tab", first.Transform.Find("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
    }
}
