/*
 * Drives a Runtime by hand through Step and checks the order and number of component callbacks.
 * Tests attach a component that logs or counts its callbacks, step the runtime with chosen frame
 * lengths, then compare the log or the counters. Nothing advances between calls to Step, so the
 * steps before an assertion decide what it sees. Each test builds its own runtime and log.
 */
namespace Deadwave.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// An exception thrown in a component callback reaches the test instead of being only logged,
    /// so a broken callback can't pass unnoticed.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentError = true });

    [Fact]
    public void CallsComeInEngineOrderAndStartPrecedesFirstUpdate()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var obj = rt.CreateObject("A");
        var r = new Recorder { Log = log };
        obj.AddComponent(r);
        // Awake and OnEnable have run by the time AddComponent returns; Start waits for the next
        // Step.
        Assert.Equal(["A.Awake", "A.OnEnable"], log);

        log.Clear();
        rt.Step(0.02f);
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], log);

        log.Clear();
        rt.Step(0.02f);
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], log);

        log.Clear();
        obj.SetActive(false);
        // This step runs while the object is inactive, so it must add nothing between OnDisable
        // and OnEnable.
        rt.Step(0.02f);
        obj.SetActive(true);
        Assert.Equal(["A.OnDisable", "A.OnEnable"], log);

        log.Clear();
        // Destroy only marks the object: it still gets a whole frame of updates, and OnDisable and
        // OnDestroy come at the end of that step.
        rt.Destroy(obj);
        Assert.True(obj.Exists());
        rt.Step(0.02f);
        Assert.False(obj.Exists());
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], log);
        GameObject? none = null;
        Assert.False(none.Exists());
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndInactiveObjectsSleep()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var spawner = rt.CreateObject("S").AddComponent<Spawner>();
        spawner.Log = log;
        rt.Step(1 / 60f);
        Assert.Contains("Child.Awake", log);
        Assert.DoesNotContain("Child.Start", log);
        log.Clear();
        rt.Step(1 / 60f);
        Assert.Equal("Child.Start", log[0]);

        // The recorder goes onto an inactive template, so the copy starts inactive too and its
        // Awake is held back until SetActive(true).
        var sleeper = rt.CreateTemplate("T");
        sleeper.SetActive(false);
        sleeper.AddComponent(new Recorder { Log = log });
        log.Clear();
        var copy = rt.Instantiate(sleeper);
        rt.Step(1 / 60f);
        // Instantiate gives the copy its own list, as it does every data list.
        var copyLog = copy.GetComponent<Recorder>()!.Log!;
        Assert.NotSame(log, copyLog);
        Assert.Empty(copyLog);
        copy.SetActive(true);
        Assert.Equal(["T(Clone).Awake", "T(Clone).OnEnable"], copyLog);
    }

    private sealed class Spawner : Component
    {
        public List<string>? Log;
        /// <summary>
        /// Limits the spawner to one child; otherwise the second step would create another and log
        /// its Awake too.
        /// </summary>
        private bool _done;

        public override void Update()
        {
            if (_done) return;
            _done = true;
            var child = Runtime.CreateObject("Child");
            child.AddComponent(new Recorder { Log = Log });
        }
    }

    [Theory]
    [InlineData(60, 50)]
    [InlineData(30, 50)]
    [InlineData(144, 50)]
    public void FixedStepsKeepFiftyPerSecondAtAnyFrameRate(int fps, int expectedFixed)
    {
        var rt = NewRuntime();
        var c = rt.CreateObject("C").AddComponent<StepCounter>();
        for (var i = 0; i < fps; i++) rt.Step(1f / fps);
        Assert.Equal(expectedFixed, c.Fixed);
        Assert.Equal(fps, c.Frames);
        Assert.Equal(1f, rt.Time.Time, 3);
        Assert.Equal(1f, rt.Time.FixedTime, 3);
    }

    [Fact]
    public void SixtyFramesPerSecondGiveZeroOrOneFixedStepPerFrame()
    {
        var rt = NewRuntime();
        var c = rt.CreateObject("C").AddComponent<StepCounter>();
        var perFrame = new List<int>();
        // After k frames floor(k / 60 / 0.02) steps are due: 0 for k = 1, 1 for k = 2, 5 for both
        // k = 5 and k = 6, hence the zero on the first and seventh frames.
        for (var i = 0; i < 12; i++)
        {
            var before = c.Fixed;
            rt.Step(1 / 60f);
            perFrame.Add(c.Fixed - before);
        }
        // 0.02 s steps against 0.0167 s frames: one step on five frames of six.
        Assert.Equal([0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1], perFrame);
    }

    [Fact]
    public void LongFrameIsCappedAndTimeScaleZeroFreezesGameTime()
    {
        var rt = NewRuntime();
        var c = rt.CreateObject("C").AddComponent<StepCounter>();
        // Uncapped, 5 s would hold 250 fixed steps of 0.02 s; the cap on the frame's delta leaves
        // 16.
        rt.Step(5f);
        Assert.Equal(rt.Time.MaximumDeltaTime, rt.Time.DeltaTime, 5);
        Assert.Equal(16, c.Fixed);
        rt.Time.TimeScale = 0f;
        var t = rt.Time.Time;
        // With a zero time scale Update still runs, so Frames reaches 2 while game time and Fixed
        // stand still.
        rt.Step(0.1f);
        Assert.Equal(t, rt.Time.Time);
        Assert.Equal(16, c.Fixed);
        Assert.Equal(2, c.Frames);
    }

    [Fact]
    public void ComponentErrorsAreLoggedAndTheFrameGoesOn()
    {
        // Default options, without ThrowOnComponentError: the exception is counted once per frame,
        // giving 2 after two steps.
        var rt = new Runtime();
        rt.CreateObject("Bad").AddComponent<Thrower>();
        var ok = rt.CreateObject("Ok").AddComponent<StepCounter>();
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.Equal(2, ok.Frames);
        Assert.Equal(2, rt.ErrorCount);
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
