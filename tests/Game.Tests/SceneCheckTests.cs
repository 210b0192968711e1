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
}
