using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Access;

/// <summary>
/// One thing the focus ring can rest on: something to use now (<see cref="Thing"/>: a button, a draggable, an
/// overlay's button), or, while a thing is carried, a place to put it (<see cref="Thing"/> null; <see cref="Place"/>
/// is where the carried thing's own position goes, <see cref="Min"/> and <see cref="Max"/> the place as drawn).
/// </summary>
public readonly record struct FocusTarget(SceneObject? Thing, Vector2 Place, Vector2 Min, Vector2 Max);

/// <summary>
/// The focus ring, for a child who plays with the keyboard, a gamepad or one switch. It rests on one of the
/// things that can be used now, the next move of the walkthrough first (<see cref="NextMoves"/>, what the idle
/// hint's hand shows), then every other button and draggable a press would reach, in reading order. Choosing
/// presses the focused button, or picks up the focused draggable; the focus then moves among the places that
/// take it (the next move's place first, then the drag handler's open drop areas, and last where it was picked
/// up), and choosing again carries it there and lets it go. So choosing again and again plays the whole game.
/// <para>
/// Everything goes through the engine's own pointer: a press and a release at the focused thing's press point,
/// or a press held while the pointer glides to the place and lets go there, exactly what a mouse would do, so
/// every stage answers as it does to a child's finger. While it holds the pointer (<see cref="HoldsPointer"/>)
/// the window's mouse leaves it alone. With one switch (<see cref="Preferences.OneSwitch"/>) the focus steps on
/// by itself every <see cref="Preferences.SwitchSeconds"/>, and starts again on the next move whenever that
/// changes. Each step of the focus plays a soft tick. The ring is hidden while the pointer is used
/// (<see cref="PointerUsed"/>), and shows again at the next key.
/// </para>
/// </summary>
public sealed class FocusRing
{
    private const float GlideSeconds = 0.3f;
    private const string StepClip = "button_up";
    private const float StepVolume = 0.7f;
    // A place with no area of its own is ringed as a square this wide.
    private const float PlaceSide = 1.2f;
    // How far a thing picked up hops, in world units.
    private const float Lift = 0.25f;
    // Rows of the reading order, in world units: things whose middles are closer in height share a row.
    private const float RowHeight = 0.6f;

    private readonly Runtime _runtime;
    private readonly NextMoves _moves;
    private readonly List<FocusTarget> _targets = [];
    private readonly List<OverlayButton> _buttons = [];
    private readonly List<DropArea> _areas = [];
    private readonly List<string> _names = [];
    private int _index = -1;
    private bool _shown;
    // The focus was moved there by a key, a pad or the switch's timer (not put there by the ring itself).
    private bool _moved;
    private SceneObject? _nextThing;
    private int _scene = -2;
    private double _stepAt;

    // What is carried: the thing, the handler that took its press, where it was pressed relative to its own
    // position, and where the pointer is held now (world).
    private SceneObject? _carried;
    private Behaviour? _carrier;
    private bool _awaitingPress;
    private Vector2 _grab;
    private Vector2 _pointer;
    private bool _gliding;
    private Vector2 _glideFrom, _glideTo;
    private double _glideStarted;

    private FocusRing(Runtime runtime)
    {
        _runtime = runtime;
        _moves = new NextMoves(runtime);
    }

    /// <summary>Puts a focus ring on the runtime; it does nothing until a key, a gamepad or a switch uses it.</summary>
    public static FocusRing Attach(Runtime runtime)
    {
        var ring = new FocusRing(runtime);
        runtime.FrameEnded += ring.OnFrameEnded;
        runtime.SetService(ring);
        return ring;
    }

    /// <summary>The runtime's ring, or null when the game has none.</summary>
    public static FocusRing? Of(Runtime runtime) => runtime.GetService<FocusRing>();

    /// <summary>Whether the ring is drawn now: it has been asked for, is not hidden by the pointer, and rests on something.</summary>
    public bool Shown => (_shown || OneSwitch) && Focused != null;

    /// <summary>What the focus rests on, or null.</summary>
    public FocusTarget? Focused => _index >= 0 && _index < _targets.Count ? _targets[_index] : null;

    /// <summary>The things (or, while carrying, the places) the focus steps through now, the next move's first.</summary>
    public IReadOnlyList<FocusTarget> Targets => _targets;

    /// <summary>A thing picked up by the ring is being carried (the ring holds the pointer down).</summary>
    public bool HoldsPointer => _carried != null;

    /// <summary>The thing the ring carries, or null.</summary>
    public SceneObject? Carried => _carried;

    /// <summary>Whether the focus rests on the next move: its thing, or, while that is carried, its place.</summary>
    public bool OnNextMove => _index == 0 && _targets.Count > 0 && (_carried != null || _targets[0].Thing == _nextThing && _nextThing != null);

    /// <summary>Whether the grown-ups chose one switch: the focus steps by itself, and any key or click chooses.</summary>
    public bool OneSwitch => _runtime.Preferences.OneSwitch;

    /// <summary>Whether the parental gate asks for digits now (typed ones then go to its keypad).</summary>
    public bool GateAsks => _runtime.Platform is ParentalGate { IsShown: true };

    private double Now => _runtime.Clock.RealTime;

    /// <summary>Where the ring is drawn now, in world units (a moving thing is followed), or false when it is not shown.</summary>
    public bool Bounds(out Vector2 min, out Vector2 max)
    {
        (min, max) = (default, default);
        if (!Shown || Focused is not { } f) return false;
        if (f.Thing is { IsDestroyed: false } thing && _carried == null) (min, max) = BoundsOf(thing);
        else (min, max) = (f.Min, f.Max);
        return true;
    }

    // ---- what the keys, the gamepad and the switch ask --------------------------------------------

    /// <summary>Shows the ring, or moves it on (<paramref name="by"/> 1) or back (−1) with a soft tick.</summary>
    public void Step(int by)
    {
        if (_gliding) return;
        Wake();
        var wasShown = Shown;
        _shown = true;
        if (_carried == null && (_targets.Count == 0 || Focused is not { } f || !Usable(f.Thing))) Rebuild();
        if (_targets.Count == 0) return;
        if (wasShown) _index = ((_index + by) % _targets.Count + _targets.Count) % _targets.Count;
        else if (_index < 0) _index = 0;
        _moved = wasShown;
        _stepAt = Now + _runtime.Preferences.SwitchSeconds;
        _runtime.OneShots.Play(StepClip, StepVolume);
    }

    /// <summary>
    /// Uses what the focus rests on: presses a button, picks up a draggable, or carries the thing in hand to the
    /// focused place and lets it go there. The first choice with the ring hidden shows it and uses the next move.
    /// </summary>
    public void Choose()
    {
        // a thing lifted by a tap is the pointer's: the ring leaves it to the next tap
        if (_gliding || TapToCarry.Of(_runtime)?.Carried != null) return;
        Wake();
        _shown = true;
        _stepAt = Now + _runtime.Preferences.SwitchSeconds;
        if (_carried != null)
        {
            if (Focused is { } place && !_awaitingPress) GlideTo(place.Place + _grab);
            return;
        }
        if (Focused is not { } f || !Usable(f.Thing))
        {
            Rebuild();
            _index = _targets.Count > 0 ? 0 : -1;
            _moved = false;
            if (Focused is not { } again) return;
            f = again;
        }
        // While the scene is busy (no next move yet) the ring may rest on something else; choosing that waits
        // until someone moves the focus onto it, so Enter pressed again and again never wanders off the game.
        if (!_moved && f.Thing != _nextThing && !OneSwitch) return;
        var thing = f.Thing!;
        // the next move says whether its thing is tapped or carried; anything else is carried when it can be
        var drag = _moves.Next() is { } move && move.Target == thing ? move.Kind == AutoMoveKind.Drag : StageWalkthrough.IsDraggable(thing);
        if (drag) PickUp(thing);
        else Tap(thing.PressPoint());
    }

    /// <summary>The back key: a thing in hand is put back where it was picked up (true); else false, and the key keeps its meaning.</summary>
    public bool Back()
    {
        if (_carried == null) return false;
        if (!_gliding && !_awaitingPress) GlideTo(_targets[^1].Place + _grab); // the last place is where it came from
        return true;
    }

    /// <summary>A digit typed (the number row or the keypad): the parental gate's key of that digit, when the gate asks.</summary>
    public void Digit(int digit)
    {
        if (!GateAsks || digit is < 0 or > 9) return;
        if (_runtime.TryFind(DigitKeys[digit], out var key) && key.ActiveInHierarchy) Tap(key.PressPoint());
    }

    /// <summary>The mouse or a finger is being used: the ring hides (one switch keeps it, its click is the switch).</summary>
    public void PointerUsed() => _shown = false;

    private static readonly string[] DigitKeys =
        ["ParentalGate_digit0", "ParentalGate_digit1", "ParentalGate_digit2", "ParentalGate_digit3", "ParentalGate_digit4",
         "ParentalGate_digit5", "ParentalGate_digit6", "ParentalGate_digit7", "ParentalGate_digit8", "ParentalGate_digit9"];

    // The ring rested unseen (nobody used it, so it followed nothing): it starts again on the next move.
    private void Wake()
    {
        if (_shown || OneSwitch || _carried != null) return;
        _nextThing = _moves.Next()?.Target;
        Rebuild();
        _index = _targets.Count > 0 ? 0 : -1;
        _moved = false;
    }

    // ---- every frame ---------------------------------------------------------------------------------

    private void OnFrameEnded()
    {
        if (_runtime.SceneIndex != _scene)
        {
            // a new scene let go of every pointer: nothing is carried, and the focus starts on its first move
            _scene = _runtime.SceneIndex;
            if (_carried != null) _runtime.Input.SetMouse(ToScreen(_pointer), false);
            EndCarry();
            _targets.Clear();
            _index = -1;
            _nextThing = null;
        }
        if (!_shown && !OneSwitch && _carried == null) return; // nobody plays with the ring: it costs nothing
        if (_carried != null) { Carry(); return; }

        var next = _moves.Next();
        var nextThing = next?.Target;
        if (nextThing != _nextThing)
        {
            _nextThing = nextThing;
            if (next != null)
            {
                Rebuild();
                _index = 0;
                _moved = false;
                _stepAt = Now + _runtime.Preferences.SwitchSeconds;
            }
        }
        else if (Focused is not { } f || !Usable(f.Thing))
        {
            Rebuild();
            _index = _targets.Count > 0 ? 0 : -1;
            _moved = false;
        }
        if (OneSwitch && Now >= _stepAt) Step(1);
    }

    private void Carry()
    {
        if (_awaitingPress)
        {
            // the press reaches the thing on the frame after it was written: did its handler take it?
            var presses = _runtime.PointerPresses;
            for (var i = 0; i < presses.Count; i++)
            {
                var p = presses[i];
                if (p.Pointer.Id != InputState.MouseId) continue;
                _awaitingPress = false;
                if (p.Outcome == PressOutcome.Delivered && p.Object == _carried)
                {
                    // taken: it hops up a little, so the child sees what is in hand
                    _carrier = p.Handler;
                    _pointer += new Vector2(0, Lift);
                    _runtime.Input.SetMouse(ToScreen(_pointer), true);
                }
                else LetGo(); // declined after all: the poke answered it, and nothing is in hand
                return;
            }
            return;
        }
        if (_carrier is not { IsRemoved: false, IsAttached: true } c || c.Object != _carried || !_carried.ActiveInHierarchy)
        {
            // the stage settled it on the way (a drop taken while it is moved): the hand is empty again
            LetGo();
            return;
        }
        if (_gliding)
        {
            var t = (float)Math.Clamp((Now - _glideStarted) / GlideSeconds, 0, 1);
            _pointer = Vector2.Lerp(_glideFrom, _glideTo, t * t * (3 - 2 * t));
            _runtime.Input.SetMouse(ToScreen(_pointer), true);
            if (t >= 1) LetGo();
            return;
        }
        if (OneSwitch && Now >= _stepAt) Step(1);
    }

    // ---- pressing ------------------------------------------------------------------------------------

    private void Tap(Vector2 world)
    {
        var screen = ToScreen(world);
        _runtime.Input.SetMouse(screen, true);
        _runtime.Input.SetMouse(screen, false);
    }

    private void PickUp(SceneObject thing)
    {
        var press = thing.PressPoint();
        var at = new Vector2(thing.Position.X, thing.Position.Y);
        var move = _moves.Next();
        _carried = thing;
        _carrier = null;
        _awaitingPress = true;
        _grab = press - at;
        _pointer = press;
        _runtime.Input.SetMouse(ToScreen(press), true);

        // the places that take it: the next move's first, then the handler's open areas, last where it is now
        _targets.Clear();
        _areas.Clear();
        foreach (var c in thing.Components)
            if (c is IDropAreas areas and Behaviour { IsActiveAndEnabled: true }) areas.ListDropAreas(_areas);
        _names.Clear();
        if (move is { Kind: AutoMoveKind.Drag } m && m.Target == thing)
        {
            var place = m.DropWorld;
            string? name = null;
            foreach (var a in _areas)
                if (a.Live && Inside(place, a.Min, a.Max)) name ??= a.Name;
            var (min, max) = m.DropObject?.Sprite is { } s ? s.WorldBounds() : PictureOf(name, out var p) ? p : Square(place);
            if (name != null) _names.Add(name);
            _targets.Add(new FocusTarget(null, place, min, max));
        }
        foreach (var a in _areas)
        {
            // one place for each target (a stage lists its own area and the picture's), ringed round its picture
            if (!a.Live || _names.Contains(a.Name) || (_targets.Count > 0 && Inside(_targets[0].Place, a.Min, a.Max))) continue;
            _names.Add(a.Name);
            var (min, max) = PictureOf(a.Name, out var p) ? p : (a.Min, a.Max);
            _targets.Add(new FocusTarget(null, (a.Min + a.Max) / 2, min, max));
        }
        var (tMin, tMax) = BoundsOf(thing);
        _targets.Add(new FocusTarget(thing, at, tMin, tMax));
        _index = 0;
    }

    private void GlideTo(Vector2 pointer)
    {
        _gliding = true;
        _glideFrom = _pointer;
        _glideTo = pointer;
        _glideStarted = Now;
    }

    // Lets the pointer go where it is held, and forgets what was carried; the focus then starts on the next move.
    private void LetGo()
    {
        _runtime.Input.SetMouse(ToScreen(_pointer), false);
        EndCarry();
        _targets.Clear();
        _index = -1;
        _nextThing = null;
    }

    private void EndCarry()
    {
        _carried = null;
        _carrier = null;
        _awaitingPress = false;
        _gliding = false;
    }

    // ---- what can be used now ----------------------------------------------------------------------

    private void Rebuild()
    {
        _targets.Clear();
        var next = _moves.Next();
        if (next != null) Add(next.Target);
        var layer = OverlayLayer.Of(_runtime);
        layer.ShownButtons(_buttons);
        if (layer.ModalShown)
        {
            // a dialog of the platform's (an advert, the parental gate) takes every press: only its buttons
            foreach (var b in _buttons) Add(b.Object);
        }
        else
        {
            var roots = _runtime.Objects.Roots;
            for (var i = 0; i < roots.Count; i++) Gather(roots[i]);
        }
        var first = next != null && _targets.Count > 0 ? 1 : 0;
        if (_targets.Count - first > 1) _targets.Sort(first, _targets.Count - first, ReadingOrder.Instance);
    }

    private void Gather(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        if ((Answers(obj) || StageWalkthrough.IsDraggable(obj)) && Reachable(obj)) Add(obj);
        for (var i = 0; i < obj.ChildCount; i++) Gather(obj.GetChild(i));
    }

    private void Add(SceneObject thing)
    {
        for (var i = 0; i < _targets.Count; i++)
            if (_targets[i].Thing == thing) return;
        var (min, max) = BoundsOf(thing);
        _targets.Add(new FocusTarget(thing, thing.PressPoint(), min, max));
    }

    // On screen, and the first thing a press at its press point would hit (nothing in front of it).
    private bool Reachable(SceneObject obj)
    {
        if (_runtime.MainCamera is not { } cam) return false;
        var press = obj.PressPoint();
        if (!cam.FullyInView(press, press)) return false;
        return _runtime.Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreen(new Vector3(press, 0))), float.MaxValue, out var hit) && hit.Object == obj;
    }

    private bool Usable(SceneObject? thing)
    {
        if (thing is not { IsDestroyed: false, ActiveInHierarchy: true }) return false;
        if (thing == _nextThing) return true;
        if (thing.Get<OverlayButton>() is { } b) return b.IsActiveAndEnabled && b.Panel is { Shown: true };
        return Answers(thing) || StageWalkthrough.IsDraggable(thing);
    }

    // A button that takes presses: one being pressed still counts, so the focus stays on a button just chosen.
    private static bool Answers(SceneObject obj) =>
        obj is { ActiveInHierarchy: true, Collider.IsLive: true } && obj.Get<MessageButton>() is { IsActiveAndEnabled: true };

    private static (Vector2, Vector2) BoundsOf(SceneObject thing)
    {
        if (thing.Collider is { } c) return c.WorldBounds();
        if (thing.Sprite is { } s) return s.WorldBounds();
        return Square(new Vector2(thing.Position.X, thing.Position.Y));
    }

    // The picture of the object a drop area is named after, as drawn, when there is one.
    private bool PictureOf(string? name, out (Vector2, Vector2) bounds)
    {
        bounds = default;
        if (name == null || !_runtime.TryFind(name, out var o) || !o.ActiveInHierarchy || o.Sprite is not { } s) return false;
        bounds = s.WorldBounds();
        return true;
    }

    private static (Vector2, Vector2) Square(Vector2 at) => (at - new Vector2(PlaceSide / 2), at + new Vector2(PlaceSide / 2));

    private static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;

    private Vector2 ToScreen(Vector2 world) => _runtime.MainCamera is { } cam ? cam.WorldToScreen(new Vector3(world, 0)) : world;

    // Top row first, left to right within a row.
    private sealed class ReadingOrder : IComparer<FocusTarget>
    {
        public static readonly ReadingOrder Instance = new();

        public int Compare(FocusTarget a, FocusTarget b)
        {
            var rows = MathF.Round(b.Place.Y / RowHeight).CompareTo(MathF.Round(a.Place.Y / RowHeight));
            return rows != 0 ? rows : a.Place.X.CompareTo(b.Place.X);
        }
    }
}
