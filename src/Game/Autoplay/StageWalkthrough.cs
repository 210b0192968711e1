using System.Numerics;
using System.Runtime.CompilerServices;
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

    public static AutoMove Tap(SceneObject target) => Reuse(AutoMoveKind.Tap, target, null, default);

    public static AutoMove Drag(SceneObject target, Vector2 to) => Reuse(AutoMoveKind.Drag, target, null, to);

    public static AutoMove Drag(SceneObject target, SceneObject to) => Reuse(AutoMoveKind.Drag, target, to, default);

    // The idle hint and the autoplay player ask for the next move over and over while a child waits; the same
    // move is the same object, so asking allocates nothing once it has been asked. The table lets a move go
    // with its object.
    private static readonly ConditionalWeakTable<SceneObject, AutoMove> Made = new();

    private static AutoMove Reuse(AutoMoveKind kind, SceneObject target, SceneObject? dropObject, Vector2 dropPoint)
    {
        if (Made.TryGetValue(target, out var move) && move.Kind == kind && move.DropObject == dropObject && move.DropPoint == dropPoint) return move;
        move = new AutoMove(kind, target, dropObject, dropPoint);
        Made.AddOrUpdate(target, move);
        return move;
    }

    public override string ToString() => Kind == AutoMoveKind.Tap
        ? $"tap \"{Target.Name}\""
        : $"drag \"{Target.Name}\" to {(DropObject != null ? $"\"{DropObject.Name}\"" : $"({DropPoint.X:0.##}, {DropPoint.Y:0.##})")}";
}

/// <summary>
/// How one scene is played: given what the screen shows now, the next move a child should make, or null to
/// wait. Each stage adds its own walkthrough as a class of its own (listed in the game's scene table, one per
/// scene index).
/// The autoplay player makes the moves; the idle hint shows them with a hand. Both may ask at any moment, and
/// the hint asks without acting, so a walkthrough reads the screen and keeps no state of its own.
/// </summary>
[ListSubclasses]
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
        foreach (var made in SceneTables.SubclassesOf(typeof(StageWalkthrough), typeof(StageWalkthrough).Assembly))
        {
            var w = (StageWalkthrough)made.Create();
            if (all.TryGetValue(w.SceneIndex, out var other))
                throw new InvalidOperationException($"two walkthroughs for scene {w.SceneIndex}: {other.GetType().Name} and {made.Type.Name}");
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

    /// <summary>Whether the object can be dragged now: active, with a live collider, and a drag handler on it that takes a press now.</summary>
    public static bool IsDraggable(SceneObject? obj) =>
        obj is { ActiveInHierarchy: true, Collider.IsLive: true } && obj.Get<GrabAndFollow>() is { IsActiveAndEnabled: true } drag &&
        ((IAnswersPress)drag).AnswersPress;

    /// <summary>Whether the object has no move, scale or rotation running.</summary>
    public static bool IsAtRest(Runtime runtime, SceneObject obj) => runtime.Tweens.CountOf(obj) == 0;
}
