using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests;

/// <summary>
/// Where a test taps a picture that has nothing to do (the wall, a backdrop, a machine that waits): a point chosen
/// from the scene as it is now, not written down, so art added to a scene elsewhere never catches an unrelated
/// test's tap.
/// </summary>
internal static class ClearPoint
{
    /// <summary>
    /// A point on <paramref name="target"/>'s picture, inside the camera's view, that nothing else covers: no picture
    /// drawn over it or level with it and no other object's collider there. Of those, the one farthest from
    /// everything else, so a picture added later moves the point instead of catching the tap. Fails when the
    /// picture is covered all over.
    /// </summary>
    public static Vector2 On(Runtime runtime, SceneObject target)
    {
        const float step = 0.05f, edge = 0.15f;
        var picture = target.Sprite ?? throw new InvalidOperationException($"{target.Name} shows no picture");
        var camera = runtime.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        var eye = Xy(camera.Object.Position);
        var view = new Vector2(camera.HalfWidth, camera.HalfHeight);
        var (pmin, pmax) = picture.WorldBounds();
        var min = Vector2.Max(pmin, eye - view) + new Vector2(edge);
        var max = Vector2.Min(pmax, eye + view) - new Vector2(edge);
        var covers = new List<(Vector2 Min, Vector2 Max)>();
        foreach (var root in runtime.Objects.Roots) Covering(root, target, picture.DrawOrder, covers);

        var best = (Point: default(Vector2), Room: 0f);
        for (var y = min.Y; y <= max.Y; y += step)
            for (var x = min.X; x <= max.X; x += step)
            {
                var p = new Vector2(x, y);
                var room = MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y)) + edge;
                foreach (var (cmin, cmax) in covers)
                {
                    var outside = Vector2.Max(Vector2.Max(cmin - p, p - cmax), Vector2.Zero);
                    room = MathF.Min(room, outside == Vector2.Zero ? 0 : outside.Length());
                    if (room <= best.Room) break;
                }
                if (room > best.Room) best = (p, room);
            }
        Assert.True(best.Room > step, $"no clear point on {target.Name}: other pictures and colliders cover it all over");
        return best.Point;
    }

    private static void Covering(SceneObject o, SceneObject target, int order, List<(Vector2, Vector2)> covers)
    {
        if (!o.ActiveInHierarchy) return;
        if (o != target)
            foreach (var c in o.Components)
            {
                if (c is Drawable { Visible: true } d && d.DrawOrder >= order) covers.Add(d.WorldBounds());
                else if (c is Collider collider) covers.Add(collider.WorldBounds());
            }
        foreach (var child in o.Children) Covering(child, target, order, covers);
    }
}
