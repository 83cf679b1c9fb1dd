using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// The component of each object of a roster (the zombies, the heroes), looked up once and kept
/// while the roster holds the same objects, so a script that reads the whole crowd every frame
/// compares references instead of searching every object's components.
/// </summary>
public sealed class ComponentCache<T> : IReusableState where T : class
{
    private readonly List<GameObject> _objects = [];
    private readonly List<T?> _components = [];

    /// <summary>The components of <paramref name="objects"/>, index for index; null where an object has none.</summary>
    public IReadOnlyList<T?> Of(IReadOnlyList<GameObject> objects) => Of<IReadOnlyList<GameObject>>(objects);

    /// <summary>As <see cref="Of(IReadOnlyList{GameObject})"/> for a roster, which it reads without boxing.</summary>
    public IReadOnlyList<T?> Of(ObjectRoster objects) => Of<ObjectRoster>(objects);

    private IReadOnlyList<T?> Of<TList>(TList objects) where TList : IReadOnlyList<GameObject>
    {
        if (!Same(objects))
        {
            _objects.Clear();
            _components.Clear();
            for (var i = 0; i < objects.Count; i++)
            {
                _objects.Add(objects[i]);
                _components.Add(objects[i].GetComponent<T>());
            }
        }
        // A component removed from an object that stays is looked up again.
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Component c && !c.Exists()) _components[i] = _objects[i].GetComponent<T>();
        return _components;
    }

    public void ResetForReuse()
    {
        _objects.Clear();
        _components.Clear();
    }

    private bool Same<TList>(TList objects) where TList : IReadOnlyList<GameObject>
    {
        if (objects.Count != _objects.Count) return false;
        for (var i = 0; i < objects.Count; i++)
            if (!ReferenceEquals(objects[i], _objects[i])) return false;
        return true;
    }
}
