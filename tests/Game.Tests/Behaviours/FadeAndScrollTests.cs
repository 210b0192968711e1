/*
 * Checks the two image fades, the object scroll and the background scroll, each added to an object
 * of scene 1 and stepped frame by frame. The fades are run with several frame lengths, since their
 * end point depends on it. The background scroll writes to a shared material, so the tests also
 * cover what it leaves there when disabled. Its wrapping function is tested by itself with values
 * that are awkward to round.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;
using static Tinkerphone.Game.Tests.Behaviours.BehaviourKit;

namespace Tinkerphone.Game.Tests.Behaviours;

public class FadeAndScrollTests
{
    [Theory]
    [InlineData(typeof(ImageFadeInOut), 1f / 60)]
    [InlineData(typeof(ImageFadeOut), 1f / 60)]
    [InlineData(typeof(ImageFadeOut), 0.3f)]
    [InlineData(typeof(ImageFadeInOut), 1.5f)] // a frame longer than a second: it ends after the first step, clear
    public void A_fade_rises_with_game_time_and_stops_within_one_frame_below_opaque(Type fade, float frameTime)
    {
        var host = Scene(1, fixedDeltaTime: frameTime);
        var tray = host.Find("tray");
        var behaviour = (Behaviour)Activator.CreateInstance(fade)!;
        // The fade type is known only at run time, so its image is set by reflection. This comes
        // before the first step, in which the fade already makes the sprite clear.
        fade.GetField("img")!.SetValue(behaviour, tray.Sprite);
        tray.Add(behaviour);
        host.Step();
        Assert.Equal(Color.WhiteAlpha(0), tray.Sprite!.Tint);
        var alphas = new List<float>();
        for (var i = 0; i < (int)(3 / frameTime); i++)
        {
            host.Step();
            alphas.Add(tray.Sprite.Tint.A);
        }
        var last = alphas[^1];
        // Equal to its own sorted copy means the alpha never falls. Repeated values are allowed,
        // as it stays put once the fade has stopped.
        Assert.Equal(alphas, alphas.Order());
        if (frameTime > 1) Assert.Equal(0f, last);
        else
        {
            // The last alpha lies less than one frame's rise below 1: with frames of 0.3 seconds,
            // anywhere from 0.7 up to but not including 1.
            Assert.InRange(last, 1 - frameTime, 1f);
            Assert.True(last < 1f, "the fade never sets exactly 1");
        }
        Assert.Equal(Color.White with { A = last }, tray.Sprite.Tint);
    }

    /// <summary>
    /// Speed and direction are multiplied axis by axis, so (3, 0) and (-1, 0) give 3 units to the
    /// left in one second.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, -1f, 0f, -3f, 0f)]
    [InlineData(90f, 3f, 0f, -1f, 0f, 0f, -3f)]  // along its own axes: turned a quarter, left becomes down
    [InlineData(0f, 1f, 2f, 1f, 1f, 1f, 2f)]
    public void A_scroll_slides_its_object_along_its_own_axes(float tilt, float sx, float sy, float dx, float dy, float ex, float ey)
    {
        var host = Scene(1);
        var tray = host.Find("tray");
        tray.LocalEulerAngles = new Vector3(0, 0, tilt);
        var scroll = tray.Add<ScrollScript>();
        Assert.Equal((new Vector2(3, 0), new Vector2(-1, 0)), (scroll.speed, scroll.direction));
        scroll.speed = new Vector2(sx, sy);
        scroll.direction = new Vector2(dx, dy);
        host.Step(); // started
        // Read after the start frame, so the 60 frames that follow measure exactly one second of
        // movement.
        var start = tray.Position;
        host.Step(60);
        Near(start + new Vector3(ex, ey, 0), tray.Position, 0.01f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(-0.3f)] // the wrapped offset stays in [0, 1) going backwards too
    [InlineData(1.7f)]
    [InlineData(0f)]    // held at (0, 0), not at the offset the material had
    public void The_background_scrolls_its_shared_material_from_the_game_time_and_puts_the_offset_back_when_disabled(float speed)
    {
        var host = Scene(1);
        var bg = host.Find("bg");
        var material = bg.Sprite!.Material!;
        var saved = new Vector2(0.4f, 0.2f);
        // Must be set before the scroll is added, as this is the offset it has to put back when
        // disabled.
        material.SetTextureOffset("_MainTex", saved);
        var scroll = bg.Add<bgScrollling>();
        scroll.speed = speed;
        host.Step();
        Assert.Equal(50, host.Find("collision").Particles!.DrawOrder);
        Assert.True(host.Find("partical1").Particles!.AliveCount > 0); // its burst is out

        for (var i = 0; i < 200; i++)
        {
            host.Step();
            var offset = material.MainTextureOffset;
            var t = host.Runtime.Clock.Time * speed;
            Assert.Equal(0f, offset.Y);
            // The upper bound is the largest float below 1, so an offset of exactly 1 fails.
            Assert.InRange(offset.X, 0f, 0.99999994f);
            // The offset is the fractional part of time times speed: at 2 seconds, -0.3 gives
            // -0.6, which wraps to 0.4.
            Near((float)(t - Math.Floor(t)), offset.X, 1e-4f);
        }
        Assert.True(host.Log.Contains("X1 :"));

        scroll.Enabled = false;
        Assert.Equal(saved, material.MainTextureOffset);
        host.Step(30);
        Assert.Equal(saved, material.MainTextureOffset);
        scroll.Enabled = true;
        host.Step();
        var now = host.Runtime.Clock.Time * speed;
        Near((float)(now - Math.Floor(now)), material.MainTextureOffset.X, 1e-4f); // from the time, not from where it stopped
    }

    /// <summary>
    /// Wrap subtracts the floor, so -0.25 becomes -0.25 + 1 = 0.75 and whole numbers such as -3
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.25, 0.75f)]
    [InlineData(-1e-12, 0f)]  // would round up to 1 as a float
    [InlineData(2.5, 0.5f)]
    [InlineData(-3.0, 0f)]
    public void The_wrap_is_the_fractional_part_in_0_to_1(double value, float expected) =>
        Assert.Equal(expected, bgScrollling.Wrap(value), 1e-6f);

    [Fact]
    public void The_scroll_logs_its_offset_only_when_debug_lines_are_on()
    {
        var host = Scene(1);
        // Set before the scroll is added, so that its first frame is covered too.
        host.Runtime.Log.Level = LogLevel.Info;
        host.Find("bg").Add<bgScrollling>().speed = 0.5f;
        host.Step(10);
        Assert.False(host.Log.Contains("X1 :"));
    }
}
