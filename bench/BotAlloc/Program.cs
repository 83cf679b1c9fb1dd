using System.Diagnostics.Tracing;
using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game;
using Deadwave.Game.Core;

// The headless bot run of the desktop host (--headless --bot), stepped here so that the bytes each
// frame allocates can be counted: after the first --skip frames (loading, first spawns, lists
// growing to their working size), per frame, split into frames that made new objects and frames
// that did not. With --sample the runtime's allocation ticks (one about every 100 KB) are counted
// by type, which names what allocates.
var scene = Arg("--scene") ?? "Level1";
var seed = int.Parse(Arg("--seed") ?? "7", CultureInfo.InvariantCulture);
var skip = int.Parse(Arg("--skip") ?? "1200", CultureInfo.InvariantCulture);
var sample = args.Contains("--sample");
// --probe N: every N frames after --skip, each component's Update, LateUpdate and FixedUpdate is
// called once more on its own and what it allocates is summed by type, apart from calls that made
// new objects (this plays a different game).
var probe = int.Parse(Arg("--probe") ?? "0", CultureInfo.InvariantCulture);
var probed = new Dictionary<string, long>();

var costOf = Arg("--spawn-cost");
// --spawns: what the frames that made new objects made, by the new hierarchies' root names, with
// each frame's bytes shared among them.
var spawns = args.Contains("--spawns") ? new Dictionary<string, (int Count, long Bytes)>() : null;
// --trace PATH: every frame's fingerprint, one a line, to find where two runs part.
var trace = Arg("--trace") is { } tracePath ? new StreamWriter(tracePath) : null;
// --dump-at F: with --trace, every object's serial, name, active flag and pose after frame F as well.
var dumpAt = int.Parse(Arg("--dump-at") ?? "-1", CultureInfo.InvariantCulture);
// --crowd N: instead of the bot's run, the level frame of CombatFrameBench with N zombies (and
// --rings R) and 12 heroes firing, for --frames frames.
var crowd = Arg("--crowd") is { } crowdArg ? int.Parse(crowdArg, CultureInfo.InvariantCulture) : 0;
var db = ContentDatabase.Load(ContentDatabase.FindDefaultRoot(), [typeof(Runtime).Assembly, GameAssembly.Assembly]);
var data = Directory.CreateTempSubdirectory("deadwave-botalloc-").FullName;
Runtime rt;
if (crowd > 0)
{
    rt = Deadwave.Bench.CombatFrameBench.BuildLevel(crowd, 12, int.Parse(Arg("--rings") ?? "4", CultureInfo.InvariantCulture));
    scene = $"crowd {crowd}";
}
else
{
    rt = new Runtime(new RuntimeOptions { Content = db, Seed = seed, DataFolder = data, Headless = true });
    rt.Scenes.LoadScene(scene);
    PlayThroughBot.AddTo(rt);
}
// As the desktop host's settings bridge starts a run with no settings file: the same volumes and language.
var player = PlayerSettings.Of(rt);
player.Restore(0.8f, 1f, 1f, GameLanguage.Resolve(rt.Device.SystemLanguage) == "Ru" ? "ru" : "en", false);
rt.Sound.SoundVolume = player.SoundLevel;
rt.Sound.MusicVolume = player.MusicLevel;

// --spawn-cost A,B,...: the bytes one object of each template costs, made, through its first
// frame, and removed, in a level left to run 600 frames first; then exit.
if (costOf is not null)
{
    for (var i = 0; i < 600; i++) rt.Step(1f / 60f);
    // For comparison, a bare Jitter2 body with one sphere in the level's world, made and removed.
    {
        var world = rt.Physics.JitterWorld;
        long made = 0, removed = 0;
        for (var i = 0; i < 21; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var body = world.CreateRigidBody();
            body.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f));
            body.Position = new Jitter2.LinearMath.JVector(0f, 50f + i, 0f);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            world.Remove(body);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) continue;
            made += b1 - b0;
            removed += b2 - b1;
        }
        Console.WriteLine($"Jitter2 body with a sphere: made {made / 20} B, removed {removed / 20} B");
    }
    foreach (var name in costOf.Split(','))
    {
        var template = rt.Templates.Get(name);
        long make = 0, first = 0, gone = 0;
        const int n = 20;
        for (var i = 0; i < n + 1; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var obj = rt.Instantiate(template, new System.Numerics.Vector3(0f, 50f, 0f), System.Numerics.Quaternion.Identity);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(1f / 60f);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            rt.Destroy(obj);
            rt.Step(1f / 60f);
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) continue;
            make += b1 - b0;
            first += b2 - b1;
            gone += b3 - b2;
        }
        Console.WriteLine($"{name}: made {make / n} B, first frame {first / n} B, removed {gone / n} B (the level's own frames included)");
        if (!sample) continue;
        // What the making is made of: allocation ticks over many copies at once.
        using var made = new AllocationTicks();
        made.Start();
        var copies = new List<GameObject>();
        for (var i = 0; i < 4000; i++) copies.Add(rt.Instantiate(template, new System.Numerics.Vector3(0f, 50f, 0f), System.Numerics.Quaternion.Identity));
        made.EndFrame(false);
        made.Stop();
        foreach (var (type, k) in made.Top(20, quiet: true)) Console.WriteLine($"  {k,5} ticks  {type}");
        foreach (var c in copies) rt.Destroy(c);
        rt.Step(1f / 60f);
    }
    return;
}

using var ticks = sample ? new AllocationTicks() : null;
var limit = int.Parse(Arg("--frames") ?? (60 * 60 * 60).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
// --phases: where the frame's time goes, from the runtime's own hooks: up to the frame-start
// hook (input, interface, sound), the fixed steps with physics, Update with delayed calls,
// coroutines and animation, and LateUpdate with the end of the frame.
var phases = args.Contains("--phases") ? new long[4] : null;
// With --phases, the bytes each phase allocates in frames that made no object.
var phaseBytes = new long[4];
var frameBytes = new long[4];
long byteMark = 0;
var jitterMs = 0.0;
var stageMs = new double[(int)PhysicsWorld.StepStage.Count];
long fixedSteps = 0;
long phaseMark = 0;
// Closes the phase that ends here: its time and its bytes since the last mark.
void EndPhase(int phase)
{
    var now = System.Diagnostics.Stopwatch.GetTimestamp();
    phases![phase] += now - phaseMark;
    phaseMark = now;
    var b = GC.GetAllocatedBytesForCurrentThread();
    frameBytes[phase] += b - byteMark;
    byteMark = b;
}
if (phases is not null)
{
    rt.FrameStarted += () => EndPhase(0);
    rt.PhysicsStep += _ =>
    {
        EndPhase(1);
        var t = rt.Physics.JitterWorld.DebugTimings;
        for (var i = 0; i < (int)Jitter2.World.Timings.Last; i++) jitterMs += t[i];
        var ours = rt.Physics.DebugTimings;
        for (var i = 0; i < ours.Length; i++) stageMs[i] += ours[i];
        fixedSteps++;
    };
    rt.AfterUpdate += _ => EndPhase(2);
}
var frames = 0;
long bytes = 0, spawnBytes = 0, quietBytes = 0;
int spawnFrames = 0, quietFrames = 0, allocatingQuiet = 0;
var quietSizes = new SortedDictionary<int, int>();
while (frames < limit && !rt.QuitRequested)
{
    var all = rt.Objects.All;
    var lastSerial = all.Count > 0 ? all[^1].Serial : 0;
    var before = GC.GetAllocatedBytesForCurrentThread();
    if (frames == skip) ticks?.Start();
    if (probe > 0 && frames > skip && frames % probe == 0) Probe(rt, probed);
    phaseMark = System.Diagnostics.Stopwatch.GetTimestamp();
    Array.Clear(frameBytes);
    byteMark = GC.GetAllocatedBytesForCurrentThread();
    rt.Step(1f / 60f);
    if (phases is not null) EndPhase(3);
    var used = GC.GetAllocatedBytesForCurrentThread() - before;
    frames++;
    trace?.WriteLine($"{frames} {rt.Objects.Fingerprint():x16}");
    if (trace is not null && (frames == dumpAt || frames == dumpAt - 1))
        foreach (var o in rt.Objects.All)
            if (!o.IsDestroyed) trace.WriteLine($"  {o.Serial} {o.Name} {o.ActiveSelf} {o.Transform.Position.X:R} {o.Transform.Position.Y:R} {o.Transform.Position.Z:R} {o.Transform.Rotation}");
    if (frames <= skip) continue;
    bytes += used;
    all = rt.Objects.All;
    var spawned = all.Count > 0 && all[^1].Serial > lastSerial;
    if (spawned)
    {
        spawnFrames++;
        spawnBytes += used;
        if (spawns is not null) CountSpawns(all, lastSerial, used, spawns);
    }
    else
    {
        quietFrames++;
        for (var i = 0; i < 4; i++) phaseBytes[i] += frameBytes[i];
        quietBytes += used;
        if (used > 0) allocatingQuiet++;
        var bucket = used == 0 ? 0 : 1 << Math.Min(20, (int)Math.Log2(used) + 1);
        quietSizes[bucket] = quietSizes.GetValueOrDefault(bucket) + 1;
    }
    ticks?.EndFrame(spawned);
}
trace?.Dispose();
if (args.Contains("--bodies"))
{
    int all = 0, active = 0, shapeless = 0, shapelessActive = 0;
    foreach (var b in rt.Physics.JitterWorld.RigidBodies)
    {
        all++;
        if (b.IsActive) active++;
        if (b.Shapes.Count == 0) { shapeless++; if (b.MotionType != Jitter2.Dynamics.MotionType.Static) shapelessActive++; }
    }
    Console.WriteLine($"Jitter2 bodies {all}: active {active}, without shapes {shapeless} (of them not static {shapelessActive})");
}
var measured = Math.Max(frames - skip, 1);
Console.WriteLine($"scene {scene} seed {seed} frames {frames} outcome {rt.Report.GetValueOrDefault("outcome")} wave {rt.Report.GetValueOrDefault("wave")} kills {rt.Report.GetValueOrDefault("zombiesKilled")} fingerprint {rt.Objects.Fingerprint():x16}");
Console.WriteLine($"bytes per frame after {skip}: {bytes / (double)measured:F1} (frames with new objects {spawnFrames}: {spawnBytes / (double)Math.Max(spawnFrames, 1):F0} B each; without {quietFrames}: {quietBytes / (double)Math.Max(quietFrames, 1):F1} B each, {allocatingQuiet} of them allocating)");
Console.WriteLine("frames without new objects by bytes (up to): " + string.Join(", ", quietSizes.Select(kv => $"{kv.Key}: {kv.Value}")));
foreach (var (what, n) in probed.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {n,9} B  {what}");
if (phases is not null)
{
    var us = 1e6 / System.Diagnostics.Stopwatch.Frequency / frames;
    Console.WriteLine($"per frame: start {phases[0] * us:F1} us, fixed steps and physics {phases[1] * us:F1} us, update and animation {phases[2] * us:F1} us, late and end {phases[3] * us:F1} us; of the physics, Jitter2's own step {jitterMs * 1000 / frames:F1} us");
    if (quietFrames > 0)
        Console.WriteLine($"bytes per frame that made no object, by phase: start {phaseBytes[0] / (double)quietFrames:F1}, fixed steps and physics {phaseBytes[1] / (double)quietFrames:F1}, update and animation {phaseBytes[2] / (double)quietFrames:F1}, late and end {phaseBytes[3] / (double)quietFrames:F1}");
    Console.WriteLine($"per physics step ({fixedSteps} steps): " + string.Join(", ", Enumerable.Range(0, stageMs.Length).Select(i => $"{(PhysicsWorld.StepStage)i} {stageMs[i] * 1000 / Math.Max(fixedSteps, 1):F1} us")));
}
if (spawns is not null)
    foreach (var (name, (n, b)) in spawns.OrderByDescending(kv => kv.Value.Bytes).Take(25))
        Console.WriteLine($"  {b / (double)measured,8:F1} B a frame  {n,6} made  {b / (double)n,8:F0} B each  {name}");
if (ticks is not null)
{
    ticks.Stop();
    Console.WriteLine("allocation ticks in frames without new objects:");
    foreach (var (type, n) in ticks.Top(25, quiet: true)) Console.WriteLine($"  {n,5} ticks  {type}");
    Console.WriteLine("allocation ticks in frames with new objects:");
    foreach (var (type, n) in ticks.Top(25, quiet: false)) Console.WriteLine($"  {n,5} ticks  {type}");
}
try { Directory.Delete(data, true); }
catch (IOException) { }

static void CountSpawns(IReadOnlyList<GameObject> all, long lastSerial, long used, Dictionary<string, (int Count, long Bytes)> spawns)
{
    var roots = new List<string>();
    for (var i = all.Count - 1; i >= 0 && all[i].Serial > lastSerial; i--)
    {
        var o = all[i];
        if (o.IsDestroyed) continue;
        var parent = o.Transform.Parent;
        if (parent is null || parent.GameObject.Serial <= lastSerial) roots.Add(o.Name);
    }
    if (roots.Count == 0) roots.Add("(removed in the frame)");
    foreach (var r in roots)
    {
        var (n, b) = spawns.GetValueOrDefault(r);
        spawns[r] = (n + 1, b + used / roots.Count);
    }
}

static void Probe(Runtime rt, Dictionary<string, long> sums)
{
    foreach (var (field, phase) in new[] { ("_update", "Update"), ("_lateUpdate", "LateUpdate"), ("_fixedUpdate", "FixedUpdate") })
    {
        var list = ((List<Component>)typeof(Runtime).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(rt)!).ToArray();
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            var all = rt.Objects.All;
            var lastSerial = all.Count > 0 ? all[^1].Serial : 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (phase == "Update") c.Update();
                else if (phase == "LateUpdate") c.LateUpdate();
                else c.FixedUpdate();
            }
            catch (Exception) { }
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used == 0) continue;
            all = rt.Objects.All;
            var key = $"{c.GetType().Name}.{phase}{(all.Count > 0 && all[^1].Serial > lastSerial ? " (spawning)" : "")}";
            sums[key] = sums.GetValueOrDefault(key) + used;
        }
    }
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>
/// Counts the runtime's GC allocation-tick events by allocated type while started, split by
/// whether the frame they fell in made new objects (the events arrive late, on another thread, so
/// each is placed by its time stamp among the frames' end times).
/// </summary>
internal sealed class AllocationTicks : EventListener
{
    private readonly List<(DateTime At, string Type)> _ticks = new();
    private readonly List<(DateTime End, bool Spawned)> _frames = new();
    private volatile bool _on;

    public void Start() => _on = true;

    public void Stop()
    {
        Thread.Sleep(500);
        _on = false;
    }

    public void EndFrame(bool spawned)
    {
        if (_on) _frames.Add((DateTime.UtcNow, spawned));
    }

    public IEnumerable<(string Type, int Count)> Top(int n, bool quiet)
    {
        var counts = new Dictionary<string, int>();
        lock (_ticks)
        {
            foreach (var (at, type) in _ticks)
            {
                var i = _frames.BinarySearch((at.ToUniversalTime(), false), Comparer<(DateTime End, bool Spawned)>.Create(static (a, b) => a.End.CompareTo(b.End)));
                if (i < 0) i = ~i;
                if (i >= _frames.Count || _frames[i].Spawned == quiet) continue;
                counts[type] = counts.GetValueOrDefault(type) + 1;
            }
        }
        return counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 is the GC; allocation ticks come at verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        var type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
        lock (_ticks) _ticks.Add((e.TimeStamp, type));
    }
}
