/*
 * Checks the loading phase of the mixing stage: how long the bar takes, when the truck sets off,
 * how often an advert is asked for and which buttons stay shut. Tests that need another scene
 * change it through the arrange callback of MixingRun.Start, which runs before the first frame.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Mixing;

public class MixingLoadingTests
{
    private static Action<HeadlessHost> BarAt(float width) =>
        host => host.Find("bar").Get<SizedSprite>()!.Size = new Vector2(width, 0.3416073f);

    /// <summary>
    /// The bar is full at 7.28 and grows 1.5 a second, so 2.78 takes 4.5 / 1.5 = 3 s. From 7.0 it
    /// needs 0.28 / 0.025 = 11.2 frames, so 12, which is 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(2.78f, 3.0f)] // the scene's own bar: a child waits about 3 s
    [InlineData(5.78f, 1.0f)]
    [InlineData(7.0f, 0.2f)]
    public void Loading_lasts_as_long_as_the_bar_takes_to_grow_at_one_and_a_half_a_second(float width, float seconds)
    {
        var run = MixingRun.Start(arrange: width == 2.78f ? null : BarAt(width));
        var bar = run.Find("bar").Get<SizedSprite>()!;
        // Start has already run one frame, so the bar is one step wider than it was set.
        Near(width + 1.5f * run.Host.FixedDeltaTime, bar.Size.X);
        run.Until(() => !run.Loading.ActiveSelf, "loading never ended");
        Near(seconds, (float)run.Runtime.Clock.Time, 2.5f * run.Host.FixedDeltaTime);
        Assert.True(bar.Size.X >= 7.28f);
        Assert.Equal(1, run.Runtime.Tweens.CountOf(run.Find("truck2")));
        // One frame's turn of a wheel that makes 1080 degrees in 3 s: 6 degrees.
        Near(-1080 / 3f / 60f, run.Find("tire1").EulerAngles.Z, 1);
    }

    [Fact]
    public void The_advert_is_asked_for_once_per_visit()
    {
        var run = MixingRun.Start();
        run.PlayFor(15); // the first advert closes after 1 s and the next is loaded 0.2 s later: it would show if asked for
        Assert.Equal(1, run.AdvertsOpened);

        run.Runtime.LoadScene(GameScenes.Mixing); // a second visit, as a replay brings
        run.PlayFor(15);
        Assert.Equal(2, run.AdvertsOpened);
    }

    [Fact]
    public void A_bar_already_full_ends_loading_on_the_first_frame_and_asks_for_no_advert_later()
    {
        var run = MixingRun.Start(arrange: BarAt(7.28f));
        Assert.False(run.Loading.ActiveSelf);
        Assert.Equal(1, run.Runtime.Tweens.CountOf(run.Find("truck2")));
        run.PlayFor(10); // on the first frame no advert was loaded yet; one is now, and nothing asks for it
        Assert.Equal(0, run.AdvertsOpened);
    }

    [Fact]
    public void A_stage_that_lacks_its_truck_halts_but_asks_for_the_advert_only_once()
    {
        var run = MixingRun.Start(strict: false, arrange: host => host.Runtime.Destroy(host.Find("truck2")));
        run.PlayFor(15);
        Assert.Equal(1, run.AdvertsOpened);
        Assert.True(run.Host.Log.Contains("object \"truck2\""), "the missing truck is not in the log");
    }

    [Fact]
    public void Valves_and_next_cannot_be_pressed_before_the_stage_offers_them()
    {
        var run = MixingRun.Start();
        Assert.True(run.Loading.ActiveSelf);
        for (var n = 1; n <= 4; n++) Assert.False(run.ButtonEnabled("valve" + n), $"valve{n} is pressable while loading");
        run.UntilTruckStopped();
        for (var n = 1; n <= 4; n++) Assert.False(run.ButtonEnabled("valve" + n), $"valve{n} is pressable");
        var camera = run.Host.Camera;
        var (min, max) = run.Find("next").Collider!.WorldBounds();
        // A corner given as both min and max tests that point alone, so a button that is only
        // partly in view is caught at these two corners as well.
        Assert.False(camera.FullyInView(min, max) || camera.FullyInView(min, min) || camera.FullyInView(max, max), "next is in view");
    }
}
