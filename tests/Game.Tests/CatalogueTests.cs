using System.Text.RegularExpressions;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// The catalogues against the template and the scenes: every language lists exactly the template's texts, each
/// translated with the same places ({0}, {1}) as its English, and names itself; every text a scene shows a grown-up
/// is in the template. What the code composes is checked where it is shown (the desktop's text fit test reads
/// <see cref="Words.Missing"/> after visiting every panel).
/// </summary>
public partial class CatalogueTests
{
    private static readonly string Folder = Path.Combine(AssetPaths.FindAssets(), Words.FolderName);
    private static readonly PoCatalogue Template = PoCatalogue.Load(Path.Combine(Folder, "tinkerphone.pot"));

    public static TheoryData<string> Languages() => [.. Words.AvailableIn(Folder).Where(l => l != Words.English)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_catalogue_translates_exactly_the_templates_texts_with_the_same_places(string language)
    {
        var po = PoCatalogue.Load(Path.Combine(Folder, language + ".po"));
        var problems = new List<string>();
        foreach (var (context, id) in Template.Ids)
        {
            var text = po.Find(id, context);
            if (text == null) { problems.Add($"not translated: \"{id}\""); continue; }
            if (!Places(id).SetEquals(Places(text))) problems.Add($"other places than the English: \"{text}\"");
        }
        foreach (var (context, id) in po.Ids)
            if (!Template.Lists(id, context)) problems.Add($"not in the template (a text the game no longer shows?): \"{id}\"");
        Assert.Contains($"Language: {language}\n", po.Header);
        Assert.Matches("X-Native-Name: .+\n", po.Header);
        Assert.True(problems.Count == 0, $"{language}.po:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_a_scene_shows_a_grown_up_is_in_the_template()
    {
        var missing = new List<string>();
        for (var scene = GameScenes.Menu; scene <= GameScenes.LastStage; scene++)
        {
            var host = GameBoot.CreateHost(strict: false);
            host.Runtime.LoadSceneNow(scene);
            foreach (var mesh in host.Runtime.Words.Meshes)
                if (mesh.Source is { } source && !Template.Lists(source)) missing.Add($"scene {scene}, {mesh.Object.Name}: \"{source}\"");
                else if (TextMesh.HasLetters(mesh.Text) && !mesh.Catalogued && !mesh.Verbatim) missing.Add($"scene {scene}, {mesh.Object.Name}: \"{mesh.Text}\" bypasses the catalogue");
        }
        Assert.Empty(missing);
    }

    private static HashSet<string> Places(string s) => [.. Place().Matches(s).Select(m => m.Value)];

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Place();
}
