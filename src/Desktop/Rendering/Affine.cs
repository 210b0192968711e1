using System.Numerics;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// A 2D affine map from an object's local space straight to window pixels: the scene tree's full transform
/// (rotation under a non-uniformly scaled parent shears, and that is kept) followed by the camera's view.
/// </summary>
public readonly struct Affine(float a, float b, float c, float d, float e, float f)
{
    public readonly float A = a, B = b, C = c, D = d, E = e, F = f;

    public Vector2 Apply(float x, float y) => new(A * x + B * y + C, D * x + E * y + F);

    /// <summary>The local-to-world matrix of an object (row vectors), then world to window pixels.</summary>
    public static Affine From(in Matrix4x4 m, in ViewMap view) => new(
        view.ScaleX * m.M11, view.ScaleX * m.M21, view.ScaleX * m.M41 + view.OffsetX,
        view.ScaleY * m.M12, view.ScaleY * m.M22, view.ScaleY * m.M42 + view.OffsetY);

    /// <summary>A rotation by <paramref name="degrees"/> about a world point, then world to window pixels.</summary>
    public static Affine Rotation(Vector2 centre, float degrees, in ViewMap view)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Affine(view.ScaleX * cos, -view.ScaleX * sin, view.ScaleX * centre.X + view.OffsetX,
            view.ScaleY * sin, view.ScaleY * cos, view.ScaleY * centre.Y + view.OffsetY);
    }
}

/// <summary>World (y up) to window pixels (y down) for a camera seen through a viewport.</summary>
public readonly struct ViewMap
{
    public readonly float ScaleX, ScaleY, OffsetX, OffsetY;
    /// <summary>The viewport's edges in window pixels.</summary>
    public readonly float Left, Top, Right, Bottom;

    public ViewMap(Viewport viewport, Vector2 cameraPosition, float halfWidth, float halfHeight)
    {
        ScaleX = viewport.Width / (2 * halfWidth);
        ScaleY = -viewport.Height / (2 * halfHeight);
        OffsetX = viewport.X + viewport.Width / 2f - cameraPosition.X * ScaleX;
        OffsetY = viewport.Y + viewport.Height / 2f - cameraPosition.Y * ScaleY;
        (Left, Top, Right, Bottom) = (viewport.X, viewport.Y, viewport.X + viewport.Width, viewport.Y + viewport.Height);
    }

    /// <summary>Whether a quad with these window corners can touch the viewport at all.</summary>
    public bool Touches(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) >= Left && MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) <= Right
        && MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) >= Top && MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) <= Bottom;

    public Vector2 ToWindow(Vector2 world) => new(world.X * ScaleX + OffsetX, world.Y * ScaleY + OffsetY);
}
