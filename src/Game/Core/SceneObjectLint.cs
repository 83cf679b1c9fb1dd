using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>
/// Fails the content load when a scene lacks an object that the code finds by name there
/// (<see cref="SceneExpectations"/>), or holds it inactive when the scene loads (or, for a panel's
/// objects, when the panel is shown): finding by name sees active objects only.
/// </summary>
public sealed class SceneObjectLint : IContentLint
{
    public void Check(ContentDatabase content)
    {
        foreach (var name in content.SceneNames.Order(StringComparer.Ordinal))
        {
            var index = content.SceneList.ToList().IndexOf(name);
            var scene = content.OutlineScene(name)!;
            foreach (var expected in SceneExpectations.All)
            {
                if (!expected.Applies(name, index)) continue;
                if (expected.Within is { } panel) CheckPanel(scene, expected, panel);
                else foreach (var objectName in expected.Names) CheckFound(scene, expected.Scenes, objectName);
            }
        }
    }

    private static void CheckFound(ContentScene scene, string which, string objectName)
    {
        ContentObject? inactive = null;
        foreach (var root in scene.Objects)
            if (Search(root, objectName, true, ref inactive)) return;
        if (inactive is not null)
            throw new ContentException(inactive.File, inactive.Line, objectName,
                $"'{objectName}' is inactive when scene {scene.Name} loads, so the code cannot find it by name ({which} needs it)");
        throw new ContentException(scene.File, scene.Line, objectName,
            $"scene {scene.Name} has no object named '{objectName}', which the code finds by name in {which}");
    }

    /// <summary>The panel may start hidden; what the code finds in it is searched as if it were shown.</summary>
    private static void CheckPanel(ContentScene scene, SceneExpectation expected, string panelName)
    {
        var panel = scene.Objects.Select(root => FindAny(root, panelName)).FirstOrDefault(p => p is not null)
            ?? throw new ContentException(scene.File, scene.Line, panelName,
                $"scene {scene.Name} has no object named '{panelName}', the panel that holds what the code finds in {expected.Scenes}");
        foreach (var objectName in expected.Names)
        {
            ContentObject? inactive = null;
            if (panel.Children.Any(child => Search(child, objectName, true, ref inactive))) continue;
            if (inactive is not null)
                throw new ContentException(inactive.File, inactive.Line, objectName,
                    $"'{objectName}' is inactive when '{panelName}' is shown, so the code cannot find it by name ({expected.Scenes} needs it)");
            throw new ContentException(panel.File, panel.Line, objectName,
                $"'{panelName}' of scene {scene.Name} has no object named '{objectName}', which the code finds by name in {expected.Scenes}");
        }
    }

    private static ContentObject? FindAny(ContentObject obj, string name) =>
        obj.Name == name ? obj : obj.Children.Select(c => FindAny(c, name)).FirstOrDefault(found => found is not null);

    /// <summary>True when an active object of the name is in the tree; remembers the first inactive one.</summary>
    private static bool Search(ContentObject obj, string objectName, bool parentActive, ref ContentObject? inactive)
    {
        var active = parentActive && obj.ActiveSelf;
        if (obj.Name == objectName)
        {
            if (active) return true;
            inactive ??= obj;
        }
        foreach (var child in obj.Children)
            if (Search(child, objectName, active, ref inactive)) return true;
        return false;
    }
}
