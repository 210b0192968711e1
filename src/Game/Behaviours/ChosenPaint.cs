using System.Globalization;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Carries the paint the child picked in the colour stage (<see cref="GameManager.blockColor"/>, 1 to 4) onto
/// pictures of a later stage: when the scene starts, each of <see cref="pictures"/> switches to the sprite named
/// <see cref="prefix"/> + the paint ("back_paint3"), looked up in the collection its sprite already uses. Before
/// any paint has been picked (the stage started on its own) the pictures keep the sprites the scene gave them.
/// Only the pictures change: nothing the stage's steps look at or count.
/// </summary>
public sealed class ChosenPaint : Behaviour
{
    /// <summary>The objects whose sprites take the paint.</summary>
    public SceneObject[]? pictures;
    /// <summary>The start of the painted sprites' names; the paint's number completes it.</summary>
    public string prefix = "";

    protected override void OnStarted()
    {
        var paint = GameManager.Instance.blockColor;
        if (paint is < 1 or > 4) return;
        var name = prefix + paint.ToString(CultureInfo.InvariantCulture);
        foreach (var picture in pictures ?? throw new MissingObjectException($"pictures of ChosenPaint on \"{Object.Name}\""))
        {
            var sprite = picture.Sprite ?? throw new MissingObjectException($"sprite of \"{picture.Name}\"");
            if (sprite.GetSpriteIdByName(name) < 0) throw new MissingObjectException($"sprite \"{name}\" in the collection of \"{picture.Name}\"");
            sprite.SetSprite(name);
        }
    }
}
