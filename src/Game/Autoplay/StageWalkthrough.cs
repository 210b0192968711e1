using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>What a move is: a tap on an object, or a drag of an object to a place.</summary>
public enum AutoMoveKind { Tap, Drag }

/// <summary>
/// One move a child would make: tap <see cref="Target"/>, or press on it and drag it so that the object's own
/// position ends at <see cref="DropObject"/>'s position (or at <see cref="DropPoint"/> when no object is given).
/// </summary>
public sealed class AutoMove
{
    private AutoMove(AutoMoveKind kind, SceneObject target, SceneObject? dropObject, Vector2 dropPoint)
    {
        Kind = kind;
        Target = target;
        DropObject = dropObject;
        DropPoint = dropPoint;
    }

    public AutoMoveKind Kind { get; }
    public SceneObject Target { get; }
    public SceneObject? DropObject { get; }
    public Vector2 DropPoint { get; }

    /// <summary>Where the dragged object must end, in world units, at this moment.</summary>
    public Vector2 DropWorld => DropObject is { } d ? new Vector2(d.Position.X, d.Position.Y) : DropPoint;

    public static AutoMove Tap(SceneObject target) => Made(AutoMoveKind.Tap, target, null, default);

    public static AutoMove Drag(SceneObject target, Vector2 to) => Made(AutoMoveKind.Drag, target, null, to);

    public static AutoMove Drag(SceneObject target, SceneObject to) => Made(AutoMoveKind.Drag, target, to, default);

    // The idle hint asks for the next move over and over while a child waits, and the answer is nearly always
    // the move it got last time: the last few moves made are handed out again rather than made anew, so that
    // asking costs the collector nothing. A move is never changed once made, so sharing one is safe.
    private const int Kept = 8;
    [ThreadStatic] private static AutoMove?[]? t_kept;
    [ThreadStatic] private static int t_next;

    private static AutoMove Made(AutoMoveKind kind, SceneObject target, SceneObject? dropObject, Vector2 dropPoint)
    {
        var kept = t_kept ??= new AutoMove?[Kept];
        foreach (var m in kept)
            if (m != null && m.Kind == kind && ReferenceEquals(m.Target, target) && ReferenceEquals(m.DropObject, dropObject) && m.DropPoint == dropPoint)
                return m;
        var move = new AutoMove(kind, target, dropObject, dropPoint);
        kept[t_next] = move;
        t_next = (t_next + 1) % Kept;
        return move;
    }

    public override string ToString() => Kind == AutoMoveKind.Tap
        ? $"tap \"{Target.Name}\""
        : $"drag \"{Target.Name}\" to {(DropObject != null ? $"\"{DropObject.Name}\"" : $"({DropPoint.X:0.##}, {DropPoint.Y:0.##})")}";
}

/// <summary>
/// How one scene is played: given what the screen shows now, the next move a child should make, or null to
/// wait. Each stage adds its own walkthrough as a class of its own (found by reflection, one per scene index).
/// The autoplay player makes the moves; the idle hint shows them with a hand. Both may ask at any moment, and
/// the hint asks without acting, so a walkthrough reads the screen and keeps no state of its own.
/// </summary>
public abstract class StageWalkthrough
{
    /// <summary>The scene this walkthrough plays.</summary>
    public abstract int SceneIndex { get; }

    /// <summary>The next move, or null while the scene is busy (a tween running, nothing offered yet).</summary>
    public abstract AutoMove? NextMove(Runtime runtime);

    /// <summary>One walkthrough of each kind in the game's assembly, by scene index.</summary>
    public static Dictionary<int, StageWalkthrough> CreateAll()
    {
        var all = new Dictionary<int, StageWalkthrough>();
        foreach (var t in typeof(StageWalkthrough).Assembly.GetTypes())
        {
            if (t.IsAbstract || !t.IsSubclassOf(typeof(StageWalkthrough)) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            var w = (StageWalkthrough)Activator.CreateInstance(t)!;
            if (all.TryGetValue(w.SceneIndex, out var other))
                throw new InvalidOperationException($"two walkthroughs for scene {w.SceneIndex}: {other.GetType().Name} and {t.Name}");
            all[w.SceneIndex] = w;
        }
        return all;
    }

    /// <summary>
    /// What the player was told to choose for <paramref name="name"/> (<c>--choose name=value</c>), or
    /// <paramref name="otherwise"/> when nothing was given.
    /// </summary>
    protected static string Choice(Runtime runtime, string name, string otherwise) =>
        runtime.GetService<AutoplayChoices>()?[name] ?? otherwise;

    // ---- reading the screen --------------------------------------------------------------------

    /// <summary>The active object of that name, or null.</summary>
    protected static SceneObject? Active(Runtime runtime, string name) =>
        runtime.TryFind(name, out var o) && o.ActiveInHierarchy ? o : null;

    /// <summary>Whether a hint arrow or outline is shown (tint alpha above a half).</summary>
    public static bool IsShown(SceneObject? obj) =>
        obj is { ActiveInHierarchy: true } && (obj.Sprite == null || obj.Sprite.Tint.A > 0.5f);

    /// <summary>A button a child can press now: active, with a live collider and an enabled button behaviour.</summary>
    public static bool IsButtonReady(SceneObject? obj) =>
        obj is { ActiveInHierarchy: true, Collider.IsLive: true } && obj.Get<MessageButton>() is { IsActiveAndEnabled: true, buttonDown: false };

    /// <summary>Whether the object pulses for attention (the pulse effect that marks the thing to drag).</summary>
    public static bool IsPulsing(SceneObject? obj) => obj != null && obj.Has<ScaleBtnEffect>();

    /// <summary>Whether the object can be dragged now: active, with a live collider, and a drag handler on it.</summary>
    public static bool IsDraggable(SceneObject? obj) =>
        obj is { ActiveInHierarchy: true, Collider.IsLive: true } && obj.Get<GrabAndFollow>() is { IsActiveAndEnabled: true };

    /// <summary>Whether the object has no move, scale or rotation running.</summary>
    public static bool IsAtRest(Runtime runtime, SceneObject obj) => runtime.Tweens.CountOf(obj) == 0;
}

/// <summary>Looks at the game's own behaviours by the names the scenes give them (for walkthroughs of stages whose types come later).</summary>
internal static class AutoView
{
    public static bool Has(SceneObject obj, string behaviourName)
    {
        foreach (var c in obj.Components)
            if (c is Behaviour b && !b.IsRemoved && b.GetType().Name == behaviourName) return true;
        return false;
    }
}
