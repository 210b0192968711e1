using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// Hit tests over every live collider, and trigger contacts. A press goes to the collider nearest the
/// camera (smallest distance along the ray), then to the one drawn on top (highest draw order).
/// Contacts are tested once per frame, after tweens, only for behaviours that listen for them, and
/// reported once when an overlap starts.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = [];
    private HashSet<(Collider, Collider)> _touching = [];
    private HashSet<(Collider, Collider)> _touchingNow = [];
    private readonly List<(Collider Self, Collider Other)> _started = [];
    private readonly List<Behaviour> _listeners = [];

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>The nearest live collider on the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Collider? best = null;
        var bestDistance = float.MaxValue;
        var bestOrder = int.MinValue;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.Raycast(ray, maxDistance, out var d)) continue;
            var order = c.Object.Sprite?.DrawOrder ?? int.MinValue;
            if (d < bestDistance - 1e-6f || (MathF.Abs(d - bestDistance) <= 1e-6f && order > bestOrder))
            {
                best = c; bestDistance = d; bestOrder = order;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit(best, bestDistance);
        return true;
    }

    /// <summary>Whether any live collider other than <paramref name="except"/> lies on the ray closer than <paramref name="distance"/>.</summary>
    public bool AnyCloser(in Ray ray, float distance, Collider? except)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == except) continue;
            if (c.Raycast(ray, float.MaxValue, out var d) && d < distance) return true;
        }
        return false;
    }

    /// <summary>The collider a world point is over, by the same rule as a press.</summary>
    public Collider? HitAt(Vector2 world, float cameraZ)
    {
        var ray = new Ray(new Vector3(world, cameraZ), Vector3.UnitZ);
        return Raycast(ray, float.MaxValue, out var hit) ? hit.Collider : null;
    }

    internal void RunContacts()
    {
        var listeners = _runtime.Behaviours.ContactListeners;
        if (listeners.Count == 0 && _touching.Count == 0) return;
        _touchingNow.Clear();
        _started.Clear();
        for (var i = 0; i < listeners.Count; i++)
        {
            var b = listeners[i];
            if (!b.IsActiveAndEnabled) continue;
            var own = b.Object.Collider;
            if (own == null || !own.IsLive) continue;
            for (var j = 0; j < _colliders.Count; j++)
            {
                var other = _colliders[j];
                if (other == own || !other.IsLive || !(own.IsTrigger || other.IsTrigger)) continue;
                if (!Overlap(own, other)) continue;
                var key = (own, other);
                if (!_touchingNow.Add(key)) continue;
                if (!_touching.Contains(key)) _started.Add(key);
            }
        }
        // This frame's overlaps become the ones the next frame compares against.
        (_touching, _touchingNow) = (_touchingNow, _touching);
        for (var i = 0; i < _started.Count; i++)
        {
            var (self, other) = _started[i];
            if (self.IsRemoved) continue;
            self.Object.GetAll(_listeners);
            for (var k = 0; k < _listeners.Count; k++)
                if (_listeners[k].IsActiveAndEnabled) _runtime.Guard(_listeners[k], other);
        }
    }

    /// <summary>Separating-axis test of the two colliders' world boxes (circles by their distance).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a is CircleCollider ca && b is CircleCollider cb)
        {
            var pa = ca.Object.TransformPoint(ca.Center);
            var pb = cb.Object.TransformPoint(cb.Center);
            var ra = ca.Radius * MathF.Max(MathF.Abs(ca.Object.LossyScale.X), MathF.Abs(ca.Object.LossyScale.Y));
            var rb = cb.Radius * MathF.Max(MathF.Abs(cb.Object.LossyScale.X), MathF.Abs(cb.Object.LossyScale.Y));
            return Vector2.DistanceSquared(new(pa.X, pa.Y), new(pb.X, pb.Y)) <= (ra + rb) * (ra + rb);
        }
        Span<Vector2> qa = stackalloc Vector2[4];
        Span<Vector2> qb = stackalloc Vector2[4];
        a.WorldCorners(qa);
        b.WorldCorners(qb);
        return !Separated(qa, qb) && !Separated(qb, qa);
    }

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < 4; i++)
        {
            var edge = a[(i + 1) % 4] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            Project(a, axis, out var amin, out var amax);
            Project(b, axis, out var bmin, out var bmax);
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> q, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue; max = float.MinValue;
        foreach (var p in q)
        {
            var d = Vector2.Dot(p, axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
