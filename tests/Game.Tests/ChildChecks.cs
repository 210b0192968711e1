using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// What every scene owes a small child, read off a running scene, for any stage's tests to call at each move:
/// every shown hint arrow stands over something that can be acted on now, every pressable or draggable target
/// is big enough for a finger, and a hint's move is one that does something now. Each returns a line per
/// problem (empty when all is well), so a failing assert names the object.
/// </summary>
public static class ChildChecks
{
    /// <summary>How far past its tip an arrow may point to reach the thing it points at, in world units.</summary>
    public const float ArrowReach = 1.2f;

    /// <summary>The smallest side of a pressable or draggable target, in world units (about 15 mm on a 10-inch screen).</summary>
    public const float SmallestTarget = 0.8f;

    /// <summary>
    /// Every shown hint arrow (an object named "arrw…", or one carrying an arrow effect, with its tint visible)
    /// that does not point at a button that can be pressed now, an object that can be dragged now, or a drop
    /// area that is open now. An object carrying an arrow effect that can itself be pressed (the next button) is
    /// its own target.
    /// </summary>
    public static List<string> MisplacedArrows(Runtime runtime)
    {
        var problems = new List<string>();
        var objects = AllActive(runtime);
        var areas = new List<DropArea>();
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is GrabAndFollow { IsActiveAndEnabled: true } and IDropAreas d) d.ListDropAreas(areas);
        foreach (var arrow in objects)
        {
            if (!IsShownArrow(arrow)) continue;
            if (Actionable(arrow)) continue; // the next button nudging itself
            var tip = HintArrow.Tip(arrow);
            var dir = HintArrow.Direction(arrow);
            if (!PointsAtSomething(tip, dir, objects, areas))
                problems.Add($"\"{arrow.Name}\" at ({arrow.Position.X:0.##}, {arrow.Position.Y:0.##}) points at nothing the child can act on now");
        }
        return problems;
    }

    /// <summary>
    /// Every button that can be pressed now (the scene's and the overlays'), or object that can be dragged now,
    /// whose collider is smaller than <see cref="SmallestTarget"/> on a side.
    /// </summary>
    public static List<string> SmallTargets(Runtime runtime)
    {
        var problems = new List<string>();
        foreach (var o in AllActive(runtime))
        {
            if (!(Actionable(o) || o.Get<OverlayButton>() is { IsActiveAndEnabled: true }) || o.Collider is not { } c) continue;
            var (min, max) = c.WorldBounds();
            var size = max - min;
            if (size.X < SmallestTarget - 1e-3f || size.Y < SmallestTarget - 1e-3f)
                problems.Add($"\"{o.Name}\" is {size.X:0.##} x {size.Y:0.##}, smaller than {SmallestTarget} x {SmallestTarget}");
        }
        return problems;
    }

    /// <summary>Why the move cannot be made now (a button that is not ready, an object that cannot be dragged, a drop outside every open area), or null.</summary>
    public static string? DeadMove(AutoMove move)
    {
        var target = move.Target;
        if (move.Kind == AutoMoveKind.Tap)
            return StageWalkthrough.IsButtonReady(target) ? null : $"tap on \"{target.Name}\", which cannot be pressed now";
        if (!StageWalkthrough.IsDraggable(target)) return $"drag of \"{target.Name}\", which cannot be dragged now";
        var areas = new List<DropArea>();
        foreach (var c in target.Components)
            if (c is IDropAreas d) d.ListDropAreas(areas);
        var at = move.DropWorld;
        foreach (var a in areas)
            if (a.Live && Inside(at, a)) return null;
        return $"drag of \"{target.Name}\" to ({at.X:0.##}, {at.Y:0.##}), outside every open drop area";
    }

    /// <summary>
    /// Presses each object of <paramref name="names"/> that is on screen now, one after another, as a child's finger
    /// would (on its collider, or where it is drawn), and lets go where it pressed; each press must answer within a
    /// few frames: a poke (the squash and its sound), a sound of its own, or the object lifting (its draw order or
    /// size changing, a button going down). Before each press the last poke's wiggle is let end, since a picture
    /// still wiggling is on purpose not poked again. Returns a line per silent press, with <paramref name="when"/>.
    /// </summary>
    public static List<string> SilentPresses(HeadlessHost host, IEnumerable<string> names, string when)
    {
        var problems = new List<string>();
        var runtime = host.Runtime;
        var sounds = new List<SoundSource>();
        var wasPlaying = new HashSet<SoundSource>();
        foreach (var name in names)
        {
            for (var i = 0; i < 40 && runtime.Pokes.Wiggling > 0; i++) host.Step();
            if (runtime.PendingSceneIndex != null) break; // a button has left the stage
            if (!runtime.TryFind(name, out var obj) || !obj.ActiveInHierarchy || obj.Sprite is not { } sprite || sprite.Tint.A < 0.1f) continue;
            var at = obj.Collider is { IsLive: true } ? obj.PressPoint() : Centre(sprite);
            if (!OnScreen(runtime, at)) continue;

            // what the finger lands on may be something drawn over the object: that one must answer
            var hit = runtime.MainCamera is { } cam && runtime.Physics.Raycast(cam.ScreenPointToRay(host.ToScreen(at)), float.MaxValue, out var h)
                ? h.Object : obj;
            var hitSprite = hit.Sprite ?? sprite;
            var pokes = runtime.Pokes.Count;
            var oneShot = runtime.OneShots.LastAt;
            var order = hitSprite.DrawOrder;
            var scale = hit.LocalScale;
            Playing(runtime, sounds, wasPlaying);
            host.Press(at);
            var answered = false;
            for (var frame = 0; frame < 4 && !answered; frame++)
            {
                if (frame > 0) host.Step();
                answered = runtime.Pokes.Count > pokes || runtime.OneShots.LastAt > oneShot || hitSprite.DrawOrder != order ||
                    hit.LocalScale != scale || hit.Get<MessageButton>() is { buttonDown: true } || StartedPlaying(sounds, wasPlaying);
            }
            host.Release();
            host.Step();
            if (!answered)
                problems.Add($"a press on \"{name}\"{(hit != obj ? $" (on \"{hit.Name}\" over it)" : "")} at ({at.X:0.##}, {at.Y:0.##}) {when} got no answer");
        }
        return problems;
    }

    private static Vector2 Centre(Sprite s)
    {
        var (min, max) = s.WorldBounds();
        return (min + max) / 2;
    }

    private static bool OnScreen(Runtime runtime, Vector2 p)
    {
        if (runtime.MainCamera is not { } cam) return false;
        var c = cam.Object.Position;
        return MathF.Abs(p.X - c.X) < cam.HalfWidth && MathF.Abs(p.Y - c.Y) < cam.HalfHeight;
    }

    private static void Playing(Runtime runtime, List<SoundSource> all, HashSet<SoundSource> playing)
    {
        all.Clear();
        playing.Clear();
        foreach (var o in AllActive(runtime))
            if (o.Sound is { } s)
            {
                all.Add(s);
                if (s.IsPlaying) playing.Add(s);
            }
    }

    private static bool StartedPlaying(List<SoundSource> all, HashSet<SoundSource> before)
    {
        foreach (var s in all)
            if (s.IsAttached && !s.IsRemoved && s.IsPlaying && !before.Contains(s)) return true;
        return false;
    }

    private static bool IsShownArrow(SceneObject o)
    {
        if (o.Sprite is not { } s || s.Tint.A <= 0.5f) return false;
        return o.Name.StartsWith("arrw", StringComparison.Ordinal) || o.Has<DownArrowEffect>() || o.Has<LeftArrowEffect>() || o.Has<ArrowEffect>();
    }

    // A button being pressed right now still counts: the child is acting on it.
    private static bool Actionable(SceneObject o) =>
        StageWalkthrough.IsDraggable(o) ||
        o is { ActiveInHierarchy: true, Collider.IsLive: true } && o.Get<MessageButton>() is { IsActiveAndEnabled: true };

    private static bool PointsAtSomething(Vector2 tip, Vector2 dir, List<SceneObject> objects, List<DropArea> areas)
    {
        for (var d = 0f; d <= ArrowReach + 1e-4f; d += 0.05f)
        {
            var p = tip + dir * d;
            foreach (var a in areas)
                if (a.Live && Inside(p, a)) return true;
            foreach (var o in objects)
                if (o.Collider is { IsLive: true } c && Actionable(o) && c.ContainsPoint(p)) return true;
        }
        return false;
    }

    private static bool Inside(Vector2 p, in DropArea a) => p.X > a.Min.X && p.Y > a.Min.Y && p.X < a.Max.X && p.Y < a.Max.Y;

    private static List<SceneObject> AllActive(Runtime runtime)
    {
        var all = new List<SceneObject>();
        foreach (var root in runtime.Objects.Roots) Collect(root, all);
        return all;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        into.Add(o);
        foreach (var child in o.Children) Collect(child, into);
    }
}
