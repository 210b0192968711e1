using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The move a child (or a grown-up, at the parental gate) should make next on the screen as it is now: first
/// what a platform overlay asks for (the gate's next digit, an advert's close button once it shows), then the
/// walkthrough of the scene on screen. The autoplay player makes these moves; <c>--print-moves</c> writes them
/// out for a player outside the game. Asking changes nothing.
/// </summary>
public sealed class NextMoves
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, StageWalkthrough> _walkthroughs;
    private readonly List<OverlayButton> _buttons = [];

    public NextMoves(Runtime runtime)
    {
        _runtime = runtime;
        _walkthroughs = StageWalkthrough.CreateAll();
    }

    /// <summary>Adds or replaces the walkthrough of a scene (tests and tools).</summary>
    public void Use(StageWalkthrough walkthrough) => _walkthroughs[walkthrough.SceneIndex] = walkthrough;

    /// <summary>The next move, or null while there is nothing to do but wait.</summary>
    public AutoMove? Next() => OverlayMove() ?? WalkthroughMove();

    /// <summary>
    /// Where the pointer goes for <paramref name="move"/>, in world units: the press point, and for a drag the
    /// point that leaves the object (held where it was pressed) on its drop place.
    /// </summary>
    public static (Vector2 Press, Vector2 Release) PointerPath(AutoMove move)
    {
        var press = move.Target.PressPoint();
        if (move.Kind == AutoMoveKind.Tap) return (press, press);
        var p = move.Target.Position;
        return (press, move.DropWorld + press - new Vector2(p.X, p.Y));
    }

    // A platform overlay that can be closed comes first: a parent closes the advert before anything else.
    private AutoMove? OverlayMove()
    {
        if (_runtime.Platform is ParentalGate gate && gate.NextDigitButton() is { } digit) return AutoMove.Tap(digit);
        OverlayLayer.Of(_runtime).ShownButtons(_buttons);
        foreach (var b in _buttons)
            if (b.Role == OverlayButtonRole.Close) return AutoMove.Tap(b.Object);
        return null;
    }

    private AutoMove? WalkthroughMove()
    {
        if (OverlayLayer.Of(_runtime).ModalShown) return null; // a modal overlay with no close button yet: wait
        return _walkthroughs.TryGetValue(_runtime.SceneIndex, out var w) ? w.NextMove(_runtime) : null;
    }
}
