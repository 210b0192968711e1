/*
 * Checks how scene files are read: which errors are reported and where, how fields and references
 * are filled in, and which files in a folder count as scenes. Broken texts go straight to
 * SceneFileReader.Parse, which needs no host; tests of loaded objects write a temporary file, load
 * it through a host and delete it in a finally block. Errors come as SceneLoadException with the
 * file, the line and the problem apart as well as joined in the message.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class SceneFileTests
{
    /// <summary>
    /// Shared by the tests that call Parse directly. Names such as Recorder and BarWatcher resolve
    /// because the test assembly is given here.
    /// </summary>
    private static readonly ComponentTypes Types = new([typeof(TestKit).Assembly]);

    [Theory]
    [InlineData("objects:\n  - name: A\n    positon: [1, 2]\n", 3, "unknown key \"positon\"")]
    [InlineData("objects:\n  - name: A\n    position: [1, two]\n", 3, "\"two\" is not a number")]
    [InlineData("objects:\n  - name: A\n    behaviours:\n      - Recorder: { Numbr: 3 }\n", 4, "no field \"Numbr\"")]
    [InlineData("objects:\n  - name: A\n    behaviours:\n      - Recorder: { Other: Nobody }\n", 4, "no object \"Nobody\"")]
    [InlineData("objects:\n  - name: A\n    behaviours:\n      - Nonesuch\n", 4, "unknown behaviour \"Nonesuch\"")]
    [InlineData("objects:\n  - name: A\n    sprite: { tint: \"#12\" }\n", 3, "is not a colour")]
    [InlineData("objects:\n  - name: A\n    sprite: { poke: maybe }\n", 3, "\"maybe\" is not one of Auto, Squash, Sparkle, Off")]
    [InlineData("objects:\n  - name: A\n  - tag: nameless\n", 3, "object without a name")]
    [InlineData("objects:\n  - name: A\n    children: [ { name: B, scale: [1, 2, 3, 4] } ]\n", 3, "expected 2 to 3 numbers")]
    [InlineData("objects:\n  - name: [A\n", 3, "not valid YAML")]
    [InlineData("objects:\n  - name: A\n    position: [1, 2\n  - name: B\n", 3, "not valid YAML")]
    [InlineData("objects:\n  - name: A\n    sprite: { collection: x\n  - name: B\n", 3, "not valid YAML")]
    public void A_broken_scene_names_its_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneFileReader.Parse(text, "broken.yaml", Types));
        Assert.Equal("broken.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"broken.yaml:{line}: ", e.Message);
    }

    /// <summary>
    /// A missing letter or a wrong capital gets a suggestion; a name with nothing close to it gets
    /// the plain message.
    /// </summary>
    [Theory]
    [InlineData("- Recordr", "unknown behaviour \"Recordr\" (did you mean \"Recorder\"?)")]
    [InlineData("- recorder: { Number: 3 }", "unknown behaviour \"recorder\" (did you mean \"Recorder\"?)")]
    [InlineData("- Nonesuch", "unknown behaviour \"Nonesuch\"")]
    public void A_misspelt_behaviour_is_told_the_nearest_name_there_is(string behaviour, string problem)
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneFileReader.Parse($"objects:\n  - name: A\n    behaviours:\n      {behaviour}\n", "typo.yaml", Types));
        // The whole Problem is compared, so a suggestion where none belongs would fail the last
        // case.
        Assert.Equal((4, problem), (e.Line, e.Problem));
    }

    /// <summary>
    /// Two shapes are tried: plain lists inside a field's value, and objects nested through
    /// children.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: A\n    position: ", "[", "]")]
    [InlineData("objects:\n  - ", "{ name: A, children: [ ", "] }")]
    public void A_scene_nested_far_too_deep_is_a_broken_file_not_a_crash(string head, string open, string close)
    {
        // 100,000 levels: read by recursion, this runs out of stack and takes the whole process down.
        var text = head + string.Concat(Enumerable.Repeat(open, 100_000)) + string.Concat(Enumerable.Repeat(close, 100_000)) + "\n";
        var e = Assert.Throws<SceneLoadException>(() => SceneFileReader.Parse(text, "deep.yaml", Types));
        Assert.StartsWith("deep.yaml:", e.Message);
        Assert.Contains($"nested more than {SceneFileReader.MaxNesting} deep", e.Message);
        // Nesting as deep as a scene really goes still reads.
        var deepest = "objects:\n  - " + string.Concat(Enumerable.Repeat("{ name: A, children: [ ", 60)) + string.Concat(Enumerable.Repeat("] }", 60)) + "\n";
        // Each of the 60 repeats opens a map and a list, so the text is 120 brackets deep and must
        // still read. Only the outermost object counts at the top level.
        Assert.Single(SceneFileReader.Parse(deepest, "fine.yaml", Types).Objects);
    }

    [Fact]
    public void A_broken_scene_never_replaces_the_one_that_is_loaded()
    {
        var host = TestKit.Fixture();
        var broken = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(broken, "objects:\n  - name: Lonely\n    rotation: sideways\n");
        try
        {
            Assert.Throws<SceneLoadException>(() => host.LoadFile(broken));
            Assert.NotNull(host.Find("Ball"));
            Assert.False(host.Runtime.TryFind("Lonely", out _));
        }
        finally { File.Delete(broken); }
    }

    [Fact]
    public void Fields_and_references_are_set_before_any_behaviour_is_created()
    {
        var file = Path.Combine(Path.GetTempPath(), $"refs-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(file, """
            objects:
              - name: Cam
                position: [0, 0, -10]
                camera: {}
              - name: First
                behaviours:
                  - Recorder: { Number: 4, Other: Second }
              - name: Second
                tag: late
                sprite: { collection: fixture, name: bar }
            """);
        try
        {
            var host = TestKit.Host().LoadFile(file);
            var rec = host.Find("First").Get<Recorder>()!;
            Assert.Equal(4, rec.Number);
            // First names Second before the file has declared it, so references can only be
            // resolved once all the objects are known.
            Assert.Same(host.Find("Second"), rec.Other);
            Assert.Equal("late", rec.Other!.Tag);
            // No step has run since the load, so "started" must not be there yet.
            Assert.Equal(["created", "enabled"], rec.Calls);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_field_can_name_another_objects_component_which_must_exist()
    {
        // W refers to B, which comes later in the file; "sized" is the key that gives B the
        // component the field asks for.
        var ok = "objects:\n  - name: W\n    behaviours:\n      - BarWatcher: { bar: B }\n  - name: B\n    sized: { collection: fixture, name: bar }\n";
        var host = TestKit.Host();
        var file = Path.Combine(Path.GetTempPath(), $"bar-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(file, ok);
        try
        {
            host.LoadFile(file);
            Assert.Same(host.Find("B").Sprite, host.Find("W").Get<BarWatcher>()!.bar);
        }
        finally { File.Delete(file); }
        var e = Assert.Throws<SceneLoadException>(() => SceneFileReader.Parse(ok.Replace("sized:", "sprite:"), "w.yaml", Types));
        Assert.Contains("w.yaml:4: object \"B\" has no SizedSprite", e.Message);
    }

    [Fact]
    public void Scenes_are_registered_by_the_index_in_their_file_name()
    {
        var reg = new SceneRegistry(Path.Combine(TestKit.Fixtures, "scenes"));
        Assert.EndsWith("0-fixture.yaml", reg.PathOf(0));
        // A missing index throws and names the index; no path is made up for it.
        var e = Assert.Throws<SceneLoadException>(() => reg.PathOf(5));
        Assert.Contains("no scene file for index 5", e.Message);
    }

    [Fact]
    public void Whether_a_scene_has_its_file_is_answered_as_the_whole_list_would()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"scenes-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            // Only the first two count, and "07" gives index 7. The others fail on one point each:
            // a dot inside the name, no name after the dash, no leading number, or the wrong
            // extension. The folder made below has a fitting name but is no file.
            foreach (var name in new[] { "0-menu.yaml", "07-seven.yml", "3-a.b.yaml", "4-.yaml", "x-5.yaml", "6-notes.txt", "1-one.yaml.bak" })
                File.WriteAllText(Path.Combine(folder, name), "");
            Directory.CreateDirectory(Path.Combine(folder, "2-folder.yaml"));
            var reg = new SceneRegistry(folder);
            var all = reg.All();
            Assert.Equal([0, 7], all.Keys);
            // Runs one past each end of the numbers used above, so a negative index and one that
            // no file has are asked for too.
            for (var i = -1; i <= 8; i++) Assert.Equal(all.ContainsKey(i), reg.Contains(i));
            // A folder that doesn't exist answers false and doesn't throw.
            Assert.False(new SceneRegistry(Path.Combine(folder, "none")).Contains(0));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
