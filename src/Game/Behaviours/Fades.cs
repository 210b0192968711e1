using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>Fades <see cref="img"/> in from clear over about a second when it starts.</summary>
public sealed class ImageFadeInOut : Behaviour
{
    /// <summary>The sprite whose tint is faded.</summary>
    public Sprite? img;

    protected override void OnStarted() => StartSequence(SpriteFade.In(Runtime.Clock, img, this), "fade");
}

/// <summary>Fades <see cref="img"/> in from clear over about a second when it starts (the same fade as <see cref="ImageFadeInOut"/>).</summary>
public sealed class ImageFadeOut : Behaviour
{
    /// <summary>The sprite whose tint is faded.</summary>
    public Sprite? img;

    protected override void OnStarted() => StartSequence(SpriteFade.In(Runtime.Clock, img, this), "fade");
}

internal static class SpriteFade
{
    /// <summary>
    /// Clear at once, then each frame the alpha follows the game time gone by, while that is at most 1 s. The
    /// last alpha is thus within one frame time below 1 (a frame longer than a second leaves it at 0).
    /// </summary>
    public static IEnumerator<Wait> In(Clock clock, Sprite? img, Behaviour owner)
    {
        if (img == null) throw new MissingObjectException($"img of {owner.GetType().Name} on \"{owner.Object.Name}\"");
        var counter = 0f;
        img.Tint = Color.WhiteAlpha(0f);
        yield return Wait.Frame;
        while (true)
        {
            counter += clock.DeltaTime;
            if (counter > 1f) yield break;
            img.Tint = Color.WhiteAlpha(counter);
            yield return Wait.Frame;
        }
    }
}
