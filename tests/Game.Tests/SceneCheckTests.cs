using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Game.Tests;

public class SceneCheckTests
{
    public static TheoryData<string> SceneFiles()
    {
        var data = new TheoryData<string>();
        foreach (var (_, file) in new SceneRegistry(Path.Combine(AssetPaths.FindAssets(), "scenes")).All()) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Every_scene_reads_and_names_only_what_exists(string fileName)
    {
        var assets = AssetPaths.FindAssets();
        var checker = GameBoot.CreateChecker(assets);
        Assert.Empty(checker.Check(Path.Combine(assets, "scenes", fileName)));
    }

    [Fact]
    public void The_scene_files_are_the_games_table_of_scenes_index_for_index()
    {
        // The folder read as the engine reads it (sorted by index) against the table in its own order: a scene
        // missing, added, renamed or out of order in either shows as the first line that differs.
        var files = new SceneRegistry(Path.Combine(AssetPaths.FindAssets(), "scenes")).All().Select(f => $"{f.Key} {Path.GetFileName(f.Value)}");
        Assert.Equal(GameScenes.All.Select(s => $"{s.Index} {s.File}"), files);
    }
}
