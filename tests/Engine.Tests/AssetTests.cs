/*
 * Checks how sprites, sounds, particles and animations behave in the small scene that
 * TestKit.Fixture builds. Each test makes its own host, so no state passes between tests. Where
 * time matters, a test moves the host on with StepSeconds and then reads the component, so lengths
 * are compared with stepped time and need no real playback.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class AssetTests
{
    [Fact]
    public void Sprite_size_and_pivot_come_from_the_svg_view_box()
    {
        var host = TestKit.Fixture();
        var box = host.Find("Box").Sprite!;
        Assert.Equal((-0.5f, -0.5f, 1f, 1f), box.LocalBounds);
        var bar = (SizedSprite)host.Find("Bar").Sprite!;
        Assert.Equal(0f, bar.LocalBounds.Left); // pivot on the left edge: grows to the right
        // Bounds read as left, lower edge, width, height. The pivot sits halfway up the left edge,
        // so a height of 0.34 puts the lower edge at -0.17 while the left stays 0.
        bar.Size = new Vector2(3, 0.34f);
        Assert.Equal((0f, -0.17f, 3f, 0.34f), bar.LocalBounds);
        Assert.Equal(new Color(1, 128 / 255f, 128 / 255f, 1), box.Tint);
        box.SetSprite("ball");
        Assert.Equal("ball", box.SpriteName);
        Assert.Equal(box.GetSpriteIdByName("ball"), box.SpriteId);
        // An unknown name must leave the last good sprite in place and write to the log.
        box.SetSprite("no-such-sprite");
        Assert.Equal("ball", box.SpriteName);
        Assert.True(host.Log.Contains("sprite \"no-such-sprite\" not found"));
    }

    [Fact]
    public void Draw_order_sorts_everything_and_ties_keep_hierarchy_order()
    {
        var host = TestKit.Fixture();
        var list = new List<Drawable>();
        host.Runtime.CollectDrawables(list);
        Assert.Equal(["Bar", "Box", "Ball", "Label"], list.Select(d => d.Object.Name));
        var twin = host.Runtime.CreateObject("Twin");
        twin.Add(new Sprite { CollectionName = "fixture", SpriteName = "ball", DrawOrder = 5 });
        // The list is reused: five names, not nine, show that collecting replaces its contents.
        // Twin ties with Box on order 5 and comes later in the hierarchy, so it follows Box.
        host.Runtime.CollectDrawables(list);
        Assert.Equal(["Bar", "Box", "Twin", "Ball", "Label"], list.Select(d => d.Object.Name));
    }

    [Fact]
    public void A_sound_is_playing_for_its_clips_length_without_an_audio_device()
    {
        var host = TestKit.Fixture();
        var sound = host.Find("Ball").Sound!;
        Assert.Equal(0.5f, sound.Clip!.Length, 3);
        Assert.False(sound.IsPlaying);
        sound.Play();
        host.StepSeconds(0.3f);
        Assert.True(sound.IsPlaying);
        host.StepSeconds(0.3f);
        Assert.False(sound.IsPlaying);
        sound.PlayOneShot(sound.Clip);
        sound.PlayOneShot(sound.Clip);
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void Particles_burst_live_their_lifetime_and_respect_their_cap()
    {
        var host = TestKit.Fixture();
        var e = host.Find("Label").Add(new ParticleEmitter { Count = 500, MaxParticles = 40, Lifetime = 0.5f, Gravity = 5 }) as ParticleEmitter;
        e!.Play();
        Assert.Equal(40, e.AliveCount);
        host.StepSeconds(0.2f);
        Assert.True(e.IsAlive);
        host.StepSeconds(0.6f);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Sprite_animations_play_their_frames_and_say_when_done()
    {
        var host = TestKit.Fixture();
        var ball = host.Find("Ball");
        var anim = ball.Add(new SpriteAnimator
        {
            Clips = [new SpriteClip { Name = "flip", Fps = 10, Frames = ["ball", "box", "bar"] }],
            CompletionMessage = "Done",
        }) as SpriteAnimator;
        var rec = ball.Add<Recorder>();
        var finished = 0;
        anim!.Completed += (_, _) => finished++;
        anim.Play("flip");
        // At 10 frames a second each frame lasts 0.1 s, so 0.15 s falls in the second. The later
        // check, at 0.45 s, is past the 0.3 s end: the last frame stays up and Completed has fired
        // once.
        host.StepSeconds(0.15f);
        Assert.Equal("box", ball.Sprite!.SpriteName);
        host.StepSeconds(0.3f);
        Assert.Equal("bar", ball.Sprite.SpriteName);
        Assert.Equal(1, finished);
        Assert.Contains("done", rec.Calls);
    }
}
