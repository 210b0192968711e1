using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>A ray in world space; screen rays start on the camera's plane and point along +z, into the scene.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>The collider a ray met and how far along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>
/// A collider in world space (the object's rotation and scale apply). The runtime delivers pointer presses
/// to the object whose collider a press hits, and reports trigger contacts once per overlap start.
/// </summary>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }

    /// <summary>Enabled colliders take part in hit tests and contacts.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Overlaps with this collider are reported as contacts.</summary>
    [SceneKey("trigger")]
    public bool IsTrigger { get; set; }

    public bool IsLive => Enabled && !IsRemoved && Object.ActiveInHierarchy;

    /// <summary>Whether the world point (x, y) lies inside, edges included.</summary>
    public abstract bool ContainsPoint(Vector2 world);

    /// <summary>The collider's depth along z at its front face, in world units.</summary>
    public abstract float FrontZ { get; }

    /// <summary>Tests a ray that runs along ±z; distance is measured from the ray's origin to the front face.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!IsLive || MathF.Abs(ray.Direction.Z) < 1e-6f) return false;
        var along = (FrontZ - ray.Origin.Z) / ray.Direction.Z;
        if (along < 0 || along > maxDistance) return false;
        var p = ray.Origin + ray.Direction * along;
        if (!ContainsPoint(new Vector2(p.X, p.Y))) return false;
        distance = along;
        return true;
    }

    /// <summary>The world-space corners of the collider's box (a circle's bounding square).</summary>
    public abstract void WorldCorners(Span<Vector2> four);

    /// <summary>Axis-aligned world bounds.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        WorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }

    internal override void Register(Runtime runtime) => runtime.Physics.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Physics.Remove(this);

    protected Vector2 ToLocal(Vector2 world)
    {
        var m = Object.LocalToWorld;
        if (Matrix4x4.Invert(m, out var inverse))
        {
            var l = Vector3.Transform(new Vector3(world, Object.Position.Z), inverse);
            return new Vector2(l.X, l.Y);
        }
        // A depth scale of 0 (a part laid flat) leaves the matrix without an inverse; in the plane it is still
        // a plain 2D map, so solve that one. Only a picture squashed to a line or a point has no inside.
        var det = m.M11 * m.M22 - m.M21 * m.M12;
        if (det == 0) return new Vector2(float.PositiveInfinity);
        var dx = world.X - m.M41;
        var dy = world.Y - m.M42;
        return new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
    }
}

/// <summary>A box; <see cref="Size"/> in the object's local units (z is its depth).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = new(1, 1, 0.2f);

    public override bool ContainsPoint(Vector2 world)
    {
        var l = ToLocal(world);
        return MathF.Abs(l.X - Center.X) <= Size.X / 2 && MathF.Abs(l.Y - Center.Y) <= Size.Y / 2;
    }

    public override float FrontZ => Object.TransformPoint(Center).Z - Size.Z / 2 * MathF.Abs(Object.LossyScale.Z);

    public override void WorldCorners(Span<Vector2> four)
    {
        var hx = Size.X / 2;
        var hy = Size.Y / 2;
        var m = Object.LocalToWorld;
        four[0] = Xy(Vector3.Transform(new Vector3(Center.X - hx, Center.Y - hy, Center.Z), m));
        four[1] = Xy(Vector3.Transform(new Vector3(Center.X + hx, Center.Y - hy, Center.Z), m));
        four[2] = Xy(Vector3.Transform(new Vector3(Center.X + hx, Center.Y + hy, Center.Z), m));
        four[3] = Xy(Vector3.Transform(new Vector3(Center.X - hx, Center.Y + hy, Center.Z), m));
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A circle of <see cref="Radius"/> local units (an ellipse under non-uniform scale).</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override bool ContainsPoint(Vector2 world)
    {
        var l = ToLocal(world) - new Vector2(Center.X, Center.Y);
        return l.LengthSquared() <= Radius * Radius;
    }

    public override float FrontZ => Object.TransformPoint(Center).Z;

    public override void WorldCorners(Span<Vector2> four)
    {
        var m = Object.LocalToWorld;
        var r = Radius;
        four[0] = Xy(Vector3.Transform(Center + new Vector3(-r, -r, 0), m));
        four[1] = Xy(Vector3.Transform(Center + new Vector3(r, -r, 0), m));
        four[2] = Xy(Vector3.Transform(Center + new Vector3(r, r, 0), m));
        four[3] = Xy(Vector3.Transform(Center + new Vector3(-r, r, 0), m));
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
