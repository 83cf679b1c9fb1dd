namespace Deadwave.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name, its index in the scene list (which crosses the wire) and its roots.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => Roots;

    public override string ToString() => Name;
}
