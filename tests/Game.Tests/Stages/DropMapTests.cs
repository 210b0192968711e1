using System.Numerics;
using System.Text;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Assemble;
using Tinkerphone.Game.Tests.ColorStage;
using Tinkerphone.Game.Tests.Mixing;
using Tinkerphone.Game.Tests.Packing;
using Tinkerphone.Game.Tests.Shape;

namespace Tinkerphone.Game.Tests.Stages;

/// <summary>
/// Every drop of every stage is taken where the child sees the carried thing lying over its target. Each row plays
/// its stage with the built-in player up to the moment the thing is offered, then lets go of it by hand: with the
/// carried picture's middle on a grid over the inner 80 % of the target as drawn (each point on a fresh visit, as a
/// taken drop changes the stage), all must be taken; with the carried picture wholly clear of the target on each
/// side, none may be. The target's bounds are read off the scene's own pictures, so a picture, pivot or holder
/// moved later keeps the map honest. A failure prints the map.
/// </summary>
public class DropMapTests
{
    private const int Grid = 5;
    private const float Inner = 0.8f;
    private const float Clearance = 0.1f;

    /// <summary>
    /// One drop: how to start its stage, which move of the walkthrough offers it, the object carried, the picture it
    /// goes onto, and how to tell it was taken (by default: the stage's handler is off the object).
    /// <para>
    /// <paramref name="StandsOn"/>: the target is what the thing is set down on (a bowl's rim, a platform, a truck's
    /// bed), and its area reaches up over the space the thing will stand in, so a thing held just above it is taken
    /// too; only the other three sides must refuse.
    /// </para>
    /// <para>
    /// <paramref name="Within"/>: where a target is one part of a bigger picture, that part, as fractions of the
    /// picture's bounds (left, bottom, right, top).
    /// </para>
    /// </summary>
    private sealed record Drop(Func<StageRun> Start, string Carried, Func<GameManager, bool> When, string Target,
        Func<StageRun, bool>? Taken = null, bool StandsOn = false, (float L, float B, float R, float T)? Within = null);

    private static bool Always(GameManager _) => true;

    private static readonly Dictionary<string, Drop> Drops = new()
    {
        ["sack into the bowl"] = new(() => MixingRun.Start(), "plastic1", Always, "bowl", StandsOn: true),
        ["pan scoops from the furnace"] = new(() => MixingRun.Start(), "pan", g => g.rect1Check, "meltedplastic",
            r => r.Game.rect2Check),
        ["pan pours into the mixer"] = new(() => MixingRun.Start(), "pan", g => g.rect2Check, "mixer"),
        ["flask pours, first"] = new(() => MixingRun.Start(), "flask", g => g.flask1, "mixtank"),
        ["flask pours, second"] = new(() => MixingRun.Start(), "flask", g => g.flask2, "mixtank"),
        ["block under the filling valve"] = new(() => ColorRun.Start(), "block4", g => g.rect1Check, "station", StandsOn: true),
        ["block onto the belt"] = new(() => ColorRun.Start(), "block4", g => g.rect2Check, "belt"),
        // the press's chamber: between its pillars, under its top bar and over its base (the machine's panel is beside it)
        ["block into the press"] = new(() => ShapeRun.Start(), "block1", Always, "machine", Within: (0.083f, 0.29f, 0.467f, 0.868f)),
        ["chip onto the test board"] = new(() => AssembleRun.Start(), "chip1", Always, "chip1a"),
        ["chip onto the table"] = new(() => AssembleRun.Start(), "chip1a", Always, "chip1aa"),
        ["back cover onto the frame"] = new(() => AssembleRun.Start(), "back1", Always, "moback"),
        ["board onto the frame"] = new(() => AssembleRun.Start(), "kit1", Always, "moback"),
        ["chip onto the board"] = new(() => AssembleRun.Start(), "chips1", Always, "chip"),
        ["battery onto the board"] = new(() => AssembleRun.Start(), "battery1", Always, "battery"),
        ["phone onto the stand"] = new(() => AssembleRun.Start(), "front1", Always, "stand", StandsOn: true),
        ["first phone into the box"] = new(() => PackingRun.Start(), "front1", Always, "box"),
        ["third phone into the box"] = new(() => PackingRun.Start(), "front3", Always, "box"),
        ["box onto the truck"] = new(() => PackingRun.Start(), "box", Always, "truck", StandsOn: true),
    };

    public static TheoryData<string> Names() => [.. Drops.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_drop_is_taken_wherever_the_carried_picture_lies_over_its_target_and_nowhere_clear_of_it(string name)
    {
        var drop = Drops[name];
        var map = new StringBuilder();
        var wrong = 0;

        // Wholly clear of the target on each side, all on one visit: a refused drop changes nothing.
        var run = Offered(drop);
        var (tMin, tMax) = TargetBounds(run, drop);
        var (cMin, cMax) = Bounds(run, drop.Carried);
        var half = (cMax - cMin) / 2;
        var mid = (tMin + tMax) / 2;
        var clear = new (string Side, Vector2 At)[]
        {
            ("left", new(tMin.X - half.X - Clearance, mid.Y)), ("right", new(tMax.X + half.X + Clearance, mid.Y)),
            ("below", new(mid.X, tMin.Y - half.Y - Clearance)), ("above", new(mid.X, tMax.Y + half.Y + Clearance)),
        };
        map.Append("clear of it:");
        foreach (var (side, at) in clear)
        {
            if (drop.StandsOn && side == "above") continue;
            var taken = LetGoAt(run, drop, at);
            if (taken) wrong++;
            map.Append($" {side} ({at.X:0.00}, {at.Y:0.00}) {(taken ? "TAKEN" : "refused")};");
            if (taken) run = Offered(drop);
        }
        map.AppendLine();

        // Over it: each point on a fresh visit.
        map.AppendLine($"over {drop.Target}{(drop.Within != null ? " (its part)" : "")} [{tMin.X:0.00}, {tMin.Y:0.00} .. {tMax.X:0.00}, {tMax.Y:0.00}], top row first (T taken, . refused):");
        for (var j = Grid - 1; j >= 0; j--)
        {
            for (var i = 0; i < Grid; i++)
            {
                var r = i == 0 && j == Grid - 1 ? run : Offered(drop);
                var (min, max) = TargetBounds(r, drop);
                var at = Vector2.Lerp(min, max, 0.5f) + (max - min) * Inner * (new Vector2(i, j) / (Grid - 1) - new Vector2(0.5f));
                var taken = LetGoAt(r, drop, at);
                if (!taken) wrong++;
                map.Append(taken ? " T" : " .");
                map.Append($"({at.X:0.00},{at.Y:0.00})");
            }
            map.AppendLine();
        }
        Assert.True(wrong == 0, $"{name}: {wrong} drops went the wrong way\n{map}");
    }

    /// <summary>The stage played by the built-in player until it offers the row's object, at rest, for the row's move.</summary>
    private static StageRun Offered(Drop drop)
    {
        var run = drop.Start();
        var scene = run.Runtime.SceneIndex;
        var waiting = new Waiting(StageWalkthrough.CreateAll()[scene], drop);
        var player = AutoPlayer.Attach(run.Runtime, strict: true);
        player.Use(waiting);
        run.Until(() => waiting.Reached, $"the stage never offered {drop.Carried}", seconds: 200);
        player.Detach();
        run.Host.Step();
        return run;
    }

    /// <summary>Presses on the carried object, brings its picture's middle to <paramref name="at"/> in one move, and lets go.</summary>
    private static bool LetGoAt(StageRun run, Drop drop, Vector2 at)
    {
        var obj = run.Find(drop.Carried);
        var grab = obj.PressPoint();
        var (min, max) = Bounds(run, drop.Carried);
        var centre = (min + max) / 2;
        run.Host.Press(grab);
        run.Host.Move(at + grab - centre);
        run.Host.Release();
        run.Host.Step();
        return drop.Taken?.Invoke(run) ?? !obj.Has<StageDrag>();
    }

    private static (Vector2 Min, Vector2 Max) Bounds(StageRun run, string name) => run.Find(name).Sprite!.WorldBounds();

    private static (Vector2 Min, Vector2 Max) TargetBounds(StageRun run, Drop drop)
    {
        var (min, max) = Bounds(run, drop.Target);
        if (drop.Within is not { } w) return (min, max);
        var size = max - min;
        return (min + size * new Vector2(w.L, w.B), min + size * new Vector2(w.R, w.T));
    }

    /// <summary>The stage's own walkthrough, holding still once it would make the row's move.</summary>
    private sealed class Waiting(StageWalkthrough inner, Drop drop) : StageWalkthrough
    {
        public bool Reached { get; private set; }

        public override int SceneIndex => inner.SceneIndex;

        public override AutoMove? NextMove(Runtime runtime)
        {
            if (Reached) return null;
            var move = inner.NextMove(runtime);
            if (move is { Kind: AutoMoveKind.Drag } && move.Target.Name == drop.Carried && drop.When(GameManager.Instance) &&
                !runtime.Tweens.TryGetRunning(move.Target, TweenKind.Move, out _))
            {
                Reached = true;
                return null;
            }
            return move;
        }
    }
}
