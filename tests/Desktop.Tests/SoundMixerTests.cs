/*
 * Drives SoundMixer with no sound device: a test starts voices with Play, pulls frames through the
 * Mix helper and judges the samples that come back. Time here is counted in mixed frames, so the
 * order of Play, Stop, Paused, SetLevels and Mix calls is the timeline under test. Most clips are
 * constants or simple waves, which makes a click show up as a large difference between
 * neighbouring samples, measured by LargestStep. Two tests check FadeCurve by itself, and the last
 * one checks NativeStderr. Each test builds its own mixer, so nothing carries over between them.
 */
namespace Tinkerphone.Desktop.Tests;

public class SoundMixerTests
{
    private const int Rate = 22050;
    /// <summary>
    /// Fade and Rise are the mixer's times turned into whole frames at Rate, rounded down; bounds
    /// below allow a frame or a percent for that rounding.
    /// </summary>
    private static readonly int Fade = (int)(SoundMixer.FadeSeconds * Rate);
    private static readonly int Rise = (int)(SoundMixer.RiseSeconds * Rate);

    private static MixerClip Constant(float value, int frames = 1000) => new(Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    // The left channel of the next frames; the right must always be the same for these centred clips.
    private static float[] Mix(SoundMixer mixer, int frames)
    {
        // The mixer writes interleaved stereo: frame i is at 2i (left) and 2i + 1 (right). Zero
        // frames give an empty buffer, which a case below relies on.
        var stereo = new float[frames * 2];
        mixer.Mix(stereo);
        var left = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = stereo[2 * i];
            Assert.Equal(left[i], stereo[2 * i + 1]);
        }
        return left;
    }

    /// <summary>
    /// The largest jump between neighbours, 0 for fewer than two samples. To catch a jump where two
    /// Mix calls meet, callers must join the arrays, or at least prepend the last sample heard
    /// before.
    /// </summary>
    private static float LargestStep(float[] x)
    {
        var most = 0f;
        for (var i = 1; i < x.Length; i++) most = Math.Max(most, Math.Abs(x[i] - x[i - 1]));
        return most;
    }

    /// <summary>
    /// The gain is (1 - cos(π · phase)) / 2, with the phase held to 0..1: at 0.25 that is (1 -
    /// 0.70711) / 2 = 0.14645, while -1 gives 0 and 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.14644662f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_fade_is_a_raised_cosine_from_silence_to_full(float phase, float gain) =>
        Assert.Equal(gain, FadeCurve.Gain(phase), 5);

    [Fact]
    public void Over_n_steps_the_fade_never_steps_more_than_a_quarter_turn_over_n_and_never_turns_back()
    {
        const int n = 441;
        for (var i = 1; i <= n; i++)
        {
            // The curve is steepest halfway, with slope π/2, so one of 441 steps rises by at most
            // π/882, about 0.00356. The lower bound of 0 is what rules out turning back; 1e-6
            // absorbs float rounding.
            var step = FadeCurve.Gain(i / (float)n) - FadeCurve.Gain((i - 1) / (float)n);
            Assert.InRange(step, 0f, MathF.PI / (2 * n) + 1e-6f);
        }
    }

    [Theory]
    [InlineData(500)] // playing steadily
    [InlineData(20)]  // still rising from its start
    [InlineData(0)]   // stopped before a sample was heard
    public void A_stopped_voice_glides_to_silence_within_the_fade_and_then_ends(int playedFirst)
    {
        var mixer = new SoundMixer(Rate);
        var voice = mixer.Play(Constant(0.5f), 1f, loop: true, music: false);
        var before = Mix(mixer, playedFirst);
        mixer.Stop(voice);
        var after = Mix(mixer, Fade + 10);

        float[] all = [.. before, .. after];
        // A voice at 0.5 moves at most 0.5 · π/(2n) per frame on a curve n frames long. The
        // shorter of the two curves sets the limit, because the voice may be stopped while it is
        // still rising.
        Assert.True(LargestStep(all) <= 0.5f * MathF.PI / (2 * Math.Min(Fade, Rise)) * 1.01f);
        for (var i = 1; i < after.Length; i++) Assert.True(after[i] <= after[i - 1], $"the fade turns back up at {i}");
        Assert.All(after[(Fade + 1)..], s => Assert.Equal(0f, s));
        Assert.False(mixer.IsSounding(voice));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(Rate, 1)]      // the clip at the output's rate
    [InlineData(Rate / 2, 2)]  // a slower clip: each output frame halfway between two of its samples, across the seam too
    public void A_loop_reads_on_from_its_first_sample_at_the_seam(int clipRate, int stretch)
    {
        const int n = 300;
        var x = new float[n];
        for (var i = 0; i < n; i++) x[i] = 0.5f * MathF.Sin(i * 0.37f) + 0.3f; // the end does not meet the start
        var mixer = new SoundMixer(Rate);
        mixer.Play(new MixerClip(x, 1, clipRate), 1f, loop: true, music: false);
        var y = Mix(mixer, 3 * n * stretch);

        // The start ramp is skipped, since there the output is still below the clip's own level.
        // Three passes cross the seam twice. With stretch 2, frame 599 reads position 299.5, so it
        // must lie halfway between x[299] and x[0].
        for (var k = Rise + 1; k < y.Length; k++)
        {
            var at = (double)k / stretch;
            var i = (int)at % n;
            var expected = x[i] + (x[(i + 1) % n] - x[i]) * (float)(at - Math.Floor(at));
            Assert.Equal(expected, y[k], 5);
        }
    }

    [Fact]
    public void A_one_shot_ends_after_its_last_sample_and_frees_its_voice()
    {
        var mixer = new SoundMixer(Rate);
        var voice = mixer.Play(Constant(0.25f, 100), 1f, loop: false, music: false);
        var y = Mix(mixer, 150);
        // The last of the 100 samples still has its full level: a one-shot that runs out gets no
        // fade of its own, unlike a stopped voice.
        Assert.Equal(0.25f, y[99], 5);
        Assert.All(y[100..], s => Assert.Equal(0f, s));
        Assert.False(mixer.IsSounding(voice));
    }

    [Fact]
    public void Pausing_fades_out_then_holds_each_voice_where_it_is_and_resuming_goes_on_from_there()
    {
        // each sample tells where in the clip it is
        var x = new float[20000];
        // Dividing by 32768, a power of two, is exact in a float, so a sample at full gain times
        // 32768 gives back its index in the clip.
        for (var i = 0; i < x.Length; i++) x[i] = i / 32768f;
        var mixer = new SoundMixer(Rate);
        mixer.Play(new MixerClip(x, 1, Rate), 1f, loop: true, music: false);
        var played = Mix(mixer, 200);
        mixer.Paused = true;
        var fading = Mix(mixer, Fade + 20);
        var held = Mix(mixer, 1000);
        Assert.True(mixer.Silent);
        // The 1000 held frames count as silent, plus up to 20 left over from the call in which the
        // fade ended.
        Assert.InRange(mixer.SilentFrames, 1000, 1020);
        mixer.Paused = false;
        var back = Mix(mixer, Fade + 200);

        Assert.True(LargestStep([.. played[^1..], .. fading]) < 0.01f, "the pause cuts instead of fading");
        Assert.Equal(0f, fading[^1]);
        Assert.All(held, s => Assert.Equal(0f, s));
        Assert.True(back[0] < 0.001f, "the resume jumps in");
        // once the fade-in is over, the clip is where the pause left it: not moved on by the held second
        var resumedAt = Math.Round(back[^1] * 32768) - (back.Length - 1);
        // Taking back.Length - 1 from the last index heard gives the position of the first resumed
        // frame. The clip kept moving during the fade-out, so that is 200 + Fade; had it moved on
        // through the hold, it would be about 1000 higher.
        Assert.InRange(resumedAt, 200 + Fade - 1, 200 + Fade + 1);
    }

    [Fact]
    public void A_voice_stopped_while_everything_is_held_ends_at_once_and_is_never_heard_again()
    {
        var mixer = new SoundMixer(Rate);
        var voice = mixer.Play(Constant(0.5f), 1f, loop: true, music: false);
        Mix(mixer, 100);
        mixer.Paused = true;
        Mix(mixer, Fade + 5);
        mixer.Stop(voice);
        // No Mix call comes between Stop and this check: with the output already silent there is
        // nothing to fade, so the voice must not wait for frames that are not being played.
        Assert.False(mixer.IsSounding(voice));
        mixer.Paused = false;
        Assert.All(Mix(mixer, Fade + 100), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Volume_changes_glide_and_touch_only_their_own_kind_of_sound()
    {
        var mixer = new SoundMixer(Rate);
        mixer.Play(Constant(0.5f), 1f, loop: true, music: false);
        mixer.Play(Constant(0.25f), 1f, loop: true, music: true);
        var before = Mix(mixer, 100);
        mixer.SetLevels(music: 1f, effects: 0f);
        var y = Mix(mixer, Fade + 50);
        Assert.Equal(0.75f, before[^1], 5);
        // The effects go from 0.5 to 0, and spread evenly over Fade frames that is 0.5 / Fade a
        // frame. The last sample before the change is prepended so that a jump on the very first
        // frame counts too.
        Assert.True(LargestStep([before[^1], .. y]) <= 0.5f / Fade * 1.01f, "the level steps");
        Assert.Equal(0.25f, y[^1], 5); // the music alone is left
    }

    [Fact]
    public void A_loop_started_again_while_it_plays_does_not_jump()
    {
        var x = new float[4000];
        // A period is 400 samples, so the 4000 hold ten whole turns and the loop's own seam is
        // smooth. Frame 1100 is 2.75 turns in, where the wave is at -0.5.
        for (var i = 0; i < x.Length; i++) x[i] = 0.5f * MathF.Sin(i * 2 * MathF.PI / 400); // starts on silence
        var clip = new MixerClip(x, 1, Rate);
        var mixer = new SoundMixer(Rate);
        var voice = mixer.Play(clip, 1f, loop: true, music: false);
        var first = Mix(mixer, 1100); // stopped near a crest, where a cut would jump furthest
        mixer.Stop(voice);
        mixer.Play(clip, 1f, loop: true, music: false);
        var second = Mix(mixer, 2000);
        // the old voice fading out and the new one coming in overlap for a moment, at most twice as steep;
        // a cut at the crest would step by the whole 0.5
        Assert.True(LargestStep([.. first, .. second]) <= 2 * LargestStep(first));
    }

    [Fact]
    public void Six_of_one_clip_sound_at_once_and_a_seventh_only_when_one_has_ended()
    {
        var mixer = new SoundMixer(Rate);
        var clip = Constant(0.1f, 50);
        for (var i = 0; i < SoundMixer.PerClip; i++) Assert.True(mixer.Play(clip, 1f, false, false) > 0);
        // Play returns a positive number for a voice it starts and -1 when it refuses. The limit
        // goes by clip object: the next line's clip has equal samples but is a separate MixerClip,
        // and it plays.
        Assert.Equal(-1, mixer.Play(clip, 1f, false, false));
        Assert.True(mixer.Play(Constant(0.1f, 50), 1f, false, false) > 0); // another clip still plays
        Mix(mixer, 60);
        Assert.True(mixer.Play(clip, 1f, false, false) > 0);
    }

    [Fact]
    public void Mixing_allocates_nothing_on_the_sound_thread()
    {
        var mixer = new SoundMixer(Rate);
        var clip = Constant(0.1f, 5000);
        for (var i = 0; i < 5; i++) mixer.Play(clip, 1f, loop: i % 2 == 0, music: i == 0);
        var buffer = new float[2 * 512];
        // One call before the count starts keeps one-time costs of a first call out of it. The two
        // one-shots of 5000 frames run out in the tenth buffer, so the measured calls cover voices
        // ending as well as a pause, a resume and a level change.
        mixer.Mix(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            mixer.Mix(buffer);
            if (i == 10) mixer.Paused = true;
            if (i == 20) mixer.Paused = false;
            if (i == 30) mixer.SetLevels(0.5f, 0.5f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [SkippableFact]
    public void The_sound_device_starts_while_another_program_holds_dev_null_locked()
    {
        // On Linux, FileShare.None takes an advisory lock that also holds against other opens in
        // the same process, so this stream can play the other program.
        Needs.Linux();
        // Another copy of the game (or any .NET program) writing to /dev/null at the same moment holds it locked.
        using var other = new FileStream("/dev/null", FileMode.Open, FileAccess.Write, FileShare.None);
        var ran = false;
        NativeStderr.Quietly(() => ran = true);
        Assert.True(ran);
    }
}
