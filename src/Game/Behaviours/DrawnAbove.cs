using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Keeps this object's picture drawn just above another's, whatever draw order the other is given (a band on
/// a box stays on the box while the box is carried high and when it is set down again). Drawing only.
/// </summary>
public sealed class DrawnAbove : Behaviour
{
    /// <summary>The object whose picture this one sits on.</summary>
    public SceneObject? over;
    /// <summary>How many draw orders above it.</summary>
    public int step = 1;

    protected override void OnFrame()
    {
        var below = (over ?? throw new MissingObjectException($"over of DrawnAbove on \"{Object.Name}\"")).Sprite
            ?? throw new MissingObjectException($"sprite of \"{over.Name}\"");
        var mine = Object.Sprite ?? throw new MissingObjectException($"sprite of \"{Object.Name}\"");
        var order = below.DrawOrder + step;
        if (mine.DrawOrder != order) mine.DrawOrder = order;
    }
}
