namespace Deadwave.Engine;

/// <summary>
/// The runtime's template objects, built from content on first use and kept outside every
/// scene as originals for Instantiate. Cached before their fields are filled, so templates
/// that refer to each other resolve.
/// </summary>
public sealed class TemplateCache
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);

    internal TemplateCache(Runtime runtime) => _runtime = runtime;

    public bool Has(string id) => _runtime.Content?.HasTemplate(id) ?? false;

    /// <summary>The template object of this id; throws for an unknown id (content checks ids at load).</summary>
    public GameObject Get(string id)
    {
        if (_built.TryGetValue(id, out var obj)) return obj;
        var content = _runtime.Content ?? throw new InvalidOperationException("this runtime has no content");
        if (!content.HasTemplate(id)) throw new KeyNotFoundException($"unknown template '{id}'");
        var fills = new List<(object, List<(MemberSetter, ValueFactory)>)>();
        obj = PlanBuilder.CreateTree(_runtime, content.GetTemplatePlan(id), template: true, fills);
        _built[id] = obj;
        PlanBuilder.Fill(new BuildContext { Runtime = _runtime, Root = obj }, fills);
        return obj;
    }

    public GameObject? TryGet(string id) => Has(id) ? Get(id) : null;
}

/// <summary>The runtime's own instances of content assets (materials are changed at run time, so each world has its own).</summary>
public sealed class AssetCache
{
    private readonly Runtime _runtime;
    private readonly Dictionary<(Type, string), object> _built = new();

    internal AssetCache(Runtime runtime) => _runtime = runtime;

    public T Get<T>(string id) where T : class => (T)Get(typeof(T), id);

    public object Get(Type type, string id)
    {
        if (_built.TryGetValue((type, id), out var a)) return a;
        var content = _runtime.Content ?? throw new InvalidOperationException("this runtime has no content");
        if (!content.HasAsset(type, id)) throw new KeyNotFoundException($"unknown {type.Name} '{id}'");
        a = content.BuildAsset(_runtime, type, id);
        _built[(type, id)] = a;
        return a;
    }

    public T? TryGet<T>(string id) where T : class =>
        _runtime.Content is not null && _runtime.Content.HasAsset(typeof(T), id) ? Get<T>(id) : null;
}
