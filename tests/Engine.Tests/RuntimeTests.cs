/*
 * Checks the runtime's rules for object and behaviour lifecycles, lookup by name, sequences,
 * delayed calls, messages, scene loads and transforms. Each test builds its own host from the
 * fixture scene, adds small behaviours that note what happens to them, moves time on with Step or
 * StepSeconds and compares the notes. Much of the work is put off until a step, so where the Step
 * calls stand is part of what is tested. A strict host turns a problem inside a frame into an
 * exception from Step; a lenient one logs it.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class RuntimeTests
{
    [Fact]
    public void Lifecycle_runs_in_order_and_a_behaviour_on_an_inactive_object_waits_to_be_created()
    {
        var host = TestKit.Fixture();
        // FindAny is needed because Find passes over inactive objects, and this one stays inactive
        // until SetActive below.
        var hidden = host.Runtime.Objects.FindAny("Hidden")!;
        var rec = hidden.Add<Recorder>();
        host.Step(3);
        Assert.Empty(rec.Calls);
        // Activation runs created and enabled at once, inside SetActive; started waits for the
        // next step.
        hidden.SetActive(true);
        Assert.Equal(["created", "enabled"], rec.Calls);
        host.Step();
        Assert.Equal(["created", "enabled", "started"], rec.Calls);
        rec.Enabled = false;
        // The behaviour is already disabled here, so Remove adds only destroyed and no second
        // disabled.
        hidden.Remove(rec);
        Assert.Equal(["created", "enabled", "started", "disabled", "destroyed"], rec.Calls);
    }

    [Fact]
    public void A_behaviour_whose_object_an_earlier_start_hides_starts_only_once_it_is_shown()
    {
        var host = TestKit.Fixture();
        var rt = host.Runtime;
        var content = rt.CreateObject("Content");
        rt.CreateObject("Cover").Add(new Hider { target = content }); // started before what it covers
        var rec = content.Add<Recorder>();
        host.Step(3);
        // Content is active when the Recorder is added, so created and enabled come at once.
        // Hiding it adds disabled, and the remaining steps must not start it.
        Assert.Equal(["created", "enabled", "disabled"], rec.Calls);
        content.SetActive(true);
        host.Step();
        Assert.Equal(["created", "enabled", "disabled", "enabled", "started"], rec.Calls);
    }

    [Fact]
    public void Find_skips_inactive_objects_and_still_finds_one_destroyed_at_end_of_frame()
    {
        var host = TestKit.Fixture(strict: false);
        var rt = host.Runtime;
        Assert.False(rt.TryFind("Hidden", out _));
        Assert.Throws<MissingObjectException>(() => rt.Find("Hidden"));

        // Two objects of one name: the first active one in hierarchy order answers.
        var first = rt.CreateObject("Twin");
        var second = rt.CreateObject("Twin");
        Assert.Same(first, rt.Find("Twin"));
        first.SetActive(false);
        Assert.Same(second, rt.Find("Twin"));
        first.SetActive(true);
        // second is moved before first, so a lookup that went by the order of re-parenting would
        // answer second.
        second.SetParent(host.Find("Parent"));
        first.SetParent(host.Find("Box"));
        Assert.Same(first, rt.Find("Twin")); // depth first: Box's child comes before Parent's later child

        // Renamed, found by the new name only.
        var ball = host.Find("Ball");
        ball.Name = "Bouncy";
        Assert.False(rt.TryFind("Ball", out _));
        Assert.Same(ball, rt.Find("Bouncy"));

        rt.DestroyAtEndOfFrame(ball);
        Assert.Same(ball, rt.Find("Bouncy"));
        host.Step();
        Assert.False(rt.TryFind("Bouncy", out _));
        // The reference held by the test outlives the object; IsDestroyed is how a holder can
        // tell.
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void A_sequence_that_stops_itself_finishes_its_step_with_its_locals_and_then_ends()
    {
        var host = TestKit.Fixture(); // strict: an exception inside the step fails the frame
        var stopper = host.Find("Label").Add<SelfStopper>();
        host.Step(3);
        Assert.Equal("LABEL", stopper.Seen);
        // Count covers the whole runtime, so 0 means that no sequence of any object is left.
        Assert.Equal(0, host.Runtime.Sequences.Count);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_deactivated_but_not_when_the_behaviour_is_disabled()
    {
        var host = TestKit.Fixture();
        var ticker = host.Find("Label").Add<Ticker>();
        host.Step(); // started: first tick at once
        Assert.Equal(1, ticker.Ticks);
        // One tick comes at the start and one more every 0.1 seconds: 1 + 3 = 4 after 0.3 seconds,
        // then 4 + 2 = 6 after another 0.2 with the behaviour disabled.
        host.StepSeconds(0.3f);
        Assert.Equal(4, ticker.Ticks);
        ticker.Enabled = false;
        host.StepSeconds(0.2f);
        Assert.Equal(6, ticker.Ticks);
        ticker.Object.SetActive(false);
        host.StepSeconds(1);
        Assert.Equal(6, ticker.Ticks);
        // The sequence is gone and not merely paused, so activating the object again would have
        // nothing to resume.
        Assert.Equal(0, host.Runtime.Sequences.Count);
    }

    [Fact]
    public void Waits_of_game_time_stop_when_the_game_is_paused_and_real_time_waits_do_not()
    {
        var host = TestKit.Fixture();
        var ticker = host.Find("Label").Add<Ticker>();
        host.Step();
        host.Runtime.Clock.TimeScale = 0;
        // At normal speed this second would bring about ten ticks; with TimeScale at 0 the wait
        // makes no progress.
        host.StepSeconds(1);
        Assert.Equal(1, ticker.Ticks);
        host.Runtime.Clock.TimeScale = 1;
        // A single tick follows, so the paused second is not made up for afterwards.
        host.StepSeconds(0.1f);
        Assert.Equal(2, ticker.Ticks);
    }

    [Fact]
    public void A_delayed_call_runs_on_time_and_is_dropped_by_a_scene_load()
    {
        var host = TestKit.Fixture();
        var kept = host.Runtime.CreateObject("Keeper");
        // The object is kept so that it survives the load below. The second call is then dropped
        // by the load itself and not because its target was destroyed.
        host.Runtime.Keep(kept);
        var rec = kept.Add<Recorder>();
        host.Runtime.Delayed.Add(rec, nameof(Recorder.Later), 0.5f);
        host.StepSeconds(0.6f);
        Assert.Single(rec.Calls, c => c.StartsWith("later", StringComparison.Ordinal));

        host.Runtime.Delayed.Add(rec, nameof(Recorder.Later), 0.5f);
        host.Runtime.LoadScene(0);
        host.StepSeconds(1);
        // Still exactly one: the call that ran before the load. Assert.Single would fail on a
        // second one as well as on none.
        Assert.Single(rec.Calls, c => c.StartsWith("later", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_object_survives_a_reload_and_everything_else_is_rebuilt()
    {
        var host = TestKit.Fixture();
        var keeper = host.Runtime.CreateObject("Music");
        var rec = keeper.Add<Recorder>();
        host.Runtime.Keep(keeper);
        var oldBall = host.Find("Ball");
        var loads = 0;
        host.Runtime.SceneLoaded += _ => loads++;
        Assert.Null(host.Runtime.PendingSceneIndex);
        // LoadScene only notes the index. The next step does the load, raises SceneLoaded and
        // clears PendingSceneIndex, so until then the old objects are still there.
        host.Runtime.LoadScene(0);
        Assert.Equal(0, host.Runtime.PendingSceneIndex);
        host.Step();
        Assert.Equal(1, loads);
        Assert.Null(host.Runtime.PendingSceneIndex);
        Assert.Same(keeper, host.Find("Music"));
        Assert.DoesNotContain("destroyed", rec.Calls);
        Assert.True(oldBall.IsDestroyed);
        Assert.NotSame(oldBall, host.Find("Ball"));
    }

    [Fact]
    public void A_missing_object_ends_the_step_with_one_log_line_and_strict_mode_fails_on_it()
    {
        var lenient = TestKit.Fixture(strict: false);
        var rec = lenient.Find("Ball").Add<Recorder>();
        // In lenient mode the exception doesn't reach the sender: the handler breaks off at the
        // lookup, and the log line names both the object and the method.
        lenient.Runtime.Messages.Send(rec.Object, nameof(Recorder.LookForGhost));
        Assert.DoesNotContain("found the ghost", rec.Calls);
        Assert.Equal(1, lenient.Log.Count("missing object \"Ghost\" in Recorder.LookForGhost"));

        var strict = TestKit.Fixture(strict: true);
        var rec2 = strict.Find("Ball").Add<Recorder>();
        // A delay of 0 still means the next step, not at once, so it is Step that throws.
        strict.Runtime.Delayed.Add(rec2, nameof(Recorder.LookForGhost), 0);
        var e = Assert.Throws<StrictModeException>(() => strict.Step());
        Assert.Contains("Ghost", e.Message);
        // Send itself returns normally here; the unanswered message is reported by the next Step.
        strict.Runtime.Messages.Send(rec2.Object, "NoSuchMethod");
        Assert.Throws<StrictModeException>(() => strict.Step());
    }

    [Fact]
    public void Messages_reach_non_public_methods_with_or_without_an_argument()
    {
        var host = TestKit.Fixture();
        var rec = host.Find("Ball").Add<Recorder>();
        var m = host.Runtime.Messages;
        // Send returns how many behaviours took the message.
        Assert.Equal(1, m.Send(rec.Object, "Done"));
        Assert.Equal(1, m.Send(rec.Object, "DoneWith", 7));
        Assert.Equal(1, m.Send(rec.Object, "DoneWithObject", host.Find("Box")));
        Assert.Equal(["done", "done 7", "done Box"], rec.Calls.Where(c => c.StartsWith("done", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_message_whose_handler_sends_another_still_reaches_every_behaviour_of_its_object()
    {
        var host = TestKit.Fixture();
        var ball = host.Find("Ball");
        var far = host.Find("Box").Add<Recorder>();
        var first = ball.Add<Recorder>();
        var second = ball.Add<Recorder>();
        first.Other = far.Object;
        second.Other = far.Object;
        // Each Relay sends a message of its own while the outer Send is still going through Ball's
        // behaviours. The inner one must not disturb the outer one's progress: two relays, so two
        // "done" at far.
        Assert.Equal(2, host.Runtime.Messages.Send(ball, "Relay"));
        Assert.Equal((1, 1, 2), (first.Calls.Count(c => c == "relay"), second.Calls.Count(c => c == "relay"), far.Calls.Count(c => c == "done")));
        host.Step(); // strict: nothing went wrong on the way
    }

    [Fact]
    public void World_transforms_follow_rotated_scaled_parents_and_reparenting_keeps_the_place()
    {
        var host = TestKit.Fixture();
        var box = host.Find("Box");
        var before = box.Position;
        // Box has no parent afterwards, so its world position and its turn of 30 degrees must have
        // been carried over into its own local values.
        box.SetParent(null, keepWorldPosition: true);
        TestKit.Near(before, box.Position);
        TestKit.Near(30f, box.EulerAngles.Z);
        var ball = host.Find("Ball");
        // Without keepWorldPosition the local position (2, -1, 0) stays as it is, and the new
        // parent moves the ball in the world.
        ball.SetParent(host.Find("Parent"), keepWorldPosition: false);
        TestKit.Near(new Vector3(2, -1, 0), ball.LocalPosition);
        // The last argument is a number of decimal places, not a tolerance.
        Assert.NotEqual(2f, ball.Position.X, 2);
    }
}

/// <summary>
/// Checks that a handle from Sequences.Start speaks for its own sequence: starting another on the
/// same behaviour must not make a finished handle read as running again.
/// </summary>
public class SequenceHandleTests
{
    [Fact]
    public void A_finished_sequences_handle_stays_finished_when_others_start()
    {
        var host = TestKit.Fixture();
        var ticker = host.Find("Label").Add<Ticker>();
        host.Step();
        var rt = host.Runtime;
        var once = rt.Sequences.Start(ticker, Once(), null);
        host.Step(2);
        Assert.False(once.IsRunning);
        var other = rt.Sequences.Start(ticker, Once(), null);
        Assert.False(once.IsRunning);
        Assert.True(other.IsRunning);
    }

    /// <summary>
    /// Waits for one frame and ends, so two steps are enough to finish it, and one just started is
    /// still running.
    /// </summary>
    private static IEnumerator<Wait> Once()
    {
        yield return Wait.Frame;
    }
}
