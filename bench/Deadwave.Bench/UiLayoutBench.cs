/*
 * Builds one scrolling interface tree and measures the cost of running a frame over it, including
 * a text layout for each label. Setup creates the tree through Rect and Label, collects the labels
 * in _texts and prepares two sets of strings for them. Both benchmarks then set an input or the
 * texts, step the runtime, end the input frame and lay out the texts, sharing the _frame counter
 * that varies their work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;

namespace Deadwave.Bench;

/// <summary>
/// One frame of the interface layer over a 200-element tree (a scrolling list of 40 rows, each a
/// button with an icon, a rich-text label and a price label): the frame step with pointer
/// hit-testing and layout, plus the text layouts a renderer asks for. <see cref="SteadyFrame"/>
/// keeps the texts, <see cref="ChangingText"/> rewrites all 80 labels every frame.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private const int Rows = 40;

    private Runtime _runtime = null!;
    private readonly List<Text> _texts = new();
    /// <summary>
    /// Two full sets of label strings, in the same order as _texts: row i has its title at index 2i
    /// and its price at 2i + 1.
    /// </summary>
    private readonly string[][] _variants = new string[2][];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _runtime.Input.ScreenSize = new Vector2(1280, 720);
        var canvas = _runtime.CreateObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var view = Rect("View", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Rect("Content", view, new Vector2(0, 1), Vector2.One, Vector2.Zero);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.FitContent = true;
        list.Spacing = 4;
        scroll.Content = content;
        scroll.Viewport = view;
        for (var i = 0; i < Rows; i++)
        {
            var row = Rect($"Row{i}", content, Vector2.Zero, Vector2.Zero, new Vector2(0, 60));
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>();
            var icon = Rect("Icon", row, Vector2.Zero, new Vector2(0, 1), new Vector2(60, 0));
            icon.GameObject.AddComponent<Image>();
            _texts.Add(Label(row, "Title", $"<color=orange>Barricade {i}.</color> <br><color=red>35</color><sprite=10> <color=orange>30</color><sprite=9> wave {i}"));
            _texts.Add(Label(row, "Price", $"<color=#3972F6>{i * 10}</color><sprite=0> {i}<sprite=5>"));
        }
        // The strings are built here once, so ChangingText only assigns ready references and its
        // allocation figure holds no string building of its own.
        _variants[0] = _texts.Select(t => t.Content).ToArray();
        _variants[1] = _texts.Select(t => t.Content + " <sprite=12>").ToArray();
        // Warms up through the costlier path. The last of the 120 calls uses set 1, so SteadyFrame
        // starts with the longer texts.
        for (var i = 0; i < 120; i++) ChangingText();
    }

    /// <summary>
    /// The cast holds because the object is created with a RectTransform as its transform.
    /// </summary>
    private RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 size)
    {
        var rt = (RectTransform)_runtime.CreateObject(name, typeof(RectTransform), parent).Transform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = size;
        return rt;
    }

    private Text Label(Transform row, string name, string content)
    {
        var rt = Rect(name, row, Vector2.Zero, Vector2.One, new Vector2(-80, 0));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 22;
        text.Content = content;
        return text;
    }

    [Benchmark]
    public void SteadyFrame()
    {
        // Moves the pointer down one unit a frame from y 200 to 263 and back to 200, so
        // hit-testing never sees the same position twice running.
        _runtime.Input.PointerPosition = new Vector2(300, 200 + (_frame++ & 63));
        _runtime.Step(1f / 60f);
        _runtime.Input.EndFrame();
        LayOutTexts();
    }

    [Benchmark]
    public void ChangingText()
    {
        // The low bit alternates between the sets, so each label's text differs from the one it
        // had the frame before.
        var set = _variants[_frame++ & 1];
        for (var i = 0; i < _texts.Count; i++) _texts[i].Content = set[i];
        _runtime.Step(1f / 60f);
        _runtime.Input.EndFrame();
        LayOutTexts();
    }

    private void LayOutTexts()
    {
        var metrics = _runtime.Ui.Metrics;
        for (var i = 0; i < _texts.Count; i++) _texts[i].Layout(metrics);
    }
}
