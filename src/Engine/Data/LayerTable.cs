namespace Deadwave.Engine;

/// <summary>The 32 named object layers and the pairs of layers that never collide.</summary>
public sealed class LayerTable
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];
    private readonly uint[] _collides = new uint[Count];

    public LayerTable(IReadOnlyList<string>? names = null, IEnumerable<(int, int)>? ignored = null)
    {
        for (var i = 0; i < Count; i++)
        {
            _names[i] = names is not null && i < names.Count ? names[i] : "";
            _collides[i] = uint.MaxValue;
        }
        if (names is null || names.Count == 0) _names[0] = "Default";
        foreach (var (a, b) in ignored ?? [])
            SetCollision(a, b, false);
    }

    public static LayerTable Default => new();

    /// <summary>A runtime's own copy, so one world's collision changes never reach another's.</summary>
    public LayerTable Clone()
    {
        var c = new LayerTable();
        Array.Copy(_names, c._names, Count);
        Array.Copy(_collides, c._collides, Count);
        return c;
    }

    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>-1 for an unknown name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public bool Collide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Counts the changes to which layers collide, so physics can tell its pair set is out of date.</summary>
    public int Version { get; private set; }

    public void SetCollision(int a, int b, bool collide)
    {
        Version++;
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }
}
