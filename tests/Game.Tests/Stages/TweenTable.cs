using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Stages;

/// <summary>
/// One tween a stage starts: what moves, scales or turns, to where (an axis left null is not aimed at), in whose
/// space, how long, after what delay, with which curve and loop, and which step it sends back to the stage's
/// controller when it is done, with its argument (a number, or an object named by a string).
/// </summary>
internal sealed record TweenRow(string Obj, TweenKind Kind, float? X, float? Y, float? Z, bool Local, float Time, float Delay,
    Ease Ease, LoopType Loop = LoopType.none, string? Then = null, object? Arg = null);

/// <summary>
/// Every tween of a stage, read off the running tweens while the built-in player plays the whole stage through, and
/// held against the stage's table of rows: each row must have run, and every time it ran exactly as written.
/// </summary>
internal static class TweenTable
{
    /// <summary>
    /// Plays <paramref name="run"/> through until it asks for scene <paramref name="nextScene"/> (within
    /// <paramref name="seconds"/>), watching the objects and kinds the table names, and fails listing every row that
    /// never ran or ran otherwise, and every tween on those objects that sends <paramref name="controller"/> a step
    /// no row has (with <paramref name="everyTweenListed"/>, every tween on them that no row has).
    /// </summary>
    public static void Check(StageRun run, string controller, IReadOnlyList<TweenRow> table, int nextScene, float seconds,
        bool everyTweenListed = false)
    {
        var ctrl = run.Find(controller);
        var watched = table.Select(r => (r.Obj, r.Kind)).Distinct().Select(w => (w.Obj, w.Kind, Object: run.Find(w.Obj))).ToArray();
        var seen = new List<(string Obj, TweenKind Kind, TweenSpec Asked)>();

        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() =>
        {
            foreach (var (name, kind, obj) in watched)
                if (run.Runtime.Tweens.TryGetRunning(obj, kind, out var asked) && !seen.Exists(s => s.Obj == name && s.Kind == kind && s.Asked.Equals(asked)))
                    seen.Add((name, kind, asked));
            return run.Runtime.PendingSceneIndex == nextScene;
        }, "the stage was never finished", seconds);

        var problems = new List<string>();
        foreach (var row in table)
        {
            var what = $"{row.Obj} {row.Kind} to ({row.X}, {row.Y}, {row.Z}) sending {Sent(row) ?? "nothing"}";
            var started = seen.Where(s => s.Obj == row.Obj && s.Kind == row.Kind && Aims(row, s.Asked)).ToList();
            if (started.Count == 0) problems.Add($"{what}: never ran");
            foreach (var (_, _, asked) in started)
            {
                if (row.Local != asked.IsLocal) problems.Add($"{what}: local {asked.IsLocal}");
                if (asked.Speed != null || !Close(row.Time, asked.Time)) problems.Add($"{what}: time {asked.Time}, speed {asked.Speed}");
                if (!Close(row.Delay, asked.Delay)) problems.Add($"{what}: delay {asked.Delay}");
                if (row.Ease != asked.Ease) problems.Add($"{what}: ease {asked.Ease}");
                if (row.Loop != asked.Loop) problems.Add($"{what}: loop {asked.Loop}");
                if (row.Then != null && asked.OnCompleteTarget != ctrl) problems.Add($"{what}: sent to {asked.OnCompleteTarget?.Name ?? "itself"}");
            }
        }

        // nothing that sends the stage a step runs on these objects unless the table has it
        foreach (var (name, kind, asked) in seen)
            if ((everyTweenListed || asked.OnCompleteTarget == ctrl) && !table.Any(r => r.Obj == name && r.Kind == kind && Aims(r, asked)))
                problems.Add($"{name} {kind} to ({asked.X}, {asked.Y}, {asked.Z}) sending {Sent(asked) ?? "nothing"}: not one of the stage's tweens");
        Assert.Empty(problems);
    }

    /// <summary>Same target, and the same step with the same argument sent on completion.</summary>
    private static bool Aims(TweenRow row, TweenSpec asked) =>
        Close(row.X, asked.X) && Close(row.Y, asked.Y) && Close(row.Z, asked.Z) && Sent(row) == Sent(asked);

    private static string? Sent(TweenRow row) => row.Arg switch
    {
        null => row.Then,
        int n => $"{row.Then}({n})",
        string name => $"{row.Then}(object {name})",
        var other => throw new ArgumentException($"a row's argument is a number or an object's name, not {other}"),
    };

    // An argument sent without a step still shows, so it never passes for "nothing".
    private static string? Sent(TweenSpec asked) => asked.OnCompleteParam.Kind switch
    {
        MessageArg.ArgKind.None => asked.OnComplete,
        MessageArg.ArgKind.Int => $"{asked.OnComplete}({asked.OnCompleteParam.Int})",
        MessageArg.ArgKind.Object when asked.OnCompleteParam.Ref is SceneObject o => $"{asked.OnComplete}(object {o.Name})",
        var other => $"{asked.OnComplete}(a {other})",
    };

    private static bool Close(float? a, float? b) => a == null ? b == null : b != null && MathF.Abs(a.Value - b.Value) < 1e-4f;
}
