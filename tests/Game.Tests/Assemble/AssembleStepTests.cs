/*
 * Checks single rules of the assembly stage that a straight play-through would not show: the exact
 * piece count that moves the camera, the blinking sign during a machine test, wrong drops that
 * spring back, the arrows, and the arm's single tap. Each test starts its own AssembleRun and
 * plays forward to the step it needs, since a step opens only after the ones before it. The
 * helpers Shown and WrongThenRight let one test repeat the same wrong-then-right check for each
 * part it fits.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Assemble;

public class AssembleStepTests
{
    [Theory]
    [InlineData(0, 3)]     // the table's own 13 and the three chips
    [InlineData(1, 2)]     // one piece more: 16 with the second chip
    [InlineData(-1, null)] // 15 at most
    [InlineData(4, null)]  // 17 from the start
    public void The_camera_moves_on_to_the_assembly_once_the_table_holds_exactly_16(int extraPieces, int? chipsThatFillIt)
    {
        // The table's child count is altered before play reaches it: one piece destroyed for -1,
        // or that many empty objects added under "table1".
        var run = AssembleRun.Start(arrange: host =>
        {
            if (extraPieces < 0) host.Runtime.Destroy(host.Find("knob2"));
            for (var i = 0; i < extraPieces; i++) host.Runtime.CreateObject("spanner" + i, default, host.Find("table1"));
        });
        run.UntilTableStep();
        var placed = 0;
        // Stops at the chip that sets the camera off, so placed tells which one it was. With one
        // extra piece the count goes 14, 15, 16 and the loop ends at 2; with four it goes from 17
        // to 20 and never meets 16.
        while (placed < 3 && !run.Moving("StageCamera"))
        {
            placed++;
            run.Fit("chip" + placed + "a", "chip" + placed + "aa");
            // The count is looked at once per frame, so a frame must pass before the loop asks
            // whether the camera moves.
            run.Host.Step();
        }
        Assert.Equal(chipsThatFillIt != null, run.Moving("StageCamera"));
        if (chipsThatFillIt != null) Assert.Equal(chipsThatFillIt, placed);

        // The pan waits 0.4 s and lasts 1.5 s, so it is over after 2.5 s.
        run.Host.StepSeconds(2.5f);
        Assert.Equal(chipsThatFillIt != null ? AssembleRun.CameraAtAssembly : AssembleRun.CameraAtTable, run.CameraX, 3);
        // Back is 0 until the assembly begins and 1 for the first phone; a step that fired twice
        // would push it higher in the next 2 s.
        Assert.Equal(chipsThatFillIt != null ? 1 : 0, run.Game.Back);
        run.Host.StepSeconds(2);
        Assert.Equal(chipsThatFillIt != null ? 1 : 0, run.Game.Back); // the full table is seen on every frame, and the step fires once
    }

    [Fact]
    public void While_the_machine_tests_the_door_takes_no_tap_and_the_sign_blinks_until_the_result()
    {
        var run = AssembleRun.Start();
        run.FitConveyorChips();
        run.TapWhenReady("door");
        run.Until(() => run.Alpha("door") == 0, "the door did not take the tap", seconds: 1);
        // Times are measured from the frame in which the door is seen hidden, which marks the
        // start of the machine's test.
        var from = run.Runtime.Clock.Time;

        // the sign: shown 0.1 s, hidden 0.2 s, over and over; a tap on the hidden door does nothing
        var shown = new List<double>();
        var hidden = new List<double>();
        var alpha = run.Alpha("text");
        var since = from;
        while (run.Alpha("door") == 0)
        {
            // The extra tap falls about 1 s into a test of about 3 s, while the door is still
            // hidden.
            if (run.Runtime.Clock.Time - from > 1 && run.Runtime.Clock.Time - from < 1.05) run.Host.Tap("door");
            else run.Host.Step();
            // Only a change of the sign ends a span. The old alpha tells which list the span
            // belongs to, so it must be read before it is updated.
            if (run.Alpha("text") == alpha) continue;
            (alpha == 1 ? shown : hidden).Add(run.Runtime.Clock.Time - since);
            alpha = run.Alpha("text");
            since = run.Runtime.Clock.Time;
        }
        Assert.InRange(run.Runtime.Clock.Time - from, 2.95, 3.05);
        // The first shown span is left out because it is timed from the door's hiding, not from a
        // change of the sign.
        Assert.All(shown.Skip(1), t => Assert.InRange(t, 0.09, 0.12));
        Assert.All(hidden, t => Assert.InRange(t, 0.19, 0.22));
        // A blink takes 0.1 + 0.2 = 0.3 s, so about 10 hidden spans fit in 3 s; one either way is
        // allowed for the ends.
        Assert.InRange(hidden.Count, 9, 11);

        // one test ran, and it rejected the second chip; the sign keeps what the last blink left
        var last = run.Alpha("text");
        // 4 s is longer than one test, so a second one started by the extra tap would have ended
        // and changed what is checked below.
        run.Host.StepSeconds(4);
        Assert.Equal("cross", run.Find("tick2").Sprite!.SpriteName);
        Assert.Equal(AssembleRun.CameraStart, run.CameraX);
        Assert.Equal(last, run.Alpha("text"));
        Assert.True(run.ButtonReady("chip2a"));
    }

    [Fact]
    public void The_rejected_chip_matching_its_name_and_its_tag_is_picked_up_and_put_back_as_once()
    {
        var run = AssembleRun.Start();
        run.UntilTableStep();
        foreach (var chip in new[] { "chip1a", "chip2a" })
        {
            run.UntilOffered(chip);
            // Place and draw order are noted before the grab, to be compared exactly after the
            // drop.
            var pos = run.Find(chip).Position;
            var order = run.Order(chip);
            run.Grab(chip);
            // Any of the three pick-up sounds will do; the test does not fix which one plays.
            Assert.Contains(new[] { "downs1", "downs2", "downs3" }, d => run.Find(d).Sound!.IsPlaying);
            // This point is away from the chip's place on the table, so the release below counts
            // as a wrong drop.
            run.Host.Move(new Vector2(-2, 1.5f));
            Assert.Equal(60, run.Order(chip));
            Assert.Equal(0.5f, run.Alpha(chip + "a"));
            var held = run.Find(chip).LocalScale;
            run.Host.Step(10);
            Assert.Equal(held, run.Find(chip).LocalScale); // its pulse waits while it is carried

            run.Host.Release();
            Assert.Equal(pos, run.Find(chip).Position);
            Assert.Equal(order, run.Order(chip));
            Assert.Equal(0f, run.Alpha(chip + "a"));
            Assert.True(run.HasHandler(chip));
            // A second, correct carry shows that the wrong drop left the chip usable: its outline
            // becomes solid and the chip itself is hidden.
            run.Fit(chip, chip + "a");
            Assert.Equal(1f, run.Alpha(chip + "a"));
            Assert.Equal(0f, run.Alpha(chip));
        }
    }

    private static readonly string[] Arrows = ["arrw", "arrw1", "arrw2", "arrw3"];

    /// <summary>
    /// Joins the names of the visible arrows, so one comparison checks both that the expected arrow
    /// shows and that the others are hidden; an empty string means none shows.
    /// </summary>
    private static string Shown(AssembleRun run) => string.Join(" ", Arrows.Where(a => run.Alpha(a) > 0));

    /// <summary>Drops the part a unit above where it waits first (away from its place): it springs back as it was; then fits it.</summary>
    private static void WrongThenRight(AssembleRun run, string part, string place, string arrowWhileCarried, float outline = 0)
    {
        run.UntilOffered(part);
        Assert.Equal("", Shown(run));
        var pos = run.Find(part).Position;
        var order = run.Order(part);
        // The part is held, not released, because the arrow and the half-shown outline last only
        // while it is carried.
        run.Carry(part, release: false, run.Position(part) + new Vector2(0, 1));
        Assert.Equal(arrowWhileCarried, Shown(run));
        if (outline > 0) Assert.Equal(outline, run.Alpha(part + "a"));
        run.Host.Release();
        Assert.True(run.HasHandler(part), $"{part} was taken away from its place");
        Assert.Equal(pos, run.Find(part).Position);
        Assert.Equal(order, run.Order(part));
        Assert.Equal("", Shown(run));
        if (outline > 0) Assert.Equal(0f, run.Alpha(part + "a"));
        // Lets a frame pass between the release and the next pick-up.
        run.Host.Step();
        run.Fit(part, place);
    }

    [Fact]
    public void Every_wrong_drop_springs_back_and_each_arrow_shows_while_its_move_is_the_one_to_make()
    {
        var run = AssembleRun.Start();
        // Chips have an outline but no arrow of their own, hence the empty arrow name and the 0.5
        // alpha.
        for (var k = 1; k <= 3; k++) WrongThenRight(run, "chip" + k, "chip" + k + "a", "", outline: 0.5f);
        run.Until(() => run.ButtonReady("door"), "the door never opened");
        Assert.Equal("arrw", Shown(run));
        run.RunTest();
        Assert.Equal("", Shown(run));
        run.TapWhenReady("chip2a");
        WrongThenRight(run, "chip2", "chip2a", "", outline: 0.5f);
        Assert.Equal("arrw", Shown(run));
        Assert.True(run.ButtonReady("door"));
        run.RunTest();
        Assert.Equal("", Shown(run));
        run.UntilCameraAt(AssembleRun.CameraAtTable);
        for (var k = 1; k <= 3; k++) WrongThenRight(run, "chip" + k + "a", "chip" + k + "aa", "", outline: 0.5f);
        run.UntilCameraAt(AssembleRun.CameraAtAssembly);

        for (var n = 1; n <= 3; n++)
        {
            // The parts are numbered per phone, but the four places are shared by all three phones
            // and so have no number.
            WrongThenRight(run, "back" + n, "moback", "arrw1");
            WrongThenRight(run, "kit" + n, "kit", "arrw1");
            WrongThenRight(run, "chips" + n, "chip", "arrw1");
            WrongThenRight(run, "battery" + n, "battery", "arrw1");
            Assert.Equal("arrw2", Shown(run));
            Assert.True(run.ButtonReady("arm3"));
            run.CloseWithArm(n);
            Assert.Equal("", Shown(run));

            var phone = "front" + n;
            var pos = run.Find(phone).Position;
            // The phone is first let go short of the stand; it must return to its spot and to
            // order 15 before the correct carry is made.
            run.Carry(phone, release: false, new Vector2(6.5f, 1.2f));
            Assert.Equal("arrw3", Shown(run));
            run.Host.Release();
            Assert.Equal(pos, run.Find(phone).Position);
            Assert.Equal(15, run.Order(phone));
            Assert.Equal("", Shown(run));
            run.Carry(phone, AssembleRun.OnStand);
            Assert.Equal("", Shown(run));
            run.Until(() => run.Game.Front == n + 1, $"phone {n} never left", seconds: 5);
        }
    }

    [Fact]
    public void The_arm_takes_one_tap_per_phone_between_the_battery_and_its_first_swing()
    {
        var run = AssembleRun.Start();
        run.UntilTableStep();
        run.ChipsOntoTable();
        run.UntilCameraAt(AssembleRun.CameraAtAssembly);
        run.Fit("back1", "moback");
        run.Fit("kit1", "kit");
        run.Fit("chips1", "chip");
        // Three of the four parts are in; the arm must wait for the last one.
        Assert.False(run.ButtonReady("arm3"), "the arm was ready before the battery");
        run.Fit("battery1", "battery");
        run.TapWhenReady("arm3");
        // The first swing shows that the tap was taken; from here on the arm must refuse another.
        run.Until(() => run.Runtime.Tweens.TryGetRunning(run.Find("arm1"), TweenKind.Rotate, out _), "the arm never swung", seconds: 1);
        Assert.False(run.ButtonReady("arm3"));
        run.Host.Tap("arm3");
        // The tweens of the closing chain add up to 2 + 2 + 1.5 + 1 + 1.5 + 2 = 10 s, so 12 s is
        // enough for one closing.
        run.Until(() => run.HasHandler("front1"), "the phone was never closed", seconds: 12);
        Assert.Equal(-5.7f, run.Find("arm1").EulerAngles.Z, 3);
        // "arm3" turns back to 95 while "arm1" stands at -24.4, and 95 + 24.4 = 119.4; the last
        // swing of "arm1" leaves this local angle as it is.
        Assert.Equal(119.4f, run.Find("arm3").LocalEulerAngles.Z, 3); // ready to swing again the same way
        Assert.True(Vector2.Distance(new(5.09f, -0.33f), run.Position("front1")) < 1e-3f, "the cover did not land on the parts");
        // The phone is closed but has not left, so Front still names the first one.
        Assert.Equal(1, run.Game.Front);
        Assert.False(run.ButtonReady("arm3"));
    }
}
