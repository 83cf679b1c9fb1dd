using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// Presses interface buttons by object name, in order, for scripted runs: each as soon as an
/// active, interactable button of that name exists, and at most one a frame, so the scene that a
/// press loads is in place before the next name is looked for. A name that cannot be pressed
/// within <see cref="TimeoutSeconds"/> ends the run with <see cref="Failure"/> set.
/// </summary>
public sealed class ButtonPresser : Component
{
    /// <summary>The report's list of presses made, in order, with the frame of each.</summary>
    public const string ReportKey = "pressed";

    /// <summary>The report's reason for a press that was not made.</summary>
    public const string FailureReportKey = "pressFailure";

    /// <summary>Seconds of unscaled game time to wait for each name; a paused game still runs out of patience.</summary>
    public float TimeoutSeconds = 30f;

    private readonly List<string> _names = [];
    private readonly List<ButtonPress> _pressed = [];
    private float _waited;

    public IReadOnlyList<ButtonPress> Pressed => _pressed;

    /// <summary>Every name has been pressed.</summary>
    public bool IsDone => _pressed.Count == _names.Count;

    /// <summary>Frame of the latest press; 0 before the first.</summary>
    public int LastPressFrame => _pressed.Count == 0 ? 0 : _pressed[^1].Frame;

    /// <summary>
    /// A press was made this frame, or the next name can be pressed now: another scripted player
    /// (the bot) holds back its own press this frame, so the two never press in the same frame.
    /// </summary>
    public bool Busy => LastPressFrame == Time.FrameCount || (!IsDone && Failure is null && FindPressable(_names[_pressed.Count]) is not null);

    /// <summary>Why the run was ended: the name that could not be pressed and what stood in its way.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Splits a comma-separated list of button names ("PlayBt,NightBt,PlayBt"); an empty list or
    /// an empty name between commas is refused with the reason.
    /// </summary>
    public static string[] ParseNames(string? list)
    {
        var names = (list ?? "").Split(',', StringSplitOptions.TrimEntries);
        if (names.All(n => n.Length == 0)) throw new ArgumentException("The list of buttons to press is empty; name them separated by commas, such as PlayBt,PlayBt");
        if (names.Any(n => n.Length == 0)) throw new ArgumentException($"The list of buttons to press '{list}' has an empty name between its commas");
        return names;
    }

    /// <summary>Adds names to press after those already waiting.</summary>
    public void Enqueue(IEnumerable<string> names)
    {
        _names.AddRange(names);
        Runtime.Report[ReportKey] = _pressed.ToArray();
    }

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        if (IsDone || Failure is not null) return;
        var name = _names[_pressed.Count];
        var button = FindPressable(name);
        if (button is null)
        {
            _waited += Time.UnscaledDeltaTime;
            if (_waited >= TimeoutSeconds) Fail(name);
            return;
        }
        _waited = 0f;
        _pressed.Add(new ButtonPress(name, Time.FrameCount));
        Runtime.Report[ReportKey] = _pressed.ToArray();
        Runtime.Log.LogInformation("Pressing {Button} ({Index} of {Count}) in {Scene}", name, _pressed.Count, _names.Count, Runtime.Scenes.ActiveScene?.Name);
        button.Click();
    }

    /// <summary>The first active, interactable button of that name in creation order.</summary>
    private Button? FindPressable(string name)
    {
        foreach (var o in Runtime.Objects.All)
        {
            if (o.IsDestroyed || o.Name != name || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true } b) return b;
        }
        return null;
    }

    /// <summary>The host's call when the run ends for another reason: a name still waiting is a failure too.</summary>
    public void EndOfRun()
    {
        if (IsDone || Failure is not null) return;
        var name = _names[_pressed.Count];
        SetFailure($"Button '{name}' (press {_pressed.Count + 1} of {_names.Count}) was not pressed before the run ended at frame {Time.FrameCount} in {SceneName}: {WhatStandsInTheWay(name)}");
    }

    private void Fail(string name)
    {
        SetFailure($"Button '{name}' (press {_pressed.Count + 1} of {_names.Count}) could not be pressed within {TimeoutSeconds:0.#} s in {SceneName}: {WhatStandsInTheWay(name)}");
        Runtime.Quit();
    }

    private string SceneName => Runtime.Scenes.ActiveScene?.Name ?? "no scene";

    private void SetFailure(string message)
    {
        Failure = message;
        Runtime.Report[FailureReportKey] = message;
        Runtime.Log.LogError("{Failure}", message);
    }

    private string WhatStandsInTheWay(string name)
    {
        var objects = Runtime.Objects.All.Where(o => !o.IsDestroyed && o.Name == name).ToList();
        if (objects.Count == 0) return "no object has that name";
        var buttons = objects.Select(o => o.GetComponent<Button>()).OfType<Button>().ToList();
        if (buttons.Count == 0) return "an object has that name but no button";
        if (!buttons.Any(b => b.IsActiveAndEnabled)) return "its button is not active";
        return "its button is not interactable";
    }
}

/// <summary>A press made by <see cref="ButtonPresser"/>: the button's name and the frame it was pressed in.</summary>
public readonly record struct ButtonPress(string Name, int Frame);
