/*
 * Lets tests see which lifecycle calls the engine makes, and in what order. Recorders that are
 * given the same list interleave their entries in call order, so one list shows the sequence
 * across several objects. The counters and the text and number fields give tests something to
 * check after a call.
 */
namespace Deadwave.Engine.Tests;

/// <summary>Records its lifecycle calls into a shared log, tagged with its object's name.</summary>
public sealed class Recorder : Component
{
    public List<string>? Log;
    public int Value;
    public GameObject? Partner;
    public int[] Numbers = [];

    /// <summary>
    /// Without a list the call does nothing. On an object named Cam, waking adds "Cam.Awake".
    /// </summary>
    private void Add(string what) => Log?.Add($"{Name}.{what}");

    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void FixedUpdate() => Add("FixedUpdate");
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");

    public int Fired;
    public void Tick() => Fired++;

    public void Rearm()
    {
        Fired++;
        // Schedules itself again from inside the delayed call, so one call goes on firing about
        // every 0.2 seconds.
        Invoke(nameof(Rearm), 0.2f);
    }

    public string? LastText;
    public void TakeText(string text) => LastText = text;
    public void TakeNumber(int n) => Value = n;
}

/// <summary>Counts fixed steps and frames only, for the clock tests.</summary>
public sealed class StepCounter : Component
{
    public int Fixed;
    public int Frames;
    public override void FixedUpdate() => Fixed++;
    public override void Update() => Frames++;
}
