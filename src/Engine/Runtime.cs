using System.Numerics;
using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deadwave.Engine;

/// <summary>
/// One game world: objects, scenes, clocks, delayed calls, coroutines, physics, animation, UI
/// and services. Nothing is static, so two runtimes in one process share no state. The host
/// (window or test) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixedUpdate = new();
    private readonly List<Component> _lateUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<(GameObject Obj, double Due, long Serial)> _timedDestroy = new();
    private bool _componentsRemoved;
    private long _serial;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        LoggerFactory = Options.LoggerFactory ?? NullLoggerFactory.Instance;
        Log = LoggerFactory.CreateLogger("Deadwave");
        Content = Options.Content;
        Seed = Options.Seed ?? System.Random.Shared.Next();
        Random = new Random(Seed);
        RemoteConfig = Options.RemoteConfig ?? RemoteConfig.Build();
        Time = new GameTime();
        Objects = new ObjectRegistry();
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Operations = new OperationRegistry(this);
        Templates = new TemplateCache(this);
        Assets = new AssetCache(this);
        Layers = (Content?.Layers ?? LayerTable.Default).Clone();
        Saves = new SaveWatch(Log, ReportProblem);
        Profile = Options.DataFolder is null
            ? ProfileStore.InMemory(LoggerFactory.CreateLogger<ProfileStore>())
            : ProfileStore.Open(Path.Combine(Options.DataFolder, ProfileStore.FileName), LoggerFactory.CreateLogger<ProfileStore>(), Saves);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Sound = new SoundManager(this);
        if (Content is not null) Scenes.SetSceneList(Content.SceneList);
        Scenes.StartEmpty();
    }

    public RuntimeOptions Options { get; }
    public ILoggerFactory LoggerFactory { get; }
    public ILogger Log { get; }
    public ContentDatabase? Content { get; }
    public GameTime Time { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public CoroutineRunner Coroutines { get; }
    public OperationRegistry Operations { get; }
    public TemplateCache Templates { get; }
    public AssetCache Assets { get; }
    public LayerTable Layers { get; }
    public ProfileStore Profile { get; }

    /// <summary>Which files of the data folder are failing to save: the profile, the store receipts, the host's settings.</summary>
    public SaveWatch Saves { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public SoundManager Sound { get; }
    public DeviceInfo Device { get; } = new();

    /// <summary>The seed of <see cref="Random"/>; the same seed, content and profile replay a headless run frame for frame.</summary>
    public int Seed { get; }

    /// <summary>Every draw of the game comes from here, never from a process-wide source.</summary>
    public Random Random { get; }

    /// <summary>This runtime's remote settings ("ip", advert units, store ids).</summary>
    public RemoteConfig RemoteConfig { get; }

    /// <summary>State of the layers above the engine, one instance per type and runtime, made on first use.</summary>
    public T State<T>(Func<Runtime, T> create) where T : class
    {
        if (_state.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        _state[typeof(T)] = made;
        return made;
    }

    private readonly Dictionary<Type, object> _state = new();
    public bool Headless => Options.Headless;

    /// <summary>Fields the game adds to the host's end-of-run report (outcome, payout...), by name.</summary>
    public SortedDictionary<string, object?> Report { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Errors raised by component code, and problems reported without an exception
    /// (<see cref="ReportProblem"/>), each logged; the run report's "errors", and what tests read to see that a run was clean.
    /// </summary>
    public int ErrorCount { get; private set; }

    /// <summary>Set by a component (quitting); the host stops stepping.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Scene that new root objects join; the loading scene while a load builds it.</summary>
    internal Scene? SpawnScene;

    internal long NextSerial() => ++_serial;

    public void Quit() => QuitRequested = true;

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds. The order is fixed because the
    /// game depends on it: fixed steps see last frame's state and report contacts before Update;
    /// delayed calls run after Update; animation poses before LateUpdate, so look-at and camera
    /// follow work on the final pose; removals and scene loads wait for the end of the frame.
    /// </summary>
    public void Step(float deltaTime)
    {
        Time.BeginFrame(deltaTime);
        FrameStarted?.Invoke();

        RunPendingStarts();
        RunFixedSteps();

        RunPendingStarts();
        RunUpdate();

        Scheduler.Step();
        Coroutines.Step();

        AfterUpdate?.Invoke(Time.DeltaTime);

        RunLateUpdate();

        EndOfFrame();
    }

    /// <summary>Phase 1 hook: input and UI pointer events.</summary>
    public event Action? FrameStarted;

    /// <summary>Phase 2 hook: one physics step of the given length, then its contact callbacks.</summary>
    public event Action<float>? PhysicsStep;

    /// <summary>Phase 5 hook: animators advance, fire events and pose bones.</summary>
    public event Action<float>? AfterUpdate;

    private void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        var saved = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = Time.FixedDeltaTime;
        // The small tolerance keeps 1/60 s frames from losing a step to rounding over long runs.
        while (Time.FixedTimeD + step <= Time.TimeD + 1e-7)
        {
            Time.FixedTimeD += step;
            Time.FixedStepCount++;
            RunPhase(_fixedUpdate, static c => c.FixedUpdate(), nameof(Component.FixedUpdate));
            PhysicsStep?.Invoke(Time.FixedDeltaTime);
        }
        Time.InFixedStep = false;
        Time.DeltaTime = saved;
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var n = _pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.Destroyed) { c.PendingStart = false; continue; }
            if (!c.IsActiveAndEnabled) { _pendingStart[kept++] = c; continue; }
            c.PendingStart = false;
            c.Started = true;
            try { c.Start(); }
            catch (Exception ex) { ReportError(ex, $"{c}.Start"); }
        }
        // Components added by a Start wait at the tail for the next pass.
        var added = _pendingStart.Count - n;
        for (var i = 0; i < added; i++) _pendingStart[kept + i] = _pendingStart[n + i];
        _pendingStart.RemoveRange(kept + added, _pendingStart.Count - kept - added);
    }

    private void RunUpdate() => RunPhase(_update, static c => c.Update(), nameof(Component.Update));

    private void RunLateUpdate() => RunPhase(_lateUpdate, static c => c.LateUpdate(), nameof(Component.LateUpdate));

    /// <summary>
    /// One per-component phase. Components added during the phase wait for the next frame (the
    /// count is taken first); one that throws is reported and the rest still run.
    /// </summary>
    private void RunPhase(List<Component> list, Action<Component> call, string phase)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { ReportError(ex, $"{c}.{phase}"); }
        }
    }

    private void EndOfFrame()
    {
        if (_timedDestroy.Count > 0)
        {
            for (var i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].Due > Time.TimeD) continue;
                var (obj, _, serial) = _timedDestroy[i];
                _timedDestroy.RemoveAt(i);
                // A copy reused since has a new serial: the removal was asked of its last life.
                if (obj.Serial == serial) Destroy(obj);
            }
        }
        // Removals can ask for more removals (OnDestroy destroying a partner); drain them all.
        var guard = 0;
        while ((_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0) && guard++ < 64)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                var comps = _componentLists.TryPop(out var cl) ? cl : new List<Component>();
                comps.AddRange(_pendingComponentDestroy);
                _pendingComponentDestroy.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
                ReturnComponents(comps);
            }
            if (_pendingDestroy.Count > 0)
            {
                var objs = RentObjects();
                objs.AddRange(_pendingDestroy);
                _pendingDestroy.Clear();
                foreach (var o in objs) DestroyImmediate(o);
                ReturnObjects(objs);
            }
        }
        Scenes.ApplyPending();
        if (_componentsRemoved)
        {
            _componentsRemoved = false;
            _update.RemoveAll(static c => c.Destroyed);
            _fixedUpdate.RemoveAll(static c => c.Destroyed);
            _lateUpdate.RemoveAll(static c => c.Destroyed);
        }
        Objects.Compact();
        // Only now are the removed copies out of every list of the frame, so they may live again.
        if (_recycled.Count > 0)
        {
            foreach (var o in _recycled) (o.Origin!.Recycled ??= new Stack<GameObject>()).Push(o);
            _recycled.Clear();
        }
    }

    private readonly List<GameObject> _recycled = new();
    private readonly HashSet<GameObject> _refusalsTold = new(ReferenceEqualityComparer.Instance);

    // ---- creation ---------------------------------------------------------------------------

    /// <summary>A new empty object in the current scene, awake at once (like "new GameObject").</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name, isTemplate: false);
        if (parent is not null) obj.Transform.AttachInitial(parent);
        Spawn(obj);
        return obj;
    }

    /// <summary>An object outside every scene that only serves as an original for Instantiate.</summary>
    public GameObject CreateTemplate(string name, Type? transformType = null) => new(this, name, isTemplate: true, NewTransform(transformType));

    internal GameObject CreateDetached(string name, Type? transformType = null) => new(this, name, isTemplate: false, NewTransform(transformType));

    /// <summary>An object whose transform is a subclass (a UI rect) instead of the plain one.</summary>
    public GameObject CreateObject(string name, Type transformType, Transform? parent = null)
    {
        var obj = CreateDetached(name, transformType);
        if (parent is not null) obj.Transform.AttachInitial(parent);
        Spawn(obj);
        return obj;
    }

    private static Transform? NewTransform(Type? type) =>
        type is null || type == typeof(Transform) ? null : (Transform)Activator.CreateInstance(type)!;

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation, null);

    public GameObject Instantiate(GameObject original, Transform? parent)
    {
        var copy = Cloner.Clone(this, original);
        copy.Name = original.CloneName;
        if (parent is not null) copy.Transform.AttachInitial(parent);
        Spawn(copy);
        return copy;
    }

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(this, original);
        copy.Name = original.CloneName;
        if (parent is not null) copy.Transform.AttachInitial(parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Spawn(copy);
        return copy;
    }

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        (T)Instantiate(original.GameObject, position, rotation, parent).GetComponent(original.GetType())!;

    /// <summary>Registers a detached hierarchy with the runtime and wakes it (Awake, OnEnable), root first.</summary>
    internal void Spawn(GameObject root)
    {
        if (root.Transform.Parent is null) root.OwnScene = SpawnScene ?? Scenes.ActiveScene;
        var list = RentObjects();
        Collect(root, list);
        foreach (var obj in list)
        {
            obj.InRuntime = true;
            var parent = obj.Transform.Parent;
            obj.ActiveCached = obj.ActiveSelf && (parent is null || parent.GameObject.ActiveCached);
            Objects.Add(obj);
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++) Register(comps[i]);
        }
        foreach (var obj in list)
        {
            if (obj.IsDestroyed || !obj.ActiveCached) continue;
            Wake(obj);
        }
        ReturnObjects(list);
    }

    // Scratch lists for spawning, waking and removing: these nest (an Awake may instantiate), so
    // each use takes its own and gives it back, and a steady game allocates none.
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<GameObject> RentObjects() => _objectLists.TryPop(out var l) ? l : new List<GameObject>();

    private void ReturnObjects(List<GameObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    private List<Component> SnapshotComponents(GameObject obj)
    {
        var list = _componentLists.TryPop(out var l) ? l : new List<Component>();
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++) list.Add(comps[i]);
        return list;
    }

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    private static void Collect(GameObject obj, List<GameObject> list)
    {
        list.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject, list);
    }

    private void Register(Component c)
    {
        if (c is Transform) { c.Awoken = true; c.Started = true; return; }
        var flags = LifecycleInfo.Of(c.GetType());
        c.Flags = flags;
        c.GameObject.ComponentFlags |= flags;
        if ((flags & LifecycleFlags.Update) != 0) _update.Add(c);
        if ((flags & LifecycleFlags.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((flags & LifecycleFlags.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((flags & LifecycleFlags.Start) != 0)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
        else
        {
            c.Started = true;
        }
    }

    private void Wake(GameObject obj)
    {
        // Components may be added or destroyed by an Awake; walk a snapshot.
        var comps = SnapshotComponents(obj);
        foreach (var c in comps)
        {
            if (c.Destroyed || !obj.ActiveCached || obj.IsDestroyed) continue;
            WakeComponent(c);
        }
        ReturnComponents(comps);
    }

    private void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception ex) { ReportError(ex, $"{c}.Awake"); }
        }
        if (c.Enabled && !c.EnabledCalled && !c.Destroyed && c.GameObject.ActiveCached)
        {
            c.EnabledCalled = true;
            try { c.OnEnable(); }
            catch (Exception ex) { ReportError(ex, $"{c}.OnEnable"); }
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception ex) { ReportError(ex, $"{c}.OnDisable"); }
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.GameObject.ActiveCached) WakeComponent(c);
    }

    internal void OnActiveChanged(GameObject obj, bool active)
    {
        var comps = SnapshotComponents(obj);
        foreach (var c in comps)
        {
            if (c.Destroyed) continue;
            if (active) WakeComponent(c);
            else Disable(c);
        }
        ReturnComponents(comps);
        if (!active) Coroutines.StopAllOf(obj);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.InRuntime || c.Destroyed || !c.Awoken || !c.GameObject.ActiveCached) return;
        if (c.Enabled) WakeComponent(c);
        else Disable(c);
    }

    // ---- removal -----------------------------------------------------------------------------

    /// <summary>Removes the object and everything under it at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.IsTemplate) return;
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, Time.TimeD + delay, obj.Serial));
            return;
        }
        if (obj.IsDestroying) return;
        obj.IsDestroying = true;
        _pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || !component.HasOwner) return;
        if (component is Transform) { Destroy(component.GameObject); return; }
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Removes at once; used by scene unloads and the end of the frame.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var list = RentObjects();
        Collect(obj, list);
        // Checked before anything is taken apart: physics parks the bodies of a copy kept for reuse.
        if (obj.Origin is { Recycle: true } origin)
        {
            if (Recycler.CanKeep(origin, obj))
            {
                foreach (var o in list) o.Recycling = true;
                _recycled.Add(obj);
            }
            else if (_refusalsTold.Add(origin) && Recycler.Refusal(origin) is { } why)
            {
                Log.LogWarning("Copies of {Template} are not reused: {Reason}", origin.Name, why);
            }
        }
        foreach (var o in list)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++) Disable(comps[i]);
        }
        foreach (var o in list)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (c.Awoken && c is not Transform)
                {
                    try { c.OnDestroy(); }
                    catch (Exception ex) { ReportError(ex, $"{c}.OnDestroy"); }
                }
                c.Destroyed = true;
                Scheduler.CancelAllOf(c);
            }
            Coroutines.StopAllOf(o);
            o.IsDestroyed = true;
            o.IsDestroying = true;
            Objects.MarkRemoved(o);
        }
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        _componentsRemoved = true;
        ReturnObjects(list);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        Disable(c);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportError(ex, $"{c}.OnDestroy"); }
        }
        c.Destroyed = true;
        Scheduler.CancelAllOf(c);
        Coroutines.StopAll(c);
        c.GameObject.RemoveComponent(c);
        _componentsRemoved = true;
    }

    // ---- queries -----------------------------------------------------------------------------

    public GameObject? Find(string name) => Objects.Find(name);
    public GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);
    public GameObject[] FindGameObjectsWithTag(string tag) => Objects.FindGameObjectsWithTag(tag);
    public void FindGameObjectsWithTag(string tag, List<GameObject> results) => Objects.FindGameObjectsWithTag(tag, results);
    public T? FindObjectOfType<T>() where T : class => Objects.FindObjectOfType<T>();
    public void DontDestroyOnLoad(GameObject obj) => Scenes.DontDestroyOnLoad(obj);

    // ---- errors ------------------------------------------------------------------------------

    /// <summary>An error that is not an exception (a file that cannot be written): one log line, counted in <see cref="ErrorCount"/>.</summary>
    public void ReportProblem(string message)
    {
        ErrorCount++;
        Log.LogError("{Problem}", message);
    }

    internal void ReportError(Exception ex, string where)
    {
        ErrorCount++;
        Log.LogError(ex, "Error in {Where}", where);
        if (Options.ThrowOnComponentError) ExceptionDispatchInfo.Capture(ex).Throw();
    }

    /// <summary>
    /// Content that the game reads only when it needs it (a level's wave table) and finds faulty:
    /// logged with its file and line and counted like a component error. The run goes on, so the
    /// component decides what the fault costs; it never throws, not even in tests.
    /// </summary>
    public void ReportContentError(ContentException fault)
    {
        ErrorCount++;
        Log.LogError("Content error: {Fault}", fault.Message);
    }
}
