/*
 * Runs SceneChecker over a throwaway assets folder and compares the problem lines it returns. The
 * constructor copies the fixture sprites and sounds into a new temporary folder and adds an empty
 * scenes folder; xUnit builds a new instance for each test, so tests don't see one another's
 * files. Check adds the scene text, and a font unless told otherwise, and checks the whole folder,
 * including scenes a test has put there beforehand. Dispose deletes it all.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public sealed class SceneCheckerTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("tinkerphone-check-").FullName;

    public SceneCheckerTests()
    {
        foreach (var dir in new[] { "sprites/fixture", "sounds" })
        {
            Directory.CreateDirectory(Path.Combine(_assets, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(TestKit.Fixtures, dir)))
                File.Copy(f, Path.Combine(_assets, dir, Path.GetFileName(f)));
        }
        Directory.CreateDirectory(Path.Combine(_assets, "scenes"));
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>
    /// The font is an empty file: its presence is enough for the checker to accept a scene with
    /// text.
    /// </summary>
    private List<string> Check(string scene, bool withFont = true)
    {
        if (withFont)
        {
            Directory.CreateDirectory(Path.Combine(_assets, "fonts"));
            File.WriteAllText(Path.Combine(_assets, "fonts", "game.ttf"), "");
        }
        File.WriteAllText(Path.Combine(_assets, "scenes", "3-test.yaml"), scene);
        // The test assembly is handed over so that the scene texts can name behaviours declared in
        // it, such as Controller and Pusher.
        return new SceneChecker(_assets, new ComponentTypes([typeof(TestKit).Assembly])).CheckAll();
    }

    [Fact]
    public void A_file_the_yaml_reader_gives_up_on_is_one_problem_and_the_other_files_are_still_checked()
    {
        File.WriteAllText(Path.Combine(_assets, "scenes", "1-unclosed.yaml"), "objects:\n  - name: A\n    position: [1, 2\n  - name: B\n");
        var problems = Check("objects:\n  - name: Lamp\n    sprite: { collection: fixture, name: nothing_here }\n", withFont: false);
        Assert.Equal(2, problems.Count);
        // Problems come in file order, 1-unclosed before 3-test, which is why they can be checked
        // by index.
        Assert.StartsWith(Path.Combine(_assets, "scenes", "1-unclosed.yaml") + ":3: not valid YAML", problems[0]);
        Assert.Contains("3-test.yaml:3: no sprite \"nothing_here\"", problems[1]);
    }

    [Fact]
    public void A_sound_scene_has_no_problems()
    {
        // Pipe2 has to be here because Controller looks it up; the next test leaves it out and
        // gets a problem for it. Valve is sent with a number, and the same message without one
        // counts as unanswered there.
        var problems = Check("""
            objects:
              - name: Boss
                behaviours: [ Controller ]
              - name: Lamp
                sprite: { collection: fixture, name: ball }
                sound: { clip: beep }
              - name: Pipe1
              - name: Pipe2
                text: { text: "hi" }
              - name: Button
                behaviours:
                  - Pusher: { target: Boss, message: Valve, number: 2 }
                  - Pusher: { target: Boss, message: Switch }
            """);
        Assert.Empty(problems);
    }

    [Fact]
    public void Each_problem_is_one_line_with_its_file_and_line()
    {
        var problems = Check("""
            objects:
              - name: Boss
                behaviours: [ Controller ]
              - name: Lamp
                sprite: { collection: fixture, name: lamp }
                sound: { clip: buzz }
              - name: Pipe1
                sprite: { collection: nowhere, name: pipe }
              - name: Button
                text: { text: "go" }
                behaviours:
                  - Pusher: { target: Boss, message: Valve }
                  - Pusher: { target: Boss, message: Explode }
            """, withFont: false);
        // The exact count rules out extra problems that the Contains checks would pass over. Lines
        // count from 1 at "objects:", which puts Controller on 3 and the two Pushers on 12 and 13.
        Assert.Equal(7, problems.Count);
        Assert.All(problems, p => Assert.Matches(@"3-test\.yaml:\d+: ", p));
        Assert.Contains(problems, p => p.Contains(":3: Controller looks up \"Pipe2\""));
        Assert.Contains(problems, p => p.Contains(":5: no sprite \"lamp\" in collection \"fixture\""));
        Assert.Contains(problems, p => p.Contains(":6: no sound \"buzz\""));
        Assert.Contains(problems, p => p.Contains(":8: no sprite collection \"nowhere\""));
        Assert.Contains(problems, p => p.Contains(":10: no font"));
        // Nothing may follow "Valve" on its line, so a longer message would not pass.
        Assert.Contains(problems, p => p.Contains(":12: no behaviour of \"Boss\" answers \"Valve\"\n") || p.EndsWith(":12: no behaviour of \"Boss\" answers \"Valve\"", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains(":13: no behaviour of \"Boss\" answers \"Explode\""));
    }

    [Fact]
    public void A_scene_that_does_not_read_is_one_problem()
    {
        var problems = Check("objects:\n  - name: A\n    wobble: 3\n");
        // The first 14 characters are the file name (11) and ":3:", which leaves the wording of
        // the problem open.
        Assert.Equal("3-test.yaml:3:", Path.GetFileName(problems.Single())[..14]);
    }

    /// <summary>
    /// A range counts up with both ends included, and text after it goes on every name: front1..3a
    /// gives front1a, front2a and front3a. A name without a range comes back alone.
    /// </summary>
    [Theory]
    [InlineData("plastic1..4", "plastic1,plastic2,plastic3,plastic4")]
    [InlineData("front1..3a", "front1a,front2a,front3a")]
    [InlineData("bowl", "bowl")]
    public void Families_expand(string pattern, string names) =>
        Assert.Equal(names.Split(','), LooksUpAttribute.Expand(pattern));
}
