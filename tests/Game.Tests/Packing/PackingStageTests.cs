/*
 * Plays the packing stage through PackingRun and checks what the scene shows and holds after each
 * step. One test walks the stage from the moving belt to the menu; the others each take one rule:
 * the arrows and the snap back, the half-unit limit around an outline, the area over the truck,
 * and the listed drop areas. Each test starts its own run, so no scene state passes between them.
 * Within a run the order matters: the three phones go in before the box is awaited.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Packing;

public class PackingStageTests
{
    /// <summary>
    /// The phones' arrow comes first, then the box's; Shown joins names in this order.
    /// </summary>
    private static readonly string[] Arrows = ["arrw", "arrw1"];

    /// <summary>
    /// Names the arrows with alpha above zero, so one comparison proves both that the expected
    /// arrow shows and that the other does not.
    /// </summary>
    private static string Shown(PackingRun run) => string.Join(" ", Arrows.Where(a => run.Alpha(a) > 0));

    private static bool Packed(PackingRun run) => run.Game.check1 && run.Game.check2 && run.Game.check3;

    [Fact]
    public void A_child_packs_the_phones_boxes_them_and_loads_the_box_with_the_pointer_alone()
    {
        var run = PackingRun.Start();
        Assert.False(run.Game.check1 || run.Game.check2 || run.Game.check3);

        // the belt brings the phones through the machine, which packs each
        run.Until(() => Packed(run), "the machine never packed all three phones", seconds: 6);
        for (var k = 1; k <= 3; k++) Assert.Equal("packed", run.SpriteName("front" + k));
        // The three flags can be set while the belt still glides, so its resting place is read
        // only once no tween is left on it.
        run.Until(() => run.Runtime.Tweens.CountOf(run.Find("packs")) == 0, "the belt never stopped");
        Near(new(-5, PackingRun.BeltY), run.LocalPosition("packs"));
        Assert.Equal(0, run.Runtime.Tweens.CountOf(run.Find("tire1")));
        Assert.False(run.Find("lines1").Get<SpriteAnimator>()!.IsPlaying, "the belt's lines still run");

        // the camera waits 2 s, pans to the table, the box drops in and the first phone pulses
        run.UntilPhoneOffered(1);
        Near(PackingRun.CameraTable, run.CameraX);
        Near(new(3.67f, -2.01f), run.Position("box"));
        Assert.True(run.Find("front1").Has<ScaleBtnEffect>(), "the first phone does not pulse");
        for (var k = 1; k <= 3; k++) Assert.Equal(new Vector3(1, 1, 0.2f), run.Find("front" + k).Get<BoxCollider>()!.Size);

        for (var k = 1; k <= 3; k++)
        {
            // Read before the phone goes in, because placing it sets the belt moving again. The
            // check below measures from here: -5 to -3 after phone 1, -3 to -1 after phone 2.
            var beltBefore = run.LocalPosition("packs").X;
            run.PhoneIntoBox(k);
            // the outline is the placed phone, under the box; the carried phone stays behind, invisible and untouchable
            Assert.Same(run.Find("box"), run.Find("front" + k + "a").Parent);
            // Full alpha tells a placed outline from one merely shown during a carry, which stands
            // at 0.5.
            Assert.Equal(1f, run.Alpha("front" + k + "a"));
            Assert.Equal(0f, run.Alpha("front" + k));
            Assert.Null(run.Find("front" + k).Collider);
            Assert.False(run.Find("front" + k).Has<ScaleBtnEffect>());
            Assert.True(run.Find("shine").Particles!.IsAlive && run.Find("shine").Sound!.IsPlaying, $"no sparkles for phone {k}");
            // The box has one child besides the placed outlines, so the count runs 2, 3, 4.
            Assert.Equal(1 + k, run.Find("box").ChildCount);
            if (k < 3)
            {
                // the belt moves on by 2 from where it stood, bringing the next phone to the front
                run.UntilPhoneOffered(k + 1);
                Near(beltBefore + 2, run.LocalPosition("packs").X);
                Near(new(1, PackingRun.BeltY), run.Position("front" + (k + 1)));
            }
        }

        // the box closes, the truck backs in, the box goes onto it and drops onto the bed
        run.UntilBoxOffered();
        Assert.Equal("box", run.SpriteName("box"));
        Near(new(10.44f, -0.85f), run.Position("truck"));
        Assert.True(run.Find("box").Has<ScaleBtnEffect>(), "the closed box does not pulse");
        Assert.Equal(0, run.Runtime.Tweens.CountOf(run.Find("tire")));
        run.Carry("box", PackingRun.OntoTruck);
        Assert.Same(run.Find("truck"), run.Find("box").Parent);
        Assert.Equal(8, run.Find("box").Sprite!.DrawOrder);
        // The drop starts after a delay of 0.2 s, so just after the release the box is still at
        // the height it was set to, 1.45 above its resting place at 0.71.
        Near(new(-2.43f, 2.16f), run.LocalPosition("box"), 0.05f);
        Assert.True(run.Find("shine1").Particles!.IsAlive && run.Find("shine1").Sound!.IsPlaying, "no sparkles on the truck");
        // Which of the five sounds plays is not fixed, so one of them playing is enough.
        Assert.Contains(Enumerable.Range(1, 5), n => run.Find("random" + n).Sound!.IsPlaying);

        // Once the end buttons swing, the drop and its bounce are over, so the box can be checked
        // at rest.
        run.UntilEndButtons();
        Near(new(-2.43f, 0.71f), run.LocalPosition("box"));
        Near(new(0.4f, 0.4f), Xy(run.Find("home").LocalScale));
        Near(new(0.4f, 0.4f), Xy(run.Find("replay").LocalScale));
        Assert.True(run.Find("finalstars").Particles!.IsAlive && run.Find("finalstars").Sound!.IsPlaying, "no stars for the end");

        run.Host.Tap("home");
        run.Until(() => run.Runtime.SceneIndex == GameScenes.Menu, "home did not lead to the menu", seconds: 2);
    }

    /// <summary>
    /// A wrong drop has to undo the whole carry: arrow, outline, position and draw order go back,
    /// and the handler stays so that the phone can be carried again.
    /// </summary>
    [Fact]
    public void The_arrow_of_the_target_shows_while_its_object_is_carried_and_a_wrong_drop_snaps_back()
    {
        var run = PackingRun.Start();
        run.UntilPhoneOffered(1);
        Assert.Equal("", Shown(run));
        // Position and draw order are taken before the carry changes them; the release has to
        // restore these very values, so they are compared without tolerance.
        var start = run.Find("front1").Position;
        var order = run.Find("front1").Sprite!.DrawOrder;

        // The finger stays down here, since the arrow, the half-visible outline and the raised
        // draw order exist only during the carry.
        run.Carry("front1", release: false, new Vector2(1.2f, 0.8f)); // up off the belt, never over the box
        Assert.Equal("arrw", Shown(run));
        Assert.Equal(0.5f, run.Alpha("front1a"));
        Assert.Equal(StageDrag.CarriedOrder, run.Find("front1").Sprite!.DrawOrder);
        Assert.Contains(Enumerable.Range(1, 3), n => run.Find("downs" + n).Sound!.IsPlaying);
        run.Host.Release();
        Assert.Equal("", Shown(run));
        Assert.Equal(0f, run.Alpha("front1a"));
        Assert.Equal(start, run.Find("front1").Position);
        Assert.Equal(order, run.Find("front1").Sprite!.DrawOrder);
        Assert.True(run.HasHandler("front1"), "a phone let go outside its outline was taken");

        // let go over another phone's place, it still goes into the box onto its own
        run.Carry("front1", new Vector2(1f, 0.5f), new Vector2(3.67f, 0.5f), run.Position("front2a"));
        Assert.False(run.HasHandler("front1"), "a phone let go over the box was not taken");
        // The pair reads phone 1's outline, then phone 2's: 1 and 0 show that the drop filled the
        // carried phone's own outline, not the one under the finger.
        Assert.Equal((1f, 0f), (run.Alpha("front1a"), run.Alpha("front2a")));

        run.PhoneIntoBox(2);
        run.PhoneIntoBox(3);
        run.UntilBoxOffered();
        var boxStart = run.Find("box").Position;
        // At x 5.5 the box is still outside the area that takes it; the theory on the truck has it
        // taken at x 5.8.
        run.Carry("box", release: false, new Vector2(5.5f, 0.6f));
        Assert.Equal("arrw1", Shown(run));
        run.Host.Release();
        Assert.Equal("", Shown(run));
        Assert.Equal(boxStart, run.Find("box").Position);
        Assert.True(run.HasHandler("box"));
    }

    /// <summary>
    /// Each case is off on one axis only, so each side of the square around the outline is tested
    /// by itself. The limit is strict: a distance of exactly 0.5 is still outside.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, -0.5f)]
    public void A_phone_exactly_half_a_unit_from_its_outline_is_not_placed_and_just_inside_it_is(float dx, float dy)
    {
        var run = PackingRun.Start();
        run.UntilPhoneOffered(1);
        run.Carry("front1", release: false, new Vector2(1f, 0.4f), new Vector2(3.2f, 0.4f)); // up first, never over the box
        // The phone stays at this point while the outline is moved around it, which sets the
        // distance to the exact float instead of relying on where a pointer move ends.
        var held = run.Find("front1").Position;
        var outline = run.Find("front1a");

        // the finger holds still: each tick tests the phone where it is against the outline put beside it
        outline.Position = new Vector3(Beside(held.X, -dx), Beside(held.Y, -dy), 0);
        // Checks the setup itself, without tolerance: a difference one float step below 0.5 would
        // already count as inside and make the next assertion meaningless.
        Assert.Equal(held.X - outline.Position.X, dx);
        Assert.Equal(held.Y - outline.Position.Y, dy);
        run.Host.Step(3);
        Assert.True(run.HasHandler("front1"), $"placed at exactly ({dx}, {dy}) from its outline");

        // 0.98 of 0.5 is 0.49, just inside the limit, and one tick has to be enough with the
        // finger still down.
        outline.Position = new Vector3(held.X - dx * 0.98f, held.Y - dy * 0.98f, 0);
        run.Host.Step();
        Assert.False(run.HasHandler("front1"), $"not placed at ({dx * 0.98f}, {dy * 0.98f}) from its outline");
    }

    /// <summary>A float that lies exactly <paramref name="by"/> from <paramref name="v"/> in float arithmetic, both ways.</summary>
    private static float Beside(float v, float by)
    {
        // The plain sum may be rounded, so the loop climbs float by float, at most 64 steps, until
        // both subtractions come out exact. For dx 0.5 the caller passes -0.5, and v minus the
        // result is then 0.5. If no step fits, the last float tried is returned and the caller's
        // own equality check fails.
        var x = v + by;
        for (var i = 0; i < 64 && (v - x != -by || x - by != v); i++) x = MathF.BitIncrement(x);
        return x;
    }

    /// <summary>
    /// Two points lie towards opposite corners of the area and one between them; the resting place
    /// must not depend on which was used.
    /// </summary>
    [Theory]
    [InlineData(5.8f, -0.45f)]
    [InlineData(9.3f, 1.75f)]
    [InlineData(7.5f, 0.6f)]
    public void The_box_is_taken_anywhere_over_the_truck_and_always_lands_in_the_same_place(float x, float y)
    {
        var run = PackingRun.Start();
        run.PhonesIntoBox();
        run.UntilBoxOffered();
        run.Carry("box", release: false, new Vector2(x, y));
        // The box already belongs to the truck with the finger still down, so taking it does not
        // wait for the release.
        Assert.Same(run.Find("truck"), run.Find("box").Parent);
        Assert.False(run.HasHandler("box"));
        run.Host.Release();
        run.UntilEndButtons();
        Near(new(-2.43f, 0.71f), run.LocalPosition("box"));
    }

    [Fact]
    public void The_areas_the_layout_view_draws_are_where_the_phone_and_the_box_are_taken()
    {
        var run = PackingRun.Start();
        run.UntilPhoneOffered(1);
        var outline = run.DropAreasOf("front1")[0]; // its square first, then the box as drawn
        Near(run.Position("front1a"), (outline.Min + outline.Max) / 2);
        // A side of 1 is the same half unit each way that the limit test measures.
        Near(new(1, 1), outline.Max - outline.Min);
        // This starts again at phone 1, which works because that phone was only offered and
        // measured above, not carried.
        run.PhonesIntoBox();
        run.UntilBoxOffered();
        var truck = run.DropAreasOf("box")[0];
        // Aiming at the middle of the listed area ties the list to the stage: if the two lay
        // apart, the box would not be taken here.
        run.Carry("box", (truck.Min + truck.Max) / 2);
        Assert.False(run.HasHandler("box"), "the box was not taken in the middle of its listed area");
    }
}
