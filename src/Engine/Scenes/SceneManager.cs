using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// The ordered scene list and the loaded scenes. Loads are queued and take effect at the end of
/// the frame, so a component that asks for a load finishes its step in the old scene.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly List<string> _sceneList = new();
    private readonly Dictionary<string, Action<Runtime, Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode, bool Unload)> _pending = new();

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
    }

    /// <summary>Raised after a scene's objects have woken, before their first Start.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public Scene Persistent { get; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public IReadOnlyList<string> SceneList => _sceneList;
    public bool HasPendingLoad => _pending.Count > 0;

    /// <summary>The runtime starts in an empty scene so that objects made before any load have a home.</summary>
    internal void StartEmpty()
    {
        var scene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(scene);
        ActiveScene = scene;
    }

    public void SetSceneList(IEnumerable<string> names)
    {
        _sceneList.Clear();
        _sceneList.AddRange(names);
    }

    /// <summary>Registers a scene built by code (tests, generated scenes); it joins the list if absent.</summary>
    public void Register(string name, Action<Runtime, Scene> build)
    {
        _builders[name] = build;
        if (!_sceneList.Contains(name)) _sceneList.Add(name);
    }

    public int IndexOf(string name) => _sceneList.IndexOf(name);

    public string? NameAt(int index) => index >= 0 && index < _sceneList.Count ? _sceneList[index] : null;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CanBuild(name))
        {
            _runtime.Log.LogError("Scene '{Scene}' is not in the scene list", name);
            return;
        }
        _pending.Add((name, mode, false));
    }

    public void LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = NameAt(index);
        if (name is null)
        {
            _runtime.Log.LogError("Scene index {Index} is outside the scene list of {Count}", index, _sceneList.Count);
            return;
        }
        LoadScene(name, mode);
    }

    public void UnloadScene(string name) => _pending.Add((name, LoadSceneMode.Additive, true));

    private bool CanBuild(string name) =>
        _builders.ContainsKey(name) || (_runtime.Content?.HasScene(name) ?? false);

    /// <summary>Moves a root object into the scene that survives every load.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.OwnScene = Persistent;
    }

    internal void ApplyPending()
    {
        // A load requested while applying (from Awake, say) waits for the next frame's end.
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, mode, unload) in batch)
        {
            if (unload) Unload(name);
            else Load(name, mode);
        }
    }

    private void Load(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s.Name);
        }
        var scene = new Scene(name, _sceneList.IndexOf(name)) { IsLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene is null) ActiveScene = scene;
        _runtime.SpawnScene = scene;
        try
        {
            if (_builders.TryGetValue(name, out var build)) build(_runtime, scene);
            else _runtime.Content!.BuildScene(_runtime, name, scene);
        }
        catch (Exception ex)
        {
            _runtime.ReportError(ex, $"loading scene {name}");
        }
        finally
        {
            _runtime.SpawnScene = null;
        }
        _runtime.Log.LogInformation("Scene {Scene} loaded ({Mode})", name, mode);
        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception ex)
        {
            _runtime.ReportError(ex, $"sceneLoaded handlers of {name}");
        }
    }

    private void Unload(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null) return;
        foreach (var obj in _runtime.Objects.All.ToArray())
        {
            if (obj.IsDestroyed || obj.Transform.Parent is not null) continue;
            if (obj.OwnScene == scene) _runtime.DestroyImmediate(obj);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[^1] : null;
        SceneUnloaded?.Invoke(scene);
    }
}
