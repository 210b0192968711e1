using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

/// <summary>
/// Counts the bytes a steady frame allocates on its own thread. It runs alone, after the tests that run side by
/// side: the other classes' work (collections, tables and caches filled from other threads) must not be able to
/// move the count.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class AllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_fixture_allocates_nothing()
    {
        var host = TestKit.Fixture();
        host.Runtime.Log.Level = LogLevel.Info; // debug lines off: formatting them must cost nothing
        host.Find("Ball").Add<Spinner>();
        host.Find("Box").Add<Spinner>();
        host.Find("Label").Add<Ticker>();
        host.Runtime.Tweens.RotateTo(host.Find("Parent"), new TweenSpec { Z = -1080, Speed = 45, Ease = Ease.linear, Loop = LoopType.loop });
        var sparks = (ParticleEmitter)host.Find("Bar").Add(new ParticleEmitter { Mode = EmitMode.Rate, Rate = 30, MaxParticles = 64 });
        sparks.Play();
        var drawables = new List<Drawable>();
        var ballScreen = host.ScreenOf(host.Find("Ball"));
        host.Runtime.Input.SetMouse(ballScreen, true);

        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Runtime.Input.SetMouse(ballScreen + new Vector2(i % 7, 0), true);
                host.Runtime.Tick(1f / 60f);
                host.Runtime.CollectDrawables(drawables);
            }
        }

        Frames(300); // warm up: lists grow, calls are compiled
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(2000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Empty(host.Runtime.StrictFailures);
    }
}

/// <summary>Tests that measure, run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
