using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The mixing stage, as a child plays it: each sack from the truck into the bowl; valve 1, then valve 2; the
/// pan down into the bowl, then over the mixer, three times; the whitener valve; the flask over the tank twice;
/// the final valve; next. What to do next is read from the screen: which object carries the stage's drag
/// handler, which button is enabled, and which drop area the game state has opened.
/// </summary>
public sealed class MixingWalkthrough : StageWalkthrough
{
    // Drop places, each well inside its drop area and where its picture is (the stage's tests carry things there too).
    public static readonly Vector2 IntoBowl = new(-2.3f, -0.5f);
    public static readonly Vector2 Scoop = new(-2.3f, -0.8f);
    public static readonly Vector2 Pour = new(0.2f, 0.7f);
    public static readonly Vector2 FlaskPour1 = new(5.5f, -1.3f);
    public static readonly Vector2 FlaskPour2 = new(7.0f, -1.4f);

    private static readonly string[] Sacks = ["plastic1", "plastic2", "plastic3", "plastic4"];
    private static readonly string[] Valves = ["valve1", "valve2", "valve3", "valve4"];

    public override int SceneIndex => GameScenes.Mixing;

    public override AutoMove? NextMove(Runtime runtime)
    {
        if (Active(runtime, "next") is { } next && IsButtonReady(next) && next.Has<LeftArrowEffect>())
            return AutoMove.Tap(next);

        var game = GameManager.Instance;
        if (Draggable(runtime, "flask") is { } flask)
        {
            if (game.flask1) return AutoMove.Drag(flask, FlaskPour1);
            if (game.flask2) return AutoMove.Drag(flask, FlaskPour2);
        }
        if (Draggable(runtime, "pan") is { } pan)
        {
            if (game.rect1Check) return AutoMove.Drag(pan, Scoop);
            if (game.rect2Check) return AutoMove.Drag(pan, Pour);
        }
        foreach (var name in Sacks)
            if (Draggable(runtime, name) is { } sack) return AutoMove.Drag(sack, IntoBowl);
        foreach (var name in Valves)
        {
            if (Active(runtime, name) is not { } valve || !IsButtonReady(valve) || !IsAtRest(runtime, valve)) continue;
            // valve 1 only does something while valve 2 is still to turn; after that it would be a dead move
            if (name == "valve1" && !IsButtonReady(Active(runtime, "valve2"))) continue;
            return AutoMove.Tap(valve);
        }
        return null;
    }

    /// <summary>The object, when it carries the stage's drag handler, so the child may carry it now.</summary>
    private static SceneObject? Draggable(Runtime runtime, string name) =>
        Active(runtime, name) is { } obj && IsDraggable(obj) && obj.Has<s1_drag>() ? obj : null;
}
