using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>Where a drawn size is anchored relative to the object's position.</summary>
public enum Anchor { LowerLeft, LowerCenter, LowerRight, MiddleLeft, MiddleCenter, MiddleRight, UpperLeft, UpperCenter, UpperRight }

/// <summary>
/// Anything the front end draws: sprites, text meshes, particle emitters. Everything is drawn sorted by
/// <see cref="DrawOrder"/>; ties keep hierarchy order.
/// </summary>
public abstract class Drawable : Component
{
    [SceneKey("order")]
    public int DrawOrder { get; set; }

    /// <summary>Turned off, the component is not drawn (its object still is active).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The local-space rectangle this draws (left, bottom, width, height); empty for none.</summary>
    public abstract (float Left, float Bottom, float Width, float Height) LocalBounds { get; }

    /// <summary>The axis-aligned world rectangle around the drawn shape (rotation and scale applied).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        var (l, b, w, h) = LocalBounds;
        var m = Object.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [new(l, b), new(l + w, b), new(l, b + h), new(l + w, b + h)];
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>The offset of a rectangle of the given size from its anchor point.</summary>
    public static Vector2 AnchorOffset(Anchor anchor, float width, float height)
    {
        var ax = (int)anchor % 3;   // 0 left, 1 centre, 2 right
        var ay = (int)anchor / 3;   // 0 lower, 1 middle, 2 upper
        return new Vector2(-width * ax / 2f, -height * ay / 2f);
    }
}
