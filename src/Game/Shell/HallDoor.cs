using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The door of a hall of the factory that is not open yet: a finished stage leads here, the hall cheers the
/// child, and its home button goes back to the menu, so a play-through always has somewhere to end.
/// </summary>
[LooksUp("home", "hallStars")]
public sealed class HallDoor : Behaviour
{
    protected override void OnStarted()
    {
        Find("hallStars").Particles?.Play();
        Object.Sound?.Play();
        Find("home").Add<ButtonEffect>();
    }

    /// <summary>The home button: back to the menu.</summary>
    public void home() => Runtime.LoadScene(0);
}
