using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// The orthographic 2D camera: it sees <see cref="HalfHeight"/> world units above and below its position and
/// <see cref="Aspect"/> times that to each side (11.378 × 6.4 units at 16:9). Screen points are pixels of the
/// game's 16:9 view, origin top-left, y down; the front end letterboxes the window to that view.
/// </summary>
public sealed class Camera : Component
{
    public const float DefaultHalfHeight = 3.2f;
    public const float DefaultAspect = 16f / 9f;

    [SceneKey("size")]
    public float HalfHeight { get; set; } = DefaultHalfHeight;

    public float Aspect { get; set; } = DefaultAspect;

    public float HalfWidth => HalfHeight * Aspect;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = Runtime.Screen;
        var p = Object.Position;
        return new Vector2(
            p.X + (screen.X / s.Width - 0.5f) * 2 * HalfWidth,
            p.Y - (screen.Y / s.Height - 0.5f) * 2 * HalfHeight);
    }

    /// <summary>The conversion with a depth: x and y under the screen point, z on the camera's plane plus depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = ScreenToWorld(new Vector2(screen.X, screen.Y));
        return new Vector3(w, Object.Position.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Runtime.Screen;
        var p = Object.Position;
        return new Vector2(
            ((world.X - p.X) / (2 * HalfWidth) + 0.5f) * s.Width,
            (0.5f - (world.Y - p.Y) / (2 * HalfHeight)) * s.Height);
    }

    /// <summary>A ray from the camera's plane through the screen point, into the scene (+z).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(new Vector3(ScreenToWorld(screen), Object.Position.Z), Vector3.UnitZ);

    /// <summary>The world rectangle the camera sees.</summary>
    public (Vector2 Min, Vector2 Max) ViewRect()
    {
        var p = Object.Position;
        return (new Vector2(p.X - HalfWidth, p.Y - HalfHeight), new Vector2(p.X + HalfWidth, p.Y + HalfHeight));
    }

    /// <summary>Whether a world rectangle lies fully inside the view.</summary>
    public bool FullyInView(Vector2 min, Vector2 max, float margin = 0f)
    {
        var (vmin, vmax) = ViewRect();
        return min.X >= vmin.X - margin && min.Y >= vmin.Y - margin && max.X <= vmax.X + margin && max.Y <= vmax.Y + margin;
    }

    internal override void Register(Runtime runtime) => runtime.Cameras.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Cameras.Remove(this);
}

/// <summary>The game's view in pixels (the letterboxed 16:9 area of the window); 1280 × 720 in headless runs.</summary>
public sealed class ScreenInfo
{
    public float Width { get; set; } = 1280;
    public float Height { get; set; } = 720;

    /// <summary>What the game asked for; the platform records it and the player's window choice still wins.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>What the game asked for; recorded, not forced on the window.</summary>
    public bool FullScreenRequested { get; set; }

    /// <summary>Whether the pointer cursor is shown; releases set it visible.</summary>
    public bool CursorVisible { get; set; } = true;
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }
