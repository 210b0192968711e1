/*
 * Checks that what autoplay carries stays inside the camera's view, and that strict mode throws
 * when it does not. The first test plays the real mixing stage and inspects the carried object
 * after each frame; the second forces a failure by moving the camera away during a drag.
 */
using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Behaviours;
using Tinkerphone.Game.Tests.Mixing;

namespace Tinkerphone.Game.Tests.Autoplay;

public class AutoplayGlideTests
{
    [Fact]
    public void Everything_the_player_carries_through_the_mixing_stage_stays_in_view_all_the_way()
    {
        var run = MixingRun.Start();
        var host = run.Host;
        AutoPlayer.Attach(host.Runtime, strict: true);
        var carriedFrames = 0;
        var outside = new List<string>();
        host.Runtime.FrameEnded += () =>
        {
            foreach (var name in (string[])["plastic1", "plastic2", "plastic3", "plastic4", "pan", "flask"])
            {
                // Objects that are absent or not lifted are skipped; the carried draw order is the
                // sign that a drag is under way.
                if (!host.Runtime.TryFind(name, out var obj) || obj.Sprite!.DrawOrder != StageDrag.CarriedOrder) continue;
                carriedFrames++; // lifted above everything: in the hand
                var (min, max) = obj.Collider!.WorldBounds();
                if (!host.Camera.FullyInView(min, max)) outside.Add($"{name} at {obj.Position}");
            }
        };
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Color, 180), "the mixing stage was never finished");
        // Without this the empty list below would also pass if nothing had been seen in the hand.
        Assert.True(carriedFrames > 60, $"only {carriedFrames} frames of carrying seen");
        Assert.Empty(outside);
    }

    /// <summary>Drags the block onto the tray; the camera moves away the moment the block is picked up.</summary>
    private sealed class BlockToTray : StageWalkthrough
    {
        public override int SceneIndex => GameScenes.Mixing;
        public override AutoMove? NextMove(Runtime runtime) => AutoMove.Drag(runtime.Find("block"), runtime.Find("tray"));
    }

    [Fact]
    public void Strict_autoplay_reports_a_carried_object_that_leaves_the_view_during_its_glide()
    {
        var host = BehaviourKit.Scene(1);
        var drag = host.Find("block").Add<Drag>();
        var camera = host.Find("Camera");
        // The camera slides to x = 9 within 0.2 s of the pick-up, so the block is left behind in
        // mid-glide.
        drag.ActionDownEvent += () => host.Runtime.Tweens.MoveTo(camera, new TweenSpec { X = 9, Time = 0.2f, Ease = Ease.linear });
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        player.Use(new BlockToTray());
        var e = Assert.Throws<StrictModeException>(() => host.StepSeconds(2));
        // Splitting at the quotes puts the first quoted name at index 1; exactly one failure, for
        // the block, is expected.
        Assert.Equal(["block"], e.Failures.Select(f => f.Split('"')[1]));
        Assert.Contains("left the camera's view", e.Message);
    }
}
