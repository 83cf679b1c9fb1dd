namespace Deadwave.Engine;

/// <summary>
/// A named node of the scene hierarchy carrying components. Objects belong to one runtime; a
/// template object (<see cref="IsTemplate"/>) lives outside every scene and only serves as the
/// original that <see cref="Runtime.Instantiate(GameObject)"/> copies.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private string _tag = Tags.Untagged;
    private bool _activeSelf = true;

    internal GameObject(Runtime runtime, string name, bool isTemplate, Transform? transform = null)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
        Serial = runtime.NextSerial();
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public Runtime Runtime { get; }
    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (_name == value) return;
            var old = _name;
            _name = value;
            if (InRuntime) Runtime.Objects.OnNameChanged(this, old);
        }
    }

    private string _name = "";

    /// <summary>The name of a copy made by Instantiate; kept while the name stays, so a template spawned every frame builds it once.</summary>
    internal string CloneName
    {
        get
        {
            if (!ReferenceEquals(_cloneNameOf, Name)) (_cloneNameOf, _cloneName) = (Name, Name + "(Clone)");
            return _cloneName!;
        }
    }

    private string? _cloneNameOf;
    private string? _cloneName;
    public Transform Transform { get; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (InRuntime) Runtime.Physics.LayerChanged();
        }
    }

    private int _layer;
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>The scene of the object's root.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnScene;

    internal Scene? OwnScene;

    /// <summary>Creation order; finds and tag lists are ordered by it. A reused copy takes a new one, as a new copy would.</summary>
    public long Serial { get; internal set; }

    /// <summary>
    /// On a template: copies removed whole are kept and reused by the next Instantiate of it,
    /// reset to what a new copy would be, so what is spawned every frame (bullets, bursts) costs
    /// no memory. Only for templates whose copies nothing keeps a reference to after removal.
    /// </summary>
    public bool Recycle { get; set; }

    /// <summary>The recycling template this object is a copy of (set on a copy's root only).</summary>
    internal GameObject? Origin;

    /// <summary>Being removed to be reused: physics keeps its bodies and shapes for the next life.</summary>
    internal bool Recycling;

    /// <summary>On a recycling template: removed copies waiting for reuse.</summary>
    internal Stack<GameObject>? Recycled;

    /// <summary>True once Destroy was asked for, even before the end of the frame removes it.</summary>
    public bool IsDestroying { get; internal set; }

    internal bool ActiveCached = true;
    internal bool InRuntime;

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Tags.Untagged;
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            if (InRuntime) Runtime.Objects.OnTagChanged(this, old);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveCached && !IsTemplate;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveCached;
        var now = _activeSelf && parentActive;
        if (now == ActiveCached)
            return;
        ActiveCached = now;
        if (InRuntime && !IsDestroyed) Runtime.OnActiveChanged(this, now);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}")));

    /// <summary>Attaches a ready-made component; on a live object it wakes at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one Transform");
        component.Attach(this);
        _components.Add(component);
        if (InRuntime) Runtime.OnComponentAdded(component);
        return component;
    }

    internal void AddComponentUnwoken(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ComponentFlags = default;
        foreach (var c in _components) ComponentFlags |= c.Flags;
    }

    /// <summary>What the registered components override, together: physics asks it for every collider each step.</summary>
    internal LifecycleFlags ComponentFlags;

    /// <summary>Back to a new copy's object state before a reused copy is spawned again.</summary>
    internal void ResetForReuse(GameObject source)
    {
        _name = source._name;
        _tag = source._tag;
        _layer = source._layer;
        _activeSelf = source._activeSelf;
        IsDestroyed = false;
        IsDestroying = false;
        ActiveCached = true;
        InRuntime = false;
        OwnScene = null;
        Recycling = false;
        ComponentFlags = default;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    /// <summary>Component by its type's short name (or a base type's), as data and button actions name them.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.Destroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Indexed: a foreach over the read-only list would box its enumerator on every call.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the operation of this name on every component of the object that has one.</summary>
    public bool SendMessage(string operation, object? argument = null) => Runtime.Operations.Send(this, operation, argument);

    public override string ToString() => Name;
}
