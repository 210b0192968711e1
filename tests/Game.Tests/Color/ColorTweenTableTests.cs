using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>
/// Every tween the colour stage starts, read off the running tweens while the whole stage is played through:
/// what moves, scales or turns, to where, in whose space, how long, after what delay, with which curve and
/// loop, and which step it sends back to "s2_Color" (with its argument) when it is done.
/// </summary>
public class ColorTweenTableTests
{
    private const string Ctrl = "s2_Color";
    private const TweenKind M = TweenKind.Move, S = TweenKind.Scale, R = TweenKind.Rotate;

    private sealed record Row(string Obj, TweenKind Kind, float? X, float? Y, float? Z, bool Local, float Time, float Delay,
        Ease Ease, LoopType Loop = LoopType.none, string? Then = null, int? Arg = null);

    private static readonly int[] Four = [1, 2, 3, 4];

    private static readonly Row[] Table =
    [
        // the tanks and the panel
        .. Four.Select(n => new Row("arrw" + n, S, 1.15f, null, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong)),
        .. Four.Select(n => new Row("valve" + n, R, null, null, -1080, false, 1, 0, Ease.linear, Then: "startPartc", Arg: n)),
        new("selbg", M, -0.92f, 0.21f, null, true, 1, 0, Ease.easeInOutBack, Then: "selMob"),
        new("StageCamera", M, 4.8f, 0, null, false, 1.5f, 0, Ease.linear, Then: "dragValve"),
        // each block: its pulse, the station, the filling valve, its layer, its pulse again, the belt
        .. Four.Select(b => new Row("block" + b, S, 0.5f, 0.5f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong)),
        .. Four.Select(b => new Row("block" + b, S, 1, 1, null, false, 0.7f, 0, Ease.linear)),
        .. Four.Select(b => new Row("block" + b, M, 1.56f, -2.24f, null, false, 1, 0.1f, Ease.easeOutBounce, Then: "shwArrw")),
        new("valve5", R, null, null, -1080, false, 1, 0, Ease.linear, Then: "fillBlock"),
        .. Four.Select(b => new Row("layer" + b, S, 1, 1, null, false, 1, 0.8f, Ease.linear, Then: "placeBlock")),
        .. Four.Select(b => new Row("block" + b, S, 1.1f, 1.1f, null, false, 0.5f, 0, Ease.easeOutElastic, LoopType.pingPong)),
        .. Four.Select(n => new Row("tire" + n, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop)),
        .. Four.Select(b => new Row("block" + b, M, 11.62f, -1.12f, null, false, 2, 0.2f, Ease.linear, Then: "reStart")),
        // the end
        new("next", M, 8.79f, -0.86f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "btnEffect"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        var run = ColorRun.Start();
        var host = run.Host;
        var controller = run.Find(Ctrl);
        var watched = Table.Select(r => (r.Obj, r.Kind)).Distinct().Select(w => (w.Obj, w.Kind, Object: run.Find(w.Obj))).ToArray();
        var seen = new List<(string Obj, TweenKind Kind, TweenSpec Asked)>();

        void Record()
        {
            foreach (var (name, kind, obj) in watched)
            {
                if (!run.Runtime.Tweens.TryGetRunning(obj, kind, out var asked)) continue;
                if (!seen.Exists(s => s.Obj == name && s.Kind == kind && SameTween(s.Asked, asked))) seen.Add((name, kind, asked));
            }
        }

        AutoPlayer.Attach(run.Runtime, strict: true);
        Assert.True(host.StepUntil(() => { Record(); return run.Runtime.PendingSceneIndex == 3; }, 120), "the stage was never finished");

        var problems = new List<string>();
        foreach (var row in Table)
        {
            var what = $"{row.Obj} {row.Kind} to ({row.X}, {row.Y}, {row.Z}) sending {Sent(row.Then, row.Arg) ?? "nothing"}";
            var started = seen.Where(s => s.Obj == row.Obj && s.Kind == row.Kind && SameTarget(row, s.Asked) && Sent(s.Asked) == Sent(row.Then, row.Arg)).ToList();
            if (started.Count == 0) problems.Add($"{what}: never ran");
            foreach (var (_, _, asked) in started)
            {
                if (row.Local != asked.IsLocal) problems.Add($"{what}: local {asked.IsLocal}");
                if (asked.Speed != null || !Close(row.Time, asked.Time)) problems.Add($"{what}: time {asked.Time}, speed {asked.Speed}");
                if (!Close(row.Delay, asked.Delay)) problems.Add($"{what}: delay {asked.Delay}");
                if (row.Ease != asked.Ease) problems.Add($"{what}: ease {asked.Ease}");
                if (row.Loop != asked.Loop) problems.Add($"{what}: loop {asked.Loop}");
                if (row.Then != null && asked.OnCompleteTarget != controller) problems.Add($"{what}: sent to {asked.OnCompleteTarget?.Name ?? "itself"}");
            }
        }

        // nothing that sends the stage a step runs on these objects unless the table has it
        foreach (var (name, kind, asked) in seen)
            if (asked.OnCompleteTarget == controller && !Table.Any(r => r.Obj == name && r.Kind == kind && SameTarget(r, asked) && Sent(r.Then, r.Arg) == Sent(asked)))
                problems.Add($"{name} {kind} to ({asked.X}, {asked.Y}, {asked.Z}) sending {Sent(asked) ?? "nothing"}: not one of the stage's tweens");
        Assert.Empty(problems);
    }

    private static string? Sent(string? then, int? arg) => then == null ? null : then + (arg is { } a ? $"({a})" : "");

    private static string? Sent(TweenSpec asked) => asked.OnCompleteParam.Kind switch
    {
        MessageArg.ArgKind.None => Sent(asked.OnComplete, null),
        MessageArg.ArgKind.Int => Sent(asked.OnComplete, asked.OnCompleteParam.Int),
        var other => $"{asked.OnComplete}(a {other})",
    };

    private static bool Close(float? a, float? b) => a == null ? b == null : b != null && MathF.Abs(a.Value - b.Value) < 1e-4f;

    private static bool SameTarget(Row row, TweenSpec asked) => Close(row.X, asked.X) && Close(row.Y, asked.Y) && Close(row.Z, asked.Z);

    private static bool SameTween(TweenSpec a, TweenSpec b) =>
        Close(a.X, b.X) && Close(a.Y, b.Y) && Close(a.Z, b.Z) && a.IsLocal == b.IsLocal && a.Time == b.Time && a.Speed == b.Speed &&
        a.Delay == b.Delay && a.Ease == b.Ease && a.Loop == b.Loop && a.OnComplete == b.OnComplete &&
        a.OnCompleteTarget == b.OnCompleteTarget && a.OnCompleteParam.Kind == b.OnCompleteParam.Kind && a.OnCompleteParam.Int == b.OnCompleteParam.Int;
}
