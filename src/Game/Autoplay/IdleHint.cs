using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// Shows a child who has stopped playing what to do next: after <see cref="IdleSeconds"/> without input in a
/// stage, a hand points at the next move of the stage's walkthrough (it taps twice on a button, or carries its
/// fingertip from a draggable to where it goes), once, and again every <see cref="IdleSeconds"/> until the
/// child acts (a press, a drag or the back key; a mouse only moved does not count). It reads the walkthrough and
/// never presses anything. Nothing shows in the menu, nor while the player has turned the hint off. While a
/// full-screen advert is up, the hand waits for its close button and then shows that one, after the same wait;
/// over a grown-ups' dialog (the parental gate, the rate box) it shows nothing.
/// </summary>
public sealed class IdleHint
{
    /// <summary>The wait the player chose (5 s unless a grown-up changed it).</summary>
    public float IdleSeconds => _runtime.Preferences.IdleHintSeconds;
    private const float ShowSeconds = 1.6f;
    private const int HandDrawOrder = 950; // above every stage, below the platform's overlays
    private const int OverOverlayOrder = OverlayLayer.BaseDrawOrder + 900; // pointing at an overlay's own button
    // The fingertip's lift between two pokes, for a hand pointing up (turned with the hand).
    private static readonly Vector2 TapLift = new(0.15f, -0.25f);
    // The hand points up (below its target) unless that would put part of it off the screen: then down from above,
    // in from the side, or, into a corner, slantwise. Degrees about its fingertip.
    private static readonly float[] Turns = [0, 180, -90, 90, 45, -45, 135, -135];

    private readonly Runtime _runtime;
    private readonly Dictionary<int, StageWalkthrough> _walkthroughs;
    private SceneObject? _hand;
    private double _lastActivity;
    private double _shownAt = double.NegativeInfinity;
    private AutoMove? _showing;
    private Vector2 _from;
    private Vector2 _to;
    private Vector2 _lift;
    private int _scene = -2;
    private readonly List<OverlayButton> _buttons = [];

    private IdleHint(Runtime runtime)
    {
        _runtime = runtime;
        _walkthroughs = StageWalkthrough.CreateAll();
    }

    /// <summary>Watches the runtime's input from now on.</summary>
    public static IdleHint Attach(Runtime runtime)
    {
        var hint = new IdleHint(runtime);
        runtime.FrameEnded += hint.OnFrameEnded;
        runtime.SetService(hint);
        return hint;
    }

    /// <summary>How many times the hand has been shown.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The move the hand is showing now, or null.</summary>
    public AutoMove? Showing => _showing;

    public SceneObject? Hand => _hand;

    /// <summary>Adds or replaces the walkthrough of a scene (tests and tools).</summary>
    public void Use(StageWalkthrough walkthrough) => _walkthroughs[walkthrough.SceneIndex] = walkthrough;

    private double Now => _runtime.Clock.RealTime;

    private void OnFrameEnded()
    {
        if (_runtime.SceneIndex != _scene)
        {
            _scene = _runtime.SceneIndex;
            _lastActivity = Now;
            _shownAt = double.NegativeInfinity;
            StopShowing();
        }
        if (ChildActed() || !_runtime.Preferences.IdleHints)
        {
            _lastActivity = Now;
            _shownAt = double.NegativeInfinity;
            StopShowing();
            return;
        }
        if (_showing != null) { Animate(); return; }
        var layer = OverlayLayer.Of(_runtime);
        if (layer.ModalShown)
        {
            // A full-screen advert: once it can be closed, the hand shows its close button after the usual wait,
            // counted from when the button showed. A grown-ups' dialog gets no hand.
            if (CloseButton(layer) is not { } close) { _lastActivity = Now; return; }
            if (Now - _lastActivity < IdleSeconds || Now - _shownAt < IdleSeconds) return;
            Begin(AutoMove.Tap(close.Object), OverOverlayOrder);
            return;
        }
        if (_scene < GameScenes.FirstStage) { _lastActivity = Math.Max(_lastActivity, Now - IdleSeconds + 0.5); return; }
        if (Now - _lastActivity < IdleSeconds || Now - _shownAt < IdleSeconds) return;
        if (!_walkthroughs.TryGetValue(_scene, out var w)) return;
        var move = w.NextMove(_runtime);
        if (move == null) return;
        Begin(move, HandDrawOrder);
    }

    private OverlayButton? CloseButton(OverlayLayer layer)
    {
        layer.ShownButtons(_buttons);
        foreach (var b in _buttons)
            if (b.Role == OverlayButtonRole.Close && b.Panel is { HintsClose: true }) return b;
        return null;
    }

    // A press, a drag, a release, a finger on the screen or the back key. A mouse that only wanders is not
    // playing: a child who keeps moving it still gets the hand.
    private bool ChildActed()
    {
        var input = _runtime.Input;
        return input.MouseHeld || input.MouseDown || input.MouseUp || input.BackPressed || input.Touches.Count > 0;
    }

    private void Begin(AutoMove move, int drawOrder)
    {
        _showing = move;
        _shownAt = Now;
        TimesShown++;
        (_from, _to) = NextMoves.PointerPath(move);
        var hand = Hand ?? CreateHand();
        hand.Sprite!.DrawOrder = drawOrder;
        var turn = TurnOnScreen(hand.Sprite, move.Kind == AutoMoveKind.Tap);
        hand.LocalEulerAngles = new Vector3(0, 0, turn);
        _lift = Rotate(TapLift, turn);
        hand.SetActive(true);
        Animate();
    }

    private void Animate()
    {
        var t = (float)((Now - _shownAt) / ShowSeconds);
        if (t >= 1 || _hand == null || _showing == null || !_showing.Target.ActiveInHierarchy) { StopShowing(); return; }
        Vector2 at;
        if (_showing.Kind == AutoMoveKind.Tap)
        {
            // two pokes: the fingertip dips onto the button and lifts
            var poke = MathF.Max(0, MathF.Sin(t * 4 * MathF.PI));
            at = _from + _lift * (1 - poke);
        }
        else
        {
            var glide = Math.Clamp((t - 0.15f) / 0.7f, 0, 1);
            glide = glide * glide * (3 - 2 * glide);
            at = Vector2.Lerp(_from, _to, glide);
        }
        var z = _runtime.MainCamera?.Object.Position.Z ?? 0;
        _hand.Position = new Vector3(at, z + 1f);
        if (_hand.Sprite is { } s) s.Tint = Color.WhiteAlpha(MathF.Min(1, MathF.Min(t, 1 - t) * 8));
    }

    private void StopShowing()
    {
        _showing = null;
        if (_hand is { IsDestroyed: false }) _hand.SetActive(false);
    }

    private SceneObject CreateHand()
    {
        _hand = _runtime.CreateObject("idleHintHand");
        _runtime.Keep(_hand);
        _hand.Add(new Sprite { CollectionName = "common", SpriteName = "hand_pointer", DrawOrder = HandDrawOrder, Poke = PokeStyle.Off });
        return _hand;
    }

    /// <summary>
    /// The first of <see cref="Turns"/> that keeps the whole hand in view at both ends of its move (and at the
    /// lift of a tap); where none does (a view too small), the one that leaves the least of it outside.
    /// </summary>
    private float TurnOnScreen(Sprite hand, bool tap)
    {
        if (_runtime.MainCamera is not { } camera) return 0;
        var (vmin, vmax) = camera.ViewRect();
        var (left, bottom, width, height) = hand.LocalBounds;
        var best = 0f;
        var bestOut = float.MaxValue;
        foreach (var turn in Turns)
        {
            var (min, max) = TurnedBounds(left, bottom, width, height, turn);
            var lift = tap ? Rotate(TapLift, turn) : Vector2.Zero;
            var outside = Outside(_from + min, _from + max, vmin, vmax) + Outside(_to + min, _to + max, vmin, vmax)
                + Outside(_from + lift + min, _from + lift + max, vmin, vmax);
            if (outside <= 0) return turn;
            if (outside < bestOut) (best, bestOut) = (turn, outside);
        }
        return best;
    }

    private static (Vector2 Min, Vector2 Max) TurnedBounds(float left, float bottom, float width, float height, float turn)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 4; corner++)
        {
            var p = Rotate(new Vector2(left + (corner & 1) * width, bottom + (corner >> 1) * height), turn);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    private static float Outside(Vector2 min, Vector2 max, Vector2 vmin, Vector2 vmax) =>
        MathF.Max(0, vmin.X - min.X) + MathF.Max(0, vmin.Y - min.Y) + MathF.Max(0, max.X - vmax.X) + MathF.Max(0, max.Y - vmax.Y);

    /// <summary>A vector turned counter-clockwise by <paramref name="degrees"/>.</summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
