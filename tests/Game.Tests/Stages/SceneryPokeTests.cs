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
/// answers with its wiggle or sparkles and its soft sound, and changes nothing: while the finger is down and once
/// the wiggle is over, the stage is as the same stage played the same frames without the tap.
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

    /// <summary>Where a row is tapped.</summary>
    private enum Where
    {
        /// <summary>On the target's picture where nothing else is (chosen from the scene, so new art elsewhere never catches the tap).</summary>
        Clear,
        /// <summary>On the middle of the target's own collider: a thing its handler will not carry yet, a button not yet awake.</summary>
        Collider,
    }

    /// <summary>What is tapped, where, and how it answers.</summary>
    private sealed record Row(string Stage, string Target, PokeStyle Style, Where At = Where.Clear)
    {
        public override string ToString() => $"{Stage}: {Target}";
    }

    private static readonly Row[] Rows =
    [
        new("mixing", "hall", PokeStyle.Sparkle),                   // the wall: sparkles at the finger
        new("mixing", "bowl", PokeStyle.Squash),                    // a machine with nothing to do yet
        new("mixing", "plastic2", PokeStyle.Squash, Where.Collider), // a sack not offered yet (its collider, no handler)
        new("mixing", "truck2", PokeStyle.Squash),                  // the truck's cab
        new("mixing", "mixer", PokeStyle.Squash),
        new("mixing", "valve3", PokeStyle.Squash, Where.Collider),   // a valve before its turn: its button is disabled
        new("colour", "hall", PokeStyle.Sparkle),
        new("colour", "tankfront2", PokeStyle.Squash),              // a tank, filled or not
        new("colour", "valve5", PokeStyle.Squash, Where.Collider),   // the filling valve, shut
        new("colour", "station", PokeStyle.Squash),
        new("shape", "hall", PokeStyle.Sparkle),
        new("shape", "head2", PokeStyle.Squash),                    // a whitener's nozzle
        new("shape", "btn1", PokeStyle.Squash, Where.Collider),      // a whitener button before the blocks are in place
        new("assembly", "hall", PokeStyle.Sparkle),
        new("assembly", "text", PokeStyle.Squash),                  // the test machine's sign
        new("assembly", "door", PokeStyle.Squash, Where.Collider),   // the test machine's door, before the chips are in
        new("packing", "hall", PokeStyle.Sparkle),
        new("packing", "col", PokeStyle.Squash, Where.Collider),     // the packing machine, wrapping the phones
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

    [Fact]
    public void A_picture_hung_on_the_wall_where_the_tap_would_go_moves_the_tap_and_the_wall_still_answers()
    {
        var run = MixingRun.Start();
        Stages["mixing"].Ready(run);
        var before = run.ClearPointOn("hall");
        // a contributor's decoration, right where the wall was to be tapped
        run.Runtime.CreateObject("decoration", new Vector3(before, 0)).Add(new Sprite { CollectionName = "mixing", SpriteName = "valve", DrawOrder = 1 });
        run.Host.Step();
        var after = run.ClearPointOn("hall");
        Assert.NotEqual(before, after);
        run.Host.Tap(after);
        Assert.Equal("hall", run.Runtime.Pokes.LastTarget?.Name);
        run.Host.StepSeconds(Pokes.WiggleSeconds + 0.1f);
        run.Host.Tap(before);
        Assert.Equal("decoration", run.Runtime.Pokes.LastTarget?.Name);
    }

    /// <summary>Plays the row's stage to its moment, presses (or only waits), and snapshots while held and once the wiggle is over.</summary>
    private static (string Held, string After) Play(Row r, bool tap)
    {
        var stage = Stages[r.Stage];
        var run = stage.Start();
        stage.Ready(run);
        var pokes = run.Runtime.Pokes;
        var count = pokes.Count;
        var at = r.At == Where.Clear ? run.ClearPointOn(r.Target) : run.Find(r.Target).PressPoint();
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
