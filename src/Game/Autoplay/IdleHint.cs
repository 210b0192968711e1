using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// Shows a child who has stopped playing what to do next: after <see cref="IdleSeconds"/> without input in a
/// stage, a hand points at the next move of the stage's walkthrough (it taps twice on a button, or carries its
/// fingertip from a draggable to where it goes), once, and again every <see cref="IdleSeconds"/> until the
/// child acts. It reads the walkthrough and never presses anything. Nothing shows in the menu or while a
/// platform overlay (an advert, a dialog) is up, nor while the player has turned the hint off.
/// </summary>
public sealed class IdleHint
{
    /// <summary>The wait the player chose (5 s unless a grown-up changed it).</summary>
    public float IdleSeconds => _runtime.Preferences.IdleHintSeconds;
    private const float ShowSeconds = 1.6f;
    private const int HandDrawOrder = 950; // above every stage, below the platform's overlays

    private readonly Runtime _runtime;
    private readonly Dictionary<int, StageWalkthrough> _walkthroughs;
    private SceneObject? _hand;
    private double _lastActivity;
    private double _shownAt = double.NegativeInfinity;
    private AutoMove? _showing;
    private Vector2 _from;
    private Vector2 _to;
    private Vector2 _lastMouse;
    private int _scene = -2;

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
        if (_scene < 1 || OverlayLayer.Of(_runtime).ModalShown) { _lastActivity = Math.Max(_lastActivity, Now - IdleSeconds + 0.5); return; }
        if (Now - _lastActivity < IdleSeconds || Now - _shownAt < IdleSeconds) return;
        if (StageWalkthrough.For(_walkthroughs, _runtime) is not { } w) return;
        var move = w.NextMove(_runtime);
        if (move == null) return;
        Begin(move);
    }

    // Any press, release, movement of the pointer or finger, or the back key.
    private bool ChildActed()
    {
        var input = _runtime.Input;
        var moved = input.MousePosition != _lastMouse;
        _lastMouse = input.MousePosition;
        return moved || input.MouseHeld || input.MouseDown || input.MouseUp || input.BackPressed || input.Touches.Count > 0;
    }

    private void Begin(AutoMove move)
    {
        _showing = move;
        _shownAt = Now;
        TimesShown++;
        _from = move.Target.PressPoint();
        _to = move.Kind == AutoMoveKind.Drag ? move.DropWorld + (_from - Xy(move.Target.Position)) : _from;
        var hand = Hand ?? CreateHand();
        hand.SetActive(true);
        Animate();
    }

    private void Animate()
    {
        var t = (float)((Now - _shownAt) / ShowSeconds);
        if (t >= 1 || _hand == null || _showing == null || _showing.Target.IsDestroyed) { StopShowing(); return; }
        Vector2 at;
        if (_showing.Kind == AutoMoveKind.Tap)
        {
            // two pokes: the fingertip dips onto the button and lifts
            var poke = MathF.Max(0, MathF.Sin(t * 4 * MathF.PI));
            at = _from + new Vector2(0.15f, -0.25f) * (1 - poke);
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
        _hand.Add(new Sprite { CollectionName = "common", SpriteName = "hand_pointer", DrawOrder = HandDrawOrder });
        return _hand;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
