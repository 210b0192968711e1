using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>
/// Every tween the packing stage starts, read off the running tweens while the stage is played through: what moves,
/// scales or turns, to where, in whose space, how long, after what delay, with which curve and loop, and which
/// step it sends back to "s5_Packing" when it is done.
/// </summary>
public class PackingTweenTableTests
{
    private const TweenKind M = TweenKind.Move, S = TweenKind.Scale, R = TweenKind.Rotate;

    private sealed record Row(string Obj, TweenKind Kind, float? X, float? Y, float? Z, bool Local, float Time, float Delay,
        Ease Ease, LoopType Loop = LoopType.none, string? Then = null);

    private static IEnumerable<Row> Rollers() =>
        Enumerable.Range(1, 10).Select(n => new Row("tire" + n, R, null, null, -1080, false, 1, 0, Ease.linear, LoopType.loop));

    private static readonly Row[] Table =
    [
        // the belt, and the belt moving on after the first and the second phone
        new("packs", M, -5, -1.74f, null, true, 5, 0, Ease.linear),
        .. Rollers(),
        new("packs", M, -3, -1.74f, null, true, 2, 0, Ease.linear, Then: "dragBoxes"),
        new("packs", M, -1, -1.74f, null, true, 2, 0, Ease.linear, Then: "dragBoxes"),
        // the camera and the box
        new("StageCamera", M, 4.8f, 0, null, true, 1.5f, 2, Ease.linear, Then: "showBoxes"),
        new("box", M, 3.67f, -2.01f, null, true, 0.7f, 0, Ease.easeOutBounce, Then: "dragBoxes"),
        // the truck, the box on it, and the end buttons
        new("truck", M, 10.44f, -0.85f, null, true, 2, 0, Ease.linear, Then: "dragPackBox"),
        new("tire", R, null, null, 1080, false, 4, 0, Ease.linear),
        new("box", M, -2.43f, 0.71f, null, true, 1, 0.2f, Ease.easeOutBounce, Then: "shwnext"),
        new("home", S, 0.4f, 0.4f, null, true, 1, 0.1f, Ease.easeOutElastic),
        new("replay", S, 0.4f, 0.4f, null, true, 1, 0.3f, Ease.easeOutElastic, Then: "Btns"),
    ];

    [Fact]
    public void Every_tween_of_the_stage_is_started_as_its_step_asks()
    {
        var run = PackingRun.Start();
        var controller = run.Find("s5_Packing");
        var watched = Table.Select(r => (r.Obj, r.Kind)).Distinct().Select(w => (w.Obj, w.Kind, Object: run.Find(w.Obj))).ToArray();
        var seen = new List<(string Obj, TweenKind Kind, TweenSpec Asked)>();
        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() =>
        {
            foreach (var (name, kind, obj) in watched)
                if (run.Runtime.Tweens.TryGetRunning(obj, kind, out var asked) && !seen.Exists(s => s.Obj == name && s.Kind == kind && s.Asked.Equals(asked)))
                    seen.Add((name, kind, asked));
            return run.Runtime.PendingSceneIndex == 0;
        }, "the stage was never finished", seconds: 90);

        var problems = new List<string>();
        foreach (var row in Table)
        {
            var what = $"{row.Obj} {row.Kind} to ({row.X}, {row.Y}, {row.Z}) sending {row.Then ?? "nothing"}";
            var started = seen.Where(s => s.Obj == row.Obj && s.Kind == row.Kind && Aims(row, s.Asked) && s.Asked.OnComplete == row.Then).ToList();
            if (started.Count == 0) problems.Add($"{what}: never ran");
            foreach (var (_, _, a) in started)
            {
                if (a.IsLocal != row.Local) problems.Add($"{what}: local {a.IsLocal}");
                if (a.Speed != null || !Close(row.Time, a.Time)) problems.Add($"{what}: time {a.Time}, speed {a.Speed}");
                if (!Close(row.Delay, a.Delay)) problems.Add($"{what}: delay {a.Delay}");
                if (a.Ease != row.Ease) problems.Add($"{what}: ease {a.Ease}");
                if (a.Loop != row.Loop) problems.Add($"{what}: loop {a.Loop}");
                if (row.Then != null && a.OnCompleteTarget != controller) problems.Add($"{what}: sent to {a.OnCompleteTarget?.Name ?? "itself"}");
            }
        }
        foreach (var (name, kind, a) in seen)
            if (!Table.Any(r => r.Obj == name && r.Kind == kind && Aims(r, a) && a.OnComplete == r.Then))
                problems.Add($"{name} {kind} to ({a.X}, {a.Y}, {a.Z}) sending {a.OnComplete ?? "nothing"}: not one of the stage's tweens");
        Assert.Empty(problems);
    }

    private static bool Close(float? a, float? b) => a == null ? b == null : b != null && MathF.Abs(a.Value - b.Value) < 1e-4f;

    private static bool Aims(Row row, TweenSpec a) => Close(row.X, a.X) && Close(row.Y, a.Y) && Close(row.Z, a.Z);
}
