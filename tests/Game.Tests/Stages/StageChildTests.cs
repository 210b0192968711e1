using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Assemble;
using Tinkerphone.Game.Tests.ColorStage;
using Tinkerphone.Game.Tests.Mixing;
using Tinkerphone.Game.Tests.Packing;
using Tinkerphone.Game.Tests.Shape;

namespace Tinkerphone.Game.Tests.Stages;

/// <summary>What a small child meets in every stage, played through: cues that point right, targets a finger can hit, hints that act.</summary>
public class StageChildTests
{
    /// <summary>
    /// A stage as the built-in player plays it: its run, its walkthrough, every hint arrow it has, and the scene it
    /// asks for when done (after its last button). Where the stage shows adverts, the hint is read only while none
    /// covers the screen (the advert holds it back); the assembly stage's hint is read on every frame.
    /// </summary>
    private sealed record Stage(Func<StageRun> Start, Func<StageWalkthrough> Walkthrough, string[] Arrows, int NextScene, float Seconds,
        string LastButton = "next", bool HintWaitsForAdverts = true);

    private static readonly Dictionary<string, Stage> Stages = new()
    {
        ["mixing"] = new(() => MixingRun.Start(), () => new MixingWalkthrough(),
            ["arrw1", "arrw2", "arrw3", "arrw4", "arrw5", "arrw6", "arrw7", "arrw1a", "arrw2a"], NextScene: GameScenes.Color, Seconds: 120),
        ["colour"] = new(() => ColorRun.Start(), () => new ColorWalkthrough(),
            ["arrw1", "arrw2", "arrw3", "arrw4", "arrw5", "arrw6", "arrw7"], NextScene: GameScenes.Shape, Seconds: 120),
        ["shape"] = new(() => ShapeRun.Start(), () => new ShapeWalkthrough(),
            ["arrw1", "arrw2", "arrw3", "arrw", "arrw5", "arrw4"], NextScene: GameScenes.Assemble, Seconds: 120),
        ["assembly"] = new(() => AssembleRun.Start(), () => new AssembleWalkthrough(),
            ["arrw", "arrw1", "arrw2", "arrw3"], NextScene: GameScenes.Packing, Seconds: 150, HintWaitsForAdverts: false),
        ["packing"] = new(() => PackingRun.Start(), () => new PackingWalkthrough(),
            ["arrw", "arrw1"], NextScene: GameScenes.Menu, Seconds: 90, LastButton: "home"),
    };

    public static TheoryData<string> StageNames() => [.. Stages.Keys];

    [Theory]
    [MemberData(nameof(StageNames))]
    public void Played_through_every_shown_arrow_stands_over_something_to_act_on_every_target_is_finger_sized_and_every_hint_does_something(string stage)
    {
        var s = Stages[stage];
        var run = s.Start();
        var walkthrough = s.Walkthrough();
        var problems = new SortedSet<string>();
        var arrowsSeen = new HashSet<string>();
        run.Runtime.FrameEnded += () =>
        {
            foreach (var p in ChildChecks.MisplacedArrows(run.Runtime)) problems.Add(p);
            foreach (var p in ChildChecks.SmallTargets(run.Runtime)) problems.Add(p);
            if (!(s.HintWaitsForAdverts && OverlayLayer.Of(run.Runtime).ModalShown) && walkthrough.NextMove(run.Runtime) is { } move &&
                ChildChecks.DeadMove(move) is { } dead)
                problems.Add("the hint would offer a " + dead);
            foreach (var name in s.Arrows)
                if (run.Runtime.TryFind(name, out var a) && a.Sprite!.Tint.A > 0.5f) arrowsSeen.Add(name);
        };
        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == s.NextScene, $"the player never pressed {s.LastButton}", seconds: s.Seconds);

        Assert.Empty(problems);
        // The scene it goes on to had its pictures made ready while this one played.
        Assert.Contains(s.NextScene, GameScenes.After(run.Runtime.SceneIndex));
        Assert.Equal(s.Arrows.Order(), arrowsSeen.Order()); // every arrow of the stage was looked at while shown
    }

    /// <summary>
    /// Every press on anything the child may carry or press in the stage answers, at every point of the play: the
    /// stage is played through once to learn the frames at which its next move changes and every object that is
    /// ever carried or pressed; then, for each such frame, the same play is run again to that frame (runs are
    /// seeded, so it is the same play) and each of those objects is pressed, there and again once the pokes have
    /// settled a few frames later, whether it is ready for that press or not.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageNames))]
    public void Played_through_every_press_on_something_to_carry_or_press_answers_at_every_move(string stage)
    {
        var s = Stages[stage];
        var (changes, draggables, buttons) = Record(s);
        string[] targets = [.. draggables, .. buttons.Except(draggables)];
        var problems = new SortedSet<string>();
        foreach (var (frame, move) in changes)
        {
            var run = ReplayTo(s, frame, move);
            foreach (var p in ChildChecks.SilentPresses(run.Host, targets, $"as the hint offers {move}")) problems.Add(p);
            foreach (var p in ChildChecks.SilentPresses(run.Host, targets, $"a little after the hint offers {move}")) problems.Add(p);
        }
        Assert.True(changes.Count > 3, $"only {changes.Count} moves were seen");
        Assert.True(problems.Count == 0, $"{problems.Count} silent presses:\n" + string.Join("\n", problems));
    }

    /// <summary>The frames (counted from the stage's first) at which the walkthrough's next move changes, and every object ever carried or pressed.</summary>
    private static (List<(int Frame, string Move)> Changes, SortedSet<string> Draggables, SortedSet<string> Buttons) Record(Stage s)
    {
        var run = s.Start();
        var walkthrough = s.Walkthrough();
        var changes = new List<(int, string)>();
        var draggables = new SortedSet<string>(StringComparer.Ordinal);
        var buttons = new SortedSet<string>(StringComparer.Ordinal);
        var frame = 0;
        var last = "";
        run.Runtime.FrameEnded += () =>
        {
            frame++;
            if (run.Runtime.PendingSceneIndex != null) return;
            var move = walkthrough.NextMove(run.Runtime)?.ToString() ?? "";
            if (move != last && move.Length > 0) changes.Add((frame, move));
            last = move;
            foreach (var root in run.Runtime.Objects.Roots) Collect(root, draggables, buttons);
        };
        AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => run.Runtime.PendingSceneIndex == s.NextScene, $"the player never pressed {s.LastButton}", seconds: s.Seconds);
        return (changes, draggables, buttons);
    }

    private static void Collect(SceneObject o, SortedSet<string> draggables, SortedSet<string> buttons)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Has<GrabAndFollow>()) draggables.Add(o.Name);
        if (o.Has<MessageButton>()) buttons.Add(o.Name);
        foreach (var c in o.Children) Collect(c, draggables, buttons);
    }

    /// <summary>The same play run again up to <paramref name="frame"/>, where the hint must offer <paramref name="move"/>; the player then lets go.</summary>
    private static StageRun ReplayTo(Stage s, int frame, string move)
    {
        var run = s.Start();
        var walkthrough = s.Walkthrough();
        var frames = 0;
        run.Runtime.FrameEnded += () => frames++;
        var player = AutoPlayer.Attach(run.Runtime, strict: true);
        run.Until(() => frames >= frame, $"the replay never came to frame {frame}", seconds: s.Seconds);
        player.Detach();
        Assert.Equal(move, walkthrough.NextMove(run.Runtime)?.ToString());
        run.Host.Step();
        return run;
    }
}
