using System.Collections;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// A read-only view of one of the rosters scripts walk every frame (heroes, zombies, items,
/// decoys). A foreach over it uses the list's own struct enumerator, where one over the list as
/// an interface allocates an enumerator each time, many times a frame in a crowd.
/// </summary>
public readonly struct ObjectRoster : IReadOnlyList<GameObject>
{
    private readonly List<GameObject>? _list;

    /// <summary>An empty roster (also what <c>[]</c> makes).</summary>
    public ObjectRoster() => _list = [];

    public ObjectRoster(List<GameObject> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _list = list;
    }

    public int Count => _list?.Count ?? 0;

    public GameObject this[int index] => (_list ?? [])[index];

    public List<GameObject>.Enumerator GetEnumerator() => (_list ?? []).GetEnumerator();

    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
