using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Shape;

/// <summary>
/// Every tween the shape stage starts, read off the running tweens while the built-in player plays the stage
/// through: what moves or turns, to where, in whose space, how long, after what delay, with which curve and loop,
/// and which step it sends back to "s3_Shape" when it is done.
/// </summary>
public class ShapeTweenTableTests
{
    private const TweenKind M = TweenKind.Move, R = TweenKind.Rotate;

    private sealed record Row(string Obj, TweenKind Kind, float? X, float? Y, float? Z, bool Local, float Time, float Delay,
        Ease Ease, LoopType Loop = LoopType.none, string? Then = null);

    private static readonly Row[] Table =
    [
        .. Enumerable.Range(1, 16).Select(n => new Row("tire" + n, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop)),
        new("blocks", M, -4.58f, -2.16f, null, false, 2, 0, Ease.linear, Then: "pressBtns"),
        new("StageCamera", M, 0.74f, 0, null, true, 2, 1.2f, Ease.linear, Then: "dragBlocks"),
        .. Enumerable.Range(1, 3).Select(n => new Row("block" + n, M, -3.26f, 0.24f, null, true, 1, 0.5f, Ease.linear, Then: "nextBlock")),
        new("blocks", M, -4.58f + 2.7f, -2.16f, null, false, 2, 0, Ease.linear, Then: "dragBlocks"),
        new("blocks", M, -4.58f + 5.4f, -2.16f, null, false, 2, 0, Ease.linear, Then: "dragBlocks"),
        .. Enumerable.Range(1, 4).Select(n => new Row("wheel" + n, R, null, null, -1080, false, 2, 0, Ease.linear, LoopType.loop)),
        new("StageCamera", M, 4.8f, 0, null, true, 2, 0, Ease.linear, Then: "startCount"),
        new("handle", R, null, null, 90, false, 0.5f, 0, Ease.easeInOutBack),
        new("chip", M, 5.61f, -0.59f, null, true, 1, 0, Ease.linear, Then: "shwnext"),
        new("next", M, 8.56f, 0.4f, null, false, 0.7f, 0, Ease.easeInOutElastic, Then: "btnEffect"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        var run = ShapeRun.Start(storedRate: 1);
        var controller = run.Find("s3_Shape");
        var watched = Table.Select(r => (r.Obj, r.Kind)).Distinct().Select(w => (w.Obj, w.Kind, Object: run.Find(w.Obj))).ToArray();
        var seen = new List<(string Obj, TweenKind Kind, TweenSpec Asked)>();

        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() =>
        {
            foreach (var (name, kind, obj) in watched)
                if (run.Runtime.Tweens.TryGetRunning(obj, kind, out var asked) && !seen.Exists(s => s.Obj == name && s.Kind == kind && s.Asked.Equals(asked)))
                    seen.Add((name, kind, asked));
            return run.Runtime.PendingSceneIndex == 4;
        }, "the stage was never finished", seconds: 120);

        var problems = new List<string>();
        foreach (var row in Table)
        {
            var what = $"{row.Obj} {row.Kind} to ({row.X}, {row.Y}, {row.Z}) sending {row.Then ?? "nothing"}";
            var started = seen.Where(s => s.Obj == row.Obj && s.Kind == row.Kind && Aims(row, s.Asked)).Select(s => s.Asked).ToList();
            if (started.Count == 0) problems.Add($"{what}: never ran");
            foreach (var asked in started)
            {
                if ((row.Local, row.Ease, row.Loop) != (asked.IsLocal, asked.Ease, asked.Loop))
                    problems.Add($"{what}: local {asked.IsLocal}, ease {asked.Ease}, loop {asked.Loop}");
                if (asked.Speed != null || !Close(row.Time, asked.Time) || !Close(row.Delay, asked.Delay))
                    problems.Add($"{what}: time {asked.Time}, speed {asked.Speed}, delay {asked.Delay}");
                if (asked.OnCompleteParam.Kind != MessageArg.ArgKind.None) problems.Add($"{what}: sends an argument");
                if (row.Then != null && asked.OnCompleteTarget != controller) problems.Add($"{what}: sent to {asked.OnCompleteTarget?.Name ?? "itself"}");
            }
        }
        // nothing that sends the stage a step runs on these objects unless the table has it (next's bob sends nothing)
        foreach (var (name, kind, asked) in seen)
            if (asked.OnCompleteTarget == controller && !Table.Any(r => r.Obj == name && r.Kind == kind && Aims(r, asked)))
                problems.Add($"{name} {kind} to ({asked.X}, {asked.Y}, {asked.Z}) sending {asked.OnComplete ?? "nothing"}: not one of the stage's tweens");
        Assert.Empty(problems);
    }

    /// <summary>Same target and same step sent on completion.</summary>
    private static bool Aims(Row row, TweenSpec asked) =>
        Close(row.X, asked.X) && Close(row.Y, asked.Y) && Close(row.Z, asked.Z) && row.Then == (string.IsNullOrEmpty(asked.OnComplete) ? null : asked.OnComplete);

    private static bool Close(float? a, float? b) => a == null ? b == null : b != null && MathF.Abs(a.Value - b.Value) < 1e-4f;
}
