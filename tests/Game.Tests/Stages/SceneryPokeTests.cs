using System.Numerics;
using System.Reflection;
using System.Text;
using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Assemble;
using Tinkerphone.Game.Tests.ColorStage;
using Tinkerphone.Game.Tests.Mixing;
using Tinkerphone.Game.Tests.Packing;
using Tinkerphone.Game.Tests.Shape;

namespace Tinkerphone.Game.Tests.Stages;

/// <summary>
/// A tap on what has nothing to do, in every stage: the wall, a machine that waits, a thing not offered yet. Each
/// answers with its wiggle or sparkles and its soft sound, and changes nothing: the stage played on after the
/// tap is the stage played on without it, frame for frame.
/// </summary>
public class SceneryPokeTests
{
    /// <summary>A stage started on its own and brought to the moment its rows are tapped.</summary>
    private sealed record Stage(Func<StageRun> Start, Action<StageRun> Ready);

    private static readonly Dictionary<string, Stage> Stages = new()
    {
        ["mixing"] = new(() => MixingRun.Start(), run =>
        {
            ((MixingRun)run).UntilTruckStopped();
            run.Host.StepSeconds(1);
        }),
        ["colour"] = new(() => ColorRun.Start(), run => run.Host.StepSeconds(0.5f)),
        ["shape"] = new(() => ShapeRun.Start(), run => run.Host.StepSeconds(0.5f)),
        ["assembly"] = new(() => AssembleRun.Start(), run => run.Host.StepSeconds(0.5f)),
        ["packing"] = new(() => PackingRun.Start(), run => run.Host.StepSeconds(0.5f)),
    };

    /// <summary>
    /// What is tapped, where, and how it answers. A row without a point is tapped on the middle of its collider
    /// (a thing whose handler will not carry it yet, a button not yet awake).
    /// </summary>
    private sealed record Row(string Stage, string Target, PokeStyle Style, Vector2? At = null)
    {
        public override string ToString() => $"{Stage}: {Target}";
    }

    private static readonly Row[] Rows =
    [
        new("mixing", "hall", PokeStyle.Sparkle, new(-3.0f, 2.5f)),     // the wall: sparkles at the finger
        new("mixing", "bowl", PokeStyle.Squash, new(-2.4f, -1.9f)),     // a machine with nothing to do yet
        new("mixing", "plastic2", PokeStyle.Squash),                     // a sack not offered yet (its collider, no handler)
        new("mixing", "truck2", PokeStyle.Squash, new(-6.2f, -1.2f)),   // the truck's cab
        new("mixing", "mixer", PokeStyle.Squash, new(-0.2f, -2.2f)),
        new("mixing", "valve3", PokeStyle.Squash, new(1.8f, 1.45f)),    // a valve before its turn: its button is disabled
        new("colour", "hall", PokeStyle.Sparkle, new(0.0f, 2.9f)),      // the wall above the tanks
        new("colour", "tankfront2", PokeStyle.Squash, new(-1.3f, 0.4f)), // a tank, filled or not
        new("colour", "valve5", PokeStyle.Squash, new(1.56f, -0.5f)),   // the filling valve, shut
        new("colour", "station", PokeStyle.Squash, new(1.56f, -2.85f)),
        new("shape", "hall", PokeStyle.Sparkle, new(-3.2f, 2.2f)),
        new("shape", "head2", PokeStyle.Squash, new(-4.58f, -0.3f)),    // a whitener's nozzle
        new("shape", "btn1", PokeStyle.Squash),                          // a whitener button before the blocks are in place
        new("assembly", "hall", PokeStyle.Sparkle, new(-8.0f, 2.2f)),
        new("assembly", "text", PokeStyle.Squash, new(-4.16f, 1.85f)),  // the test machine's sign
        new("assembly", "door", PokeStyle.Squash),                       // the test machine's door, before the chips are in
        new("packing", "hall", PokeStyle.Sparkle, new(0.0f, 2.2f)),
        new("packing", "col", PokeStyle.Squash),                         // the packing machine, wrapping the phones
    ];

    public static TheoryData<string> RowNames() => [.. Rows.Select(r => r.ToString())];

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_tap_on_scenery_answers_with_a_wiggle_or_sparkles_and_a_soft_sound_and_changes_nothing(string row)
    {
        var r = Array.Find(Rows, x => x.ToString() == row)!;
        // the same stage, the same frames, once without the tap (one game at a time: the game state is the process's)
        var (untouchedHeld, untouchedAfter) = Play(r, tap: false);
        var (held, after) = Play(r, tap: true);
        Assert.Equal(untouchedHeld, held);
        Assert.Equal(untouchedAfter, after);
    }

    /// <summary>Plays the row's stage to its moment, presses (or only waits), and snapshots while held and once the wiggle is over.</summary>
    private static (string Held, string After) Play(Row r, bool tap)
    {
        var stage = Stages[r.Stage];
        var run = stage.Start();
        stage.Ready(run);
        var pokes = run.Runtime.Pokes;
        var count = pokes.Count;
        var at = r.At ?? run.Find(r.Target).PressPoint();
        if (tap) run.Host.Press(at);
        else run.Host.Step();
        run.Host.Step(3);
        if (tap)
        {
            Assert.Equal(count + 1, pokes.Count);
            Assert.Equal(r.Target, pokes.LastTarget?.Name);
            Assert.Equal(r.Style, pokes.LastStyle);
            Assert.Equal(r.Style == PokeStyle.Sparkle ? "poke_soft" : "poke", run.Runtime.OneShots.Last?.Name);
            if (r.Style == PokeStyle.Squash) Assert.NotEqual(Vector2.One, pokes.LastTarget!.DrawSquash);
            else Assert.True(run.Runtime.TryFind("pokeSparkles", out var sparkles) && sparkles.Particles!.AliveCount > 0, "no sparkles rose");
        }
        var held = Snapshot(run);
        if (tap) run.Host.Release();
        else run.Host.Step();
        run.Host.StepSeconds(Pokes.WiggleSeconds + 0.1f);
        if (tap) Assert.Equal(Vector2.One, pokes.LastTarget!.DrawSquash);
        return (held, Snapshot(run));
    }

    private static readonly FieldInfo[] GameState = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);

    // The game state and where everything is and what drives it; the poke's own sparkles and sound aside.
    private static string Snapshot(StageRun run)
    {
        var b = new StringBuilder();
        foreach (var f in GameState) b.Append($"{f.Name}={f.GetValue(run.Game)} ");
        b.Append($"tweens {run.Runtime.Tweens.Count}\n");
        foreach (var root in run.Runtime.Objects.Roots) Write(root, b);
        return b.ToString();

        static void Write(SceneObject o, StringBuilder b)
        {
            if (o.Name.StartsWith("poke", StringComparison.Ordinal) || o.Name == "oneShots") return;
            b.Append($"{o.Name} {o.ActiveSelf} {o.LocalPosition} {o.LocalScale} {o.LocalEulerAngles} {o.Sprite?.DrawOrder} {o.Sprite?.Tint.A}");
            foreach (var c in o.Components) if (c is Behaviour be) b.Append($" {be.GetType().Name}:{be.Enabled}");
            b.Append('\n');
            foreach (var c in o.Children) Write(c, b);
        }
    }
}
