namespace Deadwave.Engine;

/// <summary>What a value factory needs while building an instance: the runtime, the root of the
/// template or scene object being built (for "./child" paths) and the scene's roots (for "/Root/child").</summary>
internal sealed class BuildContext
{
    public required Runtime Runtime { get; init; }
    public GameObject Root { get; set; } = null!;
    public IReadOnlyList<GameObject>? SceneRoots { get; init; }

    public GameObject? FindAbsolute(string path)
    {
        if (SceneRoots is null) return Root.Transform.Find(path)?.GameObject;
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in SceneRoots)
        {
            if (r.Name != parts[0]) continue;
            return parts.Length == 1 ? r : r.Transform.Find(parts[1])?.GameObject;
        }
        return null;
    }
}
