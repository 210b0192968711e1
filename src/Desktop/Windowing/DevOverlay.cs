/*
 * Draws developer aids over a finished scene frame, in window pixels. WindowLoop owns one
 * instance, flips its two switches from key presses and calls Draw between beginning and ending a
 * drawn frame. Draw first adds the frame to the running timing totals, then outlines the layout if
 * asked, then the statistics bar, which therefore lies on top. The layout pass walks the scene
 * tree afresh each time, collecting into lists that are kept between frames only to reuse their
 * storage.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// For whoever lays out a scene. F3: frames per second, frame time, object count (the line is rebuilt twice a
/// second, not every frame). F2: every live collider outlined (triggers dashed in another colour) and every
/// drawn object's name at its position, and the drop areas of whatever can be dragged now (open ones bright,
/// shut ones grey, each with its name).
/// </summary>
public sealed class DevOverlay
{
    private readonly List<Collider> _colliders = [];
    private readonly List<IDropAreas> _dropHandlers = [];
    private readonly List<DropArea> _areas = [];
    private string _stats = "";
    /// <summary>
    /// Starts huge so that the first frame with statistics shown passes the half-second test and
    /// builds the text at once, instead of showing an empty bar.
    /// </summary>
    private double _statsAge = double.MaxValue;
    private int _frames;
    private double _frameSeconds;
    private double _worstFrame;

    public bool ShowStats { get; set; }
    public bool ShowLayout { get; set; }

    public void Draw(Runtime runtime, Renderer renderer, Viewport viewport, float frameSeconds)
    {
        // Totals grow even while the bar is hidden, so the first line after switching it on covers
        // the drawn frames since the last rebuild. Frames the loop skips never get here and are
        // not counted.
        _frames++;
        _frameSeconds += frameSeconds;
        _worstFrame = Math.Max(_worstFrame, frameSeconds);
        _statsAge += frameSeconds;
        if (ShowLayout) DrawLayout(runtime, renderer, viewport);
        if (!ShowStats) return;
        if (_statsAge >= 0.5)
        {
            // For example, 30 frames in 0.5 s give a mean of 0.01667 s, shown as 60 fps and 16.7
            // ms. The lower bound of 1e-6 below keeps a zero mean from dividing by zero.
            var mean = _frameSeconds / Math.Max(1, _frames);
            _stats = string.Create(CultureInfo.InvariantCulture,
                $"{1 / Math.Max(mean, 1e-6):0} fps   {mean * 1000:0.0} ms (worst {_worstFrame * 1000:0.0})   {runtime.Objects.Count} objects   {renderer.QuadCount} quads   {renderer.TextureSwitches} texture switches");
            _statsAge = 0;
            _frames = 0;
            _frameSeconds = 0;
            _worstFrame = 0;
        }
        var at = new Vector2(viewport.X + 8, viewport.Y + 8);
        Raylib.DrawRectangle((int)at.X - 4, (int)at.Y - 4, 760, 30, new Raylib_cs.Color(0, 0, 0, 170));
        renderer.Text.DrawScreenText(_stats, at, 22, Raylib_cs.Color.White);
    }

    private void DrawLayout(Runtime runtime, Renderer renderer, Viewport viewport)
    {
        var cam = runtime.MainCamera;
        if (cam == null) return;
        var p = cam.Object.Position;
        var view = new ViewMap(viewport, new Vector2(p.X, p.Y), cam.HalfWidth, cam.HalfHeight);
        _colliders.Clear();
        _dropHandlers.Clear();
        foreach (var root in runtime.Objects.Roots) Gather(root);
        _areas.Clear();
        foreach (var h in _dropHandlers) h.ListDropAreas(_areas);
        foreach (var a in _areas)
        {
            var colour = a.Live ? new Raylib_cs.Color(80, 200, 255, 255) : new Raylib_cs.Color(160, 160, 170, 200);
            // World y grows upwards and window y downwards, so the top-left corner takes the
            // largest y and the bottom-right the smallest; otherwise the rectangle's height would
            // be negative.
            var topLeft = view.ToWindow(new Vector2(a.Min.X, a.Max.Y));
            var bottomRight = view.ToWindow(new Vector2(a.Max.X, a.Min.Y));
            Raylib.DrawRectangleLinesEx(new Rectangle(topLeft, bottomRight - topLeft), 3, colour);
            renderer.Text.DrawScreenText(a.Name, topLeft + new Vector2(6, 4), 18, colour);
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var c in _colliders)
        {
            c.WorldCorners(corners);
            var colour = c.IsTrigger ? new Raylib_cs.Color(255, 200, 40, 255) : new Raylib_cs.Color(40, 255, 120, 255);
            // The remainder closes the outline: the last edge runs from corner 3 back to corner 0.
            for (var i = 0; i < 4; i++)
                Raylib.DrawLineEx(view.ToWindow(corners[i]), view.ToWindow(corners[(i + 1) % 4]), 2, colour);
        }
        foreach (var d in renderer.LastDrawables)
        {
            var pos = d.Object.Position;
            var at = view.ToWindow(new Vector2(pos.X, pos.Y));
            Raylib.DrawCircleV(at, 3, Raylib_cs.Color.Red);
            renderer.Text.DrawScreenText(d.Object.Name, at + new Vector2(5, -8), 16, Raylib_cs.Color.White);
        }
    }

    private void Gather(SceneObject obj)
    {
        // An inactive object hides its whole subtree, so the walk stops here without visiting the
        // children.
        if (!obj.ActiveInHierarchy) return;
        if (obj.Collider is { IsLive: true } c) _colliders.Add(c);
        foreach (var component in obj.Components)
            if (component is IDropAreas areas and Behaviour { IsActiveAndEnabled: true }) _dropHandlers.Add(areas);
        for (var i = 0; i < obj.ChildCount; i++) Gather(obj.GetChild(i));
    }
}
