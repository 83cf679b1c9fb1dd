namespace Deadwave.Engine;

/// <summary>
/// Every live object of the runtime in creation order, with a per-tag index, so that finds and
/// tag queries return a stable order. Removals are compacted once at the end of the frame.
/// </summary>
public sealed class ObjectRegistry
{
    private static readonly Comparer<GameObject> BySerial = Comparer<GameObject>.Create(static (a, b) => a.Serial.CompareTo(b.Serial));

    private readonly List<GameObject> _all = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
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
        Insert(TagList(obj.Tag), obj);
    }

    internal void MarkRemoved() => _dirty = true;

    internal void OnTagChanged(GameObject obj, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        Insert(TagList(obj.Tag), obj);
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _all.RemoveAll(static o => o.IsDestroyed);
        foreach (var list in _byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
    }

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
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
        foreach (var o in _all)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>First object of this name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in _all)
            if (!o.IsDestroyed && o.Name == name) return o;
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
