/*
 * Checks which object a tap pokes and how the wiggle that follows is drawn. Host() writes Scene to
 * a temporary file, enables pokes, loads the file and runs one step, so each test starts from a
 * fresh host. The tests then tap a world point and read the outcome from Runtime.Pokes or from the
 * objects' draw values. The expected results rest on the positions, orders and poke flags in
 * Scene, so a change there has to be carried into the test data.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class PokeTests
{
    // A backdrop, a box with a ball on it (its child), a ball that looks through, and a box with a handler.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            camera: { size: 3.2 }
          - name: Backdrop
            scale: [11.4, 6.4]
            sprite: { collection: fixture, name: box, order: 0 }
          - name: Crate
            position: [-2, 0]
            rotation: 20
            sprite: { collection: fixture, name: box, order: 5 }
            children:
              - name: Knob
                position: [0.5, 0.5]
                sprite: { collection: fixture, name: ball, order: 6 }
          - name: Glass
            position: [2, 0]
            sprite: { collection: fixture, name: ball, order: 8, poke: false }
          - name: Handled
            position: [0, -2]
            sprite: { collection: fixture, name: box, order: 5 }
            box: { size: [1, 1] }
            behaviours: [Recorder]
        """;

    private static HeadlessHost Host()
    {
        var host = TestKit.Host();
        var file = Path.Combine(Path.GetTempPath(), $"pokes-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(file, Scene);
        host.Runtime.Pokes.Enable(clip: "beep", softClip: "beep");
        host.LoadFile(file);
        host.Step();
        // The file goes only after the load and the first step; from here on the tests use the
        // objects in memory.
        File.Delete(file);
        return host;
    }

    /// <summary>
    /// Where pictures overlap, the higher order wins: at (-2, 0) Crate's 5 beats Backdrop's 0. At
    /// (2, 0) Glass has 8, yet Backdrop is expected.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, "Crate", PokeStyle.Squash)]
    [InlineData(2f, 0f, "Backdrop", PokeStyle.Sparkle)]  // the ball says poke: false: the tap looks through it
    [InlineData(4.5f, 2.5f, "Backdrop", PokeStyle.Sparkle)]
    [InlineData(0f, -2f, null, PokeStyle.Auto)]           // a real handler takes it: no poke
    public void A_tap_pokes_the_topmost_picture_that_answers(float x, float y, string? target, PokeStyle style)
    {
        var host = Host();
        host.Tap(new Vector2(x, y));
        var pokes = host.Runtime.Pokes;
        // A null target means no poke at all: the count stays 0 and the press has to show up in
        // the Recorder's Calls instead.
        Assert.Equal(target == null ? 0 : 1, pokes.Count);
        Assert.Equal(target, pokes.LastTarget?.Name);
        if (target != null) Assert.Equal(style, pokes.LastStyle);
        else Assert.Contains("pressed", host.Find("Handled").Get<Recorder>()!.Calls);
    }

    [Fact]
    public void A_wiggle_is_only_drawn_its_children_follow_it_about_its_pivot_and_it_ends_at_rest()
    {
        var host = Host();
        var crate = host.Find("Crate");
        var knob = host.Find("Knob");
        // The matrices are structs, so this tuple holds copies from before the tap and can't
        // change along with the objects.
        var transform = (crate.LocalToWorld, knob.LocalToWorld);
        host.Tap(new Vector2(-2f, 0f));
        host.Step(4);

        Assert.NotEqual(Vector2.One, crate.DrawSquash);
        Assert.Equal(transform, (crate.LocalToWorld, knob.LocalToWorld)); // nothing moved for real
        // the knob is drawn where the squashed, tilted crate carries it
        var s = crate.DrawSquash;
        // The order matters: the squash scales the knob's local offset (0.5, 0.5), the tilt turns
        // the result, and only then does the crate's own transform apply. DrawTilt is in degrees
        // and CreateRotationZ takes radians.
        var tilt = Matrix4x4.CreateRotationZ(crate.DrawTilt * MathF.PI / 180f);
        var inCrate = Vector3.Transform(new Vector3(0.5f * s.X, 0.5f * s.Y, 0), tilt);
        var expected = Vector3.Transform(inCrate, crate.LocalToWorld);
        TestKit.Near(expected, knob.DrawToWorld.Translation);
        TestKit.Near(crate.Position, crate.DrawToWorld.Translation); // about its own pivot

        // With the four steps already run, this goes past the end of the wiggle, so the rest
        // values can be compared exactly.
        host.StepSeconds(Pokes.WiggleSeconds);
        Assert.Equal(Vector2.One, crate.DrawSquash);
        Assert.Equal(0f, crate.DrawTilt);
        Assert.Equal(knob.LocalToWorld, knob.DrawToWorld);
    }
}
