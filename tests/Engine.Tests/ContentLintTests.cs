/*
 * Checks the outlines a content database gives of templates and scenes, where each value keeps the
 * file and line it was written on, and checks that lints run during loading. The tests write small
 * YAML files through ContentFixture, load them and compare places by exact line.
 * ForbiddenTitleLint is not registered by any call here: the loader finds it in the assembly, so
 * it also sees the valid fixture, whose titles it lets pass.
 */
namespace Deadwave.Engine.Tests;

/// <summary>A lint of this assembly: a probe titled "forbidden" fails the load at the title's place.</summary>
public sealed class ForbiddenTitleLint : IContentLint
{
    public void Check(ContentDatabase content)
    {
        foreach (var id in content.TemplateIds)
        {
            // A template without a DataProbe, or whose probe has no title written, gives null here
            // and passes.
            var title = content.OutlineTemplate(id)!.Component(typeof(DataProbe))?.Field(nameof(DataProbe.Title));
            // File and line come from the title value and not from the template, so the error
            // points to where the text stands.
            if (title?.Text == "forbidden") throw new ContentException(title.File, title.Line, id, "forbidden title");
        }
    }
}

public class ContentLintTests
{
    /// <summary>
    /// Lines count from 1 at "templates:", so the DataProbe line is 4, which the test expects for
    /// Hp. Adding or removing a line here breaks that number.
    /// </summary>
    private const string Base = """
        templates:
          - id: ^Unit
            components:
              DataProbe: { Hp: 3, Title: plain, Costs: [1, 2] }
            children:
              - name: Body
                active: false
                children:
                  - name: Hand
        """;

    private const string Derived = """
        templates:
          - id: Runner
            parent: ^Unit
            components:
              DataProbe:
                Title: quick
              Recorder: {}
        """;

    private const string Scene = """
        # a scene
        objects:
          - name: Lone
          - { name: Pack, template: Runner, active: false }
        """;

    private static ContentFixture Fixture() => new ContentFixture()
        .With("templates/base.yaml", Base)
        .With("templates/derived.yaml", Derived)
        .With("scenes/Field.yaml", Scene);

    [Fact]
    public void OutlinesMergeParentsAndKeepWhereEachValueWasWritten()
    {
        using var fx = Fixture();
        var db = fx.Load();

        var runner = db.OutlineTemplate("Runner")!;
        var probe = runner.Component(typeof(DataProbe))!;
        Assert.True(runner.Has(typeof(Recorder)));
        var title = probe.Field("Title")!;
        Assert.Equal(("quick", 6), (title.Text, title.Line));
        Assert.EndsWith("/templates/derived.yaml", title.File);
        // An inherited value keeps the place in the parent's file, even though the component is
        // restated in the derived one.
        Assert.EndsWith("/templates/base.yaml", probe.Field("Hp")!.File);
        Assert.Equal(4, probe.Field("Hp")!.Line);
        Assert.Equal(["1", "2"], probe.Field("Costs")!.Items.Select(i => i.Text));
        // DataProbe does have a Speed field, but no file sets it, so the outline has no entry for
        // it.
        Assert.Null(probe.Field("Speed"));
        var body = Assert.Single(runner.Children);
        Assert.Equal(("Body", false, "Hand"), (body.Name, body.ActiveSelf, body.Children[0].Name));
        // The flag is the object's own: Hand stays active in the outline although its parent Body
        // is inactive.
        Assert.True(body.Children[0].ActiveSelf);

        var scene = db.OutlineScene("Field")!;
        Assert.EndsWith("/scenes/Field.yaml", scene.File);
        Assert.Equal(2, scene.Line);
        Assert.Equal(["Lone", "Pack"], scene.Objects.Select(o => o.Name));
        Assert.False(scene.Objects[1].ActiveSelf);
        // The object names only a template, so its component and title come from Runner's merged
        // outline.
        Assert.Equal("quick", scene.Objects[1].Component(typeof(DataProbe))!.Field("Title")!.Text);
        Assert.Null(db.OutlineTemplate("Nobody"));
        Assert.Null(db.OutlineScene("Nowhere"));
    }

    [Fact]
    public void TheLoaderRunsTheLintsOfTheScannedAssemblies()
    {
        using var fx = Fixture().With("templates/bad.yaml", "templates:\n  - id: Bad\n    parent: ^Unit\n    components:\n      DataProbe: { Title: forbidden }\n");
        var ex = Assert.Throws<ContentException>(fx.Load);
        Assert.EndsWith("/templates/bad.yaml", ex.File);
        Assert.Equal((5, "Bad"), (ex.Line, ex.Name));
        Assert.Contains("forbidden title", ex.Message);
    }
}
