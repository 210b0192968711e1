/*
 * Checks the colour stage by playing it through ColorRun with taps and carries, then reading the
 * scene's state. The tests go from a whole play-through to single rules: when the panel comes in,
 * which colour counts, where a block is taken or snaps back, which arrow shows and when the
 * filling valve is open. Each test starts its own run and must follow the stage's order: valves,
 * colour, then station, filling valve and belt for each block. A block can be carried while it has
 * an s2_drag handler, so losing the handler is the sign that it was taken.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.ColorStage;

public class ColorStageTests
{
    /// <summary>
    /// One full visit with colour 3, checking at each stop both what has changed and what must
    /// still be shut. Blocks are served in the order 4, 3, 2, 1, and the loop repeats the same
    /// checks for each.
    /// </summary>
    [Fact]
    public void A_child_plays_from_the_valves_to_next_with_the_pointer_alone()
    {
        var run = ColorRun.Start();
        for (var n = 1; n <= 4; n++)
        {
            Assert.Equal(new Vector2(ColorRun.TankWidth, 0), run.Find("color" + n).Get<TiledSprite>()!.Dimensions);
            Assert.False(run.ButtonEnabled("colr" + n));
        }
        Assert.False(run.ButtonEnabled("valve5"));
        Assert.False(run.Game.rect1Check || run.Game.rect2Check);
        // The screen is turned away on purpose; one frame later the stage must have put it back to
        // landscape.
        run.Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        run.Host.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, run.Runtime.Screen.Orientation);

        run.UntilColoursOffered();
        for (var n = 1; n <= 4; n++)
        {
            Near(ColorRun.TankFull, run.TankHeight(n));
            Assert.False(run.Find("chem" + n).Particles!.IsPlaying, $"tank {n} still pours when full");
            Assert.False(run.Find("chem" + n).Sound!.IsPlaying, $"tank {n} still sounds when full");
            // The angle is not wrapped to one circle: -1080 is three whole turns of 360, where a
            // valve that never moved would read 0.
            Near(-1080, run.Find("valve" + n).EulerAngles.Z);
        }
        Near(new(-0.92f, 0.21f), Xy(run.Find("selbg").LocalPosition));

        run.PickColour(3);
        Assert.Equal(3, run.Game.blockColor);
        Assert.Equal(3, run.Find("s2_Color").Get<s2_Color>()!.checkValve);
        Near(ColorRun.BlockLine, run.CameraX);

        foreach (var b in new[] { 4, 3, 2, 1 })
        {
            // only this block may be carried, small and pulsing, to the station
            run.UntilOffered(b, station: true);
            for (var other = 1; other <= 4; other++) Assert.Equal(other == b, run.HasHandler("block" + other));
            var scale = run.Find("block" + b).LocalScale;
            // The pulse runs between 0.5 and 0.55, with 0.001 spare at each end for rounding.
            Assert.InRange(scale.X, 0.499f, 0.551f);
            Assert.Equal(scale.X, scale.Y);

            run.Carry("block" + b, ColorRun.UnderValve);
            Assert.False(run.HasHandler("block" + b), $"block {b} was not taken at the station");
            run.Until(() => run.ButtonEnabled("valve5"), $"the filling valve never opened for block {b}");
            Near(ColorRun.StationRest, run.Position("block" + b));
            Near(Vector2.One, Xy(run.Find("block" + b).LocalScale));

            run.Host.Tap("valve5");
            // The pour's name ends in the chosen colour, 3 here; the filling valve's test picks
            // colour 1 and watches chem11.
            var pour = run.Find("chem13").Particles!;
            run.Until(() => pour.IsPlaying, $"the chosen paint never poured into block {b}");
            Assert.True(run.Find("chem13").Sound!.IsPlaying, $"the paint pours into block {b} in silence");
            Assert.Equal("color3", run.Find("layer" + b).Sprite!.SpriteName);
            Assert.Equal("colors", run.Find("layer" + b).Sprite!.CollectionName);
            run.UntilOffered(b, station: false);
            Assert.False(pour.IsPlaying || run.Find("chem13").Sound!.IsPlaying, "the pour went on after the block was full");
            Near(Vector2.One, Xy(run.Find("layer" + b).LocalScale));

            // Checked before every belt carry, so "end" may be written only once the fourth block
            // has gone onto the belt.
            Assert.Equal(0, run.Ends);
            run.Carry("block" + b, ColorRun.OnBelt);
            Assert.False(run.HasHandler("block" + b), $"block {b} was not taken on the belt");
            Assert.True(run.Find("lines").Get<SpriteAnimator>()!.IsPlaying, "the belt did not run");
            Assert.True(run.Find("shine1").Particles!.IsAlive, "no sparkles on the belt");
            run.Until(() => !run.Find("lines").Get<SpriteAnimator>()!.IsPlaying, $"the belt never stopped after block {b}");
            Near(new(11.62f, -1.12f), run.Position("block" + b));
            for (var t = 1; t <= 4; t++) Assert.Equal(0, run.Runtime.Tweens.CountOf(run.Find("tire" + t)));
        }

        // after the fourth block: "end" once, stars, and next slides in
        Assert.Equal(1, run.Ends);
        Assert.True(run.Find("finalstars").Particles!.IsAlive && run.Find("finalstars").Sound!.IsPlaying, "no stars for next");
        run.Until(() => run.Find("next").Has<LeftArrowEffect>(), "next never came in");
        Near(new(8.79f, -0.86f), run.Position("next"), 0.25f); // it bobs sideways once in place
        Assert.False(run.Game.rect1Check || run.Game.rect2Check);

        run.Host.Tap("next");
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Shape, "next did not ask for the shape stage", seconds: 1);
        // Pressing next must not write "end" a second time.
        Assert.Equal(1, run.Ends);
    }

    /// <summary>
    /// Each row gives the valves in tapping order and whether they cover all four tanks. The rows
    /// with a tank missing prove that the panel stays away, the others that order and repeats make
    /// no difference.
    /// </summary>
    [Theory]
    [InlineData("1234")]
    [InlineData("4321")]
    [InlineData("3142")]
    [InlineData("11234")]   // a second press of a valve does nothing
    [InlineData("123", false)]
    [InlineData("4", false)]
    public void The_panel_comes_in_once_in_the_first_frame_all_four_tanks_are_full(string presses, bool allFour = true)
    {
        var run = ColorRun.Start();
        // all at once: every valve tapped before any has finished turning
        foreach (var v in presses) run.Host.Tap("valve" + v);

        var panel = run.Find("selbg");
        var start = panel.LocalPosition;
        var pours = Enumerable.Range(1, 4).Select(n => run.Find("chem" + n).Particles!).ToArray();
        long? allFull = null, moved = null;
        var shines = 0;
        var shining = false;
        // All 720 frames are played even after the panel has moved, so a late second shine would
        // still be counted.
        for (var i = 0; i < 60 * 12; i++)
        {
            run.Host.Step();
            var frame = run.Runtime.Clock.FrameCount;
            // Keeps the first frame in which every tank is within 0.001 of full and no pour is
            // playing; later frames leave it alone.
            if (allFull == null && Enumerable.Range(1, 4).All(n => run.TankHeight(n) >= ColorRun.TankFull - 1e-3f) && !pours.Any(p => p.IsPlaying)) allFull = frame;
            if (moved == null && panel.LocalPosition != start) moved = frame;
            var s = run.Find("shine").Particles!.IsAlive;
            // Counts only the change from dead to alive, so a shine lasting many frames is one:
            // off, on, on, off, on would give two.
            if (s && !shining) shines++;
            shining = s;
        }

        for (var n = 1; n <= 4; n++)
        {
            // Turns the tank number into its digit, 3 into '3', and looks for it in the presses.
            // For "123" tank 4 must stay empty with its valve unturned, enabled and its arrow
            // showing; for "11234" valve 1 must still show one press's turn.
            var pressed = presses.Contains((char)('0' + n));
            Near(pressed ? ColorRun.TankFull : 0, run.TankHeight(n));
            Near(pressed ? -1080 : 0, run.Find("valve" + n).EulerAngles.Z);
            Assert.Equal(!pressed, run.ButtonEnabled("valve" + n));
            Assert.Equal(pressed ? 0f : 1f, run.Alpha("arrw" + n));
        }
        if (!allFour)
        {
            Assert.Null(moved);
            Assert.Equal(0, shines);
            Assert.False(run.ButtonEnabled("colr1"));
            return;
        }
        // the flags are set in the tanks' last step and seen by the next frame's poll
        Assert.NotNull(allFull);
        // If the tanks are full in frame 300 the panel must first move in frame 301. Two nulls
        // would also compare equal here, which is why allFull is checked for null first.
        Assert.Equal(allFull + 1, moved);
        Assert.Equal(1, shines);
        Near(new(-0.92f, 0.21f), Xy(panel.LocalPosition));
        for (var n = 1; n <= 4; n++) Assert.True(run.ButtonEnabled("colr" + n));
    }

    /// <summary>
    /// Two taps must be ignored, one before the buttons wake and one after a colour is picked. The
    /// left-over colour 2 differs from both tapped colours, so each outcome can be told apart.
    /// </summary>
    [Fact]
    public void The_colour_buttons_do_nothing_while_the_panel_slides_and_only_the_first_choice_counts()
    {
        var run = ColorRun.Start();
        run.Game.blockColor = 2; // left by an earlier play-through
        foreach (var v in "1234") run.TapWhenEnabled("valve" + v);
        var panel = run.Find("selbg");
        var start = panel.LocalPosition;
        run.Until(() => panel.LocalPosition != start, "the panel never set off", seconds: 12);
        run.Host.StepSeconds(0.7f); // most of the way in, still sliding
        Assert.True(run.Runtime.Tweens.CountOf(panel) > 0);
        // The button is already in view, so the tap below is ignored because the panel is still
        // sliding and not because it misses the screen.
        Assert.True(run.Host.Camera.FullyInView(run.Find("colr1").Collider!.WorldBounds().Min, run.Find("colr1").Collider!.WorldBounds().Max));

        run.Host.Tap("colr1");
        run.Host.StepSeconds(0.5f);
        Assert.Equal(2, run.Game.blockColor);
        Assert.Equal(0, run.Find("s2_Color").Get<s2_Color>()!.checkValve);
        // Picking a colour sends the camera to the block line, so a camera without tweens shows
        // that the early tap started nothing.
        Assert.Equal(0, run.Runtime.Tweens.CountOf(run.Find("StageCamera")));

        run.Until(() => run.ButtonEnabled("colr1"), "the colour buttons never woke");
        run.Press("colr4");
        Assert.Equal(4, run.Game.blockColor);
        for (var n = 1; n <= 4; n++) Assert.False(run.ButtonEnabled("colr" + n));
        run.Host.Tap("colr1");
        run.Host.StepSeconds(0.3f);
        Assert.Equal(4, run.Game.blockColor);
        Assert.Equal(4, run.Find("s2_Color").Get<s2_Color>()!.checkValve);
    }

    /// <summary>
    /// Each row names the block's state, the point where it is let go and an optional point to pass
    /// on the way. NaN stands for no such point.
    /// </summary>
    [Theory]
    [InlineData(true, 6.0f, -1.0f)]               // a fresh block carried to the belt
    [InlineData(true, 1.6f, 1.6f)]                // above the station, too high
    [InlineData(true, 0.2f, -2.1f, 0.2f, 1.0f)]   // left of the station, round it
    [InlineData(false, 1.6f, -2.1f)]              // a coloured block carried back to the station
    [InlineData(false, 7.6f, -1.1f, 7.6f, 1.5f)]  // past the start of the belt, over it
    public void A_block_let_go_outside_its_open_area_snaps_back(bool fresh, float x, float y, float viaX = float.NaN, float viaY = float.NaN)
    {
        var run = ColorRun.Start();
        run.UntilColoursOffered();
        run.PickColour(1);
        if (!fresh)
        {
            run.Carry("block4", ColorRun.UnderValve);
            run.TapWhenEnabled("valve5");
            run.UntilOffered(4, station: false);
        }
        var block = run.Find("block4");
        var rest = run.Position("block4");
        var order = run.Order("block4");
        Assert.Equal(fresh ? 20 : 7, order);

        Vector2[] path = float.IsNaN(viaX) ? [new(x, y)] : [new(viaX, viaY), new(x, y)];
        // A straight glide from the station's rest at (1.56, -2.24) to (7.6, 1.5) would cross the
        // belt at about y -0.5 and be taken there. Going up to (1.6, 1.5) first keeps the block
        // above it.
        if (!fresh && !float.IsNaN(viaX)) path = [new(1.6f, viaY), .. path]; // up from the station first
        // The finger stays down so that the held state can be read: block and layer raised to 60
        // and 61, the arrow for the open area shown, and the pulse stopped.
        run.Carry("block4", release: false, path);
        Assert.True(run.HasHandler("block4"), "the block was taken outside its open area");
        Assert.Equal(60, run.Order("block4"));
        Assert.Equal(61, run.Order("layer4"));
        Assert.Equal(fresh ? 1f : 0f, run.Alpha("arrw6"));
        Assert.Equal(fresh ? 0f : 1f, run.Alpha("arrw7"));
        Assert.True(Pulse(run, block, held: true) == 0, "the pulse went on in the hand");

        run.Host.Release();
        Near(rest, run.Position("block4"));
        Assert.Equal(order, run.Order("block4"));
        Assert.Equal(61, run.Order("layer4")); // the layer stays drawn where the carry put it
        Assert.Equal(0f, run.Alpha("arrw6"));
        Assert.Equal(0f, run.Alpha("arrw7"));
        Assert.True(Pulse(run, block, held: false) > 0, "the pulse did not resume");
        Assert.True(run.HasHandler("block4"));
        // The open area must stay open after a failed drop, or the last carry of this test could
        // not succeed.
        Assert.Equal(fresh, run.Game.rect1Check);
        Assert.Equal(!fresh, run.Game.rect2Check);

        // and it is still taken where it belongs
        run.Carry("block4", fresh ? ColorRun.UnderValve : ColorRun.OnBelt);
        Assert.False(run.HasHandler("block4"));
    }

    /// <summary>How far the block's scale moves over five frames, the finger held still or up.</summary>
    private static float Pulse(ColorRun run, SceneObject block, bool held)
    {
        // Compares only the first and last scale, so the result is the net change over the five
        // frames. While held, the pointer is sent to where it already is, which passes the frames
        // without moving the block.
        var before = block.LocalScale.X;
        for (var i = 0; i < 5; i++)
            if (held) run.Host.MoveScreen(run.Host.PointerScreen);
            else run.Host.Step();
        return MathF.Abs(block.LocalScale.X - before);
    }

    // Not the station's left edge: with the camera at x 4.8 the pointer's world x moves in steps of 2^-21 there,
    // and 0.48 lies between two of them, so no touch can put a block exactly on it.
    [Theory]
    // (Not the station's bottom edge either: it lies over the platform as drawn, where a block is taken by its
    // picture lying over it; the drop map covers that.)
    [InlineData(2, true)]     // right edge of the station
    [InlineData(3, true)]     // top edge
    [InlineData(0, false)]    // left edge of the belt
    [InlineData(2, false)]    // right edge of the belt
    [InlineData(3, false)]    // top edge of the belt
    public void A_block_exactly_on_an_edge_is_outside_and_taken_a_hair_inside(int edge, bool station)
    {
        var run = ColorRun.Start();
        run.UntilColoursOffered();
        run.PickColour(2);
        if (!station)
        {
            run.Carry("block4", ColorRun.UnderValve);
            run.TapWhenEnabled("valve5");
            run.UntilOffered(4, station: false);
        }
        var (x0, y0, x1, y1) = station ? ColorRun.Station : ColorRun.Belt;
        var middle = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        // Edges are numbered 0 left, 1 bottom, 2 right, 3 top, and each is met at its midpoint.
        // The station's middle is (1.62, -2.1), so edge 2 gives (2.76, -2.1) with inward pointing
        // left.
        var onEdge = edge switch { 0 => new Vector2(x0, middle.Y), 1 => new Vector2(middle.X, y0), 2 => new Vector2(x1, middle.Y), _ => new Vector2(middle.X, y1) };
        var inward = edge switch { 0 => new Vector2(1, 0), 1 => new Vector2(0, 1), 2 => new Vector2(-1, 0), _ => new Vector2(0, -1) };
        var horizontal = edge is 0 or 2;
        // Only the coordinate across the edge has to be exact; the one along it may be off by a
        // rounding step, as it is far from any corner.
        float Along(Vector3 p) => horizontal ? p.X : p.Y;
        var edgeValue = horizontal ? onEdge.X : onEdge.Y;

        // The block follows the pointer plus the grab offset, both in floats: find a grab and a pointer point that
        // put the block exactly on the edge, working the sum out as the drag does (press a little elsewhere on
        // the block when the pointer's steps jump over the edge for this grab).
        var block = run.Find("block4");
        var camera = run.Host.Camera;
        Vector2? pointerOnEdge = null;
        for (var attempt = 0; attempt < 40 && pointerOnEdge == null; attempt++)
        {
            // Released only before a retry, so the grab that works stays down and its offset holds
            // for the moves below.
            if (attempt > 0) run.Host.Release();
            var grab = run.Host.ToScreen(Xy(block.Position)) + new Vector2(attempt * 0.37f, attempt * 0.23f);
            run.Host.PressScreen(grab);
            var offset = block.Position - camera.ScreenToWorldPoint(new Vector3(grab, 0));
            var s = run.Host.ToScreen(onEdge - new Vector2(offset.X, offset.Y));
            // Starts about 200 float steps below the estimate; the loop then tries 400
            // neighbouring values, reaching about as far above it.
            s = horizontal ? s with { X = s.X - 200 * (MathF.BitIncrement(s.X) - s.X) } : s with { Y = s.Y - 200 * (MathF.BitIncrement(s.Y) - s.Y) };
            for (var k = 0; k < 400 && pointerOnEdge == null; k++)
            {
                // Exact equality is meant: the rule under test is whether the border itself counts
                // as inside, and a tolerance would let a point beside it pass.
                if (Along(camera.ScreenToWorldPoint(new Vector3(s, 0)) + offset) == edgeValue) pointerOnEdge = s;
                s = horizontal ? s with { X = MathF.BitIncrement(s.X) } : s with { Y = MathF.BitIncrement(s.Y) };
            }
        }
        Assert.NotNull(pointerOnEdge);

        // the pointer goes round the area, never through it nor over the platform or the belt as drawn, to a point
        // just outside the edge, and then onto it
        const float m = 0.2f;
        float left = x0 - m, below = y0 - m, right = x1 + m, above = 1.5f;
        // For the station's right edge the block rises to y 1.5, crosses to x 2.96, which is 2.76
        // plus the margin, and comes down to y -2.1, so it meets the edge from outside.
        Vector2[] route = edge switch
        {
            0 => [new(left, above), new(left, middle.Y)],
            1 => [new(left, above), new(left, below), new(middle.X, below)],
            2 => [new(block.Position.X, above), new(right, above), new(right, middle.Y)],
            _ => [new(left, above), new(middle.X, above), new(middle.X, y1 + m)],
        };
        var from = Xy(block.Position);
        foreach (var to in route)
        {
            // Ten small moves per leg, each checked, so an early take is reported with the place
            // where it happened.
            for (var i = 1; i <= 10; i++)
            {
                run.Host.Move(Vector2.Lerp(from, to, i / 10f));
                Assert.True(run.HasHandler("block4"), $"taken on the way round, at {Xy(block.Position)} going to {to}");
            }
            from = to;
        }
        // Uses the screen point found above as it is, since a trip through world coordinates could
        // round it off the edge.
        run.Host.MoveScreen(pointerOnEdge.Value);
        Assert.Equal(edgeValue, Along(block.Position));
        Assert.True(run.HasHandler("block4"), $"taken on the edge, at {Xy(block.Position)}");

        // On the right edge of the station this takes the block from 2.76 to about 2.758, enough
        // to be inside.
        run.Host.Move(camera.ScreenToWorld(pointerOnEdge.Value) + inward * 0.002f);
        Assert.False(run.HasHandler("block4"), "not taken a hair inside the edge");
    }

    /// <summary>
    /// The stage takes a block while the finger is still down, so the release comes after the
    /// handler has left the block. It must change nothing, at the station or on the belt.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_release_after_a_block_is_taken_runs_no_snap_back_and_raises_no_up_event(bool station)
    {
        var run = ColorRun.Start();
        run.UntilColoursOffered();
        run.PickColour(4);
        if (!station)
        {
            run.Carry("block4", ColorRun.UnderValve);
            run.TapWhenEnabled("valve5");
            run.UntilOffered(4, station: false);
        }
        // The handler is fetched before the carry because the block no longer has it afterwards;
        // this reference still gives the events and the resting place.
        var handler = run.Find("block4").Get<s2_drag>()!;
        int downs = 0, ups = 0;
        handler.ActionDownEvent += () => downs++;
        handler.ActionUpEvent += () => ups++;
        var rest = handler.pos;

        run.Carry("block4", release: false, station ? ColorRun.UnderValve : ColorRun.OnBelt);
        Assert.False(run.HasHandler("block4"), "the block was not taken while the finger was down");
        // At the station the block is first placed 0.72 above its final rest, at y -1.52 against
        // -2.24, so this has to be read before more time passes.
        Near(station ? new Vector2(1.56f, -1.52f) : new Vector2(6.4f, -1.12f), run.Position("block4"), 0.03f);
        Assert.Equal(7, run.Order("block4"));
        Assert.Equal(8, run.Order("layer4"));
        Assert.False(station ? run.Game.rect1Check : run.Game.rect2Check);
        Assert.False(run.Find("block4").Has<ScaleBtnEffect>());
        if (!station) Assert.True(run.Find("shine1").Particles!.IsAlive, "no sparkles on the belt");

        run.Host.Release();
        // Gives a delayed snap-back time to show before the position is compared.
        run.Host.StepSeconds(0.3f);
        Assert.Equal(1, downs);
        Assert.Equal(0, ups);
        Assert.True(Vector2.Distance(Xy(rest), run.Position("block4")) > 0.5f, "the block snapped back after it was taken");
        Assert.Equal(7, run.Order("block4"));
    }

    private static readonly string[] Arrows = ["arrw1", "arrw2", "arrw3", "arrw4", "arrw5", "arrw6", "arrw7"];

    /// <summary>
    /// Names come out in the order of Arrows whatever order they were hidden in, so the expected
    /// strings can be written in one fixed order; an empty string means that none shows.
    /// </summary>
    private static string Shown(ColorRun run) => string.Join(" ", Arrows.Where(a => run.Alpha(a) > 0));

    /// <summary>Every shown arrow stands near something the child can act on now, and is wholly on screen.</summary>
    private static void ArrowsPointAtWhatCanBeDone(ColorRun run, params string[] targets)
    {
        foreach (var a in Arrows.Where(a => run.Alpha(a) > 0))
        {
            var (min, max) = run.Find(a).Sprite!.WorldBounds();
            Assert.True(run.Host.Camera.FullyInView(min, max), $"{a} is shown off screen");
            // Distance is measured between the two objects' positions, and one near target is
            // enough.
            Assert.Contains(targets, t => Vector2.Distance(run.Position(a), run.Position(t)) < 1.8f);
        }
    }

    [Fact]
    public void Each_arrow_shows_while_its_move_is_the_one_to_make_and_hides_once_it_is_made()
    {
        var run = ColorRun.Start();
        Assert.Equal("arrw1 arrw2 arrw3 arrw4", Shown(run));
        ArrowsPointAtWhatCanBeDone(run, "valve1", "valve2", "valve3", "valve4");
        // The valves are pressed out of order, so an arrow that followed the count of presses and
        // not its own valve would be found out.
        foreach (var (v, left) in new[] { (2, "arrw1 arrw3 arrw4"), (4, "arrw1 arrw3"), (1, "arrw3"), (3, "") })
        {
            run.TapWhenEnabled("valve" + v);
            Assert.Equal(left, Shown(run));
        }
        // the valve arrows keep pulsing, hidden as they are
        for (var n = 1; n <= 4; n++) Assert.True(run.Runtime.Tweens.TryGetRunning(run.Find("arrw" + n), TweenKind.Scale, out _));

        run.Until(() => run.ButtonEnabled("colr1"), "the colour buttons never woke");
        Assert.Equal("", Shown(run));
        run.PickColour(2);
        foreach (var b in new[] { 4, 3, 2, 1 })
        {
            run.UntilOffered(b, station: true);
            Assert.Equal("", Shown(run));
            // Carrying the block to where it already is picks it up without moving it, so the
            // arrow seen is the one for a block just taken in hand.
            run.Carry("block" + b, release: false, run.Position("block" + b));
            Assert.True(run.Find("downs").Sound!.IsPlaying, "the block was picked up in silence");
            Assert.Equal("arrw6", Shown(run));
            ArrowsPointAtWhatCanBeDone(run, "station");
            run.Host.Release();
            Assert.Equal("", Shown(run));
            run.Carry("block" + b, ColorRun.UnderValve);
            Assert.Equal("", Shown(run));
            run.Until(() => run.ButtonEnabled("valve5"), "the filling valve never opened");
            Assert.Equal("arrw5", Shown(run));
            ArrowsPointAtWhatCanBeDone(run, "valve5");
            run.Press("valve5");
            Assert.Equal("", Shown(run));
            run.UntilOffered(b, station: false);
            Assert.Equal("", Shown(run));
            run.Carry("block" + b, release: false, run.Position("block" + b));
            Assert.Equal("arrw7", Shown(run));
            ArrowsPointAtWhatCanBeDone(run, "shine1"); // the start of the belt
            run.Host.Release();
            Assert.Equal("", Shown(run));
            run.Carry("block" + b, ColorRun.OnBelt);
            Assert.Equal("", Shown(run));
        }
    }

    [Fact]
    public void The_filling_valve_is_shut_except_between_a_blocks_arrival_and_the_press_that_fills_it()
    {
        var run = ColorRun.Start();
        run.UntilColoursOffered();
        run.PickColour(1);
        var seen = new List<(bool Open, bool AtStation, bool Filling)>();
        // Steps frame by frame for the given clock time and stores one sample a frame; what
        // happens during the taps and carries between calls is not sampled.
        void Watch(float seconds)
        {
            var end = run.Runtime.Clock.Time + seconds;
            while (run.Runtime.Clock.Time < end)
            {
                run.Host.Step();
                var b = run.Find("block4");
                // A filled layer keeps its height, so Filling stays true after the pour ends and
                // the valve has to remain shut from the press onward.
                seen.Add((run.ButtonEnabled("valve5"), Vector2.Distance(Xy(b.Position), ColorRun.StationRest) < 1e-3f,
                    run.Find("chem11").Particles!.IsPlaying || run.Find("layer4").LocalScale.Y > 0));
            }
        }
        Watch(1);
        run.Host.Tap("valve5"); // shut: nothing turns
        Near(0, run.Find("valve5").EulerAngles.Z);
        run.Carry("block4", ColorRun.UnderValve);
        Watch(1.5f);
        run.Host.Tap("valve5");
        Watch(4);
        run.Host.Tap("valve5"); // shut again
        // Still the three turns of a single press, so the tap just made added none.
        Near(-1080, run.Find("valve5").EulerAngles.Z);

        // open only while the block rests at the station and is not filling
        Assert.Contains(seen, s => s.Open);
        // Samples with the valve shut pass freely. The check before this one needs at least one
        // open sample, without which this rule would hold for a valve that never opened.
        Assert.All(seen, s => Assert.True(!s.Open || (s.AtStation && !s.Filling), $"open at {s}"));
        Assert.Equal(1f, run.Find("layer4").LocalScale.Y);
    }
}
