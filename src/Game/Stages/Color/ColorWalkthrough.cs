using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The colour stage, as a child plays it: the four tank valves, left to right; the chosen colour on the panel
/// (<c>--choose colour=1</c> .. <c>4</c>, colour 1 when none is given); then for each block: carry it under the
/// filling valve, turn the valve, carry it onto the belt; next. What to do next is read from the screen: which
/// block carries the stage's drag handler, which button is enabled, and which drop area the game state has opened.
/// </summary>
public sealed class ColorWalkthrough : StageWalkthrough
{
    /// <summary>The colour picked when the command line names none.</summary>
    public const int DefaultColour = 1;

    // Drop places, each well inside its drop area and where its picture is (the stage's tests carry blocks there too).
    public static readonly Vector2 UnderValve = new(1.6f, -2.1f);
    public static readonly Vector2 OnBelt = new(5.7f, -1.1f);

    private static readonly string[] Blocks = ["block4", "block3", "block2", "block1"];
    private static readonly string[] Valves = ["valve1", "valve2", "valve3", "valve4"];
    private static readonly string[] Pots = ["colr1", "colr2", "colr3", "colr4"];

    public override int SceneIndex => GameScenes.Color;

    public override AutoMove? NextMove(Runtime runtime)
    {
        if (Active(runtime, "next") is { } next && IsButtonReady(next) && next.Has<LeftArrowEffect>())
            return AutoMove.Tap(next);

        var game = GameManager.Instance;
        foreach (var name in Blocks)
            if (Active(runtime, name) is { } block && IsDraggable(block) && block.Has<s2_drag>())
            {
                if (game.rect1Check) return AutoMove.Drag(block, UnderValve);
                if (game.rect2Check) return AutoMove.Drag(block, OnBelt);
            }
        if (Ready(runtime, "valve5") is { } filler) return AutoMove.Tap(filler);
        if (Active(runtime, Pots[Colour(runtime) - 1]) is { } pot && IsButtonReady(pot)) return AutoMove.Tap(pot);
        foreach (var name in Valves)
            if (Ready(runtime, name) is { } valve) return AutoMove.Tap(valve);
        return null;
    }

    /// <summary>The colour the player picks: the one chosen on the command line when it is 1 to 4.</summary>
    public static int Colour(Runtime runtime) =>
        int.TryParse(Choice(runtime, "colour", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c is >= 1 and <= 4
            ? c : DefaultColour;

    /// <summary>The button, when it can be pressed now and is not turning.</summary>
    private static SceneObject? Ready(Runtime runtime, string name) =>
        Active(runtime, name) is { } b && IsButtonReady(b) && IsAtRest(runtime, b) ? b : null;
}
