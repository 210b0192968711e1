/*
 * Compares the compiled tables with what reflection finds, for the game's assembly, this test
 * assembly and the walkthrough subclasses, and fails with the disagreements listed one per line.
 */
using Tinkerphone.Engine;
using Tinkerphone.Engine.Tests;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests;

public class SceneTableTests
{
    [Fact]
    public void The_compiled_tables_say_what_reflection_says_of_every_behaviour_and_walkthrough()
    {
        Agree(TableAgreement.Disagreements(GameBoot.Assembly));
        Agree(TableAgreement.Disagreements(typeof(SceneTableTests).Assembly));
        Agree(TableAgreement.SubclassDisagreements(typeof(StageWalkthrough)));
    }

    private static void Agree(List<string> disagreements) => Assert.True(disagreements.Count == 0, string.Join("\n", disagreements));
}
