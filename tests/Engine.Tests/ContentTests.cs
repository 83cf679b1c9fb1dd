/*
 * Checks the way from YAML files on disk to live objects, and the errors given when the files are
 * wrong. ContentFixture writes a content folder under the temp path; Good fills it with a valid
 * set, and ContentDatabase loads it. One test runs the loaded scene and compares each DataProbe
 * field with the text it came from. The fault tests change one file of the valid set and expect an
 * exception that names the file, line and culprit.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// The element type of DataProbe.Waves. Being a class, its instances would be shared between copies
/// of a template unless each one is cloned, which the copy test checks.
/// </summary>
[Serializable]
public sealed class WaveEntry
{
    public int Count;
    public string Kind = "";
}

/// <summary>A component with one field of every kind the loader supports.</summary>
public sealed class DataProbe : Component
{
    public int Hp;
    public float Speed;
    public double Range;
    public bool IsBig;
    public string Title = "";
    public Mood Mood;
    public Vector3 Offset;
    /// <summary>
    /// Starts as the identity because a default Quaternion is all zeros, which is no rotation.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public int[] Costs = [];
    public List<string> Names = new();
    public WaveEntry[] Waves = [];
    /// <summary>
    /// Written as a path from the object itself, such as ./Body/Hand. HandTransform takes the same
    /// path and gets the Transform of the object found.
    /// </summary>
    public GameObject? Hand;
    public Transform? HandTransform;
    /// <summary>
    /// Written as a template id. The field receives the Recorder on the template itself, not one on
    /// a spawned object.
    /// </summary>
    public Recorder? Spawn;
    public GameObject? SpawnObject;
    public Material? Skin;
    /// <summary>
    /// Written as a path from the root of the scene, such as /Horde/Body.
    /// </summary>
    public GameObject? SceneRef;
}

/// <summary>
/// Owns a temporary content folder and deletes it on Dispose, so hold it in a using. With writes at
/// once and returns the same fixture, so calls can be chained, and Load reads whatever is on disk
/// at that moment.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture a folder of its own, so tests running in parallel do not meet.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "deadwave-content-" + Guid.NewGuid().ToString("N"));

    public ContentFixture() => Directory.CreateDirectory(Root);

    /// <summary>
    /// A second call with the same path overwrites the file. The fault tests rely on this to swap a
    /// valid file for a bad one.
    /// </summary>
    public ContentFixture With(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        // Creates the subfolder first, since WriteAllText fails if the directory is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentDatabase Load() => ContentDatabase.Load(Root);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so cleanup
        // does not fail a test or hide its real error. Other exceptions still get out.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class ContentTests
{
    /// <summary>
    /// A layer's number is its position in the list, counted from 0. Zombies is therefore layer 4,
    /// the number used in the collision check.
    /// </summary>
    private const string Project = """
        scenes: [Arena]
        layers: [Default, TransparentFX, Ignore Raycast, Heroes, Zombies]
        ignoreCollisions:
          - [Zombies, Zombies]
        """;

    private const string Assets = """
        materials:
          - id: rot
            Color: "#4a7a3a"
        """;

    /// <summary>
    /// Walker takes tag, layer and children from ^Zombie and replaces the Recorder value 3 with 5.
    /// Its ./Body/Hand paths point to children that only the parent declares, so they resolve only
    /// once the two are merged.
    /// </summary>
    private const string Templates = """
        templates:
          - id: ^Zombie
            tag: Zombies
            layer: Zombies
            components:
              Recorder: { Value: 3 }
            children:
              - name: Body
                children:
                  - name: Hand
          - id: Walker
            parent: ^Zombie
            components:
              Recorder: { Value: 5 }
              DataProbe:
                Hp: 120
                Speed: 2.5
                IsBig: true
                Title: "Walker <b>"
                Mood: Angry
                Offset: [1, 2, 3]
                Turn: [0, 90, 0]
                Tint: "#FF0000"
                Costs: [10, 0, 0, 0, 0, 1]
                Names: [a, b]
                Waves:
                  - { Count: 4, Kind: Walker }
                Hand: ./Body/Hand
                HandTransform: ./Body/Hand
                Spawn: Walker
                Skin: rot
        """;

    /// <summary>
    /// Spawner refers to Horde, which is declared after it, so references can be resolved only when
    /// the scene's objects all exist.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Spawner
            components:
              DataProbe:
                SceneRef: /Horde/Body
          - name: Horde
            template: Walker
            position: [0, 0, 10]
        """;

    /// <summary>
    /// The valid set of files. It must load without error, or the fault rows would fail for a
    /// reason other than the one they test.
    /// </summary>
    private static ContentFixture Good() => new ContentFixture()
        .With("project.yaml", Project)
        .With("assets/materials.yaml", Assets)
        .With("templates/zombies.yaml", Templates)
        .With("scenes/Arena.yaml", Scene)
        .With("text/Lang.txt", "[En]\n1=Wave\n");

    [Fact]
    public void TemplatesAndScenesLoadOntoFieldsByName()
    {
        using var fx = Good();
        var db = fx.Load();
        Assert.Equal(["Arena"], db.SceneList);
        Assert.Equal("[En]\n1=Wave\n", db.GetText("Lang"));
        // The parent-only template takes part in inheritance but is not offered as a template to
        // spawn.
        Assert.False(db.HasTemplate("^Zombie"));

        var rt = new Runtime(new RuntimeOptions { Content = db, ThrowOnComponentError = true });
        rt.Scenes.LoadScene("Arena");
        rt.Step(1 / 60f);
        var horde = rt.Find("Horde")!;
        Assert.Equal("Zombies", horde.Tag);
        Assert.Equal(rt.Layers.NameToLayer("Zombies"), horde.Layer);
        // Follows from the ignoreCollisions pair of Zombies with itself.
        Assert.False(rt.Layers.Collide(4, 4));
        Assert.Equal(new Vector3(0, 0, 10), horde.Transform.Position);
        Assert.Equal(5, horde.GetComponent<Recorder>()!.Value);

        var p = horde.GetComponent<DataProbe>()!;
        Assert.Equal((120, 2.5f, true, "Walker <b>", Mood.Angry), (p.Hp, p.Speed, p.IsBig, p.Title, p.Mood));
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // The three numbers of Turn are angles in degrees: 90 about Y carries +Z onto +X. The
        // comparison allows for float rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.Turn)) < 1e-4f);
        Assert.Equal(Color.Red, p.Tint);
        Assert.Equal([10, 0, 0, 0, 0, 1], p.Costs);
        Assert.Equal(["a", "b"], p.Names);
        Assert.Equal((4, "Walker"), (p.Waves[0].Count, p.Waves[0].Kind));
        Assert.Same(horde.Transform.Find("Body/Hand")!.GameObject, p.Hand);
        Assert.Same(p.Hand!.Transform, p.HandTransform);
        // Same instance as the template's component, so Spawn must not be turned into a copy when
        // Horde is made.
        Assert.Same(rt.Templates.Get("Walker").GetComponent<Recorder>(), p.Spawn);
        Assert.True(p.Spawn!.GameObject.IsTemplate);
        // Each colour byte is divided by 255, so 0x4a = 74 becomes about 0.29.
        Assert.Equal(new Color(0x4a / 255f, 0x7a / 255f, 0x3a / 255f), p.Skin!.Color);
        Assert.Same(horde.Transform.Find("Body")!.GameObject, rt.Find("Spawner")!.GetComponent<DataProbe>()!.SceneRef);

        // A spawned copy of the template refers to its own hand and gets its own arrays.
        var copy = rt.Instantiate(rt.Templates.Get("Walker"));
        var cp = copy.GetComponent<DataProbe>()!;
        // A reference inside the template's own tree is redirected to the copy, unlike Spawn,
        // which keeps pointing to the template.
        Assert.Same(copy.Transform.Find("Body/Hand")!.GameObject, cp.Hand);
        // Arrays and their elements are cloned, so a change to one object's costs or waves does
        // not reach another.
        Assert.NotSame(p.Costs, cp.Costs);
        Assert.NotSame(p.Waves[0], cp.Waves[0]);
    }

    public static TheoryData<string, string, string, int, string> Faults => new()
    {
        // file to replace, its text, expected file in the message, expected line, expected name
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      NoSuchScr: {}\n", "templates/zombies.yaml", 4, "NoSuchScr" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Hp: 1\n        MaxHP: 3\n", "templates/zombies.yaml", 6, "MaxHP" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Spawn: Runner\n", "templates/zombies.yaml", 5, "DataProbe.Spawn" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Hp: lots\n", "templates/zombies.yaml", 5, "DataProbe.Hp" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Hand: ./Missing\n", "templates/zombies.yaml", 5, "DataProbe.Hand" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Skin: gold\n", "templates/zombies.yaml", 5, "DataProbe.Skin" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    layer: Ghosts\n", "templates/zombies.yaml", 3, "Ghosts" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    parent: B\n", "templates/zombies.yaml", 2, "B" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    colour: red\n", "templates/zombies.yaml", 3, "colour" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components: [oops\n", "templates/zombies.yaml", 4, "zombies.yaml" },
        { "scenes/Arena.yaml", "objects:\n  - name: X\n    template: Nobody\n", "scenes/Arena.yaml", 2, "Nobody" },
        // A template that restates a field of its parent's component is at fault in its own file.
        { "templates/runner.yaml", "templates:\n  - id: Runner\n    parent: ^Zombie\n    components:\n      Recorder: { Value: lots }\n", "templates/runner.yaml", 5, "Recorder.Value" },
        // A bracket left open in the middle of a file, in a scene and in a template.
        { "scenes/Arena.yaml", "objects:\n  - name: A\n    position: [47, 0, 0\n  - name: B\n    template: Walker\n", "scenes/Arena.yaml", 3, "Arena.yaml" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe: { Hp: 1\n  - id: B\n", "templates/zombies.yaml", 4, "zombies.yaml" },
        // An alias without its anchor; nesting so deep that building the tree would overflow the stack.
        { "scenes/Arena.yaml", "objects:\n  - name: A\n    position: *far\n", "scenes/Arena.yaml", 3, "Arena.yaml" },
        { "scenes/Arena.yaml", "objects:\n  - name: A\n    position: " + new string('[', 100_000) + new string(']', 100_000) + "\n", "scenes/Arena.yaml", 3, "Arena.yaml" },
        // Numbers a field cannot hold: not finite, beyond a float's range, beyond an integer's.
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Speed: NaN\n", "templates/zombies.yaml", 5, "DataProbe.Speed" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Speed: -Infinity\n", "templates/zombies.yaml", 5, "DataProbe.Speed" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Speed: 1e40\n", "templates/zombies.yaml", 5, "DataProbe.Speed" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Range: 1e400\n", "templates/zombies.yaml", 5, "DataProbe.Range" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Hp: 3000000000\n", "templates/zombies.yaml", 5, "DataProbe.Hp" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Tint: [1, 0, NaN]\n", "templates/zombies.yaml", 5, "DataProbe.Tint" },
        { "scenes/Arena.yaml", "objects:\n  - name: A\n    position: [47, 0, Infinity]\n", "scenes/Arena.yaml", 3, "position" },
        { "scenes/Arena.yaml", "objects:\n  - name: A\n    rotation:\n      - 0\n      - 1e39\n      - 0\n", "scenes/Arena.yaml", 5, "rotation" },
        { "scenes/Arena.yaml", "objects:\n  - name: A\n    rotation: [0, 0, 0, 0]\n", "scenes/Arena.yaml", 3, "rotation" },
        { "templates/zombies.yaml", "templates:\n  - id: A\n    components:\n      DataProbe:\n        Turn: [3e38, 3e38, 0, 0]\n", "templates/zombies.yaml", 5, "DataProbe.Turn" },
    };

    /// <summary>
    /// Each row runs against a fresh valid set, so the fault in the row is the only one present.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void LoadErrorsNameFileLineAndName(string file, string text, string expectedFile, int expectedLine, string expectedName)
    {
        // Replaces a file of the set, or adds one, as with templates/runner.yaml, where the valid
        // parent template stays in place.
        using var fx = Good().With(file, text);
        // Load is passed as a method, so it runs inside Throws and not before it.
        var ex = Assert.Throws<ContentException>(fx.Load);
        Assert.EndsWith(expectedFile, ex.File);
        Assert.Equal(expectedLine, ex.Line);
        Assert.Equal(expectedName, ex.Name);
        // The line must also stand in the message between colons, such as ":5:", not only in the
        // Line property.
        Assert.Contains($":{expectedLine}:", ex.Message);
    }

    [Theory]
    [InlineData("missing", "the content folder does not exist")]
    [InlineData("file", "this is a file, not a content folder")]
    [InlineData("", "not a usable path for the content folder")]
    public void AContentFolderThatIsNotThereIsSaidToBeMissing(string kind, string says)
    {
        using var fx = new ContentFixture();
        // The "missing" path is a name that is not created in the fixture's folder, and "file"
        // puts a plain file where a folder is expected.
        var root = kind switch
        {
            "missing" => Path.Combine(fx.Root, "contnet"),
            "file" => Path.Combine(fx.With("content", "scenes: [Arena]\n").Root, "content"),
            _ => "",
        };
        var ex = Assert.Throws<ContentException>(() => ContentDatabase.Load(root));
        // Compares the whole message. Where there is a path, it is followed directly by the
        // reason, with no line number, since no content file has been read.
        Assert.Equal(kind == "" ? $"'': {says}" : $"{root}: {says}", ex.Message);
    }
}
