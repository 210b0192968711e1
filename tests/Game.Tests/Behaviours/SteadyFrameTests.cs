/*
 * Runs arrow, blink, rotate and scroll effects together with a button held by a finger and a block
 * dragged by the mouse, and requires that 2000 frames of ticking and collecting drawables allocate
 * no bytes on this thread.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Behaviours;

public class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_of_effects_a_held_button_and_a_drag_allocates_nothing()
    {
        var host = BehaviourKit.Scene(1);
        var r = host.Runtime;
        r.Log.Level = LogLevel.Info; // the background's offset line is a debug line: off, it must cost nothing
        host.Find("arrw").Add<DownArrowEffect>();
        host.Find("blocka").Add<BlinkEffect>();
        host.Find("blocklabel").Add<LoopRotate>();
        host.Find("bg").Add<bgScrollling>().speed = -0.2f;
        var tray = host.Find("tray");
        tray.Add<ScaleBtnEffect>();
        var button = tray.Add<MessageButton>();
        var block = host.Find("block");
        block.Add<s9_drag>().rect = new Vector4(100, 100, 101, 101); // never accepted: the drag goes on
        host.Step();

        var fires = 0;
        button.ButtonAutoFireEvent += _ => fires++;
        r.Input.SetTouches([(1, host.ScreenOf(tray))]);
        var grab = host.ScreenOf(block);
        var drawables = new List<Drawable>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The pointer moves 0 to 39 pixels and jumps back, so the drag has work to do each
                // frame.
                r.Input.SetMouse(grab + new Vector2(i % 40, 0), true);
                r.Tick(1f / 60f);
                r.CollectDrawables(drawables);
            }
        }

        // Warm-up: first-time compilation and growing lists allocate here, before the count
        // starts.
        Frames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(2000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the button really was firing during the measured frames; an idle scene would
        // pass the allocation check without proving anything.
        Assert.True(fires >= 2000);
        Assert.True(button.buttonDown);
        Assert.Equal(0f, block.Position.Z); // still carried
        Assert.Empty(r.StrictFailures);
    }
}
