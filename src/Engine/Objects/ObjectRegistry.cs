using System.Runtime.InteropServices;

namespace Deadwave.Engine;

/// <summary>
/// Every live object of the runtime in creation order, with a per-tag and a per-name index, so
/// that finds and tag queries return a stable order without walking the scene. Removals are
/// compacted once at the end of the frame, in the lists they touched.
/// </summary>
public sealed class ObjectRegistry
{
    private static readonly Comparer<GameObject> BySerial = Comparer<GameObject>.Create(static (a, b) => a.Serial.CompareTo(b.Serial));

    private readonly List<GameObject> _all = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new();
    private readonly HashSet<List<GameObject>> _touched = new(ReferenceEqualityComparer.Instance);
    private bool _dirty;

    public int Count => _all.Count - CountDestroyed();
    public IReadOnlyList<GameObject> All => _all;

    private int CountDestroyed()
    {
        if (!_dirty) return 0;
        var n = 0;
        foreach (var o in _all) if (o.IsDestroyed) n++;
        return n;
    }

    internal void Add(GameObject obj)
    {
        Insert(_all, obj);
        Insert(ListOf(_byTag, obj.Tag), obj);
        Insert(ListOf(_byName, obj.Name), obj);
    }

    /// <summary>A removed object leaves its lists at the next <see cref="Compact"/>.</summary>
    internal void MarkRemoved(GameObject obj)
    {
        _dirty = true;
        if (_byTag.TryGetValue(obj.Tag, out var tagged)) _touched.Add(tagged);
        if (_byName.TryGetValue(obj.Name, out var named)) _touched.Add(named);
    }

    internal void OnTagChanged(GameObject obj, string oldTag) => Move(_byTag, obj, oldTag, obj.Tag);

    internal void OnNameChanged(GameObject obj, string oldName) => Move(_byName, obj, oldName, obj.Name);

    // A removed object only leaves its old list: it belongs in no other.
    private static void Move(Dictionary<string, List<GameObject>> index, GameObject obj, string from, string to)
    {
        if (index.TryGetValue(from, out var old)) old.Remove(obj);
        if (!obj.IsDestroyed) Insert(ListOf(index, to), obj);
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        RemoveDestroyed(_all);
        foreach (var list in _touched) RemoveDestroyed(list);
        _touched.Clear();
    }

    // In place and in order; a loop over the span, as a level holds thousands of objects and a
    // predicate call for each of them every frame shows in its cost.
    private static void RemoveDestroyed(List<GameObject> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var o = span[i];
            if (o.IsDestroyed) continue;
            if (kept != i) span[kept] = o;
            kept++;
        }
        if (kept < span.Length) list.RemoveRange(kept, span.Length - kept);
    }

    private static List<GameObject> ListOf(Dictionary<string, List<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<GameObject>();
        return list;
    }

    private static void Insert(List<GameObject> list, GameObject obj)
    {
        if (list.Count == 0 || list[^1].Serial < obj.Serial) { list.Add(obj); return; }
        var i = list.BinarySearch(obj, BySerial);
        if (i < 0) list.Insert(~i, obj);
    }

    /// <summary>First active object of this name in creation order.</summary>
    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>First object of this name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        FindGameObjectsWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the active objects of this tag in creation order; allocates nothing.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
    }

    /// <summary>
    /// A hash of every live object's serial, name, active flag and exact world pose, in creation
    /// order: two runs with the same fingerprint have every object in the same place, to the bit.
    /// </summary>
    public ulong Fingerprint()
    {
        // FNV-1a over 64-bit words; it tells replays apart, it is no defence against forgery.
        var h = 14695981039346656037UL;
        foreach (var o in _all)
        {
            if (o.IsDestroyed) continue;
            h = Mix(h, (ulong)o.Serial);
            // Character by character: string hashes change from process to process.
            foreach (var ch in o.Name) h = Mix(h, ch);
            h = Mix(h, o.ActiveSelf ? 1UL : 0UL);
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            h = Mix(h, Bits(p.X, p.Y));
            h = Mix(h, Bits(p.Z, q.X));
            h = Mix(h, Bits(q.Y, q.Z));
            h = Mix(h, Bits(q.W, 0f));
        }
        return h;
    }

    private static ulong Bits(float a, float b) => (ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32 | (uint)BitConverter.SingleToInt32Bits(b);

    private static ulong Mix(ulong h, ulong word) => (h ^ word) * 1099511628211UL;

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _all)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _all)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.Destroyed) list.Add(t);
        }
        return list;
    }
}
