using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// A child who presses anywhere: random taps, drags and back presses for a while, with a fixed seed. Nothing
/// may throw, and afterwards the built-in player must still be able to finish the scene.
/// </summary>
public class MonkeyTests
{
    public static TheoryData<int, int, int> Runs() => new()
    {
        // scene, where finishing it leads, seed
        { 0, 1, 11 },
        { 0, 1, 12 },
        { 1, 2, 21 },
        { 1, 2, 22 },
        { 2, 3, 31 },
        { 2, 3, 32 },
        { 3, 4, 41 },
        { 4, 5, 51 },
        { 5, 0, 61 },   // home at the end of the factory
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_input_breaks_nothing_and_the_scene_can_still_be_finished(int scene, int next, int seed)
    {
        var host = ShellKit.Host(dataDir: ShellKit.TempDir());
        host.Runtime.Strict = false; // a random press may well ask for what is not there yet
        GameBoot.StartAt(host.Runtime, scene);
        host.Step();

        var rng = new Random(seed);
        Vector2 Anywhere() => new(rng.NextSingle() * host.Runtime.Screen.Width, rng.NextSingle() * host.Runtime.Screen.Height);
        for (var i = 0; i < 150 && host.Runtime.SceneIndex == scene; i++)
        {
            switch (rng.Next(10))
            {
                case < 6:
                    host.PressScreen(Anywhere());
                    host.Step(rng.Next(1, 6));
                    host.ReleaseScreen();
                    break;
                case < 9:
                    host.PressScreen(Anywhere());
                    var to = Anywhere();
                    for (var k = 1; k <= 8; k++) host.MoveScreen(Vector2.Lerp(host.PointerScreen, to, k / 8f));
                    host.ReleaseScreen();
                    break;
                default:
                    host.Back();
                    break;
            }
            host.Step(rng.Next(0, 20));
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        if (host.Runtime.SceneIndex == scene && !host.Runtime.Platform.QuitRequested)
        {
            AutoPlayer.Attach(host.Runtime, strict: false);
            Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == next, 240), $"after the random presses the player could not finish scene {scene}");
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
