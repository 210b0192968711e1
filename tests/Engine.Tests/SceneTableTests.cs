/*
 * Checks that the compiled tables for component classes agree with reflection, and that they work
 * in practice. The first test compares the two for the engine's assembly and for this one. The
 * second loads a scene into a Gadget, reads its fields back and sends it messages, so that both
 * setting fields and calling methods are exercised.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class SceneTableTests
{
    [Fact]
    public void The_compiled_tables_say_what_reflection_says_of_every_component_class()
    {
        Agree(TableAgreement.Disagreements(typeof(Behaviour).Assembly));
        Agree(TableAgreement.Disagreements(typeof(TestKit).Assembly));
    }

    [Fact]
    public void A_scene_sets_hidden_fields_records_and_lists_and_messages_reach_hidden_methods()
    {
        var file = Path.Combine(Path.GetTempPath(), $"gadget-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(file, """
            objects:
              - name: G
                behaviours:
                  - Gadget:
                      _hidden: 7
                      speed: 2.5
                      look: "false"
                      Maybe: 4
                      Numbers: [1, 2, 3]
                      Label: shelf
                      Steps:
                        - { Name: first, order: 1, Then: [ { Name: inner, order: 2 } ] }
                        - { Name: second }
            """);
        try
        {
            var host = TestKit.Host();
            host.LoadFile(file);
            var obj = host.Find("G");
            var g = obj.Get<Gadget>()!;
            // The quoted "false" given for look has to arrive as PokeStyle.Off, and _hidden is
            // read back through Hidden.
            Assert.Equal((7, 2.5f, PokeStyle.Off, 4, "shelf"), (g.Hidden, g.Speed, g.Style, g.Maybe, g.Label));
            Assert.Equal([1, 2, 3], g.Numbers);
            Assert.Equal(["first", "second"], g.Steps.Select(s => s.Name));
            // Then holds steps inside a step, so a list of records has to be read at more than one
            // level.
            Assert.Equal((1, "inner", 2), (g.Steps[0].Order, g.Steps[0].Then[0].Name, g.Steps[0].Then[0].Order));

            var send = host.Runtime.Messages;
            // Each Send must reach exactly one handler, whichever kind of value the argument
            // carries: Take gets an int and a float, Give a bool and a string.
            Assert.Equal(1, send.Send(obj, "Ping"));
            Assert.Equal(1, send.Send(obj, "Take", MessageArg.Of(2)));
            Assert.Equal(1, send.Send(obj, "Take", MessageArg.Of(0.5f)));
            Assert.Equal(1, send.Send(obj, "Give", MessageArg.Of(true)));
            Assert.Equal(1, send.Send(obj, "Give", MessageArg.Of("box")));
            Assert.Equal(1, send.Send(obj, "Count"));
            Assert.Equal(["ping", "take 2", "take 0.5", "give True", "give box", "count"], g.Calls);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Joins the whole list into the failure message, so one run shows every disagreement.
    /// </summary>
    private static void Agree(List<string> disagreements) => Assert.True(disagreements.Count == 0, string.Join("\n", disagreements));
}
