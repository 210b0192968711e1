using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Where a hint arrow points and how to stand it over the thing it points at. An arrow's direction comes from its
/// picture (<c>arrow_down</c>, <c>arrow_up</c>, <c>arrow_left</c>, <c>arrow_right</c>; any other points down),
/// turned by the object's rotation. A stage whose arrow serves several objects in turn (the sack arrow over
/// whichever sack can be taken now) moves it with <see cref="PlaceOver"/>, which also restarts its bob there.
/// </summary>
public static class HintArrow
{
    /// <summary>Room between the arrow's tip and the thing it points at, before the bob.</summary>
    public const float Gap = 0.25f;

    /// <summary>The unit vector the arrow points along, in world space.</summary>
    public static Vector2 Direction(SceneObject arrow)
    {
        var d = (arrow.Sprite?.SpriteName ?? "") switch
        {
            var n when n.EndsWith("_up", StringComparison.Ordinal) => new Vector2(0, 1),
            var n when n.EndsWith("_left", StringComparison.Ordinal) => new Vector2(-1, 0),
            var n when n.EndsWith("_right", StringComparison.Ordinal) => new Vector2(1, 0),
            _ => new Vector2(0, -1),
        };
        var a = arrow.EulerAngles.Z * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>The arrow's tip: the middle of its picture's edge in the direction it points, in world space.</summary>
    public static Vector2 Tip(SceneObject arrow)
    {
        var (min, max) = arrow.Sprite is { } s ? s.WorldBounds() : (Xy(arrow.Position), Xy(arrow.Position));
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var d = Direction(arrow);
        return centre + new Vector2(d.X * half.X, d.Y * half.Y);
    }

    /// <summary>
    /// Stands the arrow over <paramref name="target"/> (above it for a down arrow, to its right for a left arrow,
    /// and so on), its tip <see cref="Gap"/> from the target's picture, and restarts its bob from there.
    /// </summary>
    public static void PlaceOver(SceneObject arrow, SceneObject target)
    {
        var (min, max) = target.Sprite is { } s ? s.WorldBounds() : target.Collider!.WorldBounds();
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var d = Direction(arrow);
        // the point just outside the target's picture, on the side the arrow comes from
        var aim = centre - new Vector2(d.X * (half.X + Gap), d.Y * (half.Y + Gap));
        var tipFromPivot = Tip(arrow) - Xy(arrow.Position);
        var runtime = arrow.Runtime;
        runtime.Tweens.StopAll(arrow);
        arrow.Position = new Vector3(aim - tipFromPivot, arrow.Position.Z);
        RestartBob<DownArrowEffect>(arrow);
        RestartBob<LeftArrowEffect>(arrow);
    }

    // The bob tweens between where the arrow stood when its effect started: a new effect bobs at the new place.
    private static void RestartBob<T>(SceneObject arrow) where T : Behaviour, new()
    {
        if (!arrow.Has<T>()) return;
        arrow.Remove<T>();
        arrow.Add<T>();
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
