using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Autoplay;

/// <summary>The idle hand is seen whole, wherever on the screen the move it shows is.</summary>
public class IdleHandOnScreenTests
{
    /// <summary>A walkthrough of one move, the same every time it is asked.</summary>
    private sealed class OneMove(int scene, Func<Runtime, AutoMove> move) : StageWalkthrough
    {
        public override int SceneIndex => scene;
        public override AutoMove? NextMove(Runtime runtime) => move(runtime);
    }

    public static TheoryData<string> Moves => new()
    {
        "tap the green wheel low on the right",     // the chemical tank's valve, near the bottom edge
        "tap the whitener's wheel high up",
        "drag from the middle to the bottom left corner",   // a target 0.8 across, fully in view, in the corner
        "drag along the left edge",
    };

    private static AutoMove Move(string which, Runtime r)
    {
        var (min, max) = r.MainCamera!.ViewRect();
        return which switch
        {
            "tap the green wheel low on the right" => AutoMove.Tap(r.Find("valve4")),
            "tap the whitener's wheel high up" => AutoMove.Tap(r.Find("valve3")),
            "drag from the middle to the bottom left corner" => AutoMove.Drag(r.Find("valve3"), min + new Vector2(0.4f, 0.4f)),
            _ => AutoMove.Drag(r.Find("valve4"), new Vector2(min.X + 0.4f, (min.Y + max.Y) / 2)),
        };
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_hand_stays_fully_on_screen(string which)
    {
        var settings = new GameSettings { ParentalGate = false, IdleHints = true, AdsEnabled = false };
        var host = GameBoot.CreateHost(settings);
        GameBoot.StartAt(host.Runtime, GameScenes.Mixing);
        var hint = host.Runtime.GetService<IdleHint>()!;
        hint.Use(new OneMove(GameScenes.Mixing, r => Move(which, r)));
        host.Step();
        // the view over the chemical tank, where the green wheel is
        host.Find("StageCamera").Position = new Vector3(4.8f, 0, -10);
        Assert.True(host.StepUntil(() => hint.TimesShown == 1, 8), "the hand never showed");
        var camera = host.Runtime.MainCamera!;
        var frames = 0;
        while (hint.Hand!.ActiveSelf && frames < 200)
        {
            var (min, max) = hint.Hand.Sprite!.WorldBounds();
            Assert.True(camera.FullyInView(min, max), $"the hand ({min} .. {max}) is cut by the edge of the view at frame {frames}");
            host.Step();
            frames++;
        }
        Assert.InRange(frames, 60, 199); // it was shown, and went
    }
}
