/*
 * Sets Preferences.CalmMode and checks what reaches the screen and the audio device. Game code
 * writes Sprite.Tint, while DrawnTint is what is shown and may lag behind it in calm mode.
 * Blinking builds a host with one flashing sprite, and FlashWatch counts the flashes while the
 * host is stepped. The last test compares particle bursts and volumes with the mode on and off.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

/// <summary>Calm mode: what a child sees flashes at most three times a second, bursts are shorter, music softer.</summary>
public class CalmTests
{
    /// <summary>
    /// Half is the time in seconds between two changes of the blinker, so a full blink takes twice
    /// that: 0.05 gives ten a second, 0.1 gives five.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj) Blinking(bool calm, float half)
    {
        var host = TestKit.Fixture();
        host.Runtime.Preferences.CalmMode = calm;
        var obj = host.Runtime.CreateObject("blinker");
        obj.Add(new Sprite { CollectionName = "fixture", SpriteName = "box" });
        obj.Add(new Flasher { Half = half });
        return (host, obj);
    }

    [Theory]
    [InlineData(false, 0.05f, 8, 11)]   // ten a second, as the game asks
    [InlineData(true, 0.05f, 0, 3)]     // calm: a soft shimmer, never a full flash
    [InlineData(true, 0.1f, 0, 3)]      // five a second, calmed down to at most three
    [InlineData(true, 0.5f, 1, 1)]      // a slow blink stays a blink
    public void A_blink_is_seen_at_most_three_times_a_second_in_calm_mode(bool calm, float half, int atLeast, int atMost)
    {
        var (host, _) = Blinking(calm, half);
        var watch = FlashWatch.Attach(host.Runtime);
        host.StepSeconds(4);
        Assert.InRange(watch.WorstPerSecond, atLeast, atMost);
    }

    [Fact]
    public void Calm_mode_turned_off_shows_the_tint_at_once_again()
    {
        // A half of 10 s outlasts the few frames stepped here, so the tint changes seen are the
        // test's own.
        var (host, obj) = Blinking(true, 10f);
        var sprite = obj.Get<Sprite>()!;
        host.Step();
        sprite.Tint = Color.WhiteAlpha(0f);
        host.Step();
        Assert.InRange(sprite.DrawnTint.A, 0.5f, 1f); // still fading out
        host.Runtime.Preferences.CalmMode = false;
        host.Step();
        Assert.Equal(0f, sprite.DrawnTint.A);
        // No step follows this write: with calm mode off, DrawnTint must give the new tint
        // straight away.
        sprite.Tint = Color.WhiteAlpha(1f);
        Assert.Equal(1f, sprite.DrawnTint.A);
    }

    [Fact]
    public void Calm_mode_halves_bursts_shortens_their_lives_and_softens_only_the_music()
    {
        ParticleEmitter Burst(bool calm)
        {
            var host = TestKit.Fixture();
            host.Runtime.Preferences.CalmMode = calm;
            var e = (ParticleEmitter)host.Runtime.CreateObject("burst").Add(new ParticleEmitter { Count = 20, Lifetime = 1f, MaxParticles = 64 });
            e.Play();
            host.Step();
            return e;
        }
        Assert.Equal(20, Burst(false).AliveCount);
        var calm = Burst(true);
        Assert.Equal(10, calm.AliveCount);
        // A single life may reach 1.25 times Lifetime before the calm scale shortens it; the small
        // addend absorbs float rounding.
        Assert.All(calm.Live.ToArray(), p => Assert.True(p.Life <= 1.25f * ParticleEmitter.CalmLifetimeScale + 1e-4f));

        var prefs = new Preferences { MusicVolume = 0.5f, EffectsVolume = 0.7f };
        var device = new SilentAudioDevice();
        // The runtime is built only for its link between preferences and device. It sets both
        // volumes when constructed and passes on each later change of a preference without a step.
        _ = new Runtime(new RuntimeOptions { AssetsRoot = TestKit.Fixtures, Audio = device, Preferences = prefs });
        Assert.Equal((0.5f, 0.7f), (device.MusicVolume, device.EffectsVolume));
        prefs.CalmMode = true;
        Assert.Equal((0.5f * Preferences.CalmMusicScale, 0.7f), (device.MusicVolume, device.EffectsVolume));
        prefs.Muted = true;
        Assert.Equal((0f, 0f), (device.MusicVolume, device.EffectsVolume));
    }
}
